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
            float d = Vector3.Distance(c.transform.position, start);
            Assert.True(d is > 5f - 6f and < 100f + 6f, $"{c.name} spawned {d:F0} from the spawner");
            foreach (var o in cars)
                if (o != c) Assert.True(Vector3.Distance(o.transform.position, c.transform.position) > 25f - 6f, "two cars spawned within the keep-clear radius");
        }
        Assert.Equal((180f, 200f), (spawner.minDist, spawner.maxDist));
    }

    /// <summary>A player moved round the town on the road grid, as the autopilot of free roam.</summary>
    sealed class Tour : Behaviour
    {
        public Transform? car;
        public Vector3[] route = [];
        public float speed = 14f;
        int leg;

        public override void FixedUpdate()
        {
            if (car == null || route.Length == 0) return;
            var target = route[leg % route.Length];
            var p = car.position;
            var d = target - p;
            d.Y = 0;
            if (d.Length() < 2f) { leg++; return; }
            var dir = Vector3.Normalize(d);
            var rb = car.GetComponent<Rigidbody>()!;
            rb.isKinematic = true;
            rb.MovePosition(p + dir * speed * Time.fixedDeltaTime);
            rb.MoveRotation(Quaternion.LookRotation(dir, Vector3.UnitY));
        }
    }

    /// <summary>
    /// Free roam with the player touring the town: the caps hold, no car stays stuck, none overlap, no error is
    /// logged and memory stays flat. Returns the frames run.
    /// </summary>
    internal static void Soak(HeadlessHost host, float minutes, Action<string> log)
    {
        var manager = AIContoller.manager!;
        host.Run(10);
        var d = TownData.Load();
        var player = manager.player!;
        var route = new[] { (0, 0), (4, 0), (4, 1), (2, 1), (2, 3), (0, 3), (0, 2), (3, 2), (3, 0) }
            .Select(p => new Vector3(d.Columns[p.Item1] + 3.5f, player.position.Y, d.Rows[p.Item2] - 3.5f)).ToArray();
        new GameObject("Tour").AddComponent<Tour>(t => { t.car = player; t.route = route; });
        var still = new Dictionary<VehicleControl, (Vector3 at, float since)>();
        int frames = (int)(minutes * 60f * 50f);
        long memStart = 0;
        int maxCars = 0, maxHumans = 0, errors = host.ErrorCount;
        for (int f = 0; f < frames; f++)
        {
            host.Frame(0.02f);
            Assert.True(manager.currentVehicles <= manager.maxVehicles, $"{manager.currentVehicles} cars");
            Assert.True(manager.currentHumans <= manager.maxHumans, $"{manager.currentHumans} pedestrians");
            if (f % 50 != 0) continue;
            float now = f * 0.02f;
            var cars = Cars();
            maxCars = Math.Max(maxCars, cars.Length);
            maxHumans = Math.Max(maxHumans, manager.currentHumans);
            foreach (var c in cars)
            {
                if (c.AIVScript is not { AIActive: true } driver) continue;
                var p = c.transform.position;
                if (!still.TryGetValue(c, out var s) || Vector3.Distance(s.at, p) > 3f) still[c] = (p, now);
                else Assert.True(now - s.since < 60f, $"{c.name} stuck at {p} for {now - s.since:F0} s (signal {driver.trafficStop})");
                foreach (var o in cars)
                    if (o != c && Vector3.Distance(o.transform.position, p) < 1.2f) Assert.Fail($"two cars overlap at {p}");
            }
            foreach (var k in still.Keys.Where(k => k == null).ToArray()) still.Remove(k);
            if (f == 50 * 60) { GC.Collect(); memStart = GC.GetTotalMemory(true); }
        }
        GC.Collect();
        long memEnd = GC.GetTotalMemory(true);
        log($"{minutes} min: up to {maxCars} cars, {maxHumans} pedestrians; managed memory {memStart / 1e6:F1} -> {memEnd / 1e6:F1} MB");
        Assert.Equal(errors, host.ErrorCount);
        Assert.True(memEnd < memStart * 1.3 + 8e6, $"memory grew from {memStart} to {memEnd}");
    }

    [Theory]
    [InlineData(GameScenes.FreeStyleDayScene)]
    [InlineData(GameScenes.FreeStyleNightScene)]
    public void Touring_the_town_keeps_caps_and_leaves_no_car_stuck_or_overlapping(int scene)
    {
        using var host = Town(11, scene);
        Soak(host, 3f, output.WriteLine);
    }
}
