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

    public static int Run(int scene, bool testScene)
    {
        if (testScene || LevelCatalogue.ByScene(scene) is null)
        {
            Measure(scene, "scene");
            return 0;
        }
        // Four cars racing (what a player sees most), then the one-car view for comparison.
        foreach (var (view, mode) in new[] { ("race", "Race"), ("solo", "Drift") })
        {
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
        foreach (int quality in new[] { RenderQuality.Lowest, RenderQuality.Highest })
        {
            RenderQuality.level = quality;
            for (int i = 0; i < WarmupFrames; i++) Frame();
            long draws = 0;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            int gen1 = GC.CollectionCount(1);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < MeasuredFrames; i++)
            {
                Frame();
                draws += SceneRenderer.DrawCalls;
            }
            double ms = sw.Elapsed.TotalMilliseconds / MeasuredFrames;
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / MeasuredFrames;
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)MeasuredFrames;
            Console.Out.WriteLine(FormattableString.Invariant(
                $"render scene={scene} view={view} quality={quality} size={Rl.Raylib.GetScreenWidth()}x{Rl.Raylib.GetScreenHeight()} fps={1000.0 / ms:F1} frame_ms={ms:F2} drawcalls={draws / MeasuredFrames} budget_ratio={ms / BudgetMs:F2} cpu_ms={cpuMs:F1} triangles={SceneRenderer.Triangles} alloc_bytes={bytes:F0} gen1={GC.CollectionCount(1) - gen1}"));

            FrameProfile.Enabled = FrameProfile.SyncGpu = true;
            FrameProfile.Reset();
            for (int i = 0; i < ProfiledFrames; i++) ProfiledFrame();
            FrameProfile.Enabled = FrameProfile.SyncGpu = false;
            Console.Out.WriteLine($"profile scene={scene} view={view} quality={quality} {FrameProfile.Report()}");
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
        Rl.Raylib.ClearBackground(Rl.Color.Black);
        FrameProfile.Mark("clear");
        SceneRenderer.Render(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        UiRenderer.Draw();
        FrameProfile.Mark("ui");
        Rl.Raylib.EndDrawing();
        FrameProfile.Mark("present");
    }
}
