using System.Numerics;
using Countersteer.Desktop.Rendering;

namespace Countersteer.Desktop.Tests;

public class MeshSimplifierTests
{
    /// <summary>A flat square of n × n quads, 1 m across, facing up; u runs 0..1 across it.</summary>
    static (Vector3[] p, Vector3[] n, Vector2[] uv, int[] idx) Grid(int n)
    {
        var p = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                p.Add(new Vector3(x / (float)n, 0, z / (float)n));
                uv.Add(new Vector2(x / (float)n, z / (float)n));
            }
        var idx = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        return (p.ToArray(), Enumerable.Repeat(Vector3.UnitY, p.Count).ToArray(), uv.ToArray(), idx.ToArray());
    }

    static Vector3 FaceNormal(MeshSimplifier.Result r, int t) =>
        Vector3.Cross(r.Positions[r.Indices[t + 1]] - r.Positions[r.Indices[t]], r.Positions[r.Indices[t + 2]] - r.Positions[r.Indices[t]]);

    [Theory]
    [InlineData(0.02f, 1.0)]   // cells finer than the grid: nothing merges
    [InlineData(0.25f, 0.2)]
    [InlineData(0.5f, 0.05)]
    public void A_fine_grid_loses_triangles_in_step_with_the_cell_and_stays_a_face_up_surface(float cell, double maxShare)
    {
        var (p, n, uv, idx) = Grid(20);
        var r = MeshSimplifier.Simplify(p, n, uv, null, idx, cell, keepUv: false);
        Assert.InRange(r.Indices.Length, 3, idx.Length * maxShare);
        for (int t = 0; t < r.Indices.Length; t += 3)
            Assert.True(FaceNormal(r, t).Y > 0, $"triangle {t / 3} turned over");
        // Every corner stays on the square, and within a cell of where some original vertex was.
        foreach (var q in r.Positions)
        {
            Assert.InRange(q.X, 0f, 1f);
            Assert.InRange(q.Z, 0f, 1f);
            Assert.Equal(0f, q.Y, 5);
            Assert.Contains(p, o => MathF.Abs(o.X - q.X) <= cell && MathF.Abs(o.Z - q.Z) <= cell);
        }
        // The surface still covers the square, less at most a cell along its rim.
        float area = 0;
        for (int t = 0; t < r.Indices.Length; t += 3) area += FaceNormal(r, t).Length() / 2;
        Assert.InRange(area, (1 - cell) * (1 - cell), 1.0001f);
    }

    [Fact]
    public void Faces_of_different_directions_and_the_two_sides_of_a_texture_seam_never_merge()
    {
        // Two grids meeting at an edge at right angles, the second with its texture restarting at the edge.
        var (p, n, uv, idx) = Grid(8);
        var wallP = p.Select(v => new Vector3(v.X, v.Z, 0)).ToArray();
        var wallUv = uv.Select(t => new Vector2(t.X + 0.5f, t.Y)).ToArray();
        var wallIdx = idx.Select(i => i + p.Length).ToArray();
        // The wall faces -Z: reverse its winding.
        for (int i = 0; i < wallIdx.Length; i += 3) (wallIdx[i + 1], wallIdx[i + 2]) = (wallIdx[i + 2], wallIdx[i + 1]);
        var allP = p.Concat(wallP).ToArray();
        var allN = n.Concat(Enumerable.Repeat(-Vector3.UnitZ, wallP.Length)).ToArray();
        var allUv = uv.Concat(wallUv).ToArray();
        var r = MeshSimplifier.Simplify(allP, allN, allUv, null, idx.Concat(wallIdx).ToArray(), 0.3f, keepUv: true);

        Assert.All(r.Normals, v => Assert.True(MathF.Abs(v.Y) > 0.999f || MathF.Abs(v.Z) > 0.999f, $"normal {v} is a blend of two faces"));
        // Along the shared edge the floor's texture starts at u = x and the wall's at u = x + 0.5: both kept.
        var edge = Enumerable.Range(0, r.Positions.Length).Where(i => r.Positions[i].LengthSquared() < 0.3f * 0.3f).ToArray();
        Assert.Contains(edge, i => r.Uv![i].X < 0.3f);
        Assert.Contains(edge, i => r.Uv![i].X >= 0.5f);
    }

    [Fact]
    public void Colours_are_averaged_and_bad_indices_or_cells_are_refused_or_skipped()
    {
        var (p, n, uv, idx) = Grid(4);
        var colours = p.Select(v => new Engine.Color(v.X, 0, 1 - v.X)).ToArray();
        var withBad = idx.Concat([0, 1, 999]).ToArray();
        var r = MeshSimplifier.Simplify(p, n, uv, colours, withBad, 2f / 4.5f, keepUv: false);
        Assert.NotNull(r.Colors);
        Assert.All(r.Colors!, c => Assert.Equal(1f, c.r + c.b, 4));
        Assert.All(r.Indices, i => Assert.InRange(i, 0, r.Positions.Length - 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSimplifier.Simplify(p, n, uv, null, idx, 0f, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSimplifier.Simplify(p, n, uv, null, idx, float.NaN, false));
    }
}
