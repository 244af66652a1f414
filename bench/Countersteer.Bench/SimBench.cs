using System.Diagnostics;
using System.Globalization;
using Countersteer.Engine;
using Countersteer.Game;

namespace Countersteer.Bench;

/// <summary>
/// CPU per 1/60 s frame of a four-car race on a track, headless (three racers and the player's car on the
/// autopilot, HUD, touch stage, racer AI, drift and smoke rules, physics), against the physics step alone
/// in the same scene and run. Budget (DESIGN.md): under 1 ms of CPU per frame.
/// </summary>
static class SimBench
{
    const int Warmup = 120;
    const int Rounds = 7;
    const int FramesPerRound = 150;
    const float Frame = 1f / 60f;

    [Bench("sim", "frame of a four-car race on track SCENE (default 4), vs the physics step alone in the same run")]
    static void Run(string[] args)
    {
        int scene = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 4;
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

        var frame = Measure(() => host.Frame(Frame));
        // The world as the race left it, stepped without the game: what the frame costs at least.
        var step = Measure(() => PhysicsSystem.Step(Time.fixedDeltaTime));
        double stepsPerFrame = Frame / Time.fixedDeltaTime;
        var physicsPerFrame = (Wall: step.Wall * stepsPerFrame, Cpu: step.Cpu * stepsPerFrame);

        Line("physics step alone, per frame", physicsPerFrame, physicsPerFrame);
        Line("race frame (4 cars, HUD, AI, rules, physics)", frame, physicsPerFrame);
        bool ok = frame.Cpu < 1000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim: scene {scene}: {frame.Cpu:F0} µs CPU per frame = {frame.Cpu / 1000:F2} of 1 ms -> {(ok ? "within budget" : "OVER budget")}; " +
            $"game work beyond physics {Math.Max(0, frame.Cpu - physicsPerFrame.Cpu):F0} µs"));
    }

    static (double Wall, double Cpu) Measure(Action step)
    {
        for (int i = 0; i < Warmup; i++) step();
        var walls = new double[Rounds];
        var cpus = new double[Rounds];
        var process = Process.GetCurrentProcess();
        var sw = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            sw.Restart();
            for (int i = 0; i < FramesPerRound; i++) step();
            sw.Stop();
            process.Refresh();
            walls[r] = sw.Elapsed.TotalMilliseconds * 1000 / FramesPerRound;
            cpus[r] = (process.TotalProcessorTime - cpu0).TotalMilliseconds * 1000 / FramesPerRound;
        }
        Array.Sort(walls);
        Array.Sort(cpus);
        return (walls[Rounds / 2], cpus[Rounds / 2]);
    }

    static void Line(string what, (double Wall, double Cpu) m, (double Wall, double Cpu) baseline) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sim: {what,-48} {m.Wall,8:F1} µs wall {m.Cpu,8:F1} µs CPU  {m.Cpu / baseline.Cpu,6:F2}x physics"));
}
