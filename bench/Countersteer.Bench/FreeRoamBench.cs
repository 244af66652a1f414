using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.AI;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;

namespace Countersteer.Bench;

/// <summary>
/// CPU per 1/60 s frame of free roam headless with the player touring the town, in one run: the empty town
/// (spawner off), the traffic as the game spawns it (first pass 5–100 m, then the 180–200 m ring, within the caps)
/// and the caps filled (the near ring kept open: the worst case). Also what a touring player sees: distinct traffic
/// cars that came into the chase camera's view per minute, and the garbage each frame leaves.
/// Budget: 2 ms of CPU per frame with the caps filled.
/// With COUNTERSTEER_ALLOC_SAMPLES set it also lists the types allocated most with the game's traffic.
/// </summary>
static class FreeRoamBench
{
    const float Frame = 1f / 60f;
    const int TourFrames = 90 * 60;

    enum Traffic { None, Game, Full }

    sealed record Figures(double Cpu, double Cars, double Humans, double Bytes, double InViewPerMinute, double InViewAtOnce, int Gen0, int Copies, double BytesNoCopy);

    public static void Run(int scene)
    {
        var empty = Measure(scene, Traffic.None);
        var game = Measure(scene, Traffic.Game);
        var full = Measure(scene, Traffic.Full);
        string light = scene == GameScenes.FreeStyleNightScene ? "night" : "day";
        Console.WriteLine($"sim: free roam scene {scene} ({light}), {TourFrames / 60} s touring the town per case; µs of the game thread's CPU per frame, median of 1 s windows");
        void Line(string what, Figures f) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim:   {what,-34} {f.Cpu,7:F0} µs  {f.Cpu / Math.Max(1e-3, empty.Cpu),5:F2}x empty  {f.Cars,4:F1} cars {f.Humans,4:F1} pedestrians on average  " +
            $"{f.InViewPerMinute,5:F1} cars into view per minute ({f.InViewAtOnce:F2} in view at once)  {f.Bytes,6:F0} B/frame ({f.BytesNoCopy:F0} in frames without a new copy; {f.Copies} new copies), {f.Gen0} gen-0 collections"));
        Line("empty town (spawner off)", empty);
        Line("game traffic (ring 180-200 m)", game);
        Line("caps filled (ring 5-100 m)", full);
        bool ok = full.Cpu < 2000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim: scene {scene}: caps filled {full.Cpu:F0} µs CPU per frame = {full.Cpu / 2000:F2} of 2 ms -> {(ok ? "within budget" : "OVER budget")}; " +
            $"game traffic adds {game.Cpu - empty.Cpu:F0} µs and {game.Bytes - empty.Bytes:F0} B per frame to the empty town"));
    }

    static Figures Measure(int scene, Traffic traffic)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var host = new HeadlessHost(1, GameScenes.Register);
        LevelLaunch.Apply("FreeStyle", 0, autopilot: false);
        host.LoadScene(scene);
        var spawner = EngineObject.FindObjectOfType<CreateAI>()!;
        spawner.createVehicles = spawner.createHumans = traffic != Traffic.None;
        host.Run(6 * 60, Frame);
        var manager = AIContoller.manager!;
        var d = TownData.Load();
        var player = manager.player!;
        new GameObject("Tour").AddComponent<TownTour>(t =>
        {
            t.car = player;
            t.route = TownTour.Route(d.Columns, d.Rows, player.position.Y, (0, 0), (4, 0), (4, 1), (2, 1), (2, 3), (0, 3), (0, 2), (3, 2), (3, 0));
        });
        void Step()
        {
            if (traffic == Traffic.Full) (spawner.minDist, spawner.maxDist) = (5f, 100f);
            host.Frame(Frame);
        }
        // Warm-up: a lap's worth of cars coming and going, so pools and lists have grown to their steady size.
        for (int i = 0; i < 60 * 60; i++) Step();
        if (!JitSettle.WarmUp(Step, SimBench.MinWarmup).Settled) Console.WriteLine("sim: free roam: code NOT settled after the warm-up: figures overstated");

        using var probe = traffic == Traffic.Game && Environment.GetEnvironmentVariable("COUNTERSTEER_ALLOC_SAMPLES") != null ? new AllocProbe() : null;
        if (probe != null) probe.On = true;
        var inView = new HashSet<VehicleControl>();
        var viewNow = new HashSet<VehicleControl>();
        int entered = 0;
        var cars = new List<VehicleControl>();
        var windows = new List<double>();
        double carSum = 0, humanSum = 0, viewSum = 0;
        long bytes = 0, windowCpu = 0, bytesNoCopy = 0, framesNoCopy = 0;
        int copies0 = manager.copiesMade;
        int gen0 = GC.CollectionCount(0);
        for (int f = 0; f < TourFrames; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            int c0 = manager.copiesMade;
            long t0 = ThreadCpu.Nanoseconds();
            Step();
            windowCpu += ThreadCpu.Nanoseconds() - t0;
            long used = GC.GetAllocatedBytesForCurrentThread() - a0;
            bytes += used;
            if (manager.copiesMade == c0) (bytesNoCopy, framesNoCopy) = (bytesNoCopy + used, framesNoCopy + 1);
            if ((f + 1) % 60 == 0)
            {
                windows.Add(windowCpu / 1000.0 / 60);
                windowCpu = 0;
            }
            carSum += manager.currentVehicles;
            humanSum += manager.currentHumans;
            // What the player sees, sampled every tenth of a second (outside the measured frame).
            if (f % 6 != 0) continue;
            cars.Clear();
            foreach (var body in manager.carBodies)
                if (body != null && body.GetComponent<VehicleControl>() is { } car) cars.Add(car);
            viewNow.Clear();
            foreach (var car in cars)
                if (DistanceDespawn.SeenByAnyCamera(car.transform.position, 2.5f) && Vector3.Distance(car.transform.position, player.position) <= 150f)
                {
                    viewNow.Add(car);
                    if (!inView.Contains(car)) entered++;
                }
            (inView, viewNow) = (viewNow, inView);
            int now = inView.Count;
            viewSum += now;
        }
        gen0 = GC.CollectionCount(0) - gen0;
        if (probe != null)
        {
            probe.On = false;
            foreach (var (t, n) in probe.ByType.OrderByDescending(p => p.Value).Take(15)) Console.WriteLine($"alloc {n,5} x100KB {t}");
        }
        windows.Sort();
        double minutes = TourFrames * Frame / 60.0;
        return new Figures(windows[windows.Count / 2], carSum / TourFrames, humanSum / TourFrames, bytes / (double)TourFrames,
            entered / minutes, viewSum / (TourFrames / 6.0), gen0, manager.copiesMade - copies0, bytesNoCopy / (double)Math.Max(1, framesNoCopy));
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
