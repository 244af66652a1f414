/*
 * Tests the scene queries: rays, sphere overlaps, sphere casts, closest points and the walkable
 * area lookup. Corridor lays out a trigger and two solid boxes in a row on different layers, and
 * the ray and sphere tests vary mask, length and trigger handling to decide which of them is
 * found. The last two tests build their own small scenes, one to check a scaled collider and one
 * to check that walkable areas are dropped on a scene load.
 */
using System.Numerics;
using static Countersteer.Engine.Tests.Physics.PhysicsFixtures;

namespace Countersteer.Engine.Tests.Physics;

[Collection("Engine")]
public class QueryTests
{
    /// <summary>Along +Z from the origin: a trigger on layer 9 at z = 5, a solid box on layer 8 at z = 10, one on layer 0 at z = 15.</summary>
    static void Corridor()
    {
        // The names must be set before a test calls LayerMask.GetMask, which looks layers up by
        // name.
        LayerMask.SetLayerName(8, "Car");
        LayerMask.SetLayerName(9, "Zone");
        // The boxes are 1 m cubes, so their near faces are at z = 4.5, 9.5 and 14.5.
        StaticBox(new Vector3(0, 0, 5), Vector3.One, layer: 9, trigger: true, name: "zone");
        StaticBox(new Vector3(0, 0, 10), Vector3.One, layer: 8, name: "car");
        StaticBox(new Vector3(0, 0, 15), Vector3.One, layer: 0, name: "wall");
    }

