using System.Diagnostics;
using System.Globalization;
using Countersteer.Engine;

namespace Countersteer.Bench;

/// <summary>
/// What the best-lap ghost costs a race frame: the pose recorded per fixed step, the lap check and ghost pose per
/// frame, and the lap's compression spread over its frames; against the same run's race frame and the 16.7 ms
/// frame budget. Target: recording under 0.02 ms per frame.
/// </summary>
static class GhostBench
{
    const float Frame = 1f / 60f;

    [Bench("ghost", "cost of recording and showing the best-lap ghost per frame, vs the race frame and the frame budget")]
    static void Run(string[] args)
    {
        using var host = new HeadlessHost(1, GameScenes.Register);
        LevelLaunch.Apply("Race", 0, autopilot: true);
        host.LoadScene(LevelCatalogue.FirstTrackScene);
        host.Run(6 * 60, Frame);
        var run = EngineObject.FindObjectOfType<GhostRun>()!;
        var race = BenchTiming.Measure(() => host.Frame(Frame), stepsPerRound: 120);
        // One fixed step's recording; a 60 Hz frame holds 5/6 of a 50 Hz step on average.
        var record = BenchTiming.Measure(run.FixedUpdate, stepsPerRound: 2000);
        var show = BenchTiming.Measure(run.LateUpdate, stepsPerRound: 2000);

        var lap = new GhostLap { mode = GameMode.Race, scene = LevelCatalogue.FirstTrackScene, lapTime = 45f };
        var layout = TrackLayout.From(LevelCatalogue.Tracks[0].Points);
        int n = (int)(lap.lapTime / 0.02f);
        lap.positions = Enumerable.Range(0, n).Select(i => layout[layout.IndexAt(i * 0.8f)].Position).ToArray();
        lap.rotations = Enumerable.Range(0, n).Select(i => System.Numerics.Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0, 0)).ToArray();
        var sw = Stopwatch.StartNew();
        int bytes = 0;
        for (int i = 0; i < 20; i++) bytes = lap.Encode().Length;
        double encodeMs = sw.Elapsed.TotalMilliseconds / 20;
        double encodePerFrame = encodeMs * 1000 / (lap.lapTime * 60);

        double perFrame = record.Wall * 50.0 / 60.0 + encodePerFrame;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ghost: race frame {race.Wall,8:F1} µs; record one step {record.Wall,6:F2} µs; lap check and ghost pose {show.Wall,6:F2} µs per frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ghost: a {lap.lapTime:F0} s lap ({n} samples) packs to {bytes} bytes in {encodeMs:F2} ms = {encodePerFrame:F2} µs per frame of the lap"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ghost: recording {perFrame / 1000:F4} ms per frame = {perFrame / race.Wall:P2} of the race frame, {perFrame / 16667:P3} of the 16.7 ms budget -> {(perFrame < 20 ? "under" : "OVER")} 0.02 ms"));
    }
}
