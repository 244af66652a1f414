using Countersteer.Engine;
using Countersteer.Game;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// A seeded headless run to its results pays and rates the same as before any change of the game's structure:
/// the figures below were recorded from the same runs and change only with the physics or the rules.
/// </summary>
[Collection("Engine")]
public sealed class RunFiguresTests(ITestOutputHelper output)
{
    /// <param name="beforeAccount">Runs in the fresh host before the account controller loads the record.</param>
    internal static string Run(string mode, int seed, Action? beforeAccount = null)
    {
        using var host = new HeadlessHost(seed, GameScenes.Register);
        beforeAccount?.Invoke();
        Assert.Null(LevelLaunch.Apply(mode, 0, autopilot: true));
        var account = new GameObject("AccountControl").AddComponent<AccountControl>();
        account.KeepAcrossLoads();
        host.LoadScene(LevelCatalogue.FirstTrackScene);
        for (int s = 0; s < 600 && !GameUI.manage!.gameFinished; s++) host.Run(60, 1 / 60f);
        var hud = GameUI.manage!;
        var ai = AIControl.CurrentVehicle!.AIVehicle!;
        return $"{mode} finished {hud.gameFinished} last {ai.playerLastTime:R} best {ai.playerBestTime:R} place {hud.playerRank} " +
               $"drift {hud.totalDriftCoins} prize {hud.totalPrize} stars {hud.resultStars} coins {account.PlayerCoins} score {account.PlayerScore}";
    }

    [Theory]
    [InlineData("Race", 5, "Race finished True last 39.982895 best 39.982895 place 1 drift 0 prize 1763 stars 4 coins 1763 score 4")]
    [InlineData("Drift", 5, "Drift finished True last 56.13265 best 56.13265 place 4 drift 976 prize 2269 stars 1 coins 2269 score 1")]
    public void Seeded_run_to_the_results_gives_the_recorded_figures(string mode, int seed, string expected)
    {
        string got = Run(mode, seed);
        output.WriteLine(got);
        Assert.Equal(expected, got);
    }
}
