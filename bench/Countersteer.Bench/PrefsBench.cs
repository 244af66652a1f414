using System.Diagnostics;
using System.Globalization;
using Countersteer.Engine.Storage;

namespace Countersteer.Bench;

/// <summary>
/// Cost of writes to the obscuring preference store, against a plain <c>Dictionary&lt;string, object&gt;</c>
/// write measured in the same run. Budget (DESIGN.md): a rewrite of an unchanged value well under 1 µs,
/// since the garage rewrites "QN5_CurrentVehicle" every frame.
/// </summary>
static class PrefsBench
{
    const int Rounds = 7;
    const int OpsPerRound = 2_000_000;

    [Bench("prefs", "obscuring store: rewrite of an unchanged value and write of a new value, vs a Dictionary write")]
    static void Run(string[] args)
    {
        string folder = Path.Combine(Path.GetTempPath(), "cs-prefs-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The real configuration: a file-backed obscuring store with its background flush.
            using var store = PreferenceStore.OpenObscuring(folder);
            var dictionary = new Dictionary<string, object>(StringComparer.Ordinal);
            const string key = "QN5_CurrentVehicle";
            const string textKey = "PlayerName_";
            store.SetInt(key, 12);
            store.SetString(textKey, "Guest_123456");
            string sameText = new("Guest_123456".ToCharArray());

            double baseline = Measure(i => dictionary[key] = i);
            double unchangedInt = Measure(_ => store.SetInt(key, 12));
            double unchangedText = Measure(_ => store.SetString(textKey, sameText));
            double newInt = Measure(i => store.SetInt(key, i));
            store.Flush();

            Line("baseline Dictionary<string, object> write", baseline, baseline);
            Line("(a) rewrite of an unchanged int", unchangedInt, baseline);
            Line("(a) rewrite of an unchanged text", unchangedText, baseline);
            Line("(b) write of a new int", newInt, baseline);
            bool ok = Math.Max(unchangedInt, unchangedText) < 100;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"prefs: budget: unchanged rewrite {Math.Max(unchangedInt, unchangedText):F1} ns/op = {Math.Max(unchangedInt, unchangedText) / 1000:F4} of 1 µs -> {(ok ? "well under 1 µs" : "OVER the 0.1 µs margin")}"));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static void Line(string what, double ns, double baseline) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"prefs: {what,-42} {ns,8:F1} ns/op  {ns / baseline,6:F2}x baseline"));

    /// <summary>Median over <see cref="Rounds"/> rounds of <see cref="OpsPerRound"/> calls, after a warm-up round.</summary>
    internal static double Measure(Action<int> op)
    {
        for (int i = 0; i < OpsPerRound / 4; i++) op(i);
        var results = new double[Rounds];
        var sw = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            sw.Restart();
            for (int i = 0; i < OpsPerRound; i++) op(i);
            sw.Stop();
            results[r] = sw.Elapsed.TotalMilliseconds * 1e6 / OpsPerRound;
        }
        Array.Sort(results);
        return results[Rounds / 2];
    }
}
