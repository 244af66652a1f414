using System.Numerics;

namespace Countersteer.Engine;

/// <summary>Triangle mesh data: vertices with normals, uvs and colours, and one index list per sub-mesh (one material each).</summary>
public sealed class Mesh : EngineObject
{
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public Color[] colors = [];
    List<int[]> subMeshes = [Array.Empty<int>()];

    /// <summary>Bumps on every change so renderers know to re-upload.</summary>
    public int version { get; private set; }

    public Bounds bounds { get; private set; }

    public Mesh(string name = "Mesh") => this.name = name;

    public int subMeshCount
    {
        get => subMeshes.Count;
        set
        {
            while (subMeshes.Count < value) subMeshes.Add([]);
            if (subMeshes.Count > value) subMeshes.RemoveRange(value, subMeshes.Count - value);
        }
    }

    /// <summary>All sub-meshes' indices together (setting replaces them with one sub-mesh).</summary>
    public int[] triangles
    {
        get => subMeshes.Count == 1 ? subMeshes[0] : subMeshes.SelectMany(s => s).ToArray();
        set { subMeshes = [value]; MarkChanged(); }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh)
    {
        subMeshCount = Math.Max(subMeshCount, subMesh + 1);
        subMeshes[subMesh] = indices;
        MarkChanged();
    }

    public void MarkChanged() => version++;

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var sm in subMeshes)
            for (int i = 0; i + 2 < sm.Length; i += 3)
            {
                Vector3 a = vertices[sm[i]], b = vertices[sm[i + 1]], c = vertices[sm[i + 2]];
                // Clockwise front faces seen from outside in a left-handed frame: (b-a)x(c-a) points out.
                Vector3 f = Vector3.Cross(b - a, c - a);
                n[sm[i]] += f; n[sm[i + 1]] += f; n[sm[i + 2]] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        MarkChanged();
    }

    /// <summary>
    /// Normals that are smooth across edges where the faces meet at less than <paramref name="creaseAngle"/> degrees
    /// and hard where they meet more sharply. Corners at one position (to 0.1 mm) are joined within a sub-mesh even when
    /// the triangles do not share vertices, so a flat-shaded triangle soup comes out smooth where it is curved;
    /// each corner averages the faces round its position that lie within the crease angle of its own faces,
    /// weighted by the angle each face spans at that corner.
    /// </summary>
    public void RecalculateNormals(float creaseAngle)
    {
        float cosCrease = MathF.Cos(creaseAngle * MathF.PI / 180f);
        var result = new Vector3[vertices.Length];
        var own = new Vector3[vertices.Length];
        var touched = new bool[vertices.Length];
        foreach (var sm in subMeshes)
        {
            int faces = sm.Length / 3;
            var faceNormal = new Vector3[faces];
            var corners = new Dictionary<(long, long, long), List<(int face, int corner)>>();
            for (int f = 0; f < faces; f++)
            {
                var fn = Vector3.Cross(vertices[sm[3 * f + 1]] - vertices[sm[3 * f]], vertices[sm[3 * f + 2]] - vertices[sm[3 * f]]);
                faceNormal[f] = fn.LengthSquared() > 0 ? Vector3.Normalize(fn) : Vector3.Zero;
                for (int k = 0; k < 3; k++)
                {
                    int v = sm[3 * f + k];
                    own[v] += faceNormal[f];
                    var key = Key(vertices[v]);
                    if (!corners.TryGetValue(key, out var list)) corners[key] = list = new List<(int, int)>(6);
                    list.Add((f, k));
                }
            }
            foreach (var list in corners.Values)
                foreach (var (f, k) in list)
                {
                    int v = sm[3 * f + k];
                    if (touched[v]) continue;
                    touched[v] = true;
                    var reference = own[v].LengthSquared() > 0 ? Vector3.Normalize(own[v]) : faceNormal[f];
                    var sum = Vector3.Zero;
                    int lastFace = -1;
                    foreach (var (g, c) in list)
                    {
                        if (g == lastFace) continue;
                        lastFace = g;
                        if (Vector3.Dot(faceNormal[g], reference) < cosCrease) continue;
                        sum += faceNormal[g] * CornerAngle(sm, g, c);
                    }
                    result[v] = sum.LengthSquared() > 1e-12f ? Vector3.Normalize(sum) : reference.LengthSquared() > 0 ? reference : Vector3.UnitY;
                }
        }
        for (int i = 0; i < result.Length; i++)
            if (!touched[i]) result[i] = Vector3.UnitY;
        normals = result;
        MarkChanged();
    }

    static (long, long, long) Key(Vector3 p) =>
        ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));

    float CornerAngle(int[] sm, int face, int corner)
    {
        var p = vertices[sm[3 * face + corner]];
        var a = vertices[sm[3 * face + (corner + 1) % 3]] - p;
        var b = vertices[sm[3 * face + (corner + 2) % 3]] - p;
        float la = a.Length(), lb = b.Length();
        if (la < 1e-9f || lb < 1e-9f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f));
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = new Bounds((min + max) / 2, max - min);
        MarkChanged();
    }
}

/// <summary>An axis-aligned box by centre and size.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public readonly Vector3 extents => size / 2;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public void Encapsulate(Vector3 p)
    {
        var mn = Vector3.Min(min, p);
        var mx = Vector3.Max(max, p);
        center = (mn + mx) / 2;
        size = mx - mn;
    }

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    public readonly bool Intersects(Bounds b) =>
        min.X <= b.max.X && max.X >= b.min.X && min.Y <= b.max.Y && max.Y >= b.min.Y && min.Z <= b.max.Z && max.Z >= b.min.Z;
}
