using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>
/// Collects triangles into sub-meshes, one per material. Every primitive takes a point inside
/// the solid (or an outward direction) and winds its faces so that (b-a)x(c-a) points away from it, which
/// keeps the winding right without per-primitive bookkeeping. UVs are planar in metres / <see cref="uvScale"/>
/// unless given. Normals are smooth across edges gentler than <see cref="creaseAngle"/> and hard across sharper ones.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> verts = new();
    readonly List<Vector2> uvs = new();
    readonly List<List<int>> subs = new();
    readonly List<Material> mats = new();
    Matrix4x4 m = Matrix4x4.Identity;

    public float uvScale = 4f;

    /// <summary>
    /// Degrees between faces above which an edge stays hard. Below the 45° of the chamfers and bevels, so a body's
    /// lofted curves shade smoothly while its chamfered shoulders, boxes and bevels keep their edges.
    /// </summary>
    public float creaseAngle = 40f;

    public IReadOnlyList<Material> Materials => mats;

    public int VertexCount => verts.Count;

    /// <summary>Sub-mesh of a material (by reference), added on first use.</summary>
    public int Sub(Material mat)
    {
        int i = mats.IndexOf(mat);
        if (i >= 0) return i;
        mats.Add(mat);
        subs.Add(new List<int>());
        return mats.Count - 1;
    }

    /// <summary>Places the following primitives with <paramref name="transform"/> until the returned scope ends.</summary>
    public IDisposable Place(Matrix4x4 transform)
    {
        var old = m;
        m = transform * m;
        return new Restore(this, old);
    }

    public IDisposable Place(Vector3 position, Quaternion rotation) =>
        Place(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    sealed class Restore(MeshBuilder b, Matrix4x4 old) : IDisposable
    {
        public void Dispose() => b.m = old;
    }

    /// <summary>A triangle facing away from <paramref name="outward"/>'s opposite, i.e. its normal agrees with <paramref name="outward"/>.</summary>
    public void TriOut(Material mat, Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Vector2? ua = null, Vector2? ub = null, Vector2? uc = null)
    {
        a = Vector3.Transform(a, m); b = Vector3.Transform(b, m); c = Vector3.Transform(c, m);
        outward = Vector3.TransformNormal(outward, m);
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
            n = -n;
        }
        var list = subs[Sub(mat)];
        int i0 = verts.Count;
        verts.Add(a); verts.Add(b); verts.Add(c);
        uvs.Add(ua ?? Planar(a, n)); uvs.Add(ub ?? Planar(b, n)); uvs.Add(uc ?? Planar(c, n));
        list.Add(i0); list.Add(i0 + 1); list.Add(i0 + 2);
    }

    /// <summary>A triangle whose normal points away from <paramref name="inside"/> (a point inside the solid).</summary>
    public void Tri(Material mat, Vector3 a, Vector3 b, Vector3 c, Vector3 inside) =>
        TriOut(mat, a, b, c, (a + b + c) / 3f - inside);

    /// <summary>A quad given as a loop a-b-c-d.</summary>
    public void Quad(Material mat, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        Tri(mat, a, b, c, inside);
        Tri(mat, a, c, d, inside);
    }

    public void QuadOut(Material mat, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward,
        Vector2? ua = null, Vector2? ub = null, Vector2? uc = null, Vector2? ud = null)
    {
        TriOut(mat, a, b, c, outward, ua, ub, uc);
        TriOut(mat, a, c, d, outward, ua, uc, ud);
    }

    /// <summary>A convex polygon as a fan.</summary>
    public void Poly(Material mat, IReadOnlyList<Vector3> loop, Vector3 outward)
    {
        for (int i = 1; i + 1 < loop.Count; i++) TriOut(mat, loop[0], loop[i], loop[i + 1], outward);
    }

    public void Box(Material mat, Vector3 center, Vector3 size) => Box(mat, center, size, Quaternion.Identity);

    public void Box(Material mat, Vector3 center, Vector3 size, Quaternion rotation)
    {
        using var _ = Place(center, rotation);
        var h = size / 2f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        var o = Vector3.Zero;
        Quad(mat, c[0], c[2], c[6], c[4], o); // -X
        Quad(mat, c[1], c[3], c[7], c[5], o); // +X
        Quad(mat, c[0], c[1], c[5], c[4], o); // -Y
        Quad(mat, c[2], c[3], c[7], c[6], o); // +Y
        Quad(mat, c[0], c[1], c[3], c[2], o); // -Z
        Quad(mat, c[4], c[5], c[7], c[6], o); // +Z
    }

    /// <summary>A box with its edges cut at <paramref name="bevel"/> (an octagonal prism along Z with bevelled ends).</summary>
    public void BevelBox(Material mat, Vector3 center, Vector3 size, float bevel, Quaternion? rotation = null)
    {
        var h = size / 2f;
        float b = MathF.Min(bevel, MathF.Min(h.X, h.Y) * 0.9f);
        var ring = new[]
        {
            new Vector2(h.X, h.Y - b), new Vector2(h.X - b, h.Y), new Vector2(-h.X + b, h.Y), new Vector2(-h.X, h.Y - b),
            new Vector2(-h.X, -h.Y + b), new Vector2(-h.X + b, -h.Y), new Vector2(h.X - b, -h.Y), new Vector2(h.X, -h.Y + b),
        };
        using var _ = Place(center, rotation ?? Quaternion.Identity);
        float bz = MathF.Min(b, h.Z * 0.9f);
        var sections = new List<Vector3[]>
        {
            Ring(ring, 1f - bz / MathF.Max(h.X, 1e-3f), -h.Z),
            Ring(ring, 1f, -h.Z + bz),
            Ring(ring, 1f, h.Z - bz),
            Ring(ring, 1f - bz / MathF.Max(h.X, 1e-3f), h.Z),
        };
        Loft(sections, (_, _) => mat, true, mat, mat);
    }

    static Vector3[] Ring(Vector2[] ring, float k, float z) => ring.Select(p => new Vector3(p.X * k, p.Y * k, z)).ToArray();

    /// <summary>A cylinder along <paramref name="axis"/> (unit), centred at <paramref name="center"/>.</summary>
    public void Cylinder(Material mat, Vector3 center, Vector3 axis, float radius, float length, int segments, Material? capMat = null, bool caps = true)
    {
        var rot = Quaternion.LookRotation(axis, MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY);
        using var _ = Place(center, rot);
        var a = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float t = i * MathF.Tau / segments;
            a[i] = new Vector3(MathF.Cos(t) * radius, MathF.Sin(t) * radius, 0f);
        }
        var sections = new List<Vector3[]>
        {
            a.Select(p => p with { Z = -length / 2 }).ToArray(),
            a.Select(p => p with { Z = length / 2 }).ToArray(),
        };
        Loft(sections, (_, _) => mat, true, caps ? capMat ?? mat : null, caps ? capMat ?? mat : null);
    }

    /// <summary>
    /// Joins cross-sections (each a loop of the same point count, ordered along the loft) with quads;
    /// <paramref name="material"/> picks each strip's material from (section interval, loop edge).
    /// Strips face the way the loops turn about the direction of travel, so concave sections (a fender
    /// crown standing above the hood) face out as well as convex ones; caps are convex fans.
    /// </summary>
    public void Loft(IReadOnlyList<Vector3[]> sections, Func<int, int, Material?> material, bool closed, Material? capStart, Material? capEnd)
    {
        for (int s = 0; s + 1 < sections.Count; s++)
        {
            var p = sections[s];
            var q = sections[s + 1];
            var centre = (Centroid(p) + Centroid(q)) / 2f;
            // A strip's outward side follows from the loop's turning sense; a centroid would misjudge strips
            // whose sections bend inwards.
            float turn = Vector3.Dot(LoopNormal(p) + LoopNormal(q), Centroid(q) - Centroid(p));
            int edges = closed ? p.Length : p.Length - 1;
            for (int e = 0; e < edges; e++)
            {
                var mat = material(s, e);
                if (mat is null) continue;
                int e1 = (e + 1) % p.Length;
                if (MathF.Abs(turn) < 1e-9f) { Quad(mat, p[e], p[e1], q[e1], q[e], centre); continue; }
                var outward = Vector3.Cross(q[e1] - p[e], q[e] - p[e1]) * MathF.Sign(turn);
                QuadOut(mat, p[e], p[e1], q[e1], q[e], outward);
            }
        }
        if (capStart is not null && sections.Count > 1)
            Poly(capStart, sections[0], Centroid(sections[0]) - Centroid(sections[1]));
        if (capEnd is not null && sections.Count > 1)
            Poly(capEnd, sections[^1], Centroid(sections[^1]) - Centroid(sections[^2]));
    }

    /// <summary>Area normal of a loop (Newell); an open loop counts as closed by its end points.</summary>
    static Vector3 LoopNormal(Vector3[] p)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < p.Length; i++) n += Vector3.Cross(p[i], p[(i + 1) % p.Length]);
        return n;
    }

    static Vector3 Centroid(Vector3[] p)
    {
        var s = Vector3.Zero;
        foreach (var v in p) s += v;
        return s / p.Length;
    }

    /// <summary>
    /// A surface of revolution about the local X axis. Profile points are (x, radius); the outside lies to the
    /// left of the direction of travel in the (x, r) plane, e.g. a tyre runs outer sidewall up, tread, inner sidewall down.
    /// </summary>
    public void Lathe(Material mat, IReadOnlyList<Vector2> profile, int segments, float uRepeat = 1f, bool uvFromProfile = false, float phase = 0f)
    {
        float total = 0f;
        var acc = new float[profile.Count];
        for (int i = 1; i < profile.Count; i++) acc[i] = total += Vector2.Distance(profile[i], profile[i - 1]);
        for (int s = 0; s < segments; s++)
        {
            float t0 = phase + s * MathF.Tau / segments, t1 = phase + (s + 1) * MathF.Tau / segments, tm = (t0 + t1) / 2f;
            var radial = new Vector3(0, MathF.Cos(tm), MathF.Sin(tm));
            for (int i = 0; i + 1 < profile.Count; i++)
            {
                static Vector3 P(Vector2 pr, float t) => new(pr.X, MathF.Cos(t) * pr.Y, MathF.Sin(t) * pr.Y);
                var a = P(profile[i], t0); var b = P(profile[i], t1); var c = P(profile[i + 1], t1); var d = P(profile[i + 1], t0);
                var along = profile[i + 1] - profile[i];
                var outward = new Vector3(-along.Y, 0, 0) + radial * along.X;
                if (!uvFromProfile)
                {
                    QuadOut(mat, a, b, c, d, outward);
                    continue;
                }
                float u0 = s * uRepeat / segments, u1 = (s + 1) * uRepeat / segments;
                float v0 = total > 0 ? acc[i] / total : 0, v1 = total > 0 ? acc[i + 1] / total : 1;
                QuadOut(mat, a, b, c, d, outward, new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1));
            }
        }
    }

    Vector2 Planar(Vector3 p, Vector3 n)
    {
        var an = Vector3.Abs(n);
        if (an.X >= an.Y && an.X >= an.Z) return new Vector2(p.Z, p.Y) / uvScale + new Vector2(0.5f, 0f);
        if (an.Y >= an.Z) return new Vector2(p.Z, p.X) / uvScale + new Vector2(0.5f, 0.5f);
        return new Vector2(p.X, p.Y) / uvScale + new Vector2(0.5f, 0f);
    }

    /// <summary>The collected geometry as one mesh with a sub-mesh per material, in <see cref="Materials"/> order.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            vertices = verts.ToArray(),
            uv = uvs.ToArray(),
        };
        mesh.subMeshCount = Math.Max(1, subs.Count);
        for (int i = 0; i < subs.Count; i++) mesh.SetTriangles(subs[i].ToArray(), i);
        mesh.RecalculateNormals(creaseAngle);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Builds the mesh onto <paramref name="go"/> with a filter and renderer; skips objects with no geometry.</summary>
    public MeshRenderer? Attach(GameObject go, string meshName)
    {
        if (verts.Count == 0) return null;
        var mf = go.AddComponent<MeshFilter>();
        mf.sharedMesh = ToMesh(meshName);
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMaterials = mats.ToArray();
        return mr;
    }
}

/// <summary>Small helpers for building template hierarchies (objects that live in no scene).</summary>
public static class TemplateKit
{
    public static GameObject Child(Transform parent, string name, Vector3 localPosition, Quaternion? localRotation = null)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = localRotation ?? Quaternion.Identity;
        return go;
    }

    public static Material Mat(string name, Color color, float reflection = 0f, bool transparent = false, bool lit = true)
    {
        var m = new Material(name) { transparent = transparent, lit = lit };
        m.color = color;
        m.SetColor("_Color", color);
        m.SetFloat("_ReflectionStrength", reflection);
        return m;
    }

    public static Color Hex(string hex) => ContentJson.ParseColor(hex);
}
