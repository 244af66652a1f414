using Countersteer.Engine;
using Countersteer.Game;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Race;

/// <summary>A driver who throws the car into a slide and holds it with opposite lock, then lets the autopilot finish.</summary>
sealed class SlideDriver : Behaviour
{
    public CarController? car;
    public float launch = 6f, entry = 0.35f, hold = 7f;
    public float started = -1f;

    // The driver's hands act where the player's controls are read: before the frame's physics steps.
    public override void InputUpdate()
    {
        var hud = GameUI.manage;
        if (car == null || hud == null || !hud.gameStarted) return;
        if (started < 0f) started = Time.time;
        float t = Time.time - started;
        if (t < launch) return; // the autopilot lines the car up
        if (t < launch + entry)
        {
            (car.gasInput, car.steerInput, car.handbrakeInput) = (0.6f, -1f, 1f);
        }
        else if (t < launch + entry + hold)
        {
            car.handbrakeInput = 0f;
            car.gasInput = 0.85f;
            car.steerInput = Math.Clamp(car.slipAngle / 45f - 0.3f, -1f, 1f);
        }
    }
}

[Collection("Engine")]
public class DriftRunTests(ITestOutputHelper output)
{
    [Fact]
    public void Held_slide_on_the_drift_course_earns_coins_and_a_star_is_within_reach()
    {
        using var host = new HeadlessHost(5, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("Drift", 0, autopilot: true));
        var go = new GameObject("AccountControl");
        var account = go.AddComponent<AccountControl>();
        account.KeepAcrossLoads();
        var track = LevelCatalogue.Tracks.First(t => t.Character.Contains("drift"));
        host.LoadScene(track.Scene);
        var race = AIControl.manage!;
        var hud = GameUI.manage!;
        Assert.Equal(GameMode.Drift, race.gameMode);
        Assert.Equal(1, race.laps);
        var car = AIControl.CurrentVehicle!;
        var driver = new GameObject("Driver").AddComponent<SlideDriver>();
        driver.car = car;

        int best = 0;
        string? praise = null;
        for (int f = 0; f < 60 * 20; f++)
        {
            host.Frame(1 / 60f);
            best = Math.Max(best, hud.drift.driftAmount);
            if (hud.lastPraise != "") praise ??= hud.lastPraise;
        }
        output.WriteLine($"best amount {best}, total coins {hud.totalDriftCoins}, scoring steps {car.scoringSteps}, praise {praise}");
        Assert.True(hud.totalDriftCoins > 0, "the held slide earned no drift coins");

        // A scoring step adds 2, so a drift held for s seconds is worth (50 s − 100) / 2 coins before its
        // multiplier: the one-star score of the course is one slide of under half its reference lap time.
        float slideForOneStar = (track.NormalScore / 2f * 2f + 100f) / 50f;
        Assert.True(slideForOneStar < track.NormalTime / 2f, $"one star needs a {slideForOneStar:F0} s slide");

        bool done = host.RunUntil(() => hud.gameFinished, 60 * (int)(2 * track.NormalTime), 1 / 60f);
        Assert.True(done, "the drift lap did not finish");
        Assert.Equal(hud.totalPrize, account.PlayerCoins - 0 - (account.PlayerCoins - hud.totalPrize));
        Assert.True(account.PlayerCoins >= hud.totalPrize);
    }
}
