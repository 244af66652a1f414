using System.Diagnostics;

namespace Countersteer.Bench;

/// <summary>Median wall and CPU microseconds per call, and whether the warm-up saw the code settle.</summary>
readonly record struct Timing(double Wall, double Cpu, bool Settled, int WarmupCalls);

/// <summary>Shared timing of a repeated call: warm-up until compilation settles, then medians over rounds.</summary>
static class BenchTiming
{
    /// <summary>
    /// Median over <paramref name="rounds"/> rounds, after a warm-up of at least <paramref name="warmup"/> calls that
    /// goes on until the runtime has compiled the step's code optimised (see <see cref="JitSettle"/>).
    /// </summary>
    public static Timing Measure(Action step, int warmup = 150, int rounds = 7, int stepsPerRound = 200)
    {
        var (calls, settled) = JitSettle.WarmUp(step, warmup);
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
        return new Timing(walls[rounds / 2], cpus[rounds / 2], settled, calls);
    }

    /// <summary>A note for a figure whose warm-up ran out before the code settled: it overstates the steady cost.</summary>
    public static string Note(Timing t) => t.Settled ? "" : $"  (NOT settled after {t.WarmupCalls} warm-up calls: overstated)";
}
