using System.Diagnostics;
using Countersteer.Desktop.Rendering;
using Countersteer.Desktop.Ui;
using Countersteer.Engine;
using Rl = Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>
/// Frames per second and draw calls of a scene at the lowest and highest quality, with the game running at
/// 1/60 s per frame and no frame cap. One "render" line per quality, read by the bench project, then a "profile"
/// line: where the frame time goes (milliseconds per frame, each section finished on the GPU before the next).
/// </summary>
static class RenderBench
{
    const int WarmupFrames = 60, MeasuredFrames = 300, ProfiledFrames = 120;
    const double BudgetMs = 1000.0 / 60.0;

    public static int Run(int scene)
    {
        foreach (int quality in new[] { RenderQuality.Lowest, RenderQuality.Highest })
        {
            RenderQuality.level = quality;
            for (int i = 0; i < WarmupFrames; i++) Frame();
            long draws = 0;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < MeasuredFrames; i++)
            {
                Frame();
                draws += SceneRenderer.DrawCalls;
            }
            double ms = sw.Elapsed.TotalMilliseconds / MeasuredFrames;
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / MeasuredFrames;
            Console.Out.WriteLine(FormattableString.Invariant(
                $"render scene={scene} quality={quality} size={Rl.Raylib.GetScreenWidth()}x{Rl.Raylib.GetScreenHeight()} fps={1000.0 / ms:F1} frame_ms={ms:F2} drawcalls={draws / MeasuredFrames} budget_ratio={ms / BudgetMs:F2} cpu_ms={cpuMs:F1} triangles={SceneRenderer.Triangles}"));

            FrameProfile.Enabled = FrameProfile.SyncGpu = true;
            FrameProfile.Reset();
            for (int i = 0; i < ProfiledFrames; i++) ProfiledFrame();
            FrameProfile.Enabled = FrameProfile.SyncGpu = false;
            Console.Out.WriteLine($"profile scene={scene} quality={quality} {FrameProfile.Report()}");
        }
        return 0;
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
