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
        Assert.True(r.Spawned > r.MaxCars, "no car came or went while the player toured the town");
        Assert.True(r.MemoryEnd < r.MemoryStart * 1.3 + 8_000_000, $"memory grew from {r.MemoryStart} to {r.MemoryEnd}");
    }
}
