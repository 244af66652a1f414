using System.Diagnostics;
using System.Globalization;
using Countersteer.Engine;
using Countersteer.Game;

namespace Countersteer.Bench;

/// <summary>
/// CPU per 1/60 s frame of a four-car race on a track, headless (three racers and the player's car on the
/// autopilot, HUD, touch stage, racer AI, drift and smoke rules, physics), against the physics step alone
/// inside the same frames. Budget (DESIGN.md): under 1 ms of CPU per frame.
/// </summary>
static class SimBench
{
    // A race frame runs thousands of methods; until the runtime has compiled them optimised, a frame costs up to
    // twice its steady cost and the compiler's own thread shows up in the process CPU.
    internal const int MinWarmup = 120;
    internal const int MaxWarmup = 3600;
    const int Rounds = 7;
    const int FramesPerRound = 150;
    const float Frame = 1f / 60f;

    [Bench("sim", "frame of a four-car race on track SCENE (default 4), vs the physics step inside the same frames; SCENE 2 or 3: free roam with full traffic vs the empty town")]
    static void Run(string[] args)
    {
        int scene = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 4;
        if (scene is GameScenes.FreeStyleDayScene or GameScenes.FreeStyleNightScene)
        {
            FreeRoamBench.Run(scene);
            return;
        }
        using var host = new HeadlessHost(1, GameScenes.Register);
        if (LevelLaunch.Apply("Race", 0, autopilot: true) is { } error)
        {
            Console.WriteLine($"sim: {error}");
            return;
        }
        host.LoadScene(scene);
        var race = AIControl.manage;
        if (race == null || race.cars.Count != 4)
        {
            Console.WriteLine($"sim: scene {scene} is not a track with a four-car grid");
            return;
        }
        // Past the countdown, so every car is driving.
        host.Run(6 * 60, Frame);

        // The physics step is timed inside the same frames, so both figures see the same race.
        var physics = new Stopwatch();
        var step = GameLoop.PhysicsStep!;
        long allocated = 0, steps = 0;
        GameLoop.PhysicsStep = dt =>
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            physics.Start(); step(dt); physics.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            steps++;
        };
        var warm = JitSettle.WarmUp(() => host.Frame(Frame), MinWarmup, MaxWarmup);
        allocated = 0; steps = 0;
        var frame = Measure(() => host.Frame(Frame), physics, out double physicsWall);
        GameLoop.PhysicsStep = step;

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim: warm-up {warm.Calls} frames, {(warm.Settled ? "code settled" : "code still compiling")}; physics allocates {allocated / (double)Math.Max(1, steps):F0} B per fixed step"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim: physics step inside the frame                   {physicsWall,8:F1} µs wall"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim: race frame (4 cars, HUD, AI, rules, physics)   {frame.Wall,8:F1} µs wall {frame.Cpu,8:F1} µs CPU  {frame.Wall / Math.Max(1e-3, physicsWall),6:F2}x physics"));
        bool ok = frame.Cpu < 1000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim: scene {scene}: {frame.Cpu:F0} µs CPU per frame = {frame.Cpu / 1000:F2} of 1 ms -> {(ok ? "within budget" : "OVER budget")}; " +
            $"game work beyond physics {Math.Max(0, frame.Wall - physicsWall):F0} µs wall"));
        MixFigure(host, physicsWall);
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
            $"sim: sound mix per frame ({AudioSource.All.Count} sources, {sounding} sounding, {AudioGenerator.All.Count} synthesised, {mixer.sampleRate} Hz) {mix.Wall,8:F1} µs wall {mix.Cpu,8:F1} µs CPU  {mix.Wall / Math.Max(1e-3, physicsWall),6:F2}x physics"));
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
}

/// <summary>
/// Warm-up until the runtime has mostly finished compiling methods to optimised code, within bounds. Rare paths
/// keep trickling in during a race, so "settled" allows a few compilations per window.
/// </summary>
static class JitSettle
{
    const double WindowSeconds = 0.5;
    const int QuietCompilations = 5;

    public static (int Calls, bool Settled) WarmUp(Action step, int minCalls, int maxCalls)
    {
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var window = Stopwatch.StartNew();
        for (int i = 0; i < maxCalls; i++)
        {
            step();
            if (window.Elapsed.TotalSeconds < WindowSeconds) continue;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (i + 1 >= minCalls && now - compiled <= QuietCompilations) return (i + 1, true);
            compiled = now;
            window.Restart();
        }
        return (maxCalls, false);
    }
}
