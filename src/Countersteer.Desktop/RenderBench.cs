using System.Diagnostics;
using Countersteer.Desktop.Rendering;
using Countersteer.Desktop.Ui;
using Countersteer.Engine;
using Rl = Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>
/// Frames per second and draw calls of a scene at the lowest and highest quality, with the game running at
/// 1/60 s per frame and no frame cap. A track is measured with four cars racing after a pre-roll past the
/// countdown, then with one car (the drift run) beside it. One "render" line per quality, read by the bench project, then a "profile"
/// line: where the frame time goes (milliseconds per frame, each section finished on the GPU before the next).
/// </summary>
static class RenderBench
{
    const int WarmupFrames = 60, MeasuredFrames = 300, ProfiledFrames = 120;
    const double BudgetMs = 1000.0 / 60.0;

    /// <summary>Game time run before a track is measured: past the countdown, with the cars racing.</summary>
    const int PreRollFrames = 8 * 60;

    static int[] qualities = [];

    /// <summary>COUNTERSTEER_BENCH_SHOTS=DIR: the last measured frame is saved drawn both ways, for a side-by-side look.</summary>
    static readonly string? Shots = Environment.GetEnvironmentVariable("COUNTERSTEER_BENCH_SHOTS");

    /// <summary>Name prefix of the software GL driver's rasteriser threads, whose CPU time the bench reports.</summary>
    const string RasterThreads = "llvmpipe";

    /// <param name="onlyQuality">Measure this quality alone (for a profiler run); both otherwise.</param>
    /// <param name="onlyMode">Measure this mode's view alone ("Race" or "Drift").</param>
    public static int Run(int scene, bool testScene, int? onlyQuality = null, string? onlyMode = null)
    {
        qualities = onlyQuality is int q ? [q] : [RenderQuality.Lowest, RenderQuality.Highest];
        if (testScene || LevelCatalogue.ByScene(scene) is null)
        {
            Measure(scene, "scene");
            return 0;
        }
        // Four cars racing (what a player sees most), then the one-car view for comparison.
        foreach (var (view, mode) in new[] { ("race", "Race"), ("solo", "Drift") })
        {
            if (onlyMode is not null && !string.Equals(onlyMode, mode, StringComparison.OrdinalIgnoreCase)) continue;
            if (LevelLaunch.Apply(mode, null, autopilot: true) is { } error)
            {
                Console.Error.WriteLine($"countersteer: {error}");
                return 2;
            }
            SceneManager.LoadScene(scene);
            for (int i = 0; i < PreRollFrames; i++) GameLoop.RunFrame(1f / 60f);
            Measure(scene, view);
        }
        return 0;
    }

    static void Measure(int scene, string view)
    {
        foreach (int quality in qualities)
        {
            // As the pause panel sets it: the level's camera gets the quality's view distance too.
            RenderQuality.level = quality;
            Game.Hud.GameUI.manage?.QualitySetting(quality + 1);
            for (int i = 0; i < WarmupFrames; i++) Frame();
            // Each game frame is drawn twice, at full detail and with the low-detail copies, so both figures are of
            // the same pictures; a line for each, the game's own time counted in both.
            var full = new Tally();
            var lod = new Tally();
            long logicTicks = 0;
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                GameLoop.RunFrame(1f / 60f);
                logicTicks += Stopwatch.GetTimestamp() - t0;
                long logicBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                bool last = i == MeasuredFrames - 1 && Shots is not null;
                LodLevels.Enabled = false;
                full.Draw(logicBytes, last ? Path.Combine(Shots!, $"scene{scene}-{view}-q{quality}-before.png") : null);
                LodLevels.Enabled = true;
                lod.Draw(logicBytes, last ? Path.Combine(Shots!, $"scene{scene}-{view}-q{quality}-after.png") : null);
            }
            double logicMs = Stopwatch.GetElapsedTime(0, logicTicks).TotalMilliseconds / MeasuredFrames;
            full.Print(scene, view + "-full", quality, logicMs);
            lod.Print(scene, view, quality, logicMs);

            FrameProfile.Enabled = FrameProfile.SyncGpu = true;
            FrameProfile.RasterCpuMs = () => ThreadUsage.ThreadsCpuMs(RasterThreads);
            FrameProfile.Reset();
            for (int i = 0; i < ProfiledFrames; i++) ProfiledFrame();
            FrameProfile.Enabled = FrameProfile.SyncGpu = false;
            Console.Out.WriteLine($"profile scene={scene} view={view} quality={quality} {FrameProfile.Report()}");
        }
    }

    /// <summary>Drawing time, draw calls and garbage of one way of drawing over the measured frames.</summary>
    sealed class Tally
    {
        long ticks, draws, bytes, faults;
        int frames, triangles, gen1;
        double cpuMs, rasterMs;

        public void Draw(long logicBytes, string? screenshot = null)
        {
            double r0 = ThreadUsage.ThreadsCpuMs(RasterThreads);
            int g1 = GC.CollectionCount(1);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var (c0, f0) = ThreadUsage.Now();
            long t0 = Stopwatch.GetTimestamp();
            DesktopHost.DrawFrame(screenshot);
            ticks += Stopwatch.GetTimestamp() - t0;
            var (c1, f1) = ThreadUsage.Now();
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0 + logicBytes;
            gen1 += GC.CollectionCount(1) - g1;
            cpuMs += c1 - c0;
            faults += f1 - f0;
            rasterMs += ThreadUsage.ThreadsCpuMs(RasterThreads) - r0;
            draws += SceneRenderer.DrawCalls;
            triangles = SceneRenderer.Triangles;
            frames++;
        }

        public void Print(int scene, string view, int quality, double logicMs)
        {
            double ms = logicMs + Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / frames;
            Console.Out.WriteLine(FormattableString.Invariant(
                $"render scene={scene} view={view} quality={quality} size={Rl.Raylib.GetScreenWidth()}x{Rl.Raylib.GetScreenHeight()} fps={1000.0 / ms:F1} frame_ms={ms:F2} drawcalls={draws / frames} budget_ratio={ms / BudgetMs:F2} triangles={triangles} draw_cpu_ms={cpuMs / frames:F2} raster_cpu_ms={rasterMs / frames:F2} page_faults={faults / (double)frames:F0} alloc_bytes={bytes / (double)frames:F0} gen1={gen1}"));
        }
    }

    static void Frame()
    {
        GameLoop.RunFrame(1f / 60f);
        DesktopHost.DrawFrame(null);
    }

    /// <summary>The same work as <see cref="Frame"/>, with the UI and the swap timed apart.</summary>
    static void ProfiledFrame()
    {
        FrameProfile.BeginFrame();
        GameLoop.RunFrame(1f / 60f);
        FrameProfile.Mark("logic");
        Rl.Raylib.BeginDrawing();
        // The 3D view is blitted over the whole window without blending: clearing it first is wasted fill.
        if (!SceneRenderer.CoversWindow) Rl.Raylib.ClearBackground(Rl.Color.Black);
        FrameProfile.Mark("clear");
        SceneRenderer.Render(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        UiRenderer.Draw();
        FrameProfile.Mark("ui");
        Rl.Raylib.EndDrawing();
        FrameProfile.Mark("present");
    }
}
