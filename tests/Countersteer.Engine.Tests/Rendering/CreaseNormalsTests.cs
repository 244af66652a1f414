using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Engine.Tests.Rendering;

public class CreaseNormalsTests
{
    /// <summary>An n-sided prism round the Y axis as a triangle soup (no shared vertices), wound outwards.</summary>
    static Mesh Prism(int sides)
    {
        var v = new List<Vector3>();
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var p1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var up = Vector3.UnitY;
            // (b-a)x(c-a) points away from the axis.
            v.AddRange([p0, p1, p0 + up]);
            v.AddRange([p1, p1 + up, p0 + up]);
            // Top cap, facing up.
            v.AddRange([up, p0 + up, p1 + up]);
        }
        var m = new Mesh("Prism") { vertices = v.ToArray() };
        m.triangles = Enumerable.Range(0, v.Count).ToArray();
        return m;
    }

    [Theory]
    [InlineData(24, true)]   // 15° between sides: one curved surface
    [InlineData(4, false)]   // 90°: a box keeps its corners
    [InlineData(8, false)]   // 45°: a chamfer stays a chamfer
    public void Sides_are_smooth_below_the_crease_angle_and_hard_above_it(int sides, bool smooth)
    {
        var m = Prism(sides);
        m.RecalculateNormals(40f);
        var v = m.vertices;
        for (int i = 0; i < v.Length; i += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]));
            bool cap = face.Y > 0.9f;
            for (int k = 0; k < 3; k++)
            {
                var n = m.normals[i + k];
                Assert.Equal(1f, n.Length(), 3);
                if (cap)
                {
                    // The cap rim meets the sides at 90°: hard whatever the side count.
                    Assert.True(Vector3.Dot(n, Vector3.UnitY) > 0.9999f, $"cap corner {n}");
                    continue;
                }
                var radial = Vector3.Normalize(v[i + k] with { Y = 0 });
                if (smooth) Assert.True(Vector3.Dot(n, radial) > 0.9999f, $"side corner {n} is not radial {radial}");
                else Assert.True(Vector3.Dot(n, face) > 0.9999f, $"side corner {n} is not the face normal {face}");
                Assert.Equal(0f, n.Y, 4);
            }
        }
    }

    [Fact]
    public void Sub_meshes_do_not_smooth_into_each_other()
    {
        var m = Prism(24);
        var all = Enumerable.Range(0, m.vertices.Length).ToArray();
        // Every other side quad in a second sub-mesh: each then has no neighbour of its own at its edges.
        var first = all.Where(i => i / 9 % 2 == 0).ToArray();
        var second = all.Where(i => i / 9 % 2 == 1).ToArray();
        m.SetTriangles(first, 0);
        m.SetTriangles(second, 1);
        m.RecalculateNormals(40f);
        var v = m.vertices;
        for (int i = 0; i < 6; i++)
        {
            var face = Vector3.Normalize(Vector3.Cross(v[1] - v[0], v[2] - v[0]));
            Assert.True(Vector3.Dot(m.normals[i], face) > 0.9999f);
        }
    }
}
