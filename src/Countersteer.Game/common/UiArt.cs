using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.Common;

/// <summary>
/// White shapes drawn into textures for the UI, tinted by the images that show them: a row of stars (whose
/// horizontal fill of k / n lights exactly k stars), a ring for the half-circle gauges and a steering wheel.
/// The fonts carry no dependable star glyph, so stars are drawn, not typed.
/// </summary>
public static class UiArt
{
    static readonly Dictionary<(string, int), Texture2D> cache = [];

    /// <summary><paramref name="count"/> five-pointed stars side by side, each in a square cell of <paramref name="cell"/> pixels.</summary>
    public static Texture2D StarRow(int count, int cell = 48) => Cached("stars" + count, cell, () =>
    {
        var tex = new Texture2D(count * cell, cell, "StarRow") { repeat = false };
        var star = StarPolygon(new Vector2(cell / 2f, cell / 2f - cell * 0.03f), cell * 0.47f, cell * 0.19f);
        Paint(tex, p => Coverage(p, q => Inside(star, new Vector2(q.X % cell, q.Y))));
        return tex;
    });

    /// <summary>A ring: the outer 1 − <paramref name="thickness"/> of a disc.</summary>
    public static Texture2D Ring(float thickness, int size = 128) => Cached("ring" + thickness.ToString(System.Globalization.CultureInfo.InvariantCulture), size, () =>
    {
        var tex = new Texture2D(size, size, "Ring") { repeat = false };
        float r = size / 2f, inner = r * (1f - thickness);
        Paint(tex, p => Coverage(p, q =>
        {
            float d = Vector2.Distance(q, new Vector2(r, r));
            return d <= r - 0.5f && d >= inner;
        }));
        return tex;
    });

    /// <summary>A steering wheel seen from the driver: rim, hub and three spokes (left, right, down), so it shows turning.</summary>
    public static Texture2D Wheel(int size = 96) => Cached("wheel", size, () =>
    {
        var tex = new Texture2D(size, size, "Wheel") { repeat = false };
        float r = size / 2f;
        var c = new Vector2(r, r);
        Paint(tex, p => Coverage(p, q =>
        {
            var d = q - c;
            float len = d.Length();
            if (len > r - 0.5f) return false;
            if (len >= r * 0.78f || len <= r * 0.2f) return true;
            // Spokes: left, right and down (y grows upwards in the texture).
            return (MathF.Abs(d.Y) < r * 0.09f) || (d.Y < 0 && MathF.Abs(d.X) < r * 0.09f);
        }));
        return tex;
    });

    /// <summary>The outline of a five-pointed star with one point up.</summary>
    public static Vector2[] StarPolygon(Vector2 centre, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float rad = i % 2 == 0 ? outer : inner;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        return pts;
    }

    /// <summary>Even-odd point-in-polygon test.</summary>
    public static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    static Texture2D Cached(string kind, int size, Func<Texture2D> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue((kind, size), out var tex) || !tex) cache[(kind, size)] = tex = make();
            return tex;
        }
    }

    // 4 × 4 samples per pixel, so edges are smooth when the texture is scaled down.
    static float Coverage(Vector2 pixel, Func<Vector2, bool> inside)
    {
        int hits = 0;
        for (int sy = 0; sy < 4; sy++)
            for (int sx = 0; sx < 4; sx++)
                if (inside(pixel + new Vector2((sx + 0.5f) / 4f, (sy + 0.5f) / 4f))) hits++;
        return hits / 16f;
    }

    static void Paint(Texture2D tex, Func<Vector2, float> alpha)
    {
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, alpha(new Vector2(x, y))));
        tex.Apply();
    }
}
