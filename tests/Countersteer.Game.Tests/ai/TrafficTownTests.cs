/*
 * Checks the free-roam town's traffic by stepping a headless host and reading the spawner and the
 * traffic manager directly. Each test builds its own town through Town with a fixed seed and owns
 * that host until the end of the test. The tests cover the spawn rings, a long tour under the
 * caps, allocation once the pool of parked cars has filled, and the return of a reused car to its
 * template's state. The manager is held in a static, so it is fetched only after the scene has
 * loaded and run some frames.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.AI;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Ai;

/// <summary>Traffic in the free-roam town, driven through the headless host.</summary>
[Collection("Engine")]
public sealed class TrafficTownTests(ITestOutputHelper output)
{
    /// <summary>
    /// The level choice is applied before the scene loads, and a null result counts as success. The
    /// caller owns the returned host and has to dispose it.
    /// </summary>
    static HeadlessHost Town(int seed, int scene = GameScenes.FreeStyleDayScene)
    {
        var host = new HeadlessHost(seed, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("FreeStyle", 0, autopilot: false));
        host.LoadScene(scene);
        return host;
    }

    static VehicleControl[] Cars() => EngineObject.FindObjectsOfType<VehicleControl>();

    [Fact]
    public void First_pass_fills_the_near_ring_keeping_spawns_apart_then_only_the_far_ring_is_used()
    {
        using var host = Town(3);
        host.Run(2);
        var spawner = EngineObject.FindObjectOfType<CreateAI>()!;
        var manager = AIContoller.manager!;
        var start = manager.player!.position;
        var cars = Cars();
        Assert.NotEmpty(cars);
        Assert.True(manager.currentVehicles <= manager.maxVehicles);
        Assert.Equal(cars.Length, manager.currentVehicles);
        foreach (var c in cars)
        {
            // The near ring runs from 5 to 100. The 6 of slack allows for movement since the
            // spawn, so a car at 103 passes and one at 107 fails.
            float d = Vector3.Distance(c.transform.position, start);
            Assert.True(d is > 5f - 6f and < 100f + 6f, $"{c.name} spawned {d:F0} from the spawner");
            foreach (var o in cars)
                if (o != c) Assert.True(Vector3.Distance(o.transform.position, c.transform.position) > 25f - 6f, "two cars spawned within the keep-clear radius");
        }
        // After the first pass the spawner's own limits have moved out to 180 and 200, which later
        // spawns then use.
        Assert.Equal((180f, 200f), (spawner.minDist, spawner.maxDist));
    }

    [Theory]
    [InlineData(GameScenes.FreeStyleDayScene)]
    [InlineData(GameScenes.FreeStyleNightScene)]
    public void Touring_the_town_keeps_caps_and_leaves_no_car_stuck_or_overlapping(int scene)
    {
        using var host = Town(11, scene);
        var r = TrafficSoak.Run(dt => host.Frame(dt), 2f, () => host.ErrorCount);
        output.WriteLine(r.ToString());
        Assert.Null(r.CapBroken);
        Assert.Null(r.Overlap);
        Assert.True(r.LongestStill < 60f, $"a car stood still for {r.LongestStill:F0} s");
        Assert.Equal(0, r.Errors);
        // Spawns are counted over the whole tour, so a total above the car maximum is possible
        // only if some cars left and others replaced them.
        Assert.True(r.Spawned > r.MaxCars, "no car came or went while the player toured the town");
        // Allows 30 percent growth plus 8 MB: a start of 100 MB may end just below 138 MB.
        Assert.True(r.MemoryEnd < r.MemoryStart * 1.3 + 8_000_000, $"memory grew from {r.MemoryStart} to {r.MemoryEnd}");
    }

    [Fact]
    public void In_steady_state_traffic_allocates_nothing_and_reuses_parked_cars_and_pedestrians()
    {
        using var host = Town(5);
        host.Run(10);
        var manager = AIContoller.manager!;
        var player = manager.player!;
        var town = Countersteer.Game.Content.TownData.Load();
        new GameObject("Tour").AddComponent<TownTour>(t => { t.car = player; t.route = TownTour.Route(town.Columns, town.Rows, player.position.Y, (0, 0), (4, 0), (4, 1), (2, 1), (2, 3), (0, 3), (0, 2), (3, 2), (3, 0)); });
        // Warm-up: cars and pedestrians come and go until the parked ones cover most spawns.
        host.Run(60 * 60);
        Assert.True(manager.copiesMade > 0);
        var spawner = EngineObject.FindObjectOfType<CreateAI>()!;
        int spawned0 = spawner.spawnedVehicles, copies0 = manager.copiesMade;

        // Each frame the traffic's own hooks run once more, measured apart from the rest of the frame
        // (HUD, camera and the engine allocate on their own account).
        var bytes = new Dictionary<string, long>();
        int measured = 0;
        // Calls one hook an extra time and adds its allocated bytes to the total for its type.
        // Inactive behaviours are skipped. The counter covers the current thread only, and it is
        // read before the dictionary is updated, so the bookkeeping itself is not charged to the
        // hook.
        void Hook(Behaviour b, Action run)
        {
            if (!b.isActiveAndEnabled) return;
            long a = GC.GetAllocatedBytesForCurrentThread();
            run();
            long used = GC.GetAllocatedBytesForCurrentThread() - a;
            bytes[b.GetType().Name] = bytes.GetValueOrDefault(b.GetType().Name) + used;
        }
        // The 60 frames with negative numbers let one-time allocations happen. Their totals are
        // thrown away at frame 0, which leaves 900 frames to judge.
        for (int f = -60; f < 900; f++)
        {
            // The first frames only warm up the measuring itself.
            if (f == 0) (bytes, measured) = (new Dictionary<string, long>(), 0);
            // Both values are taken before the hooks run, so that a frame in which a hook made a
            // new copy can be rolled back and left uncounted.
            int copies = manager.copiesMade;
            var before = bytes.ToDictionary(p => p.Key, p => p.Value);
            Hook(spawner, spawner.Update);
            Hook(manager, manager.Update);
            // Iterates over a snapshot, because a hook may release a car and Release removes its
            // body from this list.
            foreach (var c in manager.carBodies.ToArray())
            {
                if (c.GetComponent<TrafficAIVehicle>() is { } d) Hook(d, d.Update);
                if (c.GetComponent<VehicleControl>() is { } v) { Hook(v, v.FixedUpdate); Hook(v, v.LateUpdate); }
                if (c.GetComponent<TrafficCarLamps>() is { } l) Hook(l, l.Update);
                if (c.GetComponent<DistanceDespawn>() is { } x) Hook(x, x.Update);
            }
            foreach (var h in EngineObject.FindObjectsOfType<TrafficHuman>())
            {
                Hook(h, h.Update);
                if (h.GetComponent<DistanceDespawn>() is { } x) Hook(x, x.Update);
            }
            foreach (var w in EngineObject.FindObjectsOfType<WaysControl>()) Hook(w, w.Update);
            foreach (var l in EngineObject.FindObjectsOfType<TrafficLight>()) Hook(l, l.Update);
            // A frame that had to make a new copy (a model none of whose cars was parked) is the pool growing.
            if (manager.copiesMade != copies) bytes = before;
            else measured++;
            host.Frame(1f / 60f);
        }
        output.WriteLine($"{spawner.spawnedVehicles - spawned0} cars spawned, {manager.copiesMade - copies0} new copies, {measured} frames measured");
        Assert.True(spawner.spawnedVehicles - spawned0 >= 3, "no traffic came and went while measuring");
        // With 10 spawns at most 5 may be new copies. The division rounds down, so 3 spawns allow
        // only 1.
        Assert.True(manager.copiesMade - copies0 <= (spawner.spawnedVehicles - spawned0) / 2, "most spawns did not reuse a parked car");
        Assert.True(measured > 800);
        Assert.All(bytes, p => Assert.True(p.Value == 0, $"{p.Key} allocated {p.Value} B in {measured} frames"));
    }

    [Fact]
    public void A_parked_police_car_comes_back_as_the_template_left_it_not_as_the_chase_left_it()
    {
        using var host = Town(9);
        host.Run(10);
        var manager = AIContoller.manager!;
        var template = manager.vehiclesPrefabs.First(t => t.GetComponent<TrafficAIVehicle>()!.policeMode);
        var at = manager.player!.position + new Vector3(0f, 0.5f, 40f);
        // Nothing of this template is parked yet, so the pool has to make a copy.
        var car = manager.Take(template, at, Quaternion.Identity, out bool reused);
        Assert.False(reused);
        car.SetActive(true);
        host.Run(5);
        var driver = car.GetComponent<TrafficAIVehicle>()!;
        driver.StartChase();
        host.Run(120);
        // Proves that the chase really changed the driver, horn and lights. Without this the reset
        // checks further down could pass on a car that was never altered.
        Assert.True(driver.fallowMe && driver.horn!.isPlaying && driver.police.lights!.flashing);
        Assert.Contains(car, manager.PoliceCars);
        int count = manager.currentVehicles;

        AIContoller.Release(car);
        Assert.Equal(count - 1, manager.currentVehicles);
        Assert.DoesNotContain(car, manager.PoliceCars);
        Assert.False(car.GetComponent<VehicleControl>()!.isActiveAndEnabled);
        Assert.DoesNotContain(car.GetComponent<Rigidbody>()!, manager.carBodies);
        Assert.Equal(1, manager.ParkedCount(template));
        // Releasing a car that is already parked must change nothing, or the vehicle count would
        // drop twice for one car.
        AIContoller.Release(car);
        Assert.Equal(count - 1, manager.currentVehicles);

        // The test does not call SetActive this time, so Take itself has to bring the parked car
        // back active for the checks below.
        var again = manager.Take(template, at, Quaternion.Identity, out reused);
        Assert.True(reused);
        Assert.Same(car, again);
        Assert.Equal(0, manager.ParkedCount(template));
        // Every setting and driving value is the template's again (the scene's own references aside).
        var fresh = template.GetComponent<TrafficAIVehicle>()!;
        // Reflection makes a newly added public value or string field part of this check without
        // editing the test. Other reference fields are skipped, since they may point at the car's
        // own objects, which differ from the template's.
        foreach (var f in typeof(TrafficAIVehicle).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            if (f.FieldType.IsValueType || f.FieldType == typeof(string))
                Assert.True(Equals(f.GetValue(fresh), f.GetValue(driver)), $"{f.Name} is {f.GetValue(driver)}, not {f.GetValue(fresh)}");
        Assert.Equal(template.GetComponent<VehicleControl>()!.carSounds.horn!.clip, driver.horn.clip);
        Assert.False(driver.horn.isPlaying);
        Assert.False(driver.police.lights.flashing);
        Assert.Equal(CreateAI.DespawnDistance, car.GetComponent<DistanceDespawn>()!.clearDistance);
        Assert.True(car.GetComponent<VehicleControl>()!.isActiveAndEnabled);
        Assert.Contains(car.GetComponent<Rigidbody>()!, manager.carBodies);
        Assert.Equal(at, car.transform.position);
    }
}
