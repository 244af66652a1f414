/*
 * Covers the police chase up to the arrest and the car dance, from bare arithmetic to full town
 * scenes. ArrestMeter and DanceRules are called directly with chosen numbers; the scene tests load
 * a free-roam town through Town, place the player or a police car by hand and run frames until the
 * game reports the outcome. PressOnly works the dance through the input model rather than by
 * calling the dance code. The level launch has to be applied before the scene loads.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.AI;
using Countersteer.Game.Common;
using Countersteer.Game.Hud;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;

namespace Countersteer.Game.Tests.Hud;

/// <summary>Police chases, the arrest meter and the car dance.</summary>
[Collection("Engine")]
public sealed class PoliceAndDanceTests
{
    [Fact]
    public void Arrest_meter_fills_in_15_seconds_per_police_car_and_drains_in_8()
    {
        var m = new ArrestMeter();
        // 700 steps of 0.02 s are 14 s, which fills 14/15 of the meter, so no step may report an
        // arrest yet. The 60 further steps allow 1.2 s more and cross the 15 s mark.
        for (int i = 0; i < 14 * 50; i++) Assert.False(m.Step(1, 0.02f));
        bool arrested = false;
        for (int i = 0; i < 60 && !arrested; i++) arrested = m.Step(1, 0.02f);
        Assert.True(arrested);

        // Draining takes 1/8 per second: half a meter is gone after 4 s, or 200 steps. The second
        // 200 check that an empty meter stays at exactly zero and does not go negative.
        m.fill = 0.5f;
        for (int i = 0; i < 200; i++) m.Step(0, 0.02f);
        Assert.Equal(0f, m.fill, 3);
        for (int i = 0; i < 200; i++) m.Step(0, 0.02f);
        Assert.Equal(0f, m.fill);

        // Two police cars in reach count twice.
        var two = new ArrestMeter();
        // 7.5 s with two cars add 2 × 7.5 / 15 = 1.
        for (int i = 0; i < 375; i++) two.Step(2, 0.02f);
        Assert.Equal(1f, two.fill, 2);
    }

    [Fact]
    public void Dance_meter_arithmetic()
    {
        // A hit adds 9 to the meter and returns the coins beside it: 4 from an empty meter, 8 from
        // 8.5.
        Assert.Equal((9f, 4), DanceRules.Hit(0f));
        Assert.Equal((17.5f, 8), DanceRules.Hit(8.5f));
        // Between these two cases the delay shrinks by 0.005 s per meter point: 95 points take
        // 0.475 s off 0.995 s.
        Assert.Equal(0.995f, DanceRules.NextKeyDelay(0f), 4);
        Assert.Equal(0.52f, DanceRules.NextKeyDelay(95f), 4);
        // A value over the top is cut to 100 before the drain, which takes 15 percent a second:
        // 100 × (1 - 0.0025) = 99.75.
        Assert.Equal(100f * (1f - 0.15f / 60f), DanceRules.Drain(120f, 1f / 60f), 3);
        // Two directions held together count as none, so pressing several at once cannot score.
        Assert.Equal(0, DanceRules.HeldAlone(true, true, false, false));
        Assert.Equal(0, DanceRules.HeldAlone(false, false, false, false));
        Assert.Equal([1, 2, 3, 4], new[] { DanceRules.HeldAlone(true, false, false, false), DanceRules.HeldAlone(false, true, false, false), DanceRules.HeldAlone(false, false, true, false), DanceRules.HeldAlone(false, false, false, true) });
        Assert.Equal((0.6f, 0.1f, 0.6f, 0.1f), DanceRules.Pose(1));
        Assert.Equal((0.2f, 0.2f, 0.2f, 0.2f), DanceRules.Pose(0));
    }

    static HeadlessHost Town(int seed, int scene = GameScenes.FreeStyleNightScene)
    {
        var host = new HeadlessHost(seed, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("FreeStyle", 0, autopilot: false));
        host.LoadScene(scene);
        host.Run(2);
        return host;
    }

    /// <summary>
    /// Copies a traffic template that has policeMode set, facing the same way as the player, and
    /// places it 0.3 above the player's height. Needs a loaded scene, since the templates come from
    /// AIContoller.manager.
    /// </summary>
    static TrafficAIVehicle PoliceAhead(CarController player, float ahead, float speed = 0f)
    {
        var template = AIContoller.manager!.vehiclesPrefabs.First(t => t.GetComponent<TrafficAIVehicle>()!.policeMode);
        var p = player.transform.position + player.transform.forward * ahead;
        var go = EngineObject.Instantiate(template, p + new Vector3(0, 0.3f, 0), player.transform.rotation);
        go.SetActive(true);
        var driver = go.GetComponent<TrafficAIVehicle>()!;
        driver.forwardSpeed = speed;
        return driver;
    }

    [Fact]
    public void Ramming_a_police_car_starts_a_chase_with_siren_and_lights_and_closing_in_ends_the_run_in_an_arrest()
    {
        using var host = Town(4);
        var hud = GameUI.manage!;
        var car = AIControl.CurrentVehicle!;
        Assert.True(host.RunUntil(() => hud.gameStarted, 400));
        var police = PoliceAhead(car, 12f);
        host.Run(30);
        Assert.False(police.fallowMe);
        Assert.False(hud.policeUI.policeLights!.activeSelf);

        // The police car stood 12 ahead for half a second without reacting, so what starts the
        // chase is this push into its rear.
        car.rigid!.velocity = car.transform.forward * 12f;
        Assert.True(host.RunUntil(() => police.fallowMe, 120), "the rammed police car does not give chase");
        Assert.Contains(police.gameObject, AIContoller.manager!.PoliceCars);
        Assert.Same(TrafficSounds.StartTone, police.horn!.clip);
        host.Run(120);
        Assert.Equal(TrafficAIVehicle.ChaseSpeed, police.forwardSpeed);
        Assert.Same(car.transform, police.nextNode);
        Assert.Equal(TrafficAIVehicle.ChaseTimerRate, police.waitTimer);
        Assert.True(police.police.lights!.flashing);
        Assert.Contains(police.horn.clip, TrafficSounds.Sirens);
        Assert.True(police.horn.loop && police.horn.isPlaying);
        Assert.Equal(200f, police.GetComponent<DistanceDespawn>()!.clearDistance);
        Assert.True(hud.policeUI.policeLights.activeSelf);
        Assert.True(AIContoller.PoliceChasing);

        // The siren changes tone every ten seconds.
        float before = police.policeToneChangeTimer;
        host.Run(60);
        // 60 frames are one second, and the timer counts down by the same amount.
        Assert.Equal(before - 1f, police.policeToneChangeTimer, 1);

        // The police sits next to the player: the arrest ends the run into the free-roam results.
        Assert.True(host.RunUntil(() => hud.gameFinished, 60 * 40), $"no arrest; meter at {hud.arrest.fill}");
        Assert.True(hud.panels.freeResults!.activeSelf);
        Assert.StartsWith("时间 :  ", hud.policeUI.playTime!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void With_police_chasing_a_drift_zone_does_not_open()
    {
        using var host = Town(6, GameScenes.FreeStyleDayScene);
        var car = AIControl.CurrentVehicle!;
        var police = PoliceAhead(car, 60f);
        // The chase is started directly; only its effect on the zone matters here, not how it
        // begins.
        police.StartChase();
        var zone = AIControl.manage!.DriftZoneTarget!;
        car.transform.SetPositionAndRotation(zone.position with { Y = 0.6f }, Quaternion.Identity);
        host.Run(10);
        Assert.False(car.canDriftZone);
    }

    [Fact]
    public void Dance_hits_pay_misses_boo_and_the_exit_moves_the_spot_without_a_star()
    {
        using var host = Town(8, GameScenes.FreeStyleDayScene);
        var hud = GameUI.manage!;
        var race = AIControl.manage!;
        var car = AIControl.CurrentVehicle!;
        var touch = TouchControls.manage!;
        Assert.True(host.RunUntil(() => hud.gameStarted, 400));
        var spot = race.DanceTarget!;
        car.transform.SetPositionAndRotation(spot.position with { Y = 0.6f }, Quaternion.Identity);
        car.rigid!.velocity = Vector3.Zero;
        Assert.True(host.RunUntil(() => hud.panels.carDance, 30), "entering the dance spot does not start the dance");
        Assert.False(spot.gameObject.activeSelf);
        Assert.True(hud.dancePanel!.activeSelf);
        Assert.False(hud.controllerButtons!.activeSelf || hud.minimap!.activeSelf);

        // Hold the button of whatever key is in its window: hits raise the meter and pay coins.
        int coins0 = hud.drift.LasttotalDriftCoins;
        float best = 0f;
        for (int f = 0; f < 60 * 8; f++)
        {
            // Picks a key from 0.46 to 0.54 of its run and skips those already hit, so that one
            // key is not pressed for twice.
            var key = EngineObject.FindObjectsOfType<DanceKey>().FirstOrDefault(k => k.NormalizedTime is > 0.46f and < 0.54f && !k.accpet);
            // No key in the window gives 0, which releases everything. Frames alternate between
            // pad and arrows, so both kinds of input are used.
            PressOnly(key?.KeyMode ?? 0, pad: f % 2 == 0);
            host.Frame();
            best = MathF.Max(best, hud.danceValue);
        }
        // A first hit on an empty meter gives exactly 9, so passing 9 takes at least a second hit.
        Assert.True(best > 9f, $"meter reached only {best}");
        Assert.True(hud.drift.LasttotalDriftCoins > coins0);
        Assert.True(car.speed < 10f);

        // Six misses in a row without a hit boo and reset the balance.
        PressOnly(0, pad: false);
        var cues = new List<string>();
        hud.Cue += cues.Add;
        Assert.True(host.RunUntil(() => cues.Contains("negative"), 60 * 20), "misses never boo");
        Assert.InRange(hud.danceTrue, -1, 0);
        Assert.Contains(EngineObject.FindObjectsOfType<DanceKey>(), k => !k.accpet && k.NormalizedTime > 0.55f && k.label!.color.r < 0.6f);

        // The gamepad's B button is the exit.
        int stars = hud.drift.currentStarts;
        Input.Next.keys.Add(KeyCode.JoystickButton1);
        host.Frame();
        Input.Next.keys.Clear();
        host.Frame();
        Assert.False(hud.panels.carDance || hud.dancePanel.activeSelf);
        Assert.Empty(EngineObject.FindObjectsOfType<DanceKey>());
        Assert.Equal(stars, hud.drift.currentStarts);
        // The exit has to pick another spot, active and more than 100 away, so the car does not
        // stand in a dance spot again.
        Assert.NotSame(spot, race.DanceTarget);
        Assert.True(race.DanceTarget!.gameObject.activeSelf);
        Assert.True(Vector3.Distance(race.DanceTarget.position, car.transform.position) > 100f);
        Assert.Equal(car.VP!.currentSupFront / 10f, car.FrontLeftWheelCollider!.wheelCollider!.suspensionDistance, 3);
        Assert.Equal(car.VP.currentSupRear / 10f, car.RearRightWheelCollider!.wheelCollider!.suspensionDistance, 3);
    }

    /// <summary>Holds the arrow key (or the gamepad's direction button) of key kind <paramref name="mode"/> alone.</summary>
    static void PressOnly(int mode, bool pad)
    {
        // Clearing first means that one key at most is down. Modes run from 1 to 4, hence mode - 1
        // as the index, and 0 presses nothing.
        Input.Next.keys.Clear();
        KeyCode[] arrows = [KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.UpArrow];
        KeyCode[] dpad = [KeyCode.JoystickButton12, KeyCode.JoystickButton13, KeyCode.JoystickButton11, KeyCode.JoystickButton10];
        if (mode > 0) Input.Next.keys.Add(pad ? dpad[mode - 1] : arrows[mode - 1]);
    }
}
