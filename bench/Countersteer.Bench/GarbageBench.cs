using System.Globalization;
using Countersteer.Engine;
using Countersteer.Game;

namespace Countersteer.Bench;

/// <summary>
/// Garbage of a headless race frame: whole four-car races (countdown, laps, finish) in Race and Drift on a track or
/// every track, after the first two seconds. Bytes per frame, apart for the frames over 1 KB (one-offs: a glyph
/// atlas, a sound made for a crash) and the rest, and the gen-0/1/2 collections of the race, each against the bare
/// frame loop of the same host over as many frames (the baseline: what the engine costs with nothing to run).
/// Budget: a race frame in the window under 1 KB, so the game's part has to stay far below it.
/// </summary>
static class GarbageBench
{
    const float Frame = 1f / 60f;
    const int SkipFrames = 120;
    const int MaxFrames = 60 * 300;
    const long Burst = 1024;
    const double BudgetBytes = 1024;

    sealed record Figures(int Frames, double Bytes, double QuietBytes, int Bursts, long Largest, int Gen0, int Gen1, int Gen2, bool Finished);

    [Bench("garbage", "[SCENE|all]: bytes per headless race frame (Race and Drift, whole races) and gen-0/1/2 collections, vs the bare frame loop")]
    static void Run(string[] args)
    {
        var scenes = new List<int>();
        foreach (var a in args)
        {
            if (int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) scenes.Add(s);
            else if (a != "all") { Console.WriteLine($"garbage: '{a}' is neither a scene number nor 'all'"); return; }
        }
        if (scenes.Count == 0) scenes.AddRange(LevelCatalogue.Tracks.Select(t => t.Scene));
        Console.WriteLine("garbage: headless races, 4 cars, autopilot; B per frame after the first 2 s; quiet = frames under 1 KB");
        foreach (int scene in scenes)
            foreach (var mode in new[] { "Race", "Drift" })
            {
                // Once unmeasured, so what is allocated once per process (compiled code's statics, caches) is not charged.
                if (Race(scene, mode, measure: false) is null) return;
                var race = Race(scene, mode, measure: true)!;
                var bare = Bare(race.Frames);
                string ratio = bare.Bytes > 0 ? string.Create(CultureInfo.InvariantCulture, $" = {race.Bytes / bare.Bytes:F1}x bare") : "";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"garbage: scene {scene,2} {mode,-5} {race.Frames,5} frames  {race.Bytes,6:F0} B/frame = {race.Bytes / BudgetBytes:F2} of 1 KB  quiet {race.QuietBytes,5:F0} B  " +
                    $"{race.Bursts} frames over 1 KB (largest {race.Largest} B)  gen0/1/2 {race.Gen0}/{race.Gen1}/{race.Gen2}  | bare loop {bare.Bytes,4:F0} B/frame gen0/1/2 {bare.Gen0}/{bare.Gen1}/{bare.Gen2}{ratio}{(race.Finished ? "" : "  (race did not finish)")}"));
            }
    }

    static Figures? Race(int scene, string mode, bool measure)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var host = new HeadlessHost(1, GameScenes.Register);
        if (LevelLaunch.Apply(mode, 0, autopilot: true) is { } error)
        {
            Console.WriteLine($"garbage: {error}");
            return null;
        }
        host.LoadScene(scene);
        if (GameUI.manage is not { } hud)
        {
            Console.WriteLine($"garbage: scene {scene} is not a track");
            return null;
        }
        int frames = 0;
        for (; frames < SkipFrames; frames++) host.Frame(Frame);
        if (!measure)
        {
            for (; frames < MaxFrames && !hud.gameFinished; frames++) host.Frame(Frame);
            return new Figures(frames, 0, 0, 0, 0, 0, 0, 0, hud.gameFinished);
        }
        return Measure(() => host.Frame(Frame), MaxFrames - SkipFrames, () => hud.gameFinished);
    }

    /// <summary>The engine's own frame with nothing loaded, over as many frames as the race had.</summary>
    static Figures Bare(int frames)
    {
        using var host = new HeadlessHost(1);
        for (int i = 0; i < SkipFrames; i++) host.Frame(Frame);
        return Measure(() => host.Frame(Frame), frames, () => false);
    }

    static Figures Measure(Action frame, int maxFrames, Func<bool> done)
    {
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long start = GC.GetAllocatedBytesForCurrentThread(), last = start, burstBytes = 0, largest = 0;
        int frames = 0, bursts = 0;
        for (; frames < maxFrames && !done(); frames++)
        {
            frame();
            long now = GC.GetAllocatedBytesForCurrentThread(), bytes = now - last;
            last = now;
            largest = Math.Max(largest, bytes);
            if (bytes > Burst) { bursts++; burstBytes += bytes; }
        }
        long total = last - start;
        int n = Math.Max(1, frames);
        return new Figures(frames, total / (double)n, (total - burstBytes) / (double)Math.Max(1, frames - bursts), bursts, largest,
            GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2, done());
    }
}
