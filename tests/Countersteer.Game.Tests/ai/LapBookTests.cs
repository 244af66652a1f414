/*
 * Pins down the lap arithmetic of LapBook: progress along the track, counting a pass over the
 * line, best and last times, and the best-progress mark that drift scoring needs. Each test works
 * on plain numbers and a new book, with no scene or engine host.
 */
using Countersteer.Game;

namespace Countersteer.Game.Tests.Ai;

public class LapBookTests
{
    [Fact]
    public void Progress_30_before_node_7_on_second_lap_of_20()
    {
        Assert.Equal(27f - 0.03f + 5f, LapBook.Progress(7, 20, 30f, 5), 3);
        // The same position without the fifth argument is 7 + 20 - 0.03 = 26.97, and the score
        // drops the fraction, giving 26.
        Assert.Equal(26, LapBook.RaceScore(7, 20, 30f));
    }

    [Fact]
    public void Lap_event_counts_once_per_pass_and_ends_the_players_race()
    {
        var book = new LapBook { playerCurrentTime = 61f };
        Assert.Null(book.NodePassed(false, 20, true, 1));
        var lap = book.NodePassed(true, 20, true, 1);
        Assert.Equal(new LapOutcome(true, true), lap);
        // A best time of 0 counts as none, so the first lap of 61 becomes both best and last, and
        // the running clock restarts at 0.
        Assert.Equal((2, 20, 61f, 61f, 0f), (book.currentLap, book.nodeStatus, book.playerBestTime, book.playerLastTime, book.playerCurrentTime));
        Assert.Null(book.NodePassed(true, 20, true, 1)); // still at the line
        Assert.Equal(20, book.nodeStatus);
    }

    [Fact]
    public void Slower_lap_keeps_the_best_time_and_racers_keep_no_times()
    {
        var book = new LapBook { playerBestTime = 50f, playerCurrentTime = 55f };
        Assert.Equal(new LapOutcome(false, false), book.NodePassed(true, 10, true, 3));
        Assert.Equal((50f, 55f), (book.playerBestTime, book.playerLastTime));

        var racer = new LapBook { playerCurrentTime = 40f };
        Assert.Equal(new LapOutcome(false, false), racer.NodePassed(true, 10, false, 1));
        Assert.Equal(0f, racer.playerBestTime);
    }

    [Fact]
    public void Drift_counts_only_at_or_beyond_best_progress()
    {
        var book = new LapBook();
        // Each success raises the mark: 3 sets it, 2.5 falls short and leaves it alone, and 3
        // passes again because equality counts.
        Assert.True(book.AtBest(3f));
        Assert.False(book.AtBest(2.5f));
        Assert.True(book.AtBest(3f));
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("x", 0)]
    public void Node_numbers_come_from_names(string name, int n) => Assert.Equal(n, LapBook.NodeNumber(name));
}
