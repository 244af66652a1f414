using System.Diagnostics;
using Countersteer.Desktop.Rendering;
using Countersteer.Engine;

namespace Countersteer.Desktop;

/// <summary>
/// First start: the quality comes from how fast this machine draws the renderer's test scene at the lowest and
/// the highest level, so a slow machine does not start a race at a fraction of the frame rate it could have.
/// </summary>
public static class QualityProbe
{
    const int WarmupFrames = 1, MeasuredFrames = 6;
    /// <summary>The chosen level's estimated frame time stays under this (50 fps, headroom for a busy race).</summary>
    public const double TargetMs = 1000.0 / 50;
    /// <summary>Share of the window's pixels each level draws (render scale squared).</summary>
    static readonly double[] PixelShare = [0.09, 0.25, 0.49, 1.0];

    /// <summary>Draws the test scene at both ends of the range and returns the level to use, with the two figures.</summary>
    public static (int Level, double LowMs, double HighMs) Run()
    {
        if (!TestScenes.TryRegister("day", out int scene)) return (RenderQuality.level, 0, 0);
        int before = RenderQuality.level;
        SceneManager.LoadScene(scene);
        double low = Measure(RenderQuality.Lowest);
        // Already too slow at the lowest level: the highest need not be drawn to know the answer.
        double high = low > TargetMs ? double.PositiveInfinity : Measure(RenderQuality.Highest);
        RenderQuality.level = before;
        return (Pick(low, high), low, high);
    }

    /// <summary>
    /// The highest level whose frame time, estimated between the two measured ends by its share of pixels, stays
    /// under <see cref="TargetMs"/>; the lowest level when none does. The highest level's shadows are counted in
    /// every estimate, which errs on the fast side.
    /// </summary>
    public static int Pick(double lowMs, double highMs)
    {
        if (!double.IsFinite(lowMs) || double.IsNaN(highMs) || lowMs <= 0) return RenderQuality.Lowest;
        for (int level = RenderQuality.Highest; level > RenderQuality.Lowest; level--)
        {
            double estimate = lowMs + Math.Max(0, highMs - lowMs) * (PixelShare[level] - PixelShare[0]) / (1 - PixelShare[0]);
            if (estimate <= TargetMs) return level;
        }
        return RenderQuality.Lowest;
    }

    static double Measure(int level)
    {
        RenderQuality.level = level;
        var times = new double[MeasuredFrames];
        for (int i = 0; i < WarmupFrames + MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            GameLoop.RunFrame(1f / 60f);
            DesktopHost.DrawFrame(null);
            if (i >= WarmupFrames) times[i - WarmupFrames] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[MeasuredFrames / 2];
    }
}
