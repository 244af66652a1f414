/*
 * Starts the desktop program as a child process, reads the figures it prints line by line and sets
 * each frame time against the 60 Hz budget. Run parses the arguments and calls Measure once, or in
 * alternating rounds for two checkouts. Measure returns frame times keyed by view and quality,
 * which Best folds into the lowest per key before Run prints the ratios. A null from Measure means
 * a failed run and ends the comparison without a summary.
 */
using System.Diagnostics;
using System.Globalization;

namespace Countersteer.Bench;

/// <summary>
/// Frame rate and draw calls of a scene in the real window, at quality 0 and 3; a track with four cars racing
/// and then with one car. The window lives in the desktop
/// program, so this starts it in its render-bench mode (under a virtual display when there is none) and reports
/// its figures against the 16.7 ms frame budget.
/// </summary>
static class RenderBench
{
    const double BudgetMs = 1000.0 / 60.0;

    [Bench("render", "SCENE [--test-scene day|night|busy] [--quality N] [--mode Race|Drift] [--baseline DIR]: fps, draw calls and the CPU of the game and GL threads at quality 0 and 3, or the one quality or view named (needs a display or xvfb-run); with --baseline, a checkout of the code before a change is measured first in the same run and each figure is given as a ratio against it")]
    static void Run(string[] args)
    {
        // The scene is taken by position, so options are looked for only from the second argument
        // on.
        string scene = args.Length > 0 ? args[0] : "4";
        var rest = args.Skip(1).ToList();
        string? baseline = null;
        int at = rest.IndexOf("--baseline");
        if (at >= 0)
        {
            if (at + 1 >= rest.Count || !File.Exists(Path.Combine(rest[at + 1], "Countersteer.sln")))
            {
                Console.WriteLine("render bench: --baseline needs the folder of another checkout (with Countersteer.sln)");
                Environment.ExitCode = 2;
                return;
            }
            // Made absolute because the child runs with this folder as its working directory,
            // where a relative project path would be resolved a second time.
            baseline = Path.GetFullPath(rest[at + 1]);
            // The option and its folder are taken out because everything left in the list is
            // passed on to the desktop program of both checkouts.
            rest.RemoveRange(at, 2);
        }
        if (baseline is null)
        {
            Measure(FindRoot(), scene, rest, null);
            return;
        }
        // Other work on the machine comes and goes: the two are measured in turns, and each keeps its best round.
        Dictionary<(string view, string quality), double>? before = null, after = null;
        for (int round = 0; round < Rounds; round++)
        {
            // The order is baseline, this checkout, baseline, this checkout. The || stops at the
            // first failed run, so this checkout is not measured after a failed baseline.
            if (Best(ref before, Measure(baseline, scene, rest, "baseline")) || Best(ref after, Measure(FindRoot(), scene, rest, "this checkout"))) return;
        }
        if (before is null || after is null) return;
        Console.WriteLine($"render bench: this checkout against the baseline, best of {Rounds} rounds each (frame time ratio; below 1 is faster)");
        // A view and quality measured in only one checkout is left out. For example, 20 ms before
        // and 16 ms after prints 50.0 -> 62.5 fps and 0.80.
        foreach (var (key, ms) in after)
            if (before.TryGetValue(key, out double old))
                Console.WriteLine(FormattableString.Invariant(
                    $"  {ViewName(key.view),-16} quality {key.quality}: {1000 / old,6:F1} -> {1000 / ms,6:F1} fps  {ms / old:F2} x the baseline's frame time"));
    }

    const int Rounds = 2;

    /// <summary>Keeps the lower frame time per figure; true when the round failed.</summary>
    static bool Best(ref Dictionary<(string view, string quality), double>? best, Dictionary<(string view, string quality), double>? round)
    {
        if (round is null) return true;
        if (best is null) { best = round; return false; }
        // A figure seen for the first time in a later round is added as it is; otherwise the lower
        // time stays, so 17 ms and then 16 ms leaves 16.
        foreach (var (k, ms) in round) best[k] = best.TryGetValue(k, out double b) ? Math.Min(b, ms) : ms;
        return false;
    }

