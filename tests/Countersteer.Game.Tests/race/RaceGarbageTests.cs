using Countersteer.Engine;
using Countersteer.Game;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// A race frame leaves (almost) no garbage: the window's whole frame has 1 KB, and the renderer and UI need their
/// share of it. A formatting, a LINQ query or a closure added to something that runs every frame shows here.
/// </summary>
[Collection("Engine")]
public sealed class RaceGarbageTests(ITestOutputHelper output)
{
    /// <summary>The game's part of a race frame: the lap timer's one string and a little room.</summary>
    const double MaxBytesPerFrame = 256;

    [Theory]
    [InlineData("Race")]
    [InlineData("Drift")]
    public void A_racing_frame_allocates_next_to_nothing(string mode)
    {
        using var host = TestLevels.Open(mode, LevelCatalogue.FirstTrackScene, autopilot: true);
        // Past the countdown and the first second of racing: what is made once per race is made by then.
        host.Run(8 * 60, 1 / 60f);
        Assert.False(GameUI.manage!.gameFinished);
        const int Frames = 10 * 60;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(Frames, 1 / 60f);
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        output.WriteLine($"{mode}: {perFrame:F0} B per frame");
        Assert.True(perFrame <= MaxBytesPerFrame, $"{mode}: a racing frame allocates {perFrame:F0} B (at most {MaxBytesPerFrame} B)");
    }
}
