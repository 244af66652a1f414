using System.Diagnostics;
using Countersteer.Desktop.Rendering;
using Countersteer.Engine;
using Rl = Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>
/// Frames per second and draw calls of a scene at the lowest and highest quality, with the game running at
/// 1/60 s per frame. One line per quality, read by the bench project.
/// </summary>
static class RenderBench
{
    const int WarmupFrames = 60, MeasuredFrames = 300;
    const double BudgetMs = 1000.0 / 60.0;

    public static int Run(int scene)
    {
        foreach (int quality in new[] { RenderQuality.Lowest, RenderQuality.Highest })
        {
            RenderQuality.level = quality;
            for (int i = 0; i < WarmupFrames; i++) Frame();
            long draws = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < MeasuredFrames; i++)
            {
                Frame();
                draws += SceneRenderer.DrawCalls;
            }
            double ms = sw.Elapsed.TotalMilliseconds / MeasuredFrames;
            Console.Out.WriteLine(FormattableString.Invariant(
                $"render scene={scene} quality={quality} size={Rl.Raylib.GetScreenWidth()}x{Rl.Raylib.GetScreenHeight()} fps={1000.0 / ms:F1} frame_ms={ms:F2} drawcalls={draws / MeasuredFrames} budget_ratio={ms / BudgetMs:F2}"));
        }
        return 0;
    }

    static void Frame()
    {
        GameLoop.RunFrame(1f / 60f);
        DesktopHost.DrawFrame(null);
    }
}
