using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Rl = Raylib_cs;

namespace Countersteer.Desktop.Ui;

/// <summary>
/// The bundled faces and their glyph atlases. Atlases hold only the code points drawn so far: one per face and
/// size bucket, rebuilt with the grown set when a new code point shows up (the CJK face has tens of thousands
/// of glyphs, loading them all would take seconds and hundreds of megabytes).
/// </summary>
internal sealed class UiFonts : IGlyphMetrics
{
    internal sealed class Face
    {
        public required string name;
        public required FontFile file;
        public required byte[] data;
    }

    sealed class Atlas
    {
        public Rl.Font font;
        public readonly HashSet<int> codepoints = new();
        public readonly HashSet<int> pending = new();
        /// <summary>Drawn this frame: what a rebuild keeps when the whole history no longer fits.</summary>
        public readonly HashSet<int> used = new();
        /// <summary>Code points no atlas could hold; not retried until a rebuild succeeds.</summary>
        public readonly HashSet<int> rejected = new();
    }

    /// <summary>Atlas pixel sizes (the face's ascender-to-descender height); text between them is scaled down from the next larger one.</summary>
    static readonly int[] Buckets = [16, 24, 32, 48, 64, 96, 128, 160];

    /// <summary>Blank border around each glyph, so bilinear sampling at the edge never picks up a neighbour.</summary>
    const int Padding = 4;
    /// <summary>Largest atlas side: a texture any desktop GPU takes, 32 MB in grey-alpha, room for 500 glyphs at the largest size.</summary>
    const int MaxAtlasSide = 4096;

    readonly Face? regular, bold, cjk;
    readonly List<Face> chain = new();
    readonly Dictionary<(Face, int), Atlas> atlases = new();

    public int Rebuilds { get; private set; }

    public UiFonts(string fontsDir)
    {
        bold = TryLoad(fontsDir, BundledFonts.Bold);
        // Without the bundled Latin face, Latin text would fall to a face that may lack it and draw blank.
        regular = TryLoad(fontsDir, BundledFonts.Regular) ?? InstalledLatin() ?? bold;
        if (regular is not null && regular != bold && regular.file.path != Path.Combine(fontsDir, BundledFonts.Regular))
            Log.Warning($"font: using {regular.file.path} for Latin text");
        cjk = TryLoad(fontsDir, BundledFonts.Cjk);
        foreach (var f in new[] { regular, cjk })
            if (f is not null) chain.Add(f);
    }

    public bool HasFaces => chain.Count > 0;

