using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>
/// Noise-shaped landforms for the scene builders: mountains with ridges, gullies and an uneven outline, and rolling
/// hills. Everything follows from the seed, so a level builds the same land every time.
/// </summary>
public static class TerrainShapes
{
    /// <summary>Value noise in 0..1 on a unit lattice, smoothly interpolated.</summary>
    public static float Noise(float x, float z, int seed)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        float a = Lattice(ix, iz, seed), b = Lattice(ix + 1, iz, seed), c = Lattice(ix, iz + 1, seed), d = Lattice(ix + 1, iz + 1, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    static float Lattice(int x, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + z * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Ridged fractal noise in 0..1: sharp crests where the noise crosses its middle, finer ridges on each octave.</summary>
    public static float Ridged(float x, float z, int seed, int octaves)
    {
        float sum = 0, amp = 1, norm = 0, f = 1;
        for (int o = 0; o < octaves; o++)
        {
            float r = 1f - MathF.Abs(2f * Noise(x * f, z * f, seed + o * 101) - 1f);
            sum += r * r * amp;
            norm += amp;
            amp *= 0.5f;
            f *= 2.07f;
        }
        return sum / norm;
    }

    /// <summary>What a landform's triangle is made of, from its height as a share of the peak and its steepness.</summary>
    public enum Surface { Ground, Rock, Snow }

    /// <summary>
    /// A mountain (<paramref name="ridges"/> near 1) or a rolling hill (near 0) standing on <paramref name="foot"/>:
    /// a radial grid of <paramref name="rings"/> by <paramref name="segments"/> cells whose heights fall from the summit
    /// along a profile carved by ridged noise, inside an outline that wanders between 0.75 and 1.2 of
    /// <paramref name="radius"/>. Each triangle goes to the builder <paramref name="builder"/> gives for its surface.
    /// </summary>
    public static void Landform(Func<Surface, ShapeBuilder> builder, Vector3 foot, float radius, float height, int seed,
        float ridges, int segments = 24, int rings = 8)
    {
        float snowLine = 0.62f + 0.12f * Noise(seed * 0.37f, 0.5f, seed);
        var grid = new Vector3[rings + 1, segments];
        float scale = 3.4f / radius;
        for (int s = 0; s < segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            float outline = radius * (0.75f + 0.45f * Noise(dir.X * 1.3f + 7f, dir.Y * 1.3f + 7f, seed + 11));
            for (int k = 0; k <= rings; k++)
            {
                float rho = (float)k / rings;
                var p = dir * outline * rho;
                float wx = p.X * scale, wz = p.Y * scale;
                // Concave flanks under a peak for a mountain, a rounded dome for a hill.
                float profile = ridges * MathF.Pow(1f - rho, 1.4f) + (1f - ridges) * (1f - rho * rho) * (1f - rho * rho);
                float carve = ridges * (0.4f + 0.95f * Ridged(wx, wz, seed, 4)) + (1f - ridges) * (0.8f + 0.4f * Noise(wx, wz, seed));
                grid[k, s] = foot + new Vector3(p.X, height * profile * carve, p.Y);
            }
        }
        var summit = foot + new Vector3(0, height * (ridges * (0.4f + 0.95f * Ridged(0, 0, seed, 4)) + (1f - ridges) * 0.95f), 0);

        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-8f) return;
            n = Vector3.Normalize(n);
            float share = ((a.Y + b.Y + c.Y) / 3f - foot.Y) / MathF.Max(1f, height);
            var surface = ridges > 0.5f && share > snowLine && n.Y > 0.5f ? Surface.Snow
                : n.Y < (ridges > 0.5f ? 0.86f : 0.7f) || (ridges > 0.5f && share > 0.3f) ? Surface.Rock : Surface.Ground;
            var mb = builder(surface);
            float uv = 1f / 12f;
            int i0 = mb.Vertex(a, new Vector2(a.X, a.Z) * uv);
            int i1 = mb.Vertex(b, new Vector2(b.X, b.Z) * uv);
            int i2 = mb.Vertex(c, new Vector2(c.X, c.Z) * uv);
            mb.Triangle(i0, i1, i2);
        }
        for (int s = 0; s < segments; s++)
        {
            int t = (s + 1) % segments;
            // Outwards first, then on round the ring (clockwise seen from above): (b-a)x(c-a) points up.
            Tri(summit, grid[1, s], grid[1, t]);
            for (int k = 1; k < rings; k++)
            {
                Tri(grid[k, s], grid[k + 1, s], grid[k, t]);
                Tri(grid[k, t], grid[k + 1, s], grid[k + 1, t]);
            }
        }
    }
}
