using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>
/// Collects triangles for one mesh. Normals are computed from the triangles at the end, smooth across edges
/// gentler than <see cref="creaseAngle"/> and hard across sharper ones (whether or not the faces share vertices),
/// so every face must be wound with (b-a)x(c-a) pointing outwards.
/// </summary>
public sealed class ShapeBuilder
{
    /// <summary>Degrees between faces above which an edge stays hard: box corners and seven-sided trunks keep theirs, ground and hills roll.</summary>
    public float creaseAngle = 50f;

    public readonly List<Vector3> vertices = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<int> triangles = new();

    public int VertexCount => vertices.Count;

    public int Vertex(Vector3 p, Vector2 uv)
    {
        vertices.Add(p);
        uvs.Add(uv);
        return vertices.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>A quad a-b-c-d with (b-a)x(c-a) facing out; uv runs 0..uvScale from a towards c.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvScale)
    {
        int i = Vertex(a, Vector2.Zero);
        Vertex(b, new Vector2(uvScale.X, 0));
        Vertex(c, uvScale);
        Vertex(d, new Vector2(0, uvScale.Y));
        Triangle(i, i + 1, i + 2);
        Triangle(i, i + 2, i + 3);
    }

    /// <summary>A box transformed by <paramref name="m"/> (unit box centred at the origin scaled by <paramref name="size"/>).</summary>
    public void Box(Matrix4x4 m, Vector3 size, float uvPerMetre = 0f)
    {
        Vector3 h = size / 2;
        void Face(Vector3 n, Vector3 u, Vector3 v, float su, float sv)
        {
            // u x v = n, so the corners below go round with the face looking out.
            Vector3 c = n * h, uu = u * h, vv = v * h;
            Vector3 P(Vector3 p) => Vector3.Transform(p, m);
            var uv = uvPerMetre > 0 ? new Vector2(su * uvPerMetre, sv * uvPerMetre) : Vector2.One;
            Quad(P(c - uu - vv), P(c + uu - vv), P(c + uu + vv), P(c - uu + vv), uv);
        }
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, size.X, size.Y);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, size.X, size.Y);
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, size.Z, size.X);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, size.X, size.Z);
    }

    public void Box(Vector3 center, Vector3 size, float yawDegrees = 0f, float uvPerMetre = 0f) =>
        Box(Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(center), size, uvPerMetre);

    /// <summary>An upright cylinder (a cone when the top radius is 0) standing on <paramref name="bottom"/>.</summary>
    public void Cylinder(Vector3 bottom, float radiusBottom, float radiusTop, float height, int sides, bool capTop = true)
    {
        Vector3 top = bottom + new Vector3(0, height, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            Vector3 b0 = bottom + d0 * radiusBottom, b1 = bottom + d1 * radiusBottom;
            Vector3 t0 = top + d0 * radiusTop, t1 = top + d1 * radiusTop;
            float u0 = (float)s / sides, u1 = (float)(s + 1) / sides;
            int i = Vertex(b0, new Vector2(u0, 0));
            Vertex(b1, new Vector2(u1, 0));
            Vertex(t1, new Vector2(u1, 1));
            Vertex(t0, new Vector2(u0, 1));
            Triangle(i, i + 1, i + 3);
            if (radiusTop > 1e-4f) Triangle(i + 1, i + 2, i + 3);
            if (capTop && radiusTop > 1e-4f)
            {
                int c = Vertex(top, new Vector2(0.5f, 0.5f));
                int e0 = Vertex(t0, new Vector2(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
                int e1 = Vertex(t1, new Vector2(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
                Triangle(c, e0, e1);
            }
        }
    }

    /// <summary>
    /// A ribbon between two polylines of equal length; <paramref name="v"/> runs along it. It faces up when
    /// <paramref name="left"/> lies to the left of <paramref name="right"/> looking along the run. A closed
    /// loop repeats its first point at the end so the texture keeps running forwards.
    /// </summary>
    public void Ribbon(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right, IReadOnlyList<float> v, float uLeft, float uRight)
    {
        int n = left.Count;
        int start = vertices.Count;
        for (int i = 0; i < n; i++)
        {
            Vertex(left[i], new Vector2(uLeft, v[i]));
            Vertex(right[i], new Vector2(uRight, v[i]));
        }
        for (int i = 0; i + 1 < n; i++)
        {
            int l0 = start + 2 * i, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            Triangle(l0, l1, r0);
            Triangle(r0, l1, r1);
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            vertices = vertices.ToArray(),
            uv = uvs.ToArray(),
        };
        mesh.triangles = triangles.ToArray();
        mesh.RecalculateNormals(creaseAngle);
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>
/// Static scene geometry merged per material (and per ground tag for collidable parts) into few objects,
/// each kept under the vertex limit of 16-bit index buffers.
/// </summary>
public sealed class StaticBatch
{
    public const int MaxVertices = 60000;

    readonly record struct Key(Material Material, string? ColliderTag);

    readonly Dictionary<Key, List<ShapeBuilder>> parts = new();

    /// <summary>A builder for <paramref name="material"/> with room for <paramref name="vertices"/> more vertices.</summary>
    public ShapeBuilder For(Material material, string? colliderTag = null, int vertices = 64)
    {
        var key = new Key(material, colliderTag);
        if (!parts.TryGetValue(key, out var list)) parts[key] = list = new List<ShapeBuilder> { new() };
        var last = list[^1];
        if (last.VertexCount + vertices > MaxVertices)
        {
            last = new ShapeBuilder();
            list.Add(last);
        }
        return last;
    }

    /// <summary>Creates the merged objects under <paramref name="parent"/>; collidable parts get a static mesh collider and their tag
    /// unless <paramref name="colliders"/> is false (scenery that is only looked at).</summary>
    public void Build(Transform parent, bool colliders = true)
    {
        foreach (var (key, list) in parts)
        {
            int n = 0;
            foreach (var b in list)
            {
                if (b.triangles.Count == 0) continue;
                string name = list.Count > 1 ? $"{key.Material.name}_{n++}" : key.Material.name;
                var go = new GameObject(name);
                go.transform.SetParent(parent, false);
                var mesh = b.ToMesh(name);
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().sharedMaterials = [key.Material];
                if (colliders && key.ColliderTag is { } tag)
                {
                    go.tag = tag;
                    go.AddComponent<MeshCollider>().sharedMesh = mesh;
                }
            }
        }
        parts.Clear();
    }
}
