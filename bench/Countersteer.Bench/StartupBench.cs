/*
 * Times launches of the desktop game by starting the built program as a child process and reading
 * the timings it prints or logs. Run builds each checkout first, then obtains a display, then has
 * Launch start the program once per sample, and Report turns the samples into medians. The
 * checkouts, binaries, second-start folders and results are parallel lists, so one index means the
 * same checkout in all of them. Launch returns null for a failed run, which drops out of the
 * medians instead of stopping the bench.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Countersteer.Bench;

/// <summary>
/// Launch to the first frame on screen, of the real desktop program as the README's run command builds it: N
/// first starts (a fresh data folder each, so the quality probe runs) and N second starts (one folder used
/// before), each phase's median from the game's own start-up trace. Needs a display; without one it starts a
/// virtual one for the whole run.
/// </summary>
static partial class StartupBench
{
    /// <summary>
    /// Only scales the printed ratio: a 450 ms median shows as 0.75 x. Missing the goal leaves the
    /// exit code alone.
    /// </summary>
    const double GoalMs = 600;

    /// <summary>
    /// Sets exit code 2 for an unusable baseline folder, and 1 when a build fails or a checkout has
    /// no successful first or second start.
    /// </summary>
    [Bench("startup", "[N] [-c Release] [--scene S] [--baseline DIR]: launch to first frame, first and second start, median of N (default 5) with each phase; with --baseline another checkout is measured in turns in the same run")]
    static void Run(string[] args)
    {
        var rest = args.ToList();
        // The count is read only from the first argument. Zero or a negative number falls back to
        // 5 but is still removed below, so "0 --scene 2" runs five times on scene 2.
        int runs = rest.Count > 0 && int.TryParse(rest[0], out int n) && n > 0 ? n : 5;
        if (rest.Count > 0 && int.TryParse(rest[0], out _)) rest.RemoveAt(0);
        string config = Take(rest, "-c") ?? "Debug";
        string? scene = Take(rest, "--scene");
        string? baseline = Take(rest, "--baseline");
        if (baseline is not null && !File.Exists(Path.Combine(baseline, "Countersteer.sln")))
        {
            Console.WriteLine("startup bench: --baseline needs the folder of another checkout (with Countersteer.sln)");
            Environment.ExitCode = 2;
            return;
        }
        var checkouts = new List<(string Label, string Root)> { ("this checkout", FindRoot()) };
        // The baseline goes in front, so with two checkouts index 0 is the baseline and index 1
        // this checkout. The ratio at the end relies on that order.
        if (baseline is not null) checkouts.Insert(0, ("baseline", Path.GetFullPath(baseline)));
        var binaries = new List<string>();
        foreach (var (label, root) in checkouts)
        {
            // Everything is built before the first launch, so a failed build ends the bench early
            // and no compilation runs between the timed starts.
            if (Build(root, config) is not { } exe)
            {
                Environment.ExitCode = 1;
                return;
            }
            binaries.Add(exe);
        }

        // Disposed when Run returns, by whichever path, so a virtual display started here outlives
        // all the launches that draw on it.
        using var display = VirtualDisplay.StartIfNeeded();
        Console.WriteLine($"startup bench: {runs} runs each, {config} build{(scene is null ? "" : ", scene " + scene)}{(display.Started ? ", virtual display " + display.Name : "")}; load {Load()}");
        var results = checkouts.Select(_ => (First: new List<Launched>(), Second: new List<Launched>())).ToList();
        var secondFolders = checkouts.Select(_ => Directory.CreateTempSubdirectory("countersteer-startup-").FullName).ToList();
        try
        {
            // Each second-start folder is first used once, so the quality is stored and the probe is over.
            for (int c = 0; c < checkouts.Count; c++) Launch(binaries[c], secondFolders[c], scene, display.Name);
            // The checkouts take turns, so the machine's other work falls on both alike.
            for (int i = 0; i < runs; i++)
            {
                for (int c = 0; c < checkouts.Count; c++)
                {
                    // A new folder for each sample keeps it a first start; reusing one would carry
                    // over what the earlier launch stored. It is deleted even when the launch
                    // throws.
                    string fresh = Directory.CreateTempSubdirectory("countersteer-startup-").FullName;
                    try
                    {
                        if (Launch(binaries[c], fresh, scene, display.Name) is { } first) results[c].First.Add(first);
                    }
                    finally { TryDelete(fresh); }
                    if (Launch(binaries[c], secondFolders[c], scene, display.Name) is { } second) results[c].Second.Add(second);
                }
            }
        }
        finally
        {
            foreach (var f in secondFolders) TryDelete(f);
        }

        var medians = new List<(double First, double Second)>();
        for (int c = 0; c < checkouts.Count; c++)
        {
            Console.WriteLine($"{checkouts[c].Label} ({checkouts[c].Root}):");
            var (first, second) = results[c];
            // Both lists need at least one sample, because the median of nothing is 0 and would
            // make the ratios below meaningless.
            if (first.Count == 0 || second.Count == 0)
            {
                Console.WriteLine("  no run reached its first frame");
                Environment.ExitCode = 1;
                return;
            }
            double f = Report("first start ", first), s = Report("second start", second);
            medians.Add((f, s));
        }
        // Each ratio is this checkout over the baseline: medians of 450 ms and 500 ms print 0.90
        // x.
        if (medians.Count == 2)
            Console.WriteLine(FormattableString.Invariant(
                $"this checkout against the baseline: first start {medians[1].First / medians[0].First:F2} x, second start {medians[1].Second / medians[0].Second:F2} x (below 1 is faster)"));
        Console.WriteLine($"load at the end {Load()}");
    }

    /// <summary>One launch: the first frame's time and, when the game traced it, each phase.</summary>
    sealed record Launched(double FirstFrameMs, IReadOnlyList<Phase> Phases, IReadOnlyDictionary<string, double> Totals, bool RoomServerStarted);

    /// <summary>
    /// Name and Thread together identify a phase in the report, and one run may hold several
    /// entries with the same pair. Both times are in milliseconds.
    /// </summary>
    sealed record Phase(string Name, string Thread, double StartMs, double Ms);

    /// <summary>
    /// Prints one block for a kind of start and returns its median first-frame time, which Run uses
    /// for the comparison. The caller must pass at least one run.
    /// </summary>
    static double Report(string label, List<Launched> runs)
    {
        double total = Median(runs.Select(r => r.FirstFrameMs));
        string spread = string.Join(" ", runs.Select(r => r.FirstFrameMs.ToString("F0", CultureInfo.InvariantCulture)));
        int served = runs.Count(r => r.RoomServerStarted);
        Console.WriteLine(FormattableString.Invariant(
            $"  {label}: median {total,6:F0} ms to the first frame ({total / GoalMs:F2} x the {GoalMs:F0} ms goal; runs {spread}; room server started in {served} of {runs.Count})"));
        // Runs without phase lines still count in the total above, but are left out here so they
        // don't make phases look missing.
        var traced = runs.Where(r => r.Phases.Count > 0).ToList();
        if (traced.Count == 0) return total;
        // Phases in the order of their median start; a phase that not every run had is marked.
        var names = traced.SelectMany(r => r.Phases.Select(p => (p.Name, p.Thread))).Distinct();
        foreach (var (name, thread) in names.OrderBy(k => Median(traced.SelectMany(r => r.Phases.Where(p => p.Name == k.Name && p.Thread == k.Thread).Select(p => p.StartMs)))))
        {
            // One list per traced run that had the phase. A phase entered twice in a run, for 10
            // ms and 15 ms, counts as 25 ms from its first start. Phases on different threads can
            // overlap, so the percentages need not add up to 100.
            var of = traced.Select(r => r.Phases.Where(p => p.Name == name && p.Thread == thread).ToList()).Where(l => l.Count > 0).ToList();
            double start = Median(of.Select(l => l[0].StartMs)), ms = Median(of.Select(l => l.Sum(p => p.Ms)));
            string inAll = of.Count == traced.Count ? "" : $"  (in {of.Count} of {traced.Count} runs)";
            Console.WriteLine(FormattableString.Invariant($"    {name,-22} {thread,-6} from {start,6:F0} ms  {ms,6:F1} ms  {ms / total,5:P0}{inAll}"));
        }
        // The rows follow the first traced run's keys; a run that lacks a key enters that median
        // as 0.
        foreach (var key in traced[0].Totals.Keys.Where(k => k != "first_frame_ms"))
            Console.WriteLine(FormattableString.Invariant($"    {key,-29} {Median(traced.Select(r => r.Totals.GetValueOrDefault(key))),13:F1}"));
        return total;
    }

    static Launched? Launch(string exe, string dataDir, string? scene, string display)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(exe)! };
        foreach (var a in new[] { "--data-dir", dataDir, "--frames", "2", "--no-adverts" }) psi.ArgumentList.Add(a);
        if (scene is not null) { psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add(scene); }
        psi.Environment["DISPLAY"] = display;
        psi.Environment["COUNTERSTEER_STARTUP_TRACE"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {exe}");
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could block both processes once the unread pipe filled
        // up.
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill();
        var phases = new List<Phase>();
        var totals = new Dictionary<string, double>();
        foreach (Match m in PhaseLine().Matches(output))
            phases.Add(new Phase(m.Groups[1].Value, m.Groups[2].Value, Number(m.Groups[3].Value), Number(m.Groups[4].Value)));
        // The remaining trace lines carry key=value totals, first_frame_ms among them. A key that
        // appears again overwrites its earlier value.
        foreach (var line in output.Split('\n').Where(l => l.StartsWith("startup ", StringComparison.Ordinal) && !l.Contains("phase=", StringComparison.Ordinal)))
            foreach (Match m in TotalField().Matches(line)) totals[m.Groups[1].Value] = Number(m.Groups[2].Value);
        string log = Path.Combine(dataDir, "countersteer.log");
        string logText = File.Exists(log) ? File.ReadAllText(log) : "";
        double? firstFrame = totals.TryGetValue("first_frame_ms", out double ms) ? ms : null;
        // A checkout without the trace still logs the first frame, in hundredths of a second.
        if (firstFrame is null && LoggedFirstFrame().Match(logText) is { Success: true } logged) firstFrame = Number(logged.Groups[1].Value) * 1000;
        // A non-zero exit discards the run even if it reported a first frame.
        if (p.ExitCode != 0 || firstFrame is null)
        {
            Console.WriteLine($"  a run failed (exit {p.ExitCode}): {errors.Result.Trim()}");
            return null;
        }
        return new Launched(firstFrame.Value, phases, totals, logText.Contains("room server listening", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns the path of the built program, or null after printing the build output. A zero exit
    /// code is not enough: the program must also exist at the expected path.
    /// </summary>
    static string? Build(string root, string config)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { "build", "-c", config, Path.Combine(root, "src", "Countersteer.Desktop"), "-v", "q", "-nologo" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string exe = Path.Combine(root, "src", "Countersteer.Desktop", "bin", config, "net10.0", "countersteer");
        if (p.ExitCode == 0 && File.Exists(exe)) return exe;
        Console.WriteLine($"startup bench: building {root} failed:\n{output}{err.Result}");
        return null;
    }

    /// <summary>
    /// Removes the option and its value from the list and returns the value. From "-c Release
    /// --scene 2", taking "-c" gives "Release" and leaves "--scene 2". An option without a value
    /// after it gives null and stays in the list.
    /// </summary>
    static string? Take(List<string> args, string name)
    {
        int at = args.IndexOf(name);
        if (at < 0 || at + 1 >= args.Count) return null;
        string value = args[at + 1];
        args.RemoveRange(at, 2);
        return value;
    }

    /// <summary>
    /// With an even count it averages the middle two: 400, 420, 460 and 500 give 440. An empty
    /// sequence gives 0.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return 0;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// The trace uses a decimal point, so parsing must not follow the machine's culture.
    /// </summary>
    static double Number(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes. They are printed
    /// before and after the runs to show whether the machine was busy.
    /// </summary>
    static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>
    /// Runs in finally blocks, where a folder that can't be deleted must not end the bench or hide
    /// an earlier exception.
    /// </summary>
    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Climbs from the bench's own binary first and from the current directory second, so it also
    /// works when started outside the repository.
    /// </summary>
    static string FindRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Countersteer.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("cannot find the repository root (Countersteer.sln)");
    }

    /// <summary>
    /// The lazy name group allows spaces in a phase name. The optional \r is needed because $
    /// matches only before \n, so Windows line ends would otherwise fail.
    /// </summary>
    [GeneratedRegex(@"^startup phase=(.+?) thread=(\w+) start_ms=([\d.]+) ms=([\d.]+)\r?$", RegexOptions.Multiline)]
    private static partial Regex PhaseLine();

    [GeneratedRegex(@"(\w+)=([\d.]+)")]
    private static partial Regex TotalField();

    /// <summary>
    /// Captures seconds, which Launch multiplies by 1000: "0.52" becomes 520 ms.
    /// </summary>
    [GeneratedRegex(@"First frame drawn ([\d.]+) s after launch")]
    private static partial Regex LoggedFirstFrame();

    /// <summary>The display the runs use: the one already set, else an X server of our own for the whole bench.</summary>
    sealed class VirtualDisplay : IDisposable
    {
        /// <summary>
        /// Null when the display was already there; Started and Dispose both go by this.
        /// </summary>
        Process? server;
        public string Name { get; private init; } = "";
        public bool Started => server is not null;

        public static VirtualDisplay StartIfNeeded()
        {
            string? current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current)) return new VirtualDisplay { Name = current };
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            // With -displayfd 1 the server picks a free display itself and writes its number to
            // standard output once it is ready. The ReadLine below therefore also waits for
            // start-up; "99" becomes ":99".
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb (apt-get install xvfb)");
            _ = p.StandardError.ReadToEndAsync();
            string? number = p.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(number))
            {
                p.Kill();
                throw new InvalidOperationException("Xvfb did not report its display");
            }
            return new VirtualDisplay { server = p, Name = ":" + number.Trim() };
        }

        /// <summary>
        /// Stops only a server started here; a display taken from the environment is left running.
        /// </summary>
        public void Dispose()
        {
            if (server is null) return;
            server.Kill();
            server.WaitForExit(5000);
            server.Dispose();
        }
    }
}
