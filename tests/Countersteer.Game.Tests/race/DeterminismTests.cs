using System.Diagnostics;
using Countersteer.Engine;
using Countersteer.Game;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// The headless loop with a seed repeats: the same race puts every car in the same place on every second,
/// whether run twice in one process (nothing may leak from one host to the next) or in two processes (nothing
/// may hang on what differs between them, such as where the physics' unmanaged data sits).
/// </summary>
[Collection("Engine")]
public class DeterminismTests(ITestOutputHelper output)
{
    const int Seconds = 25;
    const string TraceFileVariable = "COUNTERSTEER_DETERMINISM_TRACE";

    static List<string> Trace(int seconds)
    {
        using var host = new HeadlessHost(11, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("Race", 0, autopilot: true));
        new GameObject("AccountControl").AddComponent<AccountControl>().KeepAcrossLoads();
        host.LoadScene(LevelCatalogue.FirstTrackScene);
        var race = AIControl.manage!;
        var trace = new List<string>();
        for (int s = 0; s < seconds; s++)
        {
            host.Run(60, 1 / 60f);
            // Round-trip formatting: the comparison is bit for bit.
            trace.Add($"{s + 1}s " + string.Join(" | ", race.cars.Select(c =>
            {
                var p = c.transform.position;
                return $"{c.name} {p.X:R},{p.Y:R},{p.Z:R} lap {c.AIVehicle!.currentLap} t {c.AIVehicle!.playerLastTime:R}";
            })));
        }
        return trace;
    }

    void AssertSame(List<string> a, List<string> b)
    {
        Assert.Equal(Seconds, a.Count);
        int first = Enumerable.Range(0, a.Count).FirstOrDefault(i => i >= b.Count || a[i] != b[i], -1);
        if (first >= 0) output.WriteLine($"first difference at {a[first]}\n                  vs {(first < b.Count ? b[first] : "(missing)")}");
        Assert.Equal(-1, first);
    }

    [Fact]
    public void Same_seed_same_race_twice_in_one_process() => AssertSame(Trace(Seconds), Trace(Seconds));

    /// <summary>The race of a child process (started by the test below); without its variable it does nothing.</summary>
    [Fact]
    public void Child_race_trace()
    {
        var path = Environment.GetEnvironmentVariable(TraceFileVariable);
        if (path != null) File.WriteAllLines(path, Trace(Seconds));
    }

    [Fact]
    public void Same_seed_same_race_in_two_processes()
    {
        if (Environment.GetEnvironmentVariable(TraceFileVariable) != null) return;
        string assembly = typeof(DeterminismTests).Assembly.Location;
        string filter = $"FullyQualifiedName={typeof(DeterminismTests).FullName}.{nameof(Child_race_trace)}";
        var files = new[] { Path.GetTempFileName(), Path.GetTempFileName() };
        try
        {
            var children = files.Select(f =>
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "test", assembly, "--filter", filter }) psi.ArgumentList.Add(a);
                psi.Environment[TraceFileVariable] = f;
                return Process.Start(psi)!;
            }).ToArray();
            foreach (var c in children)
            {
                string log = c.StandardOutput.ReadToEnd() + c.StandardError.ReadToEnd();
                c.WaitForExit();
                Assert.True(c.ExitCode == 0, log);
            }
            AssertSame(File.ReadAllLines(files[0]).ToList(), File.ReadAllLines(files[1]).ToList());
        }
        finally
        {
            foreach (var f in files) File.Delete(f);
        }
    }
}
