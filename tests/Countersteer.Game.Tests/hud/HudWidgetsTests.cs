/*
 * Runs a race scene under autopilot in a headless host and compares the HUD with the values the
 * run computed: stored stars, best time, gauge needle, nitro bar, drift wheel and finishing place.
 * The order counts: the launch and the stored rating are set before the scene loads, and the
 * finish is forced only after the gauges have been read.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Hud;

/// <summary>The driving screen and the results show what the run computed.</summary>
[Collection("Engine")]
public sealed class HudWidgetsTests
{
    /// <summary>
    /// Single throws on none or on duplicates, so a renamed or doubled HUD object fails here rather
    /// than at a later assert.
    /// </summary>
    static T Named<T>(string name) where T : Component =>
        EngineObject.FindObjectsOfType<T>().Single(c => c.gameObject.name == name);

    [Fact]
    public void Race_hud_shows_stored_rating_no_time_yet_needle_and_the_place_on_the_results()
    {
        using var host = new HeadlessHost(4, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("Race", 0, autopilot: true));
        new GameObject("AccountControl").AddComponent<AccountControl>().KeepAcrossLoads();
        SecurePrefs.SetInt(StoredKeys.LevelStar(GameMode.Race, 4), 2);
        host.LoadScene(4);
        host.Run(420, 1 / 60f);

        Assert.Equal(0.4f, Named<Image>("BestStarsFill").fillAmount, 5);
        Assert.Equal("--:--.--", GameUI.manage!.panels.bestTime!.text);
        var car = AIControl.CurrentVehicle!;
        Assert.True(car.engineRPM > 0f);
        float off = Dashboard.NeedleRotation(car.engineRPM) - Named<RectTransform>("RPMNeedle").localEulerAngles.Z;
        // Wraps the difference into -180 to 180, so 359 degrees counts as -1 and passes.
        Assert.InRange(((off % 360f) + 540f) % 360f - 180f, -1f, 1f);
        Assert.Equal(Dashboard.GaugeFill(car.NoS), Named<Image>("NOSFill").fillAmount, 5);

        var ui = GameUI.manage;
        ui.driftWheelAngle = 400f;
        host.Run(1, 1 / 60f);
        float wheel = EngineObject.FindObjectOfType<HudView>()!.driftWheelIcon!.localEulerAngles.Z;
        Assert.InRange((((wheel + ui.driftWheelAngle) % 360f) + 540f) % 360f - 180f, -1f, 1f);

        ui.GameFinished();
        host.Run(5, 1 / 60f);
        Assert.True(ui.panels.gameFinish!.activeSelf);
        Assert.Contains(ui.panels.finishPlace!.text, new[] { "1st", "2nd", "3rd", "4th" });
        Assert.Equal(ui.resultStars, ui.panels.resultStars.Count(s => s!.activeSelf));
    }
}
