/*
 * Paints the body patterns, tyre surfaces and decals in code. PatternTextures, TyreTextures and
 * DecalImages work alike: Get looks in a per-index cache and on a miss calls Make, which draws on
 * a new Canvas and converts it to a texture. Shapes are given as tests on u and v in 0..1 and are
 * laid down in order, so later fills cover earlier ones. Noise supplies the irregular edges of the
 * camouflage and tiger patterns. Callers receive the cached texture itself, so a change to it
 * reaches whoever else uses that index.
 */
using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>A float RGBA canvas with a few fill operations, turned into an 8-bit texture at the end.</summary>
sealed class Canvas
{
    public readonly int w, h;
    readonly Color[] px;

    public Canvas(int w, int h, Color fill)
    {
        this.w = w; this.h = h;
        px = Enumerable.Repeat(fill, w * h).ToArray();
    }

    /// <summary>
    /// Coordinates wrap around on both axes. The remainder is taken twice because % keeps the sign
    /// in C#: with w = 128, x = -1 gives -1, then 127.
    /// </summary>
    public Color this[int x, int y]
    {
        get => px[((y % h + h) % h) * w + (x % w + w) % w];
        set => px[((y % h + h) % h) * w + (x % w + w) % w] = value;
    }

    /// <summary>Blends <paramref name="c"/> over the pixels where <paramref name="inside"/> holds, 4 samples per pixel (u, v in 0..1).</summary>
    public void Fill(Func<float, float, bool> inside, Color c)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int hits = 0;
                // The two bits of s choose the sample: offsets 0.25 or 0.75 of a pixel in x from
                // the low bit and in y from the high one.
                for (int s = 0; s < 4; s++)
                    if (inside((x + 0.25f + 0.5f * (s & 1)) / w, (y + 0.25f + 0.5f * (s >> 1)) / h)) hits++;
                if (hits == 0) continue;
                // Coverage scales the alpha, which softens edges: two hits out of four with an
                // opaque colour give 0.5.
                float a = c.a * hits / 4f;
                var d = this[x, y];
                // Standard "over" blending with colours not premultiplied, hence the division by
                // the resulting alpha. On a clear canvas a half-covered pixel keeps the full
                // colour at alpha 0.5, so decals get no dark fringe. The check for zero alpha
                // avoids dividing by zero.
                float oa = a + d.a * (1 - a);
                this[x, y] = oa <= 0 ? d : new Color(
                    (c.r * a + d.r * d.a * (1 - a)) / oa, (c.g * a + d.g * d.a * (1 - a)) / oa, (c.b * a + d.b * d.a * (1 - a)) / oa, oa);
            }
    }

    public void Polygon(IReadOnlyList<Vector2> poly, Color c) => Fill((u, v) => Inside(poly, u, v), c);

    /// <summary>
    /// The radius is a fraction of the canvas, so the shape is round only on a square one.
    /// </summary>
    public void Circle(float cx, float cy, float r, Color c) => Fill((u, v) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r, c);

    public void Ring(float cx, float cy, float r0, float r1, Color c) =>
        Fill((u, v) => { float d = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)); return d >= r0 && d <= r1; }, c);

    /// <summary>
    /// Even-odd test: each edge crossed to the right of the point flips the answer. The list closes
    /// itself, since j starts at the last point, and the winding direction doesn't matter. An edge
    /// counts only if its ends lie on different sides of y, so horizontal edges never reach the
    /// division. An empty list contains nothing.
    /// </summary>
    public static bool Inside(IReadOnlyList<Vector2> poly, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            if ((poly[i].Y > y) != (poly[j].Y > y) &&
                x < (poly[j].X - poly[i].X) * (y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    /// <summary>Digits and a few capitals from a 5×7 bitmap font, the text's box at (x, y) with height hgt (v up).</summary>
    public void Text(string text, float x, float y, float hgt, Color c)
    {
        // A glyph is five cells wide plus one empty cell, so characters advance by six sevenths of
        // the height.
        float cell = hgt / 7f, adv = cell * 6f;
        for (int k = 0; k < text.Length; k++)
        {
            // A character without a glyph, lower case included, draws nothing but still takes up
            // its width, because the offset comes from k.
            if (!Font.TryGetValue(text[k], out var rows)) continue;
            float ox = x + k * adv;
            Fill((u, v) =>
            {
                // Row 0 is the top of the glyph while v grows upwards, hence the 6 minus. Bit 4 of
                // a row is its leftmost column.
                int col = (int)MathF.Floor((u - ox) / cell), row = 6 - (int)MathF.Floor((v - y) / cell);
                return col is >= 0 and < 5 && row is >= 0 and < 7 && (rows[row] >> (4 - col) & 1) == 1;
            }, c);
        }
    }

    /// <summary>
    /// Text indexes these by row from 0 to 6, so a new glyph needs seven numbers.
    /// </summary>
    static readonly Dictionary<char, int[]> Font = new()
    {
        ['0'] = [14, 17, 19, 21, 25, 17, 14], ['1'] = [4, 12, 4, 4, 4, 4, 14], ['2'] = [14, 17, 1, 2, 4, 8, 31],
        ['3'] = [31, 2, 4, 2, 1, 17, 14], ['4'] = [2, 6, 10, 18, 31, 2, 2], ['5'] = [31, 16, 30, 1, 1, 17, 14],
        ['6'] = [6, 8, 16, 30, 17, 17, 14], ['7'] = [31, 1, 2, 4, 8, 8, 8], ['8'] = [14, 17, 17, 14, 17, 17, 14],
        ['9'] = [14, 17, 17, 15, 1, 2, 12], ['C'] = [14, 17, 16, 16, 16, 17, 14], ['S'] = [15, 16, 16, 14, 1, 1, 30],
        ['R'] = [30, 17, 17, 30, 20, 18, 17], ['T'] = [31, 4, 4, 4, 4, 4, 4], ['X'] = [17, 17, 10, 4, 10, 17, 17],
    };

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(w, h, name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, px[y * w + x]);
        t.Apply();
        return t;
    }
}

/// <summary>Tileable value noise for camouflage and grain.</summary>
static class Noise
{
    /// <summary>
    /// Relies on integer overflow wrapping around. The same cell and seed give the same value, and
    /// the low 24 bits are scaled to 0..1 with both ends included.
    /// </summary>
    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffffff) / (float)0xffffff;
    }

    /// <summary>Smooth noise in 0..1 that tiles every <paramref name="period"/> cells.</summary>
    public static float Value(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep flattens the blend at cell borders so the grid doesn't show: 0.25 becomes
        // about 0.156, while 0, 0.5 and 1 stay put.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // Wrapping the corners is what makes the noise tile: with period 6 and u = 0.95, the cell
        // is 5 and its right neighbour 6 becomes 0, the column the next tile starts with.
        int W(int a) => (a % period + period) % period;
        float a00 = Hash(W(x0), W(y0), seed), a10 = Hash(W(x0 + 1), W(y0), seed), a01 = Hash(W(x0), W(y0 + 1), seed), a11 = Hash(W(x0 + 1), W(y0 + 1), seed);
        return (a00 * (1 - fx) + a10 * fx) * (1 - fy) + (a01 * (1 - fx) + a11 * fx) * fy;
    }
}

