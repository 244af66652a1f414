/*
 * Compares two ways of answering a physics raycast, the default path and the same call with
 * treeOnly set, and requires bit-for-bit equal results. Terrain builds a seeded bumpy mesh and
 * Rays a seeded batch of short rays; AssertSameAsTree sends the batch through both paths and
 * counts the hits. The first test varies the filter, the frozen state and the bodies' kind, and
 * reads the world's ray counters to prove that the grid did the work. The second changes the
 * static shapes and checks that the next rays see the change.
 */
using System.Numerics;
using static Countersteer.Engine.Tests.Physics.PhysicsFixtures;

namespace Countersteer.Engine.Tests.Physics;

/// <summary>Short rays answered by the static grid give exactly what the library's tree gives.</summary>
[Collection("Engine")]
public class ShortRayTests
{
    /// <summary>A bumpy 24 × 24 m triangle grid (1 m cells, seeded heights) with its origin at (0, 0, 0).</summary>
    static MeshCollider Terrain(int seed)
    {
        // The fixed seed gives the same heights on each run, so a failing ray can be reproduced.
        var random = new System.Random(seed);
        const int N = 25;
        var verts = new List<Vector3>();
        for (int z = 0; z < N; z++)
            for (int x = 0; x < N; x++)
                // Every third row flat, so rays also meet coplanar neighbours and shared edges.
                verts.Add(new Vector3(x - 12, z % 3 == 0 ? 0f : (float)random.NextDouble() * 0.4f, z - 12));
        var tris = new List<int>();
        for (int j = 0; j < N - 1; j++)
            for (int i = 0; i < N - 1; i++)
            {
                // Vertices are stored row by row, so one step in z adds N. For j = 1, i = 2 the
                // corners are a = 27, b = 28, c = 53, d = 52. Both triangles share the diagonal
                // a–c and are wound so that (second − first) × (third − first) points up.
                int a = j * N + i, b = a + 1, c = a + N + 1, d = a + N;
                tris.AddRange([a, c, b, a, d, c]);
            }
        var go = new GameObject("terrain");
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = new Mesh("terrain") { vertices = verts.ToArray(), triangles = tris.ToArray() };
        return mc;
    }

    /// <summary>
    /// Returns count random rays followed by 21 fixed ones. The random part comes first, so a slice
    /// from the start holds random rays only, and the same seed repeats the same set.
    /// </summary>
    static (Vector3 Origin, Vector3 Direction, float Length)[] Rays(int seed, int count)
    {
        var random = new System.Random(seed);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        var rays = new List<(Vector3, Vector3, float)>();
        // Origins reach 1 m past the terrain's edge at ±12, so some rays start outside it.
        // Directions are not normalised here, and lengths stay below 3.9 m.
        for (int i = 0; i < count; i++)
            rays.Add((new Vector3(R(-13, 13), R(-0.2f, 2.5f), R(-13, 13)), new Vector3(R(-1, 1), R(-1, 0.3f), R(-1, 1)), R(0.1f, 3.9f)));
        // Straight down onto vertices and edges of the grid: ties between neighbours.
        for (int x = -3; x <= 3; x++)
        {
            // z = 0 is row 12, a flat one, so this ray meets a vertex at height 0, where several
            // triangles touch.
            rays.Add((new Vector3(x, 1f, 0f), -Vector3.UnitY, 1.5f));
            // z = 3 is row 15, also flat: the ray lands midway along the edge between two
            // vertices.
            rays.Add((new Vector3(x + 0.5f, 1f, 3f), -Vector3.UnitY, 1.5f));
            // A quarter of the way into the cell on both axes, which puts the ray on the diagonal
            // shared by the cell's two triangles.
            rays.Add((new Vector3(x + 0.25f, 1f, -3.75f), -Vector3.UnitY, 1.5f));
        }
        return rays.ToArray();
    }

    /// <summary>Every ray through both paths; returns how many rays hit something, and how many a moving body.</summary>
    static (int Hits, int Moving) AssertSameAsTree((Vector3 Origin, Vector3 Direction, float Length)[] rays, QueryFilter filter)
    {
        var world = PhysicsSystem.World;
        int hits = 0, moving = 0;
        foreach (var (o, d, len) in rays)
        {
            // The tree's answer is the reference. Distance, normal and point are then compared
            // without tolerance, and only for hits, because a miss leaves nothing to compare.
            bool tree = world.Raycast(o, d, len, filter, out var expected, treeOnly: true);
            bool grid = world.Raycast(o, d, len, filter, out var got);
            Assert.True(tree == grid, $"ray from {o} along {d} ({len} m): tree {tree}, grid {grid}");
            if (!tree) continue;
            hits++;
            // A kinematic body counts as moving too, since only the Static kind is left out.
            if (expected.Shape.Body!.Kind != BodyKind.Static) moving++;
            Assert.Same(expected.Shape, got.Shape);
            Assert.Equal(expected.Distance, got.Distance);
            Assert.Equal(expected.Normal, got.Normal);
            Assert.Equal(expected.Point, got.Point);
        }
        return (hits, moving);
    }

