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

    /// <summary>
    /// A closed line through <paramref name="points"/> (x and z of a track's centre line), fitted into the
    /// square with a margin, north up; the picture of a level tile.
    /// </summary>
    public static Texture2D TrackPicture(IReadOnlyList<Vector2> points, int size = 128, float lineWidth = 3.5f)
    {
        var tex = new Texture2D(size, size, "TrackPicture") { repeat = false };
        if (points.Count < 2)
        {
            Paint(tex, _ => 0f);
            return tex;
        }
        float minX = points.Min(p => p.X), maxX = points.Max(p => p.X), minY = points.Min(p => p.Y), maxY = points.Max(p => p.Y);
        float span = MathF.Max(MathF.Max(maxX - minX, maxY - minY), 1e-3f);
        float margin = lineWidth + 2f, scale = (size - 2 * margin) / span;
        var centre = new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f);
        var pts = points.Select(p => (p - centre) * scale + new Vector2(size / 2f)).ToArray();
        float half = lineWidth / 2f;
        Paint(tex, pixel =>
        {
            var q = pixel + new Vector2(0.5f);
            float d = float.MaxValue;
            for (int i = 0; i < pts.Length; i++) d = MathF.Min(d, SegmentDistance(q, pts[i], pts[(i + 1) % pts.Length]));
            return Math.Clamp(half + 0.5f - d, 0f, 1f);
        });
        return tex;
    }

    /// <summary>A picture for each game mode card: 0 drift (a car's arc with smoke), 1 race (a chequered flag), 2 free roam (a town skyline), 3 online (four cars on a ring).</summary>
    public static Texture2D ModePicture(int mode, int size = 128) => Cached("mode" + mode, size, () =>
    {
        var tex = new Texture2D(size, size, "ModePicture") { repeat = false };
        float n = size;
        var c = new Vector2(n / 2f);
        Func<Vector2, bool> inside = mode switch
        {
            // Drift: an arc of tyre marks sweeping into the car (a rounded box) at its end.
            0 => q =>
            {
                var d = q - new Vector2(n * 0.2f, n * 0.2f);
                float r = d.Length();
                bool arc = d.X > 0 && d.Y > 0 && MathF.Abs(r - n * 0.55f) < n * 0.035f;
                var car = q - new Vector2(n * 0.75f, n * 0.62f);
                return arc || (MathF.Abs(car.X) < n * 0.16f && MathF.Abs(car.Y) < n * 0.09f);
            },
            // Race: a chequered flag on a pole.
            1 => q =>
            {
                if (q.X > n * 0.14f && q.X < n * 0.2f && q.Y > n * 0.08f && q.Y < n * 0.92f) return true;
                float fx = (q.X - n * 0.2f) / (n * 0.66f), fy = (q.Y - n * 0.48f - 3f * MathF.Sin(fx * 6f)) / (n * 0.42f);
                return fx is >= 0 and < 1 && fy is >= 0 and < 1 && ((int)(fx * 5) + (int)(fy * 4)) % 2 == 0;
            },
            // Free roam: buildings of different heights with a road in front.
            2 => q =>
            {
                if (q.Y < n * 0.12f && q.Y > n * 0.06f) return true;
                float[] heights = [0.45f, 0.7f, 0.35f, 0.85f, 0.55f];
                int col = (int)((q.X - n * 0.07f) / (n * 0.172f));
                float inCol = (q.X - n * 0.07f) - col * n * 0.172f;
                return col is >= 0 and < 5 && inCol < n * 0.15f && q.Y > n * 0.16f && q.Y < n * (0.16f + heights[col] * 0.78f);
            },
            // Online: four cars on one ring.
            _ => q =>
            {
                float r = Vector2.Distance(q, c);
                if (MathF.Abs(r - n * 0.36f) < n * 0.02f) return true;
                for (int i = 0; i < 4; i++)
                {
                    float a = MathF.PI / 4f + i * MathF.PI / 2f;
                    if (Vector2.Distance(q, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * n * 0.36f) < n * 0.1f) return true;
                }
                return false;
            },
        };
        Paint(tex, p => Coverage(p, inside));
        return tex;
    });

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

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
