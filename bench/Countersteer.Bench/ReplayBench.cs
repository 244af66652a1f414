using System.Diagnostics;
using System.Globalization;
using Countersteer.Engine;

namespace Countersteer.Bench;

/// <summary>
/// What keeping a run as its replay costs a race frame (the frame's note, and the replay's packing spread over its
/// frames) against the same run's race frame and the 16.7 ms budget, and how fast a 3-lap race plays back
/// headless, as a multiple of the real time it recorded and against the same race run live. Targets: recording
/// under 0.02 ms per frame, playback at least 20× real time.
/// </summary>
static class ReplayBench
{
    const float Frame = 1f / 60f;

    [Bench("replay", "cost of recording a run's replay per frame, and a 3-lap race replayed headless as a multiple of real time")]
    static void Run(string[] args)
    {
        Timing race, record;
        using (var host = new HeadlessHost(1, GameScenes.Register))
        {
            LevelLaunch.Apply("Race", 0, autopilot: true);
            host.LoadScene(LevelCatalogue.FirstTrackScene);
            host.Run(6 * 60, Frame);
            var recorder = EngineObject.FindObjectOfType<ReplayRecorder>()!;
            race = BenchTiming.Measure(() => host.Frame(Frame), stepsPerRound: 120);
            // The recorder's note of one frame (the list it grows meanwhile is the one a run grows).
            record = BenchTiming.Measure(recorder.LateUpdate, stepsPerRound: 2000);
        }

        var live = Stopwatch.StartNew();
        var clean = ReplayCollector.Record();
        double liveSeconds = live.Elapsed.TotalSeconds;
        var sw = Stopwatch.StartNew();
        int bytes = 0;
        for (int i = 0; i < 5; i++) bytes = clean.Encode().Length;
        double packMs = sw.Elapsed.TotalMilliseconds / 5;
        int runFrames = clean.frames.Count;
        double packPerFrame = packMs * 1000 / runFrames;
        double duration = clean.Duration;

        var play = Stopwatch.StartNew();
        using (new HeadlessHost(2, GameScenes.Register))
        {
            var playback = ReplayPlayback.Begin(clean, viewer: false);
            var outcome = playback.RunToEnd();
            playback.End();
            play.Stop();
            string same = outcome is not null && outcome.SameAs(clean.outcome) ? "same outcome" : "OUTCOME DIFFERS";
            double perFrame = record.Wall + packPerFrame;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replay: race frame {race.Wall,8:F1} µs; recorder's note {record.Wall,6:F3} µs per frame{BenchTiming.Note(record)}; packing {packMs:F1} ms for {runFrames} frames ({bytes} bytes) = {packPerFrame:F3} µs per frame"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replay: recording {perFrame / 1000:F4} ms per frame = {perFrame / race.Wall:P2} of the race frame, {perFrame / 16667:P3} of the 16.7 ms budget -> {(perFrame < 20 ? "under" : "OVER")} 0.02 ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replay: a 3-lap race of {duration:F1} s played back in {play.Elapsed.TotalSeconds:F2} s (scene load included) = {duration / play.Elapsed.TotalSeconds:F1}× real time ({same}; the live headless race with the recorder took {liveSeconds:F2} s) -> {(duration / play.Elapsed.TotalSeconds >= 20 ? "at least" : "UNDER")} 20×"));
        }
    }

    /// <summary>A clean recording of the whole race, with nothing but its own frames.</summary>
    static class ReplayCollector
    {
        public static RunReplay Record()
        {
            using var host = new HeadlessHost(1, GameScenes.Register);
            LevelLaunch.Apply("Race", 0, autopilot: true);
            host.LoadScene(LevelCatalogue.FirstTrackScene);
            while (ReplayRecorder.Last == null) host.Frame(Frame);
            return ReplayRecorder.Last;
        }
    }
}
