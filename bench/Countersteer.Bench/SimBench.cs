using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Game;

namespace Countersteer.Bench;

/// <summary>
/// The game thread's CPU time per 1/60 s frame of whole races (CPU, not wall: on a loaded machine the wall clock
/// also counts the time the thread waited for a core), headless, from the scene load through the countdown to the
/// player's finish: the racers and the player's car on the autopilot, HUD, touch stage, racer AI, drift and
/// smoke rules, physics. Each track is raced twice in one process: the first race shows what a player meets
/// right after launch, the second is the steady figure. Against the library's own step inside the same frames
/// (DESIGN.md's baseline). Budget: under 1 ms per frame in the worst one-second window with four cars.
/// With COUNTERSTEER_ALLOC_SAMPLES set it also lists the types allocated most during each race, with
/// COUNTERSTEER_SLOW_FRAMES the slowest frames of each race.
/// Where the frame goes: <c>DOTNET_PerfMapEnabled=1 DOTNET_EnableWriteXorExecute=0 perf record -g -- dotnet
/// bin/Release/net10.0/Countersteer.Bench.dll sim 4 4 4</c> samples real CPU time with the compiled methods named
/// (the runtime's own thread-time sampler also counts threads it holds at safe points, so native calls look costly).
/// </summary>
static class SimBench
{
    // For the free-roam figure (FreeRoamBench): warm-up bounds and rounds of its median.
    internal const int MinWarmup = 120;
    const int Rounds = 7;
    const int FramesPerRound = 150;
    const float Frame = 1f / 60f;
    const int Window = 60;