/// <summary>The eight body patterns laid over the paint through "_DiffuseMap"; pattern 0 is plain.</summary>
public static class PatternTextures
{
    /// <summary>
    /// The position is the pattern number used by Make's switch, and the name, less its spaces,
    /// goes into the texture's name. PartModels takes number 5 for its carbon material, so the
    /// order matters.
    /// </summary>
    public static readonly string[] Names = ["Plain", "Racing Stripes", "Flames", "Camo", "Checker", "Carbon", "Fade", "Tiger"];
    static readonly Texture2D?[] cache = new Texture2D?[Names.Length];

    public static int Count => Names.Length;

    public static Texture2D Get(int i) => cache[i] ??= Make(i);

    /// <summary>
    /// Pattern 0 has no case of its own and leaves the canvas white.
    /// </summary>
    static Texture2D Make(int i)
    {
        const int N = 128;
        var c = new Canvas(N, N, Color.White);
        var dark = new Color(0.08f, 0.08f, 0.09f);
        switch (i)
        {
            case 1:
                // Two stripes along the car's top (the planar top mapping puts the centre line at v = 0.5).
                c.Fill((u, v) => MathF.Abs(v - 0.465f) < 0.022f || MathF.Abs(v - 0.535f) < 0.022f, dark);
                c.Fill((u, v) => v is > 0.08f and < 0.1f, dark);
                break;
            case 2:
                for (int k = 0; k < 6; k++)
                {
                    // Bands are 0.09 high but start only 0.05 apart, so each covers the top 0.04
                    // of the one before: the first spans 0.02 to 0.11, the second 0.07 to 0.16.
                    float baseV = 0.02f + k * 0.05f;
                    c.Fill((u, v) =>
                    {
                        // The flame's edge wanders between u = 0.3 and 0.7, and k shifts the waves
                        // so that the bands differ.
                        float tongue = 0.5f + 0.12f * MathF.Sin(v * 40f + k) + 0.08f * MathF.Sin(v * 17f + 2 * k);
                        return v > baseV && v < baseV + 0.09f && u > tongue;
                    }, k % 2 == 0 ? new Color(1f, 0.55f, 0.05f) : new Color(1f, 0.85f, 0.15f));
                }
                break;
            case 3:
                // Three layers with finer noise and a higher threshold each time, so the later,
                // darker patches are smaller and sit on top. The periods must be whole numbers for
                // the pattern to tile.
                c.Fill((u, v) => Noise.Value(u, v, 6, 1) > 0.55f, new Color(0.45f, 0.5f, 0.3f));
                c.Fill((u, v) => Noise.Value(u, v, 9, 2) > 0.62f, new Color(0.25f, 0.3f, 0.18f));
                c.Fill((u, v) => Noise.Value(u, v, 12, 3) > 0.7f, new Color(0.1f, 0.12f, 0.08f));
                break;
            case 4:
                c.Fill((u, v) => (((int)(u * 16) + (int)(v * 16)) & 1) == 0, dark);
                break;
            case 5:
                for (int y = 0; y < N; y++)
                    for (int x = 0; x < N; x++)
                    {
                        // Blocks of 4 by 4 pixels alternate like a weave. One kind brightens along
                        // x from 0.18 to 0.24, the other along y from 0.12 to 0.18. Pixels are set
                        // directly, without blending, and 32 blocks per side keep the alternation
                        // intact across the seam.
                        bool weft = (((x >> 2) + (y >> 2)) & 1) == 0;
                        float k = weft ? 0.18f + 0.06f * ((x & 3) / 3f) : 0.12f + 0.06f * ((y & 3) / 3f);
                        c[x, y] = new Color(k, k, k * 1.05f);
                    }
                break;
            case 6:
                for (int y = 0; y < N; y++)
                    for (int x = 0; x < N; x++)
                    {
                        // Full white holds until about x = 23, then falls evenly, passing 0.65 at
                        // x = 64, and stops at 0.15 near the right edge.
                        float k = Math.Clamp(1.2f - (float)x / N * 1.1f, 0.15f, 1f);
                        c[x, y] = new Color(k, k, k);
                    }
                break;
            case 7:
                c.Fill((u, v) =>
                {
                    // Ten stripes across u, bent by a sine of v. The noise moves the threshold
                    // between 0.55 and 0.85, so the stripes swell and thin out.
                    float band = MathF.Sin((u * 10f + 0.15f * MathF.Sin(v * 25f)) * MathF.Tau);
                    return band > 0.55f + 0.3f * Noise.Value(u, v, 8, 5);
                }, dark);
                break;
        }
        return c.ToTexture("Pattern_" + Names[i].Replace(" ", ""));
    }
}