    [Fact]
    public void Short_rays_hit_the_shape_point_and_normal_the_tree_gives_on_terrain_boxes_and_moving_bodies()
    {
        using var host = Host();
        Terrain(3);
        StaticBox(new Vector3(2, 0.8f, 2), new Vector3(1.5f, 1f, 0.6f)).transform.rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.2f, 0);
        StaticBox(new Vector3(-6, 1, 5), new Vector3(0.3f, 2f, 8f), name: "barrier");
        StaticBox(new Vector3(4, 0.5f, -4), new Vector3(2, 1, 2), trigger: true, name: "zone");
        var movers = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            var rb = Box(new Vector3(-8 + 3 * i, 2.5f, -1 + i), new Vector3(0.8f, 0.5f, 1.2f));
            rb.velocity = new Vector3(3 + i, 0, -2);
            movers.Add(rb);
        }
        var (car, _) = Car(new Vector3(0, 1.2f, 6));
        host.Steps(30);
        Engine.Physics.SyncTransforms();

        var rays = Rays(11, 3000);
        // The counts of this run are kept: moving is the reference for the frozen run below, and
        // both guard against a batch that hits too little. The further runs flip the second
        // argument, pass the car's body, and clear layer bit 0 with ~1.
        var (solid, moving) = AssertSameAsTree(rays, new QueryFilter(Engine.Physics.AllLayers, false));
        AssertSameAsTree(rays, new QueryFilter(Engine.Physics.AllLayers, true));
        AssertSameAsTree(rays, new QueryFilter(Engine.Physics.AllLayers, false, car.body));
        AssertSameAsTree(rays, new QueryFilter(~1, false));
        // As the wheels ask within a step: the moving parts' boxes read once for all rays.
        PhysicsSystem.World.ShortRays.Freeze();
        // No step runs in between, so the frozen boxes must give the same number of moving hits as
        // before. Thaw sits in finally so that a failed assertion does not leave the world frozen.
        try { Assert.True(AssertSameAsTree(rays, new QueryFilter(Engine.Physics.AllLayers, false)).Moving == moving); }
        finally { PhysicsSystem.World.ShortRays.Thaw(); }
        // Equal answers prove little if nearly all rays miss. Of 3021 rays more than 604 must hit,
        // and more than 20 must hit a moving body.
        Assert.True(solid > rays.Length / 5 && moving > 20, $"{solid} of {rays.Length} rays hit anything, {moving} a moving body");
        var (grid, library) = PhysicsSystem.World.ShortRayCounts;
        // Each ray was also cast once with treeOnly, so this ratio can hold only if those calls
        // are not counted as library answers.
        Assert.True(grid > 20 * library, $"the grid answered {grid} rays, the library {library}");
        // A body turning kinematic and back (a respawn) is no change of the statics: the grid keeps answering.
        for (int i = 0; i < 20; i++)
        {
            movers[i % movers.Count].isKinematic = i % 2 == 0;
            Assert.True(movers[i % movers.Count].isKinematic == (i % 2 == 0));
            AssertSameAsTree(rays[..200], new QueryFilter(Engine.Physics.AllLayers, false));
        }
        // The counters run on, so the difference belongs to the loop alone: 20 rounds of 200 rays,
        // of which fewer than 20 may fall to the library.
        var (_, libraryAfter) = PhysicsSystem.World.ShortRayCounts;
        Assert.True(libraryAfter - library < 20, $"the library answered {libraryAfter - library} of 4000 rays after kind changes");
    }

    [Fact]
    public void Static_shapes_that_move_come_or_go_are_seen_by_the_very_next_ray_and_after_the_grid_is_rebuilt()
    {
        using var host = Host();
        Terrain(5);
        var wall = StaticBox(new Vector3(0, 1, 0), new Vector3(4, 2, 0.4f), name: "wall");
        host.Steps(2);
        var filter = new QueryFilter(Engine.Physics.AllLayers, false);
        // Both rays run at y = 1, above the terrain's highest bump of 0.4, so only a wall can stop
        // them. The first spans z = −1.5 to 1.5, the second z = 8.5 to 11.5.
        var across = new[] { (new Vector3(0, 1, -1.5f), Vector3.UnitZ, 3f), (new Vector3(0, 1, 8.5f), Vector3.UnitZ, 3f) };
        var rays = Rays(7, 400).Concat(across).ToArray();
        AssertSameAsTree(rays, filter);

        // Takes the name of the object each of the two rays must hit, or null for a miss. Naming
        // the object catches a stale shape that still answers in the place of a new one.
        void Check(string what, string? expectFirst, string? expectSecond)
        {
            // Right after the change the tree answers; once the statics rest the grid is rebuilt.
            for (int round = 0; round < 2; round++)
            {
                AssertSameAsTree(rays, filter);
                Assert.True(PhysicsSystem.World.Raycast(across[0].Item1, across[0].Item2, across[0].Item3, filter, out var h0) == (expectFirst != null), what);
                Assert.True(PhysicsSystem.World.Raycast(across[1].Item1, across[1].Item2, across[1].Item3, filter, out var h1) == (expectSecond != null), what);
                if (expectFirst != null) Assert.Equal(expectFirst, ((Collider)h0.Shape.Owner!).gameObject.name);
                if (expectSecond != null) Assert.Equal(expectSecond, ((Collider)h1.Shape.Owner!).gameObject.name);
            }
        }

        // Moves the wall out of the first ray's path and into the second's, where its near face
        // lies at z = 9.8.
        wall.transform.position = new Vector3(0, 1, 10);
        Engine.Physics.SyncTransforms();
        Check("moved", null, "wall");
        // The new wall fills the old place while the moved one stays. No step or sync follows, so
        // the very next ray has to find it.
        StaticBox(new Vector3(0, 1, 0), new Vector3(4, 2, 0.4f), name: "new wall");
        Check("added", "new wall", "wall");
        EngineObject.Destroy(wall.gameObject);
        host.Steps(1);
        Check("removed", "new wall", null);
    }
}
