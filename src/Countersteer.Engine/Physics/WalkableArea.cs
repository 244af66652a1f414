using System.Numerics;

namespace Countersteer.Engine;

/// <summary>
/// The surface pedestrians may walk on, made of triangles and rectangles registered by the scene builder.
/// It belongs to the active scene: a scene load starts it empty.
/// </summary>
public static class WalkableArea
{
    readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector3 Min, Vector3 Max);

    static readonly List<Tri> triangles = new();
    static Scene? scene;

    static WalkableArea() => HeadlessHost.EngineReset += Clear;

    public static int triangleCount { get { Refresh(); return triangles.Count; } }

    public static void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Refresh();
        triangles.Add(new Tri(a, b, c, Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c))));
    }

    /// <summary>A horizontal rectangle of <paramref name="size"/> (x by z) centred at <paramref name="center"/>, turned by <paramref name="yawDegrees"/> about +Y.</summary>
    public static void AddRectangle(Vector3 center, Vector2 size, float yawDegrees = 0f)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * Mathf.Deg2Rad);
        var hx = Vector3.Transform(new Vector3(size.X / 2, 0, 0), q);
        var hz = Vector3.Transform(new Vector3(0, 0, size.Y / 2), q);
        var p00 = center - hx - hz;
        var p10 = center + hx - hz;
        var p11 = center + hx + hz;
        var p01 = center - hx + hz;
        AddTriangle(p00, p10, p11);
        AddTriangle(p00, p11, p01);
    }

    public static void Clear()
    {
        triangles.Clear();
        scene = null;
    }

    /// <summary>Nearest point of the surface within <paramref name="maxDistance"/> of <paramref name="point"/>.</summary>
    public static bool SamplePosition(Vector3 point, out Vector3 hit, float maxDistance)
    {
        Refresh();
        hit = point;
        if (!(maxDistance >= 0f)) return false;
        float best = maxDistance * maxDistance;
        bool found = false;
        foreach (var t in triangles)
        {
            // Box distance is a lower bound; skip triangles that cannot beat the best so far.
            var clamped = Vector3.Clamp(point, t.Min, t.Max);
            if (Vector3.DistanceSquared(clamped, point) > best) continue;
            var c = ClosestOnTriangle(point, t.A, t.B, t.C);
            float d = Vector3.DistanceSquared(c, point);
            if (d <= best) { best = d; hit = c; found = true; }
        }
        return found;
    }

    static void Refresh()
    {
        var active = SceneManager.GetActiveScene();
        if (ReferenceEquals(scene, active)) return;
        triangles.Clear();
        scene = active;
    }

    /// <summary>Closest point on triangle abc to p (Voronoi regions of the vertices, edges and face).</summary>
    static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
