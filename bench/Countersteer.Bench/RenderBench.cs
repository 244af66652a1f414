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

    [Bench("render", "SCENE [--test-scene day|night|busy]: fps and draw calls at quality 0 and 3 (needs a display or xvfb-run)")]
    static void Run(string[] args)
    {
        string scene = args.Length > 0 ? args[0] : "4";
        string root = FindRoot();
        string data = Directory.CreateTempSubdirectory("countersteer-bench-").FullName;
        var gameArgs = new List<string> { "run", "-c", "Release", "--project", Path.Combine(root, "src", "Countersteer.Desktop"), "--",
            "--bench-render", scene, "--data-dir", data };
        gameArgs.AddRange(args.Skip(1));

        bool needsDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = needsDisplay
            ? new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x720x24", "dotnet" } }
            : new ProcessStartInfo("dotnet");
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = root;

        Console.WriteLine($"render bench: scene {scene}{(needsDisplay ? " (virtual display)" : "")}");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the desktop program");
        var errors = p.StandardError.ReadToEndAsync();
        string? line;
        int results = 0;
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
            results++;
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
                .Select(f => f.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
            double ms = double.Parse(fields["frame_ms"], CultureInfo.InvariantCulture);
            string view = fields.GetValueOrDefault("view", "scene");
            string quality = fields["quality"];
            string beside = "";
            if (view == "solo" && raceMs.TryGetValue(quality, out double race))
                beside = FormattableString.Invariant($"  four cars racing cost {race / ms:F2} x this one-car view");
            if (!view.EndsWith("-full", StringComparison.Ordinal) && fullMs.TryGetValue(view + quality, out double full))
                beside += FormattableString.Invariant($"  {ms / full:F2} x the same frames at full detail");
            if (view == "race") raceMs[quality] = ms;
            if (view.EndsWith("-full", StringComparison.Ordinal)) fullMs[view[..^5] + quality] = ms;
            Console.WriteLine(FormattableString.Invariant(
                $"  {ViewName(view),-16} quality {quality}: {fields["fps"],7} fps  {ms,6:F2} ms/frame  {fields["drawcalls"],5} draw calls  {fields.GetValueOrDefault("triangles", "?"),7} triangles  {ms / BudgetMs:F2} x the 16.7 ms budget  {fields.GetValueOrDefault("alloc_bytes", "?")} B/frame, {fields.GetValueOrDefault("gen1", "?")} gen-1{beside}"));
        }
        p.WaitForExit();
        try { Directory.Delete(data, true); } catch (IOException) { }
        if (p.ExitCode != 0 || results == 0)
        {
            Console.WriteLine($"render bench failed (exit {p.ExitCode}): {errors.Result.Trim()}");
            Environment.ExitCode = 1;
        }
    }

    static string ViewName(string view) => view.EndsWith("-full", StringComparison.Ordinal) ? "  at full detail" : view switch { "race" => "four cars racing", "solo" => "one car", _ => "scene" };

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Countersteer.sln"))) return d.FullName;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Countersteer.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("cannot find the repository root (Countersteer.sln)");
    }
}
