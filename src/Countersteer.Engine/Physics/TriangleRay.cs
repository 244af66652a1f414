using Jitter2.LinearMath;

namespace Countersteer.Engine;

/// <summary>
/// Watertight ray–triangle test for scene queries. The ray is sheared so it runs along the z axis through the origin;
/// the triangle's three edge functions are then 2D cross products of the sheared vertices. Two triangles sharing an
/// edge compute that edge's function from the same vertices with exactly opposite sign, and points on an edge (or a
/// vertex) count as inside, so a ray down a shared edge or through a shared vertex hits at least one of them. The
/// normal faces the ray.
/// </summary>
internal static class TriangleRay
{
    /// <param name="direction">Need not be normalised; <paramref name="lambda"/> is in units of it.</param>
    /// <param name="twoSided">Whether a face seen from behind (wound clockwise as the ray sees it) counts.</param>
    /// <returns>True for a hit at or ahead of the origin.</returns>
    public static bool Intersect(in JVector origin, in JVector direction, in JVector a, in JVector b, in JVector c,
        bool twoSided, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;

        // The dominant axis of the ray becomes z; the other two follow it cyclically.
        float ax = MathF.Abs(direction.X), ay = MathF.Abs(direction.Y), az = MathF.Abs(direction.Z);
        int kz = ax >= ay ? (ax >= az ? 0 : 2) : (ay >= az ? 1 : 2);
        int kx = kz == 2 ? 0 : kz + 1;
        int ky = kx == 2 ? 0 : kx + 1;
        float dz = Get(direction, kz);
        if (dz == 0f) return false;
        float sx = Get(direction, kx) / dz, sy = Get(direction, ky) / dz, sz = 1f / dz;

        var pa = a - origin; var pb = b - origin; var pc = c - origin;
        float paz = Get(pa, kz), pbz = Get(pb, kz), pcz = Get(pc, kz);
        float x0 = Get(pa, kx) - sx * paz, y0 = Get(pa, ky) - sy * paz;
        float x1 = Get(pb, kx) - sx * pbz, y1 = Get(pb, ky) - sy * pbz;
        float x2 = Get(pc, kx) - sx * pcz, y2 = Get(pc, ky) - sy * pcz;

        float u = x2 * y1 - y2 * x1;
        float v = x0 * y2 - y0 * x2;
        float w = x1 * y0 - y1 * x0;
        // A zero can be rounding: products of floats are exact in double, so the sign there is the true one. Only
        // the zero ones are redone, so a shared edge gets the same (negated) value in both of its triangles.
        if (u == 0f) u = (float)((double)x2 * y1 - (double)y2 * x1);
        if (v == 0f) v = (float)((double)x0 * y2 - (double)y0 * x2);
        if (w == 0f) w = (float)((double)x1 * y0 - (double)y1 * x0);
        if ((u < 0f || v < 0f || w < 0f) && (u > 0f || v > 0f || w > 0f)) return false;
        float det = u + v + w;
        if (det == 0f) return false; // ray in the triangle's plane (or a degenerate triangle)

        float t = (u * paz + v * pbz + w * pcz) * sz / det;
        if (!(t >= 0f)) return false;

        var n = JVector.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 0f)) return false;
        n *= 1f / len;
        if (JVector.Dot(n, direction) > 0f)
        {
            if (!twoSided) return false;
            n = -n;
        }
        normal = n;
        lambda = t;
        return true;
    }

    static float Get(in JVector v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
