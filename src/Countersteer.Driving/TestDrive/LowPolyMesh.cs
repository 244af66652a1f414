/*
 * Builds meshes in code and hangs them on objects to be drawn. Box and Wheel each fill four local
 * lists (positions, normals, texture coordinates, triangle indices) through a nested helper and
 * pass them to Finish, which makes the Mesh. The helpers add one normal and one UV per vertex and
 * check the winding against the wanted normal, so their callers need not order corners by hand.
 * Part is a separate last step that puts a mesh and a material on a child object.
 */
using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Driving.TestDrive;

/// <summary>Flat-shaded boxes and wheels for stand-in models (each face has its own vertices so edges stay crisp).</summary>
public static class LowPolyMesh
{
    /// <summary>An axis-aligned box of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default, string name = "Box")
    {
        var h = size / 2;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Dot(h, Abs(axis)) picks the half extent along an axis, and Abs keeps it positive for the
        // negative normals. With size (2, 4, 6) and n = −X it gives 1, so the face lies 1 to the
        // negative side of the centre. n, u and v must be three different unit axes.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Corners c ± u ± v on the face whose outward normal is n; (b−a)×(c−a) must point along n.
            var c = center + n * Vector3.Dot(h, Vector3.Abs(n));
            var du = u * Vector3.Dot(h, Vector3.Abs(u));
            var dv = v * Vector3.Dot(h, Vector3.Abs(v));
            int i = verts.Count;
            verts.AddRange([c - du - dv, c + du - dv, c + du + dv, c - du + dv]);
            norms.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            // For +X the axes give Z × Y = −X, against the normal, so the indices are swapped; for
            // −X the same axes already agree.
            if (Vector3.Dot(Vector3.Cross(du, dv), n) > 0) tris.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            else tris.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return Finish(name, verts, norms, uvs, tris);
    }

    /// <summary>A wheel: a cylinder along X of the given radius and width, with a hub disc on the outer face.</summary>
    public static Mesh Wheel(float radius, float width, int segments = 14, string name = "Wheel")
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        float hw = width / 2;
        void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        {
            int i = verts.Count;
            verts.AddRange([a, b, c]);
            norms.AddRange([n, n, n]);
            uvs.AddRange([new(0, 0), new(1, 0), new(0, 1)]);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0) tris.AddRange([i, i + 1, i + 2]);
            else tris.AddRange([i, i + 2, i + 1]);
        }
        // Each slice adds 4 triangles of 3 vertices, so 14 segments make 168 vertices; 0 segments
        // give an empty mesh.
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            var p0 = new Vector3(0, MathF.Sin(a0) * radius, MathF.Cos(a0) * radius);
            var p1 = new Vector3(0, MathF.Sin(a1) * radius, MathF.Cos(a1) * radius);
            var mid = (p0 + p1) / 2;
            // Pointing through the middle of the chord makes the tread quad flat-shaded. A zero
            // radius or two segments would put that middle on the axis and leave no usable
            // direction.
            var n = Vector3.Normalize(mid);
            var l = new Vector3(-hw, 0, 0);
            var r = new Vector3(hw, 0, 0);
            Tri(p0 + l, p1 + l, p1 + r, n);
            Tri(p0 + l, p1 + r, p0 + r, n);
            // Fans around the axis close both ends of the cylinder, not just one.
            Tri(r, p0 + r, p1 + r, Vector3.UnitX);
            Tri(l, p1 + l, p0 + l, -Vector3.UnitX);
        }
        return Finish(name, verts, norms, uvs, tris);
    }

    static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        // The indices in t point into v, so the positions go in before the triangles, and the
        // bounds are taken last from the final positions.
        var m = new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray() };
        m.triangles = t.ToArray();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A child object drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static GameObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}
