/*
 * Tests rays, sphere casts and wheels against a flat triangle grid, above all where they meet
 * edges and vertices shared by several triangles. Grid builds the mesh from lists of x and z
 * lines, and the tests aim at chosen spots on it and compare the answer with the plane y = Height.
 * With mixed winding half the triangles face down, which separates results that depend on the
 * facing from those that do not. The last test drives the fixture car along grid lines placed
 * under its wheels.
 */
using System.Numerics;
using static Countersteer.Engine.Tests.Physics.PhysicsFixtures;

namespace Countersteer.Engine.Tests.Physics;

[Collection("Engine")]
public class MeshQueryTests
{
    /// <summary>
    /// The vertices lie at y = 0 in the mesh and the object's transform lifts them, so a hit at y =
    /// 1 also shows that the position is applied.
    /// </summary>
    const float Height = 1f;

    /// <summary>
    /// A flat grid at y = <see cref="Height"/> (object origin there) with the given x and z lines; every quad is split
    /// along its (x, z) → (x + 1, z + 1) diagonal, so each inner vertex is shared by 6 triangles. With
    /// <paramref name="mixed"/> every other triangle is wound the other way (facing down).
    /// </summary>
    static MeshCollider Grid(float[] xs, float[] zs, bool mixed = false)
    {
        var verts = new List<Vector3>();
        // Vertices are stored row by row, x running fastest, so the vertex at column i of row j
        // has index j * nx + i. Both lists must ascend, or the winding and the quads go wrong.
        foreach (var z in zs) foreach (var x in xs) verts.Add(new Vector3(x, 0, z));
        var tris = new List<int>();
        int nx = xs.Length;
        for (int j = 0; j < zs.Length - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                // With 9 x lines the first quad has a = 0, b = 1, c = 10 and d = 9. The triangle
                // with b covers the half of the quad where x runs ahead of z, and it is the one
                // that mixed turns over.
                int a = j * nx + i, b = a + 1, c = a + nx + 1, d = a + nx;
                // (a, c, b) and (a, d, c) face up.
                tris.AddRange(mixed ? [a, b, c] : [a, c, b]);
                tris.AddRange([a, d, c]);
            }
        var go = new GameObject("road");
        go.transform.position = new Vector3(0, Height, 0);
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = new Mesh("grid") { vertices = verts.ToArray(), triangles = tris.ToArray() };
        return mc;
    }

    /// <summary>
    /// Both ends are included: Lines(-4, 4) gives 9 lines and so 8 quads.
    /// </summary>
    static float[] Lines(int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => (float)i).ToArray();

