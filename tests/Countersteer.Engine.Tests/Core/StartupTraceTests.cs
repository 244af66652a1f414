/*
 * Feeds StartupTrace.Format a made-up list of phases and checks the report text. The summary line
 * gives the main-thread time before the first frame that no phase covers, so overlaps must be
 * merged, phases cut at the first frame and worker phases left out.
 */
using Countersteer.Engine;

namespace Countersteer.Engine.Tests.Core;

public class StartupTraceTests
{
    static StartupTrace.Entry OnMain(string name, double from, double to) => new(name, from, to, MainThread: true);

    [Fact]
    public void Untraced_main_time_counts_nested_and_overlapping_phases_once_and_ignores_workers()
    {
        var entries = new[]
        {
            OnMain("runtime", 0, 50),
            OnMain("window", 60, 200),
            OnMain("renderer load", 150, 250), // overlaps the window's end
            OnMain("glyph atlases", 160, 170), // nested: already covered
            new StartupTrace.Entry("music", 0, 400, MainThread: false),
            OnMain("first draw", 280, 330),    // runs past the first frame: only up to it
        };
        string text = StartupTrace.Format(entries, firstFrameMs: 300);
        // Covered on the main thread: 0-50, 60-250, 280-300 = 260 of 300 ms.
        Assert.EndsWith("startup first_frame_ms=300.0 main_untraced_ms=40.0\n", text);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for each entry, followed by the summary.
        Assert.Equal(entries.Length + 1, lines.Length);
        // The worker phase keeps its full 400 ms in its own line, although it runs past the first
        // frame.
        Assert.Contains("startup phase=music thread=worker start_ms=0.0 ms=400.0", lines);
        Assert.Contains("startup phase=renderer load thread=main start_ms=150.0 ms=100.0", lines);
    }
}
