using System.Numerics;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Low-detail copies of meshes by vertex clustering: vertices that fall in the same grid cell (and face the same
/// way, and for textured meshes sit near the same texture place) become one, at their mean (texture place too, which
/// for planar mapping is the place of the mean), and triangles that
/// collapse are dropped. No corner moves by more than a cell, so a copy whose cell covers less than a pixel on
/// screen looks like the original. Hard edges stay hard: the normal's direction is part of a cluster's key.
/// </summary>
public static class MeshSimplifier
{
    public readonly record struct Result(Vector3[] Positions, Vector3[] Normals, Vector2[]? Uv, Engine.Color[]? Colors, int[] Indices);

    sealed class Scratch
    {
        public int[] clusterOf = [];
        public readonly Dictionary<Key, int> ids = new();
        public readonly List<Vector3> sumP = new(), sumN = new();
        public readonly List<Vector4> sumC = new();
        public readonly List<Vector2> sumUv = new();
        public readonly List<int> count = new(), tris = new();
        public readonly HashSet<(int, int, int)> seen = new();

        public void Clear()
        {
            ids.Clear(); sumP.Clear(); sumN.Clear(); sumC.Clear(); sumUv.Clear(); count.Clear(); tris.Clear(); seen.Clear();
        }
    }

    [ThreadStatic] static Scratch? scratch;

    /// <summary>Texture places closer than this (in texture units) may merge; a seam's two sides stay apart.</summary>
    const float UvBuckets = 16f;

    readonly record struct Key(int X, int Y, int Z, int Face, int U, int V);

    /// <param name="keepUv">Keep texture seams apart (a textured material); untextured meshes merge across them.</param>
    public static Result Simplify(Vector3[] positions, Vector3[] normals, Vector2[]? uv, Engine.Color[]? colors, int[] indices,
        float cell, bool keepUv)
    {
        if (!(cell > 0f) || !float.IsFinite(cell)) throw new ArgumentOutOfRangeException(nameof(cell), cell, "cell size must be positive");
        int n = positions.Length;
        bool hasUv = uv is not null && uv.Length == n, hasC = colors is not null && colors.Length == n, hasN = normals.Length == n;
        // Scratch kept between calls: copies are made while drawing, and their garbage would add up.
        var sc = scratch ??= new Scratch();
        if (sc.clusterOf.Length < n) sc.clusterOf = new int[Math.Max(n, sc.clusterOf.Length * 2)];
        var clusterOf = sc.clusterOf;
        Array.Fill(clusterOf, -1, 0, n);
        var ids = sc.ids;
        var sumP = sc.sumP;
        var sumN = sc.sumN;
        var sumC = sc.sumC;
        var sumUv = sc.sumUv;
        var count = sc.count;
        sc.Clear();
        float inv = 1f / cell;

        int Cluster(int i)
        {
            int c = clusterOf[i];
            if (c >= 0) return c;
            var p = positions[i];
            var nn = hasN ? normals[i] : Vector3.UnitY;
            var t = hasUv ? uv![i] : Vector2.Zero;
            var key = new Key((int)MathF.Floor(p.X * inv), (int)MathF.Floor(p.Y * inv), (int)MathF.Floor(p.Z * inv), Face(nn),
                keepUv && hasUv ? (int)MathF.Floor(t.X * UvBuckets) : 0, keepUv && hasUv ? (int)MathF.Floor(t.Y * UvBuckets) : 0);
            if (!ids.TryGetValue(key, out c))
            {
                c = sumP.Count;
                ids[key] = c;
                sumP.Add(Vector3.Zero); sumN.Add(Vector3.Zero); sumC.Add(Vector4.Zero); sumUv.Add(Vector2.Zero); count.Add(0);
            }
            sumP[c] += p;
            sumN[c] += nn;
            sumUv[c] += t;
            if (hasC) { var k = colors![i]; sumC[c] += new Vector4(k.r, k.g, k.b, k.a); }
            count[c]++;
            clusterOf[i] = c;
            return c;
        }

        var tris = sc.tris;
        var seen = sc.seen;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= n || (uint)b >= n || (uint)c >= n) continue;
            int ca = Cluster(a), cb = Cluster(b), cc = Cluster(c);
            if (ca == cb || cb == cc || ca == cc) continue;
            // One triangle per set of clusters and winding: the rotations of a triple are the same face.
            var rot = ca < cb && ca < cc ? (ca, cb, cc) : cb < cc ? (cb, cc, ca) : (cc, ca, cb);
            if (!seen.Add(rot)) continue;
            tris.Add(ca); tris.Add(cb); tris.Add(cc);
        }

        int m = sumP.Count;
        var outP = new Vector3[m];
        var outN = new Vector3[m];
        var outUv = hasUv ? new Vector2[m] : null;
        var outC = hasC ? new Engine.Color[m] : null;
        for (int c = 0; c < m; c++)
        {
            outP[c] = sumP[c] / count[c];
            outN[c] = sumN[c].LengthSquared() > 1e-12f ? Vector3.Normalize(sumN[c]) : Vector3.UnitY;
            if (outUv is not null) outUv[c] = sumUv[c] / count[c];
            if (outC is not null) { var k = sumC[c] / count[c]; outC[c] = new Engine.Color(k.X, k.Y, k.Z, k.W); }
        }
        return new Result(outP, outN, outUv, outC, tris.ToArray());
    }

    /// <summary>
    /// The normal's direction to within about 30 degrees: the facets of low-poly scenery stay apart, so a copy is
    /// shaded like the original and not smoothed (and brightened) by averaged normals.
    /// </summary>
    static int Face(Vector3 n)
    {
        int q(float c) => Math.Clamp((int)MathF.Round(c * 2f), -2, 2) + 2;
        return q(n.X) * 25 + q(n.Y) * 5 + q(n.Z);
    }
}
