using System.Numerics;

namespace Countersteer.Game.Tests;

/// <summary>Ray casts against mesh triangles, for tests that look at models the way a camera or a driver would.</summary>
internal static class RayHits
{
    /// <summary>
    /// Distance along the unit direction <paramref name="dir"/> to triangle a-b-c, or null when the ray misses it;
    /// with <paramref name="frontOnly"/> a triangle seen from behind ((b-a)x(c-a) pointing away) is missed, as the renderer culls it.
    /// </summary>
    public static float? Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 origin, Vector3 dir, bool frontOnly = false)
    {
        Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(dir, e2);
        if (frontOnly && Vector3.Dot(Vector3.Cross(e1, e2), dir) >= 0) return null;
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return null;
        var s = origin - a;
        float u = Vector3.Dot(s, p) / det;
        if (u < 0 || u > 1) return null;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) / det;
        if (v < 0 || u + v > 1) return null;
        float t = Vector3.Dot(e2, q) / det;
        return t > 1e-5f ? t : null;
    }
}