/// <summary>The five tyre textures: v runs across the tyre (outer sidewall, tread, inner sidewall), u around it.</summary>
public static class TyreTextures
{
    public static readonly string[] Names = ["Road", "Sport", "Mud", "White Wall", "Red Line"];
    static readonly Texture2D?[] cache = new Texture2D?[Names.Length];

    public static int Count => Names.Length;

    public static Texture2D Get(int i) => cache[i] ??= Make(i);

    /// <summary>
    /// All five designs start from plain rubber, and the lettering is added after the switch, over
    /// whatever the case has drawn.
    /// </summary>
    static Texture2D Make(int i)
    {
        var rubber = new Color(0.12f, 0.12f, 0.13f);
        var groove = new Color(0.04f, 0.04f, 0.045f);
        var c = new Canvas(64, 64, rubber);
        bool Tread(float v) => v is > 0.3f and < 0.7f;
        switch (i)
        {
            case 0:
                // Two grooves run around the tyre and eight cross it. A cross groove takes 0.08 of
                // an 8-pixel pitch, so only the first column of samples hits it and it comes out
                // one pixel wide at half strength.
                c.Fill((u, v) => Tread(v) && (MathF.Abs(v - 0.42f) < 0.015f || MathF.Abs(v - 0.58f) < 0.015f || (u * 8 % 1f) < 0.08f), groove);
                break;
            case 1:
                // The distance from the centre line shifts the groove, which bends it into a V. At
                // the tread's edge the shift is 0.6 of a pitch.
                c.Fill((u, v) => Tread(v) && ((u * 6 + MathF.Abs(v - 0.5f) * 3f) % 1f) < 0.12f, groove);
                break;
            case 2:
                // Ten blocks around and four across the tread. The number around must stay even
                // for the checker to continue over the seam.
                c.Fill((u, v) => Tread(v) && !((((int)(u * 10) + (int)((v - 0.3f) * 10)) & 1) == 0), groove);
                c.Fill((u, v) => (v is > 0.26f and < 0.3f or > 0.7f and < 0.74f) && (u * 10 % 1f) < 0.5f, groove);
                break;
            case 3:
                // Painted at low v only, so the white band appears on one sidewall.
                c.Fill((u, v) => v is > 0.06f and < 0.2f, new Color(0.92f, 0.92f, 0.9f));
                c.Fill((u, v) => Tread(v) && (u * 8 % 1f) < 0.08f, groove);
                break;
            case 4:
                c.Fill((u, v) => v is > 0.16f and < 0.2f, new Color(0.8f, 0.08f, 0.08f));
                // The v term slants the grooves: across the tread they shift by 0.8 of a pitch.
                c.Fill((u, v) => Tread(v) && ((u * 5 + v * 2) % 1f) < 0.1f, groove);
                break;
        }
        // Sidewall lettering band on every tyre.
        c.Fill((u, v) => v is > 0.1f and < 0.14f && (u * 24 % 1f) < 0.55f && ((int)(u * 24) % 6) != 0, new Color(0.3f, 0.3f, 0.32f));
        return c.ToTexture("Tyre_" + Names[i].Replace(" ", ""));
    }
}