    static Face? TryLoad(string dir, string file)
    {
        string path = Path.Combine(dir, file);
        try
        {
            var data = File.ReadAllBytes(path);
            return new Face { name = file, file = new FontFile(path, data), data = data };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"font {path} could not be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Where an installed sans-serif face with Latin letters usually lives on a desktop.</summary>
    static readonly string[] InstalledLatinFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    static Face? InstalledLatin()
    {
        foreach (string path in InstalledLatinFonts)
        {
            if (!File.Exists(path)) continue;
            try
            {
                var data = File.ReadAllBytes(path);
                var file = new FontFile(path, data);
                if (file.Covers('A') && file.Covers('z')) return new Face { name = Path.GetFileName(path), file = file, data = data };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or IndexOutOfRangeException or ArgumentException)
            {
                // Not a face this reader takes: try the next.
            }
        }
        return null;
    }

    /// <summary>The face that draws <paramref name="cp"/>, and whether bold must be faked by drawing twice.</summary>
    public (Face? face, bool fakeBold) FaceFor(int cp, bool wantBold)
    {
        if (wantBold && bold is not null && bold.file.Covers(cp)) return (bold, false);
        foreach (var f in chain)
            if (f.file.Covers(cp)) return (f, wantBold);
        return (chain.Count > 0 ? chain[0] : null, wantBold);
    }

    public float Advance(int codepoint, float size, bool isBold)
    {
        if (codepoint == '\t') codepoint = ' ';
        var (face, fake) = FaceFor(codepoint, isBold);
        if (face is null) return size * 0.5f;
        float em = face.file.AdvanceEm(codepoint);
        if (em == 0f && !face.file.Covers(codepoint)) em = face.file.AdvanceEm('?');
        return em * size + (fake ? FakeBoldOffset(size) : 0f);
    }

    public static float FakeBoldOffset(float pixelSize) => MathF.Max(1f, pixelSize * 0.04f);

    static int BucketFor(float pixelHeight)
    {
        foreach (var b in Buckets)
            if (b >= pixelHeight) return b;
        return Buckets[^1];
    }

    /// <summary>Notes that a code point will be drawn at an em size in pixels; call <see cref="Flush"/> before drawing.</summary>
    public void Need(int cp, float pixelEm, bool isBold)
    {
        var (face, _) = FaceFor(cp, isBold);
        if (face is null || !face.file.Covers(cp)) { if (face is null) return; cp = '?'; }
        var atlas = AtlasFor(face, BucketFor(pixelEm * face.file.heightEm));
        atlas.used.Add(cp);
        if (!atlas.codepoints.Contains(cp) && !atlas.rejected.Contains(cp)) atlas.pending.Add(cp);
    }

    Atlas AtlasFor(Face face, int bucket)
    {
        if (!atlases.TryGetValue((face, bucket), out var a))
        {
            a = new Atlas();
            // Printable ASCII up front, so counters and timers never cause a rebuild.
            if (face.file.Covers('A'))
                for (int c = 32; c < 127; c++) if (face.file.Covers(c)) a.pending.Add(c);
            atlases[(face, bucket)] = a;
        }
        return a;
    }

    /// <summary>Rebuilds every atlas that gained code points; call before any text of the frame is drawn.</summary>
    public void Flush()
    {
        foreach (var ((face, bucket), a) in atlases)
        {
            if (a.pending.Count > 0)
            {
                var set = new SortedSet<int>(a.codepoints);
                set.UnionWith(a.pending);
                var font = Build(face, bucket, set);
                if (font is null && a.used.Count < set.Count)
                {
                    // The whole history no longer fits: keep only what this frame draws.
                    set = new SortedSet<int>(a.used);
                    font = Build(face, bucket, set);
                }
                if (font is { } f)
                {
                    if (a.font.Texture.Id != 0) Rl.Raylib.UnloadFont(a.font);
                    a.font = f;
                    a.codepoints.Clear();
                    a.codepoints.UnionWith(set);
                    a.pending.Clear();
                    a.rejected.Clear();
                    Rebuilds++;
                }
                else
                {
                    Log.Error($"font {face.name}: {set.Count} glyphs at {bucket}px do not fit an atlas of {MaxAtlasSide}px; {a.pending.Count} new ones will not be drawn");
                    a.rejected.UnionWith(a.pending);
                    a.pending.Clear();
                }
            }
            a.used.Clear();
        }
    }

    /// <summary>
    /// Rasterises the code points and packs them with <see cref="GlyphPacker"/>, or null when they do not fit.
    /// The atlas is packed here rather than by the font loader, whose size guess is too small for a few wide
    /// glyphs and then leaves some of them out of the texture.
    /// </summary>
    static unsafe Rl.Font? Build(Face face, int pixelSize, SortedSet<int> set)
    {
        if (set.Count == 0) return null;
        var cps = set.ToArray();
        Rl.GlyphInfo* glyphs;
        fixed (byte* data = face.data)
        fixed (int* cp = cps)
            glyphs = Rl.Raylib.LoadFontData(data, face.data.Length, pixelSize, cp, cps.Length, Rl.FontType.Default);
        if (glyphs is null) return null;
        var sizes = new (int, int)[cps.Length];
        for (int i = 0; i < cps.Length; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        if (!GlyphPacker.TryPack(sizes, Padding, MaxAtlasSide, out int w, out int h, out var at))
        {
            Rl.Raylib.UnloadFontData(glyphs, cps.Length);
            return null;
        }
        // Grey-alpha: white everywhere, the glyph's coverage as alpha, so tinting colours the text. Native memory:
        // the pixels only live until the upload, and an atlas of megabytes on the managed heap would be garbage mid-race.
        int length = w * h * 2;
        var pixels = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)length);
        for (int k = 0; k < length; k += 2) pixels[k] = 255;
        var recs = (Rl.Rectangle*)Rl.Raylib.MemAlloc((uint)(cps.Length * sizeof(Rl.Rectangle)));
        for (int i = 0; i < cps.Length; i++)
        {
            ref var img = ref glyphs[i].Image;
            var (x, y) = at[i];
            recs[i] = new Rl.Rectangle(x, y, img.Width, img.Height);
            if (img.Data is null || img.Format != Rl.PixelFormat.UncompressedGrayscale) continue;
            var src = (byte*)img.Data;
            for (int row = 0; row < img.Height; row++)
                for (int col = 0; col < img.Width; col++)
                    pixels[((y + row) * w + x + col) * 2 + 1] = src[row * img.Width + col];
        }
        var image = new Rl.Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedGrayAlpha };
        var tex = Rl.Raylib.LoadTextureFromImage(image);
        System.Runtime.InteropServices.NativeMemory.Free(pixels);
        if (tex.Id == 0)
        {
            Rl.Raylib.UnloadFontData(glyphs, cps.Length);
            Rl.Raylib.MemFree(recs);
            return null;
        }
        Rl.Raylib.SetTextureFilter(tex, Rl.TextureFilter.Bilinear);
        return new Rl.Font { BaseSize = pixelSize, GlyphCount = cps.Length, GlyphPadding = Padding, Texture = tex, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>Draws one code point with its baseline at <paramref name="baseline"/> (window pixels, y down).</summary>
    public void Draw(int cp, float penX, float baseline, float pixelEm, bool isBold, Rl.Color colour)
    {
        var (face, fake) = FaceFor(cp, isBold);
        if (face is null) return;
        if (!face.file.Covers(cp)) cp = '?';
        if (!atlases.TryGetValue((face, BucketFor(pixelEm * face.file.heightEm)), out var a) || a.font.Texture.Id == 0) return;
        // A glyph the atlas could not take would come out as the atlas's first one.
        if (!a.codepoints.Contains(cp)) return;
        // The atlas size is the face's ascender-to-descender height; the em the layout used is smaller by heightEm.
        float drawSize = pixelEm * face.file.heightEm;
        var pos = new Vector2(penX, baseline - pixelEm * face.file.ascentEm);
        Rl.Raylib.DrawTextCodepoint(a.font, cp, pos, drawSize, colour);
        if (fake) Rl.Raylib.DrawTextCodepoint(a.font, cp, pos + new Vector2(FakeBoldOffset(pixelEm), 0), drawSize, colour);
    }

    public void Unload()
    {
        foreach (var a in atlases.Values)
            if (a.font.Texture.Id != 0) Rl.Raylib.UnloadFont(a.font);
        atlases.Clear();
    }
}
