using System.Diagnostics;

namespace Countersteer.Bench;

/// <summary>Shared timing of a repeated call: warm-up until compilation settles, then medians over rounds.</summary>
static class BenchTiming
{
    /// <summary>
    /// Median wall and CPU microseconds per call over <paramref name="rounds"/> rounds, after a warm-up of at
    /// least <paramref name="warmup"/> calls that goes on until the runtime has compiled the step's code optimised.
    /// </summary>
    public static (double Wall, double Cpu) Measure(Action step, int warmup = 150, int maxWarmup = 3000, int rounds = 7, int stepsPerRound = 200)
    {
        JitSettle.WarmUp(step, warmup, maxWarmup);
        var walls = new double[rounds];
        var cpus = new double[rounds];
        var process = Process.GetCurrentProcess();
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            sw.Restart();
            for (int i = 0; i < stepsPerRound; i++) step();
            sw.Stop();
            process.Refresh();
            walls[r] = sw.Elapsed.TotalMilliseconds * 1000 / stepsPerRound;
            cpus[r] = (process.TotalProcessorTime - cpu0).TotalMilliseconds * 1000 / stepsPerRound;
        }
        Array.Sort(walls);
        Array.Sort(cpus);
        return (walls[rounds / 2], cpus[rounds / 2]);
    }
}