/// <summary>Decal images (transparent background) for the decal projector's "_ShadowTex".</summary>
public static class DecalImages
{
    public static readonly string[] Names = ["Number 1", "Number 7", "Number 23", "Number 88", "Star", "Flame", "Bolt", "Shield", "Roundel", "Checker Flag", "Wings", "Chevrons"];
    static readonly Texture2D?[] cache = new Texture2D?[Names.Length];

    public static int Count => Names.Length;

    public static Texture2D Get(int i) => cache[i] ??= Make(i);

    /// <summary>
    /// Reads the numbers as x, y pairs; an odd one left at the end is dropped.
    /// </summary>
    static List<Vector2> P(params float[] xy)
    {
        var l = new List<Vector2>();
        for (int k = 0; k + 1 < xy.Length; k += 2) l.Add(new Vector2(xy[k], xy[k + 1]));
        return l;
    }

    static Texture2D Make(int i)
    {
        var c = new Canvas(128, 128, Color.Clear);
        var white = Color.White;
        var black = new Color(0.05f, 0.05f, 0.05f);
        switch (i)
        {
            case <= 3:
                string text = i switch { 0 => "1", 1 => "7", 2 => "23", _ => "88" };
                c.Circle(0.5f, 0.5f, 0.46f, white);
                c.Ring(0.5f, 0.5f, 0.42f, 0.46f, black);
                // The gap after the last digit is taken off so that the text centres properly:
                // "23" is 0.786 wide and starts at about 0.107.
                float hgt = 0.5f, width = text.Length * hgt / 7f * 6f - hgt / 7f;
                c.Text(text, 0.5f - width / 2, 0.25f, hgt, black);
                break;
            case 4:
                var star = new List<Vector2>();
                for (int k = 0; k < 10; k++)
                {
                    // Ten points 36 degrees apart, starting straight up, alternate between the
                    // outer and inner radius to give five tips.
                    float a = MathF.PI / 2 + k * MathF.PI / 5, r = k % 2 == 0 ? 0.46f : 0.19f;
                    star.Add(new Vector2(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r));
                }
                c.Polygon(star, white);
                break;
            case 5:
                for (int k = 0; k < 3; k++)
                {
                    // Three layers scaled 1, 0.72 and 0.44 share the base at y = 0.05. The largest
                    // must be drawn first or it would hide the others.
                    float s = 1f - k * 0.28f;
                    var flame = new List<Vector2>();
                    for (int j = 0; j <= 40; j++)
                    {
                        float t = j / 40f;
                        float y = 0.05f + t * 0.85f * s;
                        // The half-width falls to zero at both ends, so the right and left edges
                        // meet there.
                        float half = 0.35f * s * MathF.Sin(MathF.PI * MathF.Sqrt(1 - t)) * (1 + 0.25f * MathF.Sin(t * 18f));
                        flame.Add(new Vector2(0.5f + half, y));
                    }
                    // Walks back down the left side so that the points form one loop. Its ripple
                    // differs from the right side's, which keeps the flame from being symmetrical.
                    for (int j = 40; j >= 0; j--)
                    {
                        float t = j / 40f;
                        float y = 0.05f + t * 0.85f * s;
                        float half = 0.35f * s * MathF.Sin(MathF.PI * MathF.Sqrt(1 - t)) * (1 + 0.25f * MathF.Sin(t * 14f + 1));
                        flame.Add(new Vector2(0.5f - half, y));
                    }
                    c.Polygon(flame, k switch { 0 => new Color(0.9f, 0.15f, 0.05f), 1 => new Color(1f, 0.55f, 0.05f), _ => new Color(1f, 0.9f, 0.3f) });
                }
                break;
            case 6:
                c.Polygon(P(0.58f, 0.96f, 0.22f, 0.45f, 0.47f, 0.45f, 0.36f, 0.04f, 0.8f, 0.58f, 0.54f, 0.58f, 0.7f, 0.96f), new Color(1f, 0.85f, 0.1f));
                break;
            case 7:
                c.Polygon(P(0.12f, 0.92f, 0.88f, 0.92f, 0.88f, 0.5f, 0.5f, 0.06f, 0.12f, 0.5f), black);
                // The smaller red shape leaves the black one visible as a border.
                c.Polygon(P(0.17f, 0.87f, 0.83f, 0.87f, 0.83f, 0.52f, 0.5f, 0.13f, 0.17f, 0.52f), new Color(0.85f, 0.12f, 0.12f));
                // Two glyphs span eleven cells of 0.3 / 7, so half that width is subtracted to
                // centre them.
                c.Text("CS", 0.5f - 0.3f * 11f / 14f, 0.42f, 0.3f, white);
                break;
            case 8:
                c.Circle(0.5f, 0.5f, 0.46f, new Color(0.1f, 0.2f, 0.7f));
                c.Circle(0.5f, 0.5f, 0.31f, white);
                c.Circle(0.5f, 0.5f, 0.16f, new Color(0.85f, 0.1f, 0.1f));
                break;
            case 9:
                c.Fill((u, v) => u is > 0.1f and < 0.9f && v is > 0.2f and < 0.8f, white);
                // Squares of 0.1 make eight columns and six rows. The bounds are repeated so that
                // the black stays within the white flag.
                c.Fill((u, v) => u is > 0.1f and < 0.9f && v is > 0.2f and < 0.8f && ((int)((u - 0.1f) * 10) + (int)((v - 0.2f) * 10)) % 2 == 0, black);
                break;
            case 10:
                for (int side = -1; side <= 1; side += 2)
                    for (int f = 0; f < 4; f++)
                    {
                        // Feathers step down by 0.1 and shorten by 0.07, and side mirrors them
                        // about u = 0.5. The gold disc is drawn last to cover the roots of the
                        // upper ones.
                        float y0 = 0.62f - f * 0.1f, x1 = 0.5f + side * (0.45f - f * 0.07f);
                        c.Polygon(P(0.5f + side * 0.06f, y0, x1, y0 + 0.12f, x1 - side * 0.05f, y0 - 0.05f, 0.5f + side * 0.06f, y0 - 0.07f), white);
                    }
                c.Circle(0.5f, 0.56f, 0.09f, new Color(0.9f, 0.75f, 0.2f));
                break;
            // Index 11 lands here: three chevrons 0.22 apart with arms 0.1 thick, which leaves
            // gaps between them.
            default:
                for (int k = 0; k < 3; k++)
                {
                    float y = 0.2f + k * 0.22f;
                    c.Polygon(P(0.1f, y, 0.5f, y + 0.2f, 0.9f, y, 0.9f, y + 0.1f, 0.5f, y + 0.3f, 0.1f, y + 0.1f), k == 1 ? new Color(1f, 0.8f, 0.1f) : white);
                }
                break;
        }
        return c.ToTexture("Decal_" + Names[i].Replace(" ", ""));
    }
}