    [Bench("sim", "[SCENE|all] [--cars K]: whole four-car (or K-car) races on a track or every track: mean and worst one-second frame, vs the raw library step; SCENE 2 or 3: free roam with full traffic vs the empty town")]
    static void Run(string[] args)
    {
        int cars = 4;
        var scenes = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--cars" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) && k >= 1) cars = k;
            else if (int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) scenes.Add(s);
            else if (args[i] != "all") { Console.WriteLine($"sim: '{args[i]}' is neither a scene number, 'all' nor --cars K"); return; }
        }
        if (scenes.Count == 1 && scenes[0] is GameScenes.FreeStyleDayScene or GameScenes.FreeStyleNightScene)
        {
            FreeRoamBench.Run(scenes[0]);
            return;
        }
        if (scenes.Count == 0) scenes.AddRange(LevelCatalogue.Tracks.Select(t => t.Scene));

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim: {cars} cars; µs of the game thread's CPU per frame over the whole race (countdown, laps, finish); worst = slowest one-second window"));
        var worstOver = new List<string>();
        foreach (int scene in scenes)
        {
            var first = Race(scene, cars);
            if (first == null) return;
            // The sound mix is timed once, after the first track's steady race, with its cars still sounding.
            var steady = Race(scene, cars, mix: scene == scenes[0])!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"sim: scene {scene,2}: {steady.Frames,5} frames  mean {steady.Mean,7:F1}  worst {steady.Worst,7:F1} (from {steady.WorstAt:F0} s)  library step {steady.Library,6:F1}  " +
                $"{steady.Mean / Math.Max(1e-3, steady.Library),5:F2}x library  worst {steady.Worst / 1000,4:F2} of 1 ms  | first race mean {first.Mean,7:F1} worst {first.Worst,7:F1} = {first.Mean / steady.Mean,4:F2}x steady" +
                $"  | {steady.BytesPerFrame,5:F0} B/frame  | short rays {steady.GridRayShare:P1} by the grid  | {steady.Compiled} methods compiled in the second race{(steady.Finished ? "" : "  (race did not finish)")}"));
            if (steady.Worst > 1000) worstOver.Add(scene.ToString(CultureInfo.InvariantCulture));
        }
        Console.WriteLine(worstOver.Count == 0
            ? "sim: worst one-second window within 1 ms on every scene"
            : $"sim: worst one-second window OVER 1 ms on scene {string.Join(", ", worstOver)}");
    }

    sealed record Result(int Frames, double Mean, double Worst, double WorstAt, double Library, long Compiled, bool Finished, double BytesPerFrame, double GridRayShare);

    static Result? Race(int scene, int carCount, bool mix = false)
    {
        // What the race before left behind is collected here, not charged to this race's first frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var host = new HeadlessHost(1, GameScenes.Register);
        if (LevelLaunch.Apply("Race", 0, autopilot: true) is { } error)
        {
            Console.WriteLine($"sim: {error}");
            return null;
        }
        long compiled0 = System.Runtime.JitInfo.GetCompiledMethodCount();
        host.LoadScene(scene);
        var race = AIControl.manage;
        var hud = GameUI.manage;
        if (race == null || hud == null || race.cars.Count != 4)
        {
            Console.WriteLine($"sim: scene {scene} is not a track with a four-car grid");
            return null;
        }
        if (carCount > 4) AddRacers(race, carCount - 4);

        // Generous cap: two laps of the slowest track take well under five minutes.
        const int MaxFrames = 60 * 300;
        var frames = new List<double>(MaxFrames);
        PhysicsWorld.LibraryClock = ThreadCpu.Nanoseconds;
        PhysicsWorld.LibraryStepTime = 0;
        using var probe = Environment.GetEnvironmentVariable("COUNTERSTEER_ALLOC_SAMPLES") != null ? new AllocProbe() : null;
        if (probe != null) probe.On = true;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            for (int f = 0; f < MaxFrames && !hud.gameFinished; f++)
            {
                long t0 = ThreadCpu.Nanoseconds();
                host.Frame(Frame);
                frames.Add((ThreadCpu.Nanoseconds() - t0) / 1000.0);
            }
        }
        finally { PhysicsWorld.LibraryClock = null; }
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)Math.Max(1, frames.Count);
        if (probe != null)
        {
            probe.On = false;
            foreach (var (t, n) in probe.ByType.OrderByDescending(p => p.Value).Take(15)) Console.WriteLine($"alloc {n,5} x100KB {t}");
        }
        if (Environment.GetEnvironmentVariable("COUNTERSTEER_SLOW_FRAMES") != null)
            Console.WriteLine("sim: slowest frames " + string.Join(" ", frames.Select((v, i) => (v, i)).OrderByDescending(x => x.v).Take(10).Select(x => $"#{x.i}:{x.v:F0}µs")));
        double library = PhysicsWorld.LibraryStepTime / 1000.0 / frames.Count;
        var (gridRays, libraryRays) = PhysicsSystem.World.ShortRayCounts;
        double worst = 0, sum = 0;
        int worstAt = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            sum += frames[i];
            if (i >= Window) sum -= frames[i - Window];
            if (i >= Window - 1 && sum / Window > worst) { worst = sum / Window; worstAt = i - Window + 1; }
        }
        if (mix) MixFigure(host, library);
        return new Result(frames.Count, frames.Average(), worst, worstAt / 60.0, library,
            System.Runtime.JitInfo.GetCompiledMethodCount() - compiled0, hud.gameFinished, bytesPerFrame,
            gridRays / (double)Math.Max(1, gridRays + libraryRays));
    }

    /// <summary>The same race heard: one frame's mix of the four cars' engines and effects plus a music track.</summary>
    static void MixFigure(HeadlessHost host, double physicsWall)
    {
        const double Goal = 300;
        var music = new GameObject("BenchMusic").AddComponent<AudioSource>(a =>
        {
            a.clip = MenuMusic.Clips[0];
            a.loop = true;
            a.spatialBlend = 0f;
        });
        host.Frame(Frame);
        var mixer = new AudioMixer();
        var buffer = new float[(int)Math.Round(mixer.sampleRate * Frame) * 2];
        var mix = BenchTiming.Measure(() => mixer.Mix(buffer));
        int sounding = AudioSource.All.Count(a => a.isPlaying && a.volume > 0f && !a.mute);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim: sound mix per frame ({AudioSource.All.Count} sources, {sounding} sounding, {AudioGenerator.All.Count} synthesised, {mixer.sampleRate} Hz) {mix.Wall,8:F1} µs wall {mix.Cpu,8:F1} µs CPU  {mix.Wall / Math.Max(1e-3, physicsWall),6:F2}x library step"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim: sound mix {mix.Wall:F0} µs = {mix.Wall / Goal:F2} of the 0.3 ms goal -> {(mix.Wall < Goal ? "within goal" : "OVER goal")}"));
        EngineObject.Destroy(music.gameObject);
    }

    /// <summary>Median over rounds of wall and process CPU per call, and the median physics wall time per call.</summary>
    internal static (double Wall, double Cpu) Measure(Action step, Stopwatch physics, out double physicsWall)
    {
        var walls = new double[Rounds];
        var cpus = new double[Rounds];
        var phys = new double[Rounds];
        var process = Process.GetCurrentProcess();
        var sw = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            physics.Reset();
            sw.Restart();
            for (int i = 0; i < FramesPerRound; i++) step();
            sw.Stop();
            process.Refresh();
            walls[r] = sw.Elapsed.TotalMilliseconds * 1000 / FramesPerRound;
            cpus[r] = (process.TotalProcessorTime - cpu0).TotalMilliseconds * 1000 / FramesPerRound;
            phys[r] = physics.Elapsed.TotalMilliseconds * 1000 / FramesPerRound;
        }
        Array.Sort(walls);
        Array.Sort(cpus);
        Array.Sort(phys);
        physicsWall = phys[Rounds / 2];
        return (walls[Rounds / 2], cpus[Rounds / 2]);
    }

    /// <summary>
    /// More racers for the scaling runs: rows of four behind the grid, each a copy of a racer's car on the
    /// racer AI, fed by the touch stage like the others.
    /// </summary>
    static void AddRacers(AIControl race, int extra)
    {
        var grid = race.cars.ToArray();
        var first = grid[1].AIVehicle?.nextNode ?? race.firstAINode;
        for (int i = 0; i < extra; i++)
        {
            var slot = grid[i % grid.Length].transform;
            var back = Vector3.Transform(-Vector3.UnitZ, slot.rotation) * (9f * (1 + i / grid.Length));
            var car = CarAssembly.Build(RaceRules.RacerTemplate(race.AICar1), slot.position + back + Vector3.UnitY * 0.3f, slot.rotation);
            car.name = "Extra racer " + (i + 1);
            var ai = car.GetComponent<AIVehicle>()!;
            ai.vehicleControl = car;
            ai.nextNode = first;
            ai.sideAngle = new Vector3(i % 2 == 0 ? -1 : 1, 0, 0);
            ai.enabled = true;
            car.AIVehicle = ai;
            car.AICarActive = true;
            car.vehicleMode = VehicleMode.AICar;
        }
        // The touch stage picked its cars when the level started.
        if (TouchControls.manage is { } touch)
        {
            var me = AIControl.CurrentVehicle;
            touch.carControllers = EngineObject.FindObjectsOfType<CarController>().OrderBy(c => c == me ? 0 : 1).ToArray();
        }
    }
}

/// <summary>CPU time the calling thread has used, in nanoseconds.</summary>
static class ThreadCpu
{
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec time);

    const int ThreadCpuClock = 3;

    public static long Nanoseconds() => ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
}

/// <summary>
/// Warm-up until the runtime has finished compiling the step's code optimised: two half-second windows in a
/// row with hardly any compilation (rare paths keep trickling in), at least <c>minCalls</c> calls, within 30 s.
/// </summary>
static class JitSettle
{
    const double WindowSeconds = 0.5;
    const int QuietCompilations = 2;
    const double MaxSeconds = 30;

    public static (int Calls, bool Settled) WarmUp(Action step, int minCalls)
    {
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var window = Stopwatch.StartNew();
        var total = Stopwatch.StartNew();
        int quiet = 0;
        for (int i = 1; ; i++)
        {
            step();
            if (window.Elapsed.TotalSeconds < WindowSeconds) continue;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            quiet = now - compiled <= QuietCompilations ? quiet + 1 : 0;
            if (i >= minCalls && quiet >= 2) return (i, true);
            if (total.Elapsed.TotalSeconds >= MaxSeconds) return (i, false);
            compiled = now;
            window.Restart();
        }
    }
}
