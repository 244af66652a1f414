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
    }

    /// <summary>Atlas pixel sizes (the face's ascender-to-descender height); text between them is scaled down from the next larger one.</summary>
    static readonly int[] Buckets = [16, 24, 32, 48, 64, 96, 128, 160];

    readonly Face? regular, bold, cjk;
    readonly List<Face> chain = new();
    readonly Dictionary<(Face, int), Atlas> atlases = new();

    public int Rebuilds { get; private set; }

    public UiFonts(string fontsDir)
    {
        regular = TryLoad(fontsDir, BundledFonts.Regular);
        bold = TryLoad(fontsDir, BundledFonts.Bold);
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
        if (!atlas.codepoints.Contains(cp)) atlas.pending.Add(cp);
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

    /// <summary>Rebuilds every atlas that gained code points.</summary>
    public void Flush()
    {
        foreach (var ((face, bucket), a) in atlases)
        {
            if (a.pending.Count == 0) continue;
            a.codepoints.UnionWith(a.pending);
            a.pending.Clear();
            var cps = a.codepoints.ToArray();
            var font = Rl.Raylib.LoadFontFromMemory(".ttf", face.data, bucket, cps, cps.Length);
            if (font.Texture.Id == 0)
            {
                Log.Error($"font {face.name}: atlas of {cps.Length} glyphs at {bucket}px could not be built");
                continue;
            }
            Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
            if (a.font.Texture.Id != 0) Rl.Raylib.UnloadFont(a.font);
            a.font = font;
            Rebuilds++;
        }
    }

    /// <summary>Draws one code point with its baseline at <paramref name="baseline"/> (window pixels, y down).</summary>
    public void Draw(int cp, float penX, float baseline, float pixelEm, bool isBold, Rl.Color colour)
    {
        var (face, fake) = FaceFor(cp, isBold);
        if (face is null) return;
        if (!face.file.Covers(cp)) cp = '?';
        if (!atlases.TryGetValue((face, BucketFor(pixelEm * face.file.heightEm)), out var a) || a.font.Texture.Id == 0) return;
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
