/*
 * Starts the built game as separate headless processes and judges replays from outside, by exit
 * code, output streams and files on disk. One test records an autopilot run, decodes the replay in
 * the test process to learn the expected outcome, then plays it in a second process and compares
 * what that prints. The other hands the game files it cannot play and expects exit code 1 with a
 * single error line. Both work in a temporary directory that is deleted even when an assertion
 * fails.
 */
using System.Diagnostics;
using Countersteer.Engine;

namespace Countersteer.Desktop.Tests;

/// <summary><c>--replay</c> as someone checking a run from outside uses it: one game process records, another plays it.</summary>
public class ReplayRunTests
{
    /// <summary>
    /// Arguments go into ArgumentList one at a time, so a temporary path with spaces needs no
    /// quoting.
    /// </summary>
    static (int code, string stdout, string stderr) Game(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "countersteer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs: a child blocks once a redirected pipe is
        // full, so waiting for its exit first could hang until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"countersteer {string.Join(' ', args)} did not end within 3 minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData("Race", 9000)]
    [InlineData("Drift", 4500)]
    public void A_run_recorded_by_one_game_process_replays_in_another_to_the_same_laps_place_and_coins(string mode, int frames)
    {
        var dir = Directory.CreateTempSubdirectory("cs-replay-run").FullName;
        try
        {
            string rec = Path.Combine(dir, "rec"), play = Path.Combine(dir, "play");
            // At 0.0166667 s a frame, 9000 frames are 150 s of game time for Race and 4500 are 75
            // s for Drift, in which the autopilot has to finish three laps or one.
            var (code, _, err) = Game("--headless", "--scene", "4", "--mode", mode, "--autopilot", "--fixed-dt", "0.0166667",
                "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", rec);
            Assert.True(code == 0, err);
            string file = Assert.Single(Directory.GetFiles(Path.Combine(rec, "replays"), "*.replay"));
            var recorded = RunReplay.Decode(File.ReadAllBytes(file), out string? why);
            Assert.True(recorded is not null, why);
            Assert.Equal(mode == "Race" ? 3 : 1, recorded.outcome.Laps.Length);

            (code, string stdout, err) = Game("--headless", "--replay", file, "--data-dir", play);
            Assert.True(code == 0, err);
            // The outcome has to be all that reaches standard output, since the whole trimmed text
            // is compared.
            Assert.Equal(recorded.outcome.ToString(), stdout.Trim());
            Assert.False(Directory.Exists(Path.Combine(play, "replays")), "a replayed run keeps no replay");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_replay_of_another_version_or_a_damaged_one_does_not_play_and_says_why_in_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("cs-replay-bad").FullName;
        try
        {
            var old = new RunReplay
            {
                version = "0.9-old", mode = GameMode.Race, scene = 4,
                frames = [new ReplayFrame(1f / 60, 1f, default)],
            };
            string oldFile = Path.Combine(dir, "old.replay"), badFile = Path.Combine(dir, "bad.replay");
            File.WriteAllBytes(oldFile, old.Encode());
            var bytes = old.Encode();
            // One flipped bit has to be enough. These bytes also carry the old version, yet the
            // check sum message is expected, so damage must be reported ahead of the version.
            bytes[^40] ^= 1;
            File.WriteAllBytes(badFile, bytes);
            foreach (var (file, says) in new[]
            {
                (oldFile, "recorded with version 0.9-old of the game"),
                (badFile, "damaged (check sum differs)"),
                (Path.Combine(dir, "none.replay"), "does not exist"),
            })
            {
                var (code, stdout, stderr) = Game("--headless", "--replay", file, "--data-dir", Path.Combine(dir, "data"));
                Assert.Equal(1, code);
                Assert.Equal("", stdout);
                string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith("countersteer: option --replay: ", line);
                Assert.Contains(says, line);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
