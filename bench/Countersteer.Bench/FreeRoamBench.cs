using System.Diagnostics;
using System.Globalization;
using Countersteer.Engine;
using Countersteer.Game.AI;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;

namespace Countersteer.Bench;

/// <summary>
/// CPU per 1/60 s frame of free roam headless with the player touring the town: with full traffic and
/// pedestrians (the spawn ring kept near, so the caps are reached), and the same town with the spawner off, in one run. Budget: 2 ms of CPU per frame with traffic.
/// </summary>
static class FreeRoamBench
{
    const float Frame = 1f / 60f;

    public static void Run(int scene)
    {
        var empty = Measure(scene, traffic: false);
        var full = Measure(scene, traffic: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim: empty town (player, HUD, signals, physics)          {empty.Wall,8:F1} µs wall {empty.Cpu,8:F1} µs CPU; allocates {empty.Bytes:F0} B per frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim: full traffic ({full.Cars:F1} cars, {full.Humans:F1} pedestrians on average) {full.Wall,8:F1} µs wall {full.Cpu,8:F1} µs CPU  {full.Cpu / Math.Max(1e-3, empty.Cpu),6:F2}x empty town"));
        bool ok = full.Cpu < 2000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim: scene {scene}: {full.Cpu:F0} µs CPU per frame = {full.Cpu / 2000:F2} of 2 ms -> {(ok ? "within budget" : "OVER budget")}; traffic adds {Math.Max(0, full.Cpu - empty.Cpu):F0} µs; allocates {full.Bytes:F0} B per frame"));
    }

    static (double Wall, double Cpu, double Cars, double Humans, double Bytes) Measure(int scene, bool traffic)
    {
        using var host = new HeadlessHost(1, GameScenes.Register);
        LevelLaunch.Apply("FreeStyle", 0, autopilot: false);
        host.LoadScene(scene);
        var spawner = EngineObject.FindObjectOfType<CreateAI>()!;
        spawner.createVehicles = spawner.createHumans = traffic;
        host.Run(6 * 60, Frame);
        // Full traffic: the near ring stays open, so every slot the cap allows is filled round the moving player.
        void Fill()
        {
            if (!traffic) return;
            spawner.minDist = 5f;
            spawner.maxDist = 100f;
        }
        var manager = AIContoller.manager!;
        var d = TownData.Load();
        var player = manager.player!;
        new GameObject("Tour").AddComponent<TownTour>(t =>
        {
            t.car = player;
            t.route = TownTour.Route(d.Columns, d.Rows, player.position.Y, (0, 0), (4, 0), (4, 1), (2, 1), (2, 3), (0, 3), (0, 2), (3, 2), (3, 0));
        });
        double cars = 0, humans = 0;
        long frames = 0, bytes = 0;
        void Step()
        {
            Fill();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(Frame);
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            cars += manager.currentVehicles;
            humans += manager.currentHumans;
            frames++;
        }
        if (!JitSettle.WarmUp(Step, SimBench.MinWarmup).Settled) Console.WriteLine("sim: free roam: code NOT settled after the warm-up: figures overstated");
        (cars, humans, frames, bytes) = (0, 0, 0, 0);
        var (wall, cpu) = SimBench.Measure(Step, new Stopwatch(), out _);
        return (wall, cpu, cars / frames, humans / frames, bytes / (double)frames);
    }
}

/// <summary>Free roam for a long stretch of game time, day and night, with the player touring the town.</summary>
static class SoakBench
{
    [Bench("soak", "MINUTES (default 30) of free roam by day and by night headless: caps, stuck or overlapping cars, errors, memory")]
    static void Run(string[] args)
    {
        float minutes = args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float m) ? m : 30f;
        foreach (int scene in new[] { GameScenes.FreeStyleDayScene, GameScenes.FreeStyleNightScene })
        {
            using var host = new HeadlessHost(7, GameScenes.Register);
            LevelLaunch.Apply("FreeStyle", 0, autopilot: false);
            host.LoadScene(scene);
            var clock = Stopwatch.StartNew();
            var r = TrafficSoak.Run(dt => host.Frame(dt), minutes, () => host.ErrorCount);
            bool ok = r.CapBroken == null && r.Overlap == null && r.LongestStill < 60f && r.Errors == 0 && r.MemoryEnd < r.MemoryStart * 1.3 + 8_000_000;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak: scene {scene}, {minutes:F0} min game time in {clock.Elapsed.TotalSeconds:F0} s: up to {r.MaxCars} cars and {r.MaxHumans} pedestrians, {r.Spawned} cars in all; " +
                $"longest stand {r.LongestStill:F0} s; overlap {r.Overlap ?? "none"}; caps {r.CapBroken ?? "kept"}; errors {r.Errors}; " +
                $"memory {r.MemoryStart / 1e6:F1} -> {r.MemoryEnd / 1e6:F1} MB ({r.MemoryEnd / (double)Math.Max(1, r.MemoryStart):F2}x) -> {(ok ? "ok" : "FAILED")}"));
        }
    }
}