    /// <summary>
    /// An empty layer list means no filter, and a null expectation means no hit. The 14 m ray
    /// misses the wall because its near face is at 14.5, although a longer ray with the same mask
    /// finds it.
    /// </summary>
    public static TheoryData<string, float, string[], QueryTriggerInteraction, string?> RayCases => new()
    {
        { "everything, triggers by default", 100f, [], QueryTriggerInteraction.UseGlobal, "zone" },
        { "ignore triggers", 100f, [], QueryTriggerInteraction.Ignore, "car" },
        { "only Car", 100f, ["Car"], QueryTriggerInteraction.Collide, "car" },
        { "only Default", 100f, ["Default"], QueryTriggerInteraction.Collide, "wall" },
        { "Zone and Default", 100f, ["Zone", "Default"], QueryTriggerInteraction.Collide, "zone" },
        { "too short for the wall", 14f, ["Default"], QueryTriggerInteraction.Collide, null },
        { "unknown name gives an empty mask", 100f, ["NoSuchLayer"], QueryTriggerInteraction.Collide, null },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_casts_honour_layer_masks_distance_and_triggers(string label, float maxDistance, string[] layers, QueryTriggerInteraction q, string? expected)
    {
        using var host = Host();
        Corridor();
        // An empty list has to be turned into AllLayers here, because a mask made from no known
        // name is empty and matches nothing, as the last case shows.
        int mask = layers.Length == 0 ? Engine.Physics.AllLayers : LayerMask.GetMask(layers);
        bool hit = Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var info, maxDistance, mask, q);
        Assert.True(hit == (expected != null), label);
        if (expected == null) return;
        Assert.Equal(expected, info.collider.name);
        // The near face is half a metre before the centre, so the zone at z = 5 is hit at 4.5. The
        // ray starts at the origin along +Z, which makes distance and point.Z equal.
        Assert.Equal(info.collider.transform.position.Z - 0.5f, info.distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), info.normal);
        Assert.Equal(info.distance, info.point.Z, 3);
    }

    [Fact]
    public void Ray_cast_all_lists_each_collider_once_nearest_first_and_skips_the_one_it_starts_in()
    {
        using var host = Host();
        Corridor();
        // The ray starts at the centre of the zone. Triggers are not filtered out here, so the
        // zone is missing from the list only because the ray begins inside it.
        var hits = Engine.Physics.RaycastAll(new Vector3(0, 0, 5), Vector3.UnitZ, 100f);
        Assert.Equal(["car", "wall"], hits.Select(h => h.collider.name));
        Assert.Empty(Engine.Physics.RaycastAll(new Vector3(0, 0, 5), Vector3.UnitZ, 100f, LayerMask.GetMask("Zone")));
    }

    [Fact]
    public void Sphere_overlap_and_sphere_cast_honour_masks()
    {
        using var host = Host();
        Corridor();
        // Sorts the names so that the checks do not depend on the order in which overlaps are
        // returned.
        string[] Names(Collider[] cs) => cs.Select(c => c.name).Order().ToArray();
        // From z = 7.5 the zone's far face at 5.5 and the car's near face at 9.5 are both 2 m
        // away, so a radius of 2.2 reaches both and 1.9 neither.
        Assert.Equal(["car", "zone"], Names(Engine.Physics.OverlapSphere(new Vector3(0, 0, 7.5f), 2.2f)));
        Assert.Equal(["car"], Names(Engine.Physics.OverlapSphere(new Vector3(0, 0, 7.5f), 2.2f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore)));
        Assert.Equal(["zone"], Names(Engine.Physics.OverlapSphere(new Vector3(0, 0, 7.5f), 2.2f, LayerMask.GetMask("Zone"))));
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0, 0, 7.5f), 1.9f));
        Assert.Single(Engine.Physics.OverlapSphere(new Vector3(0, 0, 10f), 0.1f)); // centre inside the box

        // Into a caller's buffer: the same colliders, never more than it holds, and nothing allocated.
        var buffer = new Collider[4];
        int n = Engine.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 7.5f), 2.2f, buffer);
        // Only the first n entries belong to the result, so the rest of the buffer must not be
        // read.
        Assert.Equal(["car", "zone"], Names(buffer[..n]));
        Assert.Equal(1, Engine.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 7.5f), 2.2f, new Collider[1]));
        Assert.Equal(0, Engine.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 7.5f), 1.9f, buffer));
        // The calls above have already run the method, which keeps first-use costs out of the
        // measurement. The counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Engine.Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 7.5f), 2.2f, buffer, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The sphere's centre passes 0.3 above the box's top, so it meets the top front edge while
        // still sqrt(0.5² - 0.3²) = 0.4 short of the face, at about 9.5 - 0.4 = 9.1.
        Assert.True(Engine.Physics.SphereCast(new Vector3(0, 0.8f, 0), 0.5f, Vector3.UnitZ, out var hit, 100f, LayerMask.GetMask("Car")));
        Assert.Equal("car", hit.collider.name);
        Assert.InRange(hit.distance, 8.9f, 9.1f);
    }

    [Fact]
    public void Closest_point_and_bounds_follow_the_scaled_collider()
    {
        using var host = Host();
        var box = StaticBox(new Vector3(0, 0, 10), Vector3.One);
        box.transform.localScale = new Vector3(2, 2, 2);
        host.Steps(1); // the scale change is picked up at the step
        Assert.Equal(new Vector3(2, 2, 2), box.bounds.size);
        // Doubled in size, the box spans z = 9 to 11, so the nearest point to the origin is at 9.
        // A point already inside, as in the last check, comes back unchanged.
        var p = box.ClosestPoint(new Vector3(0, 0, 0));
        Assert.Equal(9f, p.Z, 3);
        Assert.Equal(new Vector3(0.5f, 0, 10), box.ClosestPoint(new Vector3(0.5f, 0, 10)));
    }

    [Fact]
    public void Walkable_area_returns_the_nearest_surface_point_within_the_radius()
    {
        using var host = Host();
        // The rectangle is centred on its first argument and reaches 5 m each way in x and z.
        WalkableArea.AddRectangle(new Vector3(0, 0, 0), new Vector2(10, 10));
        WalkableArea.AddTriangle(new Vector3(20, 1, 0), new Vector3(30, 1, 0), new Vector3(20, 1, 10));

        Assert.True(WalkableArea.SamplePosition(new Vector3(2, 3, 2), out var above, 5f));
        Assert.Equal(new Vector3(2, 0, 2), above);
        // Off the edge the point is pulled back to the border, here from x = 8 to x = 5, which is
        // 3 m and within the radius.
        Assert.True(WalkableArea.SamplePosition(new Vector3(8, 0, 0), out var edge, 5f));
        Assert.Equal(new Vector3(5, 0, 0), edge);
        Assert.True(WalkableArea.SamplePosition(new Vector3(18, 1, 1), out var tri, 5f));
        Assert.Equal(new Vector3(20, 1, 1), tri);
        // 12.5 is 7.5 m from both the rectangle's edge and the triangle's, far beyond the 2 m
        // radius.
        Assert.False(WalkableArea.SamplePosition(new Vector3(12.5f, 0, 0), out _, 2f));

        SceneManager.Register(0, "empty", _ => { });
        host.LoadScene(0);
        // Repeats the first lookup, which succeeded before the load, so a miss now means the areas
        // went with the old scene.
        Assert.False(WalkableArea.SamplePosition(new Vector3(2, 3, 2), out _, 5f));
    }
}