    /// <summary>Runs the desktop program of the checkout at <paramref name="root"/> in its render-bench mode and prints its figures; null when it failed.</summary>
    static Dictionary<(string view, string quality), double>? Measure(string root, string scene, List<string> extra, string? label)
    {
        // Each run gets its own empty data folder, so no saved state passes from one run or
        // checkout to the next.
        string data = Directory.CreateTempSubdirectory("countersteer-bench-").FullName;
        // The bare "--" ends the options of dotnet run; what follows goes to the desktop program.
        var gameArgs = new List<string> { "run", "-c", "Release", "--project", Path.Combine(root, "src", "Countersteer.Desktop"), "--",
            "--bench-render", scene, "--data-dir", data };
        gameArgs.AddRange(extra);

        bool needsDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // xvfb-run takes the command to run after its own options, so "dotnet" comes last here and
        // the shared arguments added below fit both cases.
        var psi = needsDisplay
            ? new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x720x24", "dotnet" } }
            : new ProcessStartInfo("dotnet");
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = root;

        Console.WriteLine($"render bench: scene {scene}{(needsDisplay ? " (virtual display)" : "")}{(label is null ? "" : ", " + label + " " + root)}");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the desktop program");
        // Standard error is drained in the background while the loop reads standard output;
        // otherwise a child that filled the error pipe would block and the loop would wait
        // forever.
        var errors = p.StandardError.ReadToEndAsync();
        string? line;
        var figures = new Dictionary<(string view, string quality), double>();
        var raceMs = new Dictionary<string, double>();
        var fullMs = new Dictionary<string, double>();
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith("profile ", StringComparison.Ordinal))
            {
                // Where the frame time went, milliseconds per section: passed through as the game printed it.
                Console.WriteLine("    " + string.Join(' ', line.Split(' ').Skip(4)));
                continue;
            }
            if (!line.StartsWith("render ", StringComparison.Ordinal)) continue;
            // Turns "render view=race quality=3 frame_ms=20" into key and value pairs, dropping
            // words without "=". The frame_ms, quality, fps and drawcalls keys are required and
            // throw when absent; the others have fallbacks.
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
                .Select(f => f.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
            double ms = double.Parse(fields["frame_ms"], CultureInfo.InvariantCulture);
            string view = fields.GetValueOrDefault("view", "scene");
            string quality = fields["quality"];
            figures[(view, quality)] = ms;
            string beside = "";
            // Works only when the race line of the same quality came earlier in the output. With
            // 20 ms for the race and 8 ms solo it prints 2.50.
            if (view == "solo" && raceMs.TryGetValue(quality, out double race))
                beside = FormattableString.Invariant($"  four cars racing cost {race / ms:F2} x this one-car view");
            // Likewise needs the full-detail line first; a ratio below 1 means this view is faster
            // than at full detail.
            if (!view.EndsWith("-full", StringComparison.Ordinal) && fullMs.TryGetValue(view + quality, out double full))
                beside += FormattableString.Invariant($"  {ms / full:F2} x the same frames at full detail");
            if (view == "race") raceMs[quality] = ms;
            // Cutting the five characters of "-full" gives the key the plain view looks up:
            // "race-full" at quality 3 is stored as "race3".
            if (view.EndsWith("-full", StringComparison.Ordinal)) fullMs[view[..^5] + quality] = ms;
            Console.WriteLine(FormattableString.Invariant(
                $"  {ViewName(view),-16} quality {quality}: {fields["fps"],7} fps  {ms,6:F2} ms/frame  {fields["drawcalls"],5} draw calls  {fields.GetValueOrDefault("triangles", "?"),7} triangles  {ms / BudgetMs:F2} x the 16.7 ms budget  CPU per frame: game thread drawing {fields.GetValueOrDefault("draw_cpu_ms", "?")} ms, GL rasteriser threads {fields.GetValueOrDefault("raster_cpu_ms", "?")} ms, {fields.GetValueOrDefault("page_faults", "?")} page faults  {fields.GetValueOrDefault("alloc_bytes", "?")} B/frame, {fields.GetValueOrDefault("gen1", "?")} gen-1{beside}"));
        }
        p.WaitForExit();
        try { Directory.Delete(data, true); } catch (IOException) { }
        // A clean exit without a single render line counts as a failure too, so callers never get
        // an empty set of figures.
        if (p.ExitCode != 0 || figures.Count == 0)
        {
            Console.WriteLine($"render bench failed (exit {p.ExitCode}): {errors.Result.Trim()}");
            Environment.ExitCode = 1;
            return null;
        }
        return figures;
    }

    static string ViewName(string view) => view.EndsWith("-full", StringComparison.Ordinal) ? "  at full detail" : view switch { "race" => "four cars racing", "solo" => "one car", _ => "scene" };

    /// <summary>
    /// Searches upwards from the program's own folder first, so the checkout it was built in wins
    /// over the one the shell stands in; the current directory is tried only when that finds
    /// nothing.
    /// </summary>
    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Countersteer.sln"))) return d.FullName;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Countersteer.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("cannot find the repository root (Countersteer.sln)");
    }
}
