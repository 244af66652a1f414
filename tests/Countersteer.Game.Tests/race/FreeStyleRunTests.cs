/*
 * Plays the free-roam town in a headless host, from setting up its targets to paying out on the
 * way back to the menu. Town builds the host, launch settings and account and loads the scene;
 * each test then owns the host and disposes it. Tests that need a running game call Release first,
 * because the scripted driver does nothing until the game has started. Cars are then placed
 * straight into zones, and the results are read from the car's counters, the drift detector and
 * the HUD.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Race;

/// <summary>Free roam in the town: targets, zones, the HUD and leaving with what was collected.</summary>
[Collection("Engine")]
public sealed class FreeStyleRunTests(ITestOutputHelper output)
{
    /// <summary>
    /// The order matters: the launch settings and the account must exist before the scene loads,
    /// and KeepAcrossLoads lets the account survive that load. LevelLaunch.Apply returns null when
    /// it accepts the launch.
    /// </summary>
    static (HeadlessHost host, AccountControl account) Town(int seed, int scene = GameScenes.FreeStyleDayScene)
    {
        var host = new HeadlessHost(seed, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("FreeStyle", 0, autopilot: false));
        var go = new GameObject("AccountControl");
        var account = go.AddComponent<AccountControl>();
        account.KeepAcrossLoads();
        host.LoadScene(scene);
        return (host, account);
    }

    /// <summary>
    /// Heading in degrees, from -180 to 180: 0 faces +Z and 90 faces +X.
    /// </summary>
    static float Yaw(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * 180f / MathF.PI;

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(23)]
    public void Set_up_activates_one_far_target_of_each_kind_and_aims_its_marker(int seed)
    {
        var (host, _) = Town(seed);
        using var _h = host;
        var race = AIControl.manage!;
        var hud = GameUI.manage!;
        var info = LevelInfo.Current!;
        host.Run(2);
        Assert.Equal(GameMode.FreeStyle, race.gameMode);
        var car = Assert.Single(race.cars);
        Assert.Same(car, AIControl.CurrentVehicle);
        // The launch asked for no autopilot, so the car has its AI component but it must be
        // switched off.
        Assert.False(car.AIVehicle!.enabled);
        Assert.True(Vector3.Distance(car.transform.position, info.startPointPlayerDrift!.position) < 2f);

        // Both arrays follow the order of hud.panels.zoneMarkers (drift, 360, dance), so one index
        // k ties target, pool and marker together.
        var targets = new[] { race.DriftZoneTarget, race.Drift360ZoneTarget, race.DanceTarget };
        var pools = new[] { info.DriftZonePoints, info.Drift360ZonePoints, info.DancePoints };
        for (int k = 0; k < 3; k++)
        {
            var target = targets[k];
            Assert.NotNull(target);
            Assert.Contains(target, pools[k]);
            // Exactly one point of the pool is active, and it is the chosen target; a second
            // active point would fail here too.
            Assert.Equal([target], pools[k].Where(p => p.gameObject.activeSelf));
            Assert.True(Vector3.Distance(target!.position, info.startPointPlayerDrift.position) > 100f);
            var marker = hud.panels.zoneMarkers[k]!;
            Assert.True(marker.gameObject.activeSelf);
            Assert.Same(target, marker.GetComponent<MinimapMarker>()!.Target);
            // The map holds the whole town, so a far target sits on it rather than pinned to its edge.
            var u = marker.GetComponent<MinimapMarker>()!.map!.ToUnit(target.position);
            Assert.True(u.X is > 0.02f and < 0.98f && u.Y is > 0.02f and < 0.98f, $"{target.name} at {u} on the map");
        }
        Assert.Equal(3, targets.Distinct().Count());
        // Free roam shows stars and zone meters, no laps and no position.
        Assert.False(hud.panels.lapRoot!.activeSelf);
        Assert.False(hud.panels.PosRoot!.activeSelf);
        Assert.True(hud.panels.freeStyleUI!.activeSelf && hud.panels.starsRoot!.activeSelf);
        Assert.Equal("0/100", hud.policeUI.driftValueText!.text);
    }

    /// <summary>Holds the car in a slide: launched, then thrown sideways with the handbrake and held on opposite lock.</summary>
    sealed class ZoneDriver : Behaviour
    {
        public CarController? car;
        /// <summary>
        /// Takes the handbrake off instead of holding it at 0.3; gas and steering are full either
        /// way.
        /// </summary>
        public bool donut;

        /// <summary>
        /// Sets all three controls again each frame, in the step where the player's input is read,
        /// so the values hold for that frame's physics.
        /// </summary>
        public override void InputUpdate()
        {
            if (car == null || GameUI.manage is not { gameStarted: true }) return;
            // Full gas on full lock: the free-roam grip assist lets the tail go and the car spins about its nose.
            if (donut) (car.gasInput, car.steerInput, car.handbrakeInput) = (1f, 1f, 0f);
            else (car.gasInput, car.steerInput, car.handbrakeInput) = (1f, 1f, 0.3f);
        }
    }

    /// <summary>
    /// Waits up to 400 frames for the start, and fails the test if it does not come.
    /// </summary>
    static void Release(HeadlessHost host) => Assert.True(host.RunUntil(() => GameUI.manage!.gameStarted, 400));

    static void PlaceIn(CarController car, Transform zone, float speed)
    {
        var p = zone.position;
        // The rotation is set before the velocity because the velocity follows the car's new
        // forward direction. Speed is in km/h: 45 / 3.6 gives 12.5 m/s. Clearing the angular
        // velocity keeps earlier spin out of the run.
        car.transform.SetPositionAndRotation(new Vector3(p.X, 0.6f, p.Z), Quaternion.Euler(0, 0, 0));
        car.rigid!.velocity = car.transform.forward * (speed / 3.6f);
        car.rigid.angularVelocity = Vector3.Zero;
    }

    [Fact]
    public void Sliding_in_the_drift_zone_scores_it_and_a_full_zone_pays_a_star_and_moves_it_away()
    {
        var (host, _) = Town(5);
        using var _h = host;
        var race = AIControl.manage!;
        var hud = GameUI.manage!;
        var car = AIControl.CurrentVehicle!;
        Release(host);
        var zone = race.DriftZoneTarget!;
        PlaceIn(car, zone, 45f);
        var driver = new GameObject("Driver").AddComponent<ZoneDriver>(d => d.car = car);

        int best = 0;
        // Stops at 40 zone steps or after 180 frames, whichever comes first. The peak amount is
        // tracked per frame because the current amount may drop back when a drift ends.
        for (int f = 0; f < 180 && car.driftingZone < 40; f++)
        {
            host.Frame();
            best = Math.Max(best, hud.drift.driftAmount);
        }
        output.WriteLine($"zone steps {car.driftingZone}, best amount {best}, speed {car.speed:F0}, in zone {car.canDriftZone}");
        Assert.True(car.driftingZone > 0, "a slide inside the active drift zone scored no zone steps");
        // Each zone step adds 2 to the drift amount (a 360 zone elsewhere adds nothing here).
        Assert.True(best >= 2 * Math.Min(car.driftingZone, 40) - 2);
        // One more frame lets the HUD text catch up with the counter before they are compared.
        host.Frame();
        Assert.Equal(DriftDetector.ZoneText(car.driftingZone), hud.policeUI.driftValueText!.text);
        Assert.True(hud.panels.carDriftingUI!.activeSelf);

        // Finish the zone: the next scoring step completes it.
        car.driftingZone = 1000;
        // Completing the zone is seen through the star count; the extra frame after it lets the
        // HUD show the new state.
        Assert.True(host.RunUntil(() => hud.drift.currentStarts == 1, 60));
        host.Frame();
        Assert.Equal(0, car.driftingZone);
        Assert.False(car.canDriftZone);
        // The finished zone is switched off and another point of the town becomes the target, over
        // 100 units from the car, so the player can't score again on the spot. The marker has to
        // follow it.
        Assert.NotSame(zone, race.DriftZoneTarget);
        Assert.False(zone.gameObject.activeSelf);
        Assert.True(race.DriftZoneTarget!.gameObject.activeSelf);
        Assert.True(Vector3.Distance(race.DriftZoneTarget.position, car.transform.position) > 100f);
        Assert.Same(race.DriftZoneTarget, hud.panels.zoneMarkers[0]!.GetComponent<MinimapMarker>()!.Target);
        Assert.Equal("0/100", hud.policeUI.driftValueText.text);
        Assert.Equal("1", hud.panels.Stars!.text);
        Assert.True(hud.panels.driftStar!.activeSelf);
        Assert.False(hud.panels.carDriftingUI.activeSelf);
        Destroy(driver);
        Assert.Equal(0, host.ErrorCount);
    }

    static void Destroy(Behaviour b) => EngineObject.Destroy(b.gameObject);

    [Fact]
    public void A_slow_spin_in_the_360_zone_scores_through_a_full_turn()
    {
        var (host, _) = Town(9);
        using var _h = host;
        var race = AIControl.manage!;
        var hud = GameUI.manage!;
        var car = AIControl.CurrentVehicle!;
        Release(host);
        PlaceIn(car, race.Drift360ZoneTarget!, 20f);
        new GameObject("Driver").AddComponent<ZoneDriver>(d => { d.car = car; d.donut = true; });

        float turned = 0f, last = Yaw(car.transform);
        // Runs until the car has turned a full circle and scored at least one step, with 480
        // frames as the limit.
        for (int f = 0; f < 60 * 8 && (turned < 360f || car.driftingZone360 == 0); f++)
        {
            host.Frame();
            float yaw = Yaw(car.transform);
            // Wraps the change in heading into -180 to 180, so crossing the seam isn't counted as
            // a near full turn: from 179 to -179 is -358, plus 540 is 182, minus 180 is 2. The
            // absolute value adds up turning in both directions.
            turned += MathF.Abs(((yaw - last) % 360f + 540f) % 360f - 180f);
            last = yaw;
        }
        output.WriteLine($"turned {turned:F0}°, 360 steps {car.driftingZone360}, speed {car.speed:F0}, in zone {car.canDrift360}");
        Assert.True(turned >= 360f, $"the car turned only {turned:F0}°");
        Assert.True(car.driftingZone360 > 0, "the spin in the 360 zone scored no steps");
        Assert.Equal(DriftDetector.ZoneText(car.driftingZone360), hud.policeUI.drift360ValueText!.text);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Jump_zones_pay_per_step_reset_puts_the_car_back_and_a_left_dance_spot_moves()
    {
        var (host, _) = Town(13);
        using var _h = host;
        var race = AIControl.manage!;
        var hud = GameUI.manage!;
        var info = LevelInfo.Current!;
        var car = AIControl.CurrentVehicle!;
        Release(host);

        var jump = info.JumpZones[0];
        car.transform.position = jump.position;
        car.rigid!.velocity = Vector3.Zero;
        // Taken after the car is moved but before any frame runs, so the difference covers just
        // the ten frames in the zone.
        int before = hud.drift.LasttotalDriftCoins;
        host.Run(10);
        Assert.InRange(hud.drift.LasttotalDriftCoins - before, 5, 12);
        // Jump coins go straight to the banked total and leave the running drift's coins at zero.
        Assert.Equal(0, hud.drift.totalEarnCoins);

        // Off the edge of the world into the reset volume.
        car.transform.position = new Vector3(900f, -35f, 900f);
        host.Run(3);
        Assert.True(Vector3.Distance(car.transform.position, info.startPointPlayerDrift!.position) < 3f, $"car at {car.transform.position}");

        // The car is stopped on the spot so that it stays inside while the dance is triggered.
        var spot = race.DanceTarget!;
        car.transform.position = spot.position;
        car.rigid.velocity = Vector3.Zero;
        host.Run(3);
        Assert.False(spot.gameObject.activeSelf);
        // The spot starts a dance; leaving it moves the spot on.
        Assert.True(hud.panels.carDance);
        hud.ExitDance();
        Assert.NotSame(spot, race.DanceTarget);
        Assert.Single(info.DancePoints, p => p.gameObject.activeSelf);
        // Neither the jump, the reset nor the dance pays a star.
        Assert.Equal(0, hud.drift.currentStarts);
        Assert.Equal(0, host.ErrorCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_through_the_menu_or_the_results_pays_the_collected_coins_and_stars_once(bool results)
    {
        var (host, account) = Town(17);
        using var _h = host;
        var hud = GameUI.manage!;
        Release(host);
        // Starting values are kept so that the checks measure what the run added, whatever the
        // account began with.
        int coins = account.PlayerCoins, score = account.PlayerScore;
        // Sets the earnings by hand: 340 banked plus 60 from the unfinished drift must pay 400
        // coins, and the two stars go to the player's score.
        hud.drift.LasttotalDriftCoins = 340;
        hud.drift.totalEarnCoins = 60; // a drift still running
        hud.drift.currentStarts = 2;

        hud.PauseGame();
        if (results) hud.GameFinished();
        hud.MainMenu();
        // The second call must add nothing: the payout happens once even if the button is pressed
        // again, or after the results have been shown.
        hud.MainMenu();
        Assert.Equal(coins + 400, account.PlayerCoins);
        Assert.Equal(score + 2, account.PlayerScore);
        // The payout must already be in the store here, before the menu scene has loaded.
        Assert.Equal(account.PlayerCoins, SecurePrefs.GetInt(StoredKeys.PlayerCoins));
        Assert.Equal(account.PlayerScore, SecurePrefs.GetInt(StoredKeys.PlayerScore));
        if (results)
        {
            Assert.True(hud.panels.freeResults!.activeSelf);
            Assert.False(hud.panels.raceResults!.activeSelf);
            Assert.Equal("分数 :  <color=yellow>400</color>", hud.policeUI.coins!.text);
            Assert.Equal("星星 :  <color=yellow>2</color>", hud.policeUI.stars!.text);
            // Compares just the start of the play time, since its last digits depend on how long
            // the run took.
            Assert.StartsWith("时间 :  00:0", hud.policeUI.playTime!.text);
        }
        // Scene 1 is the menu. The balance is checked again there, so a second payout while
        // leaving would show.
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 600));
        Assert.Equal(coins + 400, account.PlayerCoins);
    }

    [Theory]
    [InlineData(GameScenes.FreeStyleDayScene)]
    [InlineData(GameScenes.FreeStyleNightScene)]
    public void The_town_runs_600_frames_with_the_player_driving_and_no_errors(int scene)
    {
        var (host, _) = Town(3, scene);
        using var _h = host;
        var car = AIControl.CurrentVehicle!;
        var hud = GameUI.manage!;
        // The key is held from the first frame, before the start, so the 600 frames cover both the
        // wait and the drive.
        Input.Next.keys.Add(KeyCode.UpArrow);
        try { host.Run(600); }
        finally { Input.Next.keys.Remove(KeyCode.UpArrow); }
        // Warnings are printed to help find the cause, but the test fails on errors alone.
        foreach (var e in host.LogEntries.Where(e => e.Level >= LogLevel.Warning)) output.WriteLine($"{e.Level}: {e.Message}");
        Assert.Equal(0, host.ErrorCount);
        Assert.True(hud.gameStarted);
        Assert.Equal(VehicleMode.Player, car.vehicleMode);
        // A car that had fallen through the ground would be below this height.
        Assert.True(car.transform.position.Y > -1f);
        Assert.True(Vector3.Distance(car.transform.position, LevelInfo.Current!.startPointPlayerDrift!.position) > 10f, "the car did not move on the gas");
    }
}