    /// <summary>
    /// Directions need not have unit length, since the test normalises them. The slanted rays are
    /// aimed by their drop to y = 1: from (-2, 4, 3) along (1, -1, -1) the ray falls 3 and arrives
    /// at (1, 1, 0), a vertex.
    /// </summary>
    public static TheoryData<string, bool, Vector3, Vector3> RayCases => new()
    {
        { "triangle interior", false, new(0.3f, 5, 0.6f), -Vector3.UnitY },
        { "shared edge along x", false, new(0.5f, 5, 1f), -Vector3.UnitY },
        { "shared edge along z", false, new(-1f, 5, 0.25f), -Vector3.UnitY },
        { "shared diagonal edge", false, new(0.375f, 5, 0.375f), -Vector3.UnitY },
        { "vertex of 6 triangles", false, new(1f, 5, 1f), -Vector3.UnitY },
        { "slanted through a vertex", false, new(-2f, 4, 3f), new(1, -1, -1) },
        { "slanted along the diagonal", false, new(-3f, 5, -3f), new(1, -1, 1) },
        { "slanted across a z edge", false, new(2f, 3, -1.5f), new(0, -1, 0.5f) },
        { "mixed winding, interior of a down face", true, new(0.7f, 5, 0.2f), -Vector3.UnitY },
        { "mixed winding, edge between faces", true, new(0.5f, 5, 0.5f), -Vector3.UnitY },
        { "mixed winding, vertex", true, new(0f, 5, 0f), -Vector3.UnitY },
        { "from below onto an up face", false, new(1f, -3, 2f), Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Rays_onto_a_triangle_grid_hit_at_the_plane_with_the_normal_facing_the_ray(string label, bool mixed, Vector3 origin, Vector3 direction)
    {
        using var host = Host();
        var road = Grid(Lines(-4, 4), Lines(-4, 4), mixed);
        var dir = Vector3.Normalize(direction);
        // Solves origin.Y + distance * dir.Y = Height. Straight down from y = 5 this is (1 - 5) /
        // -1 = 4, and from below at y = -3 it is (1 + 3) / 1 = 4. A horizontal direction would
        // divide by zero, so no case may use one.
        float distance = (Height - origin.Y) / dir.Y;
        var point = origin + dir * distance;
        // The expected normal depends on the ray alone and not on the winding, so a down face hit
        // from above must still report up.
        var normal = dir.Y < 0 ? Vector3.UnitY : -Vector3.UnitY;

        void Check(string query, bool hit, RaycastHit h)
        {
            Assert.True(hit, $"{label}: {query} missed");
            Assert.Same(road, h.collider);
            Assert.True(MathF.Abs(h.distance - distance) < 1e-4f, $"{label}: {query} distance {h.distance}, expected {distance}");
            Assert.True(Vector3.Distance(h.point, point) < 1e-4f, $"{label}: {query} point {h.point}, expected {point}");
            Assert.True(Vector3.Distance(h.normal, normal) < 1e-5f, $"{label}: {query} normal {h.normal}");
        }

        Check("Raycast", Engine.Physics.Raycast(origin, dir, out var hit, 20f), hit);
        Check("Collider.Raycast", road.Raycast(new Ray(origin, dir), out var own, 20f), own);
        var all = Engine.Physics.RaycastAll(origin, dir, 20f);
        // A ray through a vertex touches six triangles but must give one hit for the collider. The
        // default value is never compared, because Check fails on the missing hit first.
        Check("RaycastAll", all.Length == 1, all.Length == 1 ? all[0] : default);
        // Ending the ray 1 cm before the plane must turn the hit into a miss, which shows the
        // length limit is measured along the same distance.
        Assert.False(Engine.Physics.Raycast(origin, dir, distance - 0.01f), $"{label}: hit short of the plane");
    }

    [Fact]
    public void With_back_faces_excluded_rays_see_only_faces_wound_towards_them()
    {
        using var host = Host();
        Grid(Lines(-4, 4), Lines(-4, 4), mixed: true);
        Engine.Physics.queriesHitBackfaces = false;
        var down = -Vector3.UnitY;
        // (0.7, 0.2) lies in the turned-over half of its quad and (0.2, 0.7) in the half that
        // faces up.
        Assert.False(Engine.Physics.Raycast(new Vector3(0.7f, 5, 0.2f), down, 20f), "down face from above");
        Assert.True(Engine.Physics.Raycast(new Vector3(0.2f, 5, 0.7f), down, 20f), "up face from above");
        // This point lies on the diagonal between a down face and an up face. The up face has to
        // answer even though its neighbour is left out.
        Assert.True(Engine.Physics.Raycast(new Vector3(0.5f, 5, 0.5f), down, out var edge, 20f), "edge of an up face");
        Assert.Equal(4f, edge.distance, 4);
        Assert.True(Engine.Physics.Raycast(new Vector3(0.7f, -3, 0.2f), Vector3.UnitY, out var below, 20f), "down face from below");
        Assert.Equal(-Vector3.UnitY, below.normal);
        Assert.False(Engine.Physics.Raycast(new Vector3(0.2f, -3, 0.7f), Vector3.UnitY, 20f), "up face from below");
    }

    [Theory]
    [InlineData(0.3f, 0.6f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.375f, 0.375f)]
    public void Sphere_casts_land_on_the_grid_at_edges_and_vertices(float x, float z)
    {
        using var host = Host();
        var road = Grid(Lines(-4, 4), Lines(-4, 4), mixed: true);
        const float r = 0.35f;
        Assert.True(Engine.Physics.SphereCast(new Vector3(x, 5, z), r, -Vector3.UnitY, out var hit, 20f));
        Assert.Same(road, hit.collider);
        // The distance is how far the sphere's centre travels, so the radius comes off as well: 5
        // - 1 - 0.35 = 3.65.
        Assert.Equal(5f - Height - r, hit.distance, 3);
        // The library's sweep stops within its tolerance, so a normal at a vertex tilts by a fraction of a degree.
        Assert.True(Vector3.Distance(hit.normal, Vector3.UnitY) < 1e-2f, $"normal {hit.normal}");
    }

    [Fact]
    public void A_car_rests_and_drives_on_a_grid_whose_lines_run_under_its_wheels()
    {
        using var host = Host();
        // Wheel rays of the fixture car start at x = ±0.8, z = ±1.3: at rest they go exactly through vertices, and
        // driving along z they run down the x = ±0.8 edges.
        float[] xs = [-4f, -2f, -1.6f, -0.8f, -0.4f, 0f, 0.4f, 0.8f, 1.6f, 2f, 4f];
        var zs = new List<float> { -1.3f, 1.3f };
        for (int i = -4; i <= 120; i++) zs.Add(i * 0.5f);
        // The wheel lines were added first, so the list must be sorted before Grid joins
        // neighbouring rows into quads.
        Grid(xs, zs.Distinct().Order().ToArray());
        var (rb, wheels) = Car(new Vector3(0, Height + 0.8f, 0));
        // Height, plus the wheel radius, plus half of the 0.3 suspension travel, less the 0.2 the
        // wheels sit above the car's origin: 1.3.
        const float restY = Height + 0.35f + 0.15f - 0.2f; // on a flat ground at spring target 0.5

        host.Steps(200);
        Assert.Equal(restY, rb.position.Y, 2);
        Assert.All(wheels, w => Assert.True(w.isGrounded));

        // The last two wheels are the rear pair at z = -1.3.
        foreach (var w in wheels[2..]) w.motorTorque = 500f;
        float lowest = float.MaxValue;
        // The grid ends at z = 60, so stopping at 50 keeps the front wheels on it. One step at a
        // time lets the checks see a wheel that loses the ground for a single step.
        for (int i = 0; i < 300 && rb.position.Z < 50f; i++)
        {
            host.Steps(1);
            lowest = MathF.Min(lowest, rb.position.Y);
            Assert.All(wheels, w => Assert.True(w.isGrounded, $"{w.name} lost the ground at z = {rb.position.Z}"));
        }
        Assert.True(rb.position.Z > 20f, $"only reached z = {rb.position.Z}");
        Assert.True(lowest > restY - 0.05f, $"sank to y = {lowest}");
    }
}
