using Countersteer.Engine;

namespace Countersteer.Desktop;

/// <summary>
/// <c>--replay FILE</c>: a saved run played again, headless as fast as it can or in the window's viewer, and its
/// outcome printed as one line on stdout; a run that does not end as recorded says so on stderr (exit 3).
/// </summary>
static class ReplayRun
{
    public static int Headless(RunReplay replay)
    {
        var playback = ReplayPlayback.Begin(replay, viewer: false);
        var outcome = playback.RunToEnd();
        playback.End();
        return Print(replay, outcome);
    }

    /// <summary>Starts the viewer; leaving it quits.</summary>
    public static Watcher Watch(RunReplay replay)
    {
        var playback = ReplayPlayback.Begin(replay, viewer: true);
        playback.Left = GameApp.Quit;
        return new Watcher(replay, playback);
    }

    public sealed class Watcher(RunReplay replay, ReplayPlayback playback)
    {
        bool printed;

        /// <summary>After each real frame: prints the outcome once the run has been played to its end.</summary>
        public void Report()
        {
            if (printed || !playback.AtEnd) return;
            printed = true;
            Print(replay, playback.Outcome);
        }
    }

    static int Print(RunReplay replay, ReplayOutcome? outcome)
    {
        if (outcome is null)
        {
            Console.Error.WriteLine($"countersteer: the replayed run did not end (recorded: {replay.outcome})");
            return 3;
        }
        Console.Out.WriteLine(outcome.ToString());
        if (outcome.SameAs(replay.outcome)) return 0;
        Console.Error.WriteLine($"countersteer: the replayed run ended otherwise than recorded ({replay.outcome})");
        return 3;
    }
}
