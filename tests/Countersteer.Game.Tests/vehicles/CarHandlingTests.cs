/*
 * Drives the game's cars in its own levels with real physics steps and checks grass speed,
 * standing still before the start, input delay and the town autopilot. Each test opens a level
 * through TestLevels, waits for or watches the HUD's gameStarted flag, then feeds the car by its
 * input fields, by keys in Input.Next or by the autopilot. Time passes only through host.Run and
 * RunUntil, mostly in frames of 1/60 s, so 60 frames are one second.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Vehicles;

/// <summary>The game's own cars in the game's own levels: off the road, on the start line, on the keys and on autopilot.</summary>
[Collection("Engine")]
public class CarHandlingTests
{
    static HeadlessHost Level(string mode, int scene) => TestLevels.Open(mode, scene);

    [Fact]
    public void The_starting_car_on_the_town_grass_reaches_40_on_full_throttle()
    {
        using var host = Level("FreeStyle", GameScenes.FreeStyleDayScene);
        var hud = GameUI.manage!;
        Assert.True(host.RunUntil(() => hud.gameStarted, 600, 1 / 60f));
        // The inputs are set on the car directly below; the touch controls, left on, could write
        // their own values over them.
        TouchControls.manage!.enabled = false;
        var car = AIControl.CurrentVehicle!;
        // The meadow between the town's outer road and its tree belt.
        var d = TownData.Load();
        // The car is placed 30 m outside the first column road, halfway between the first and last
        // row, slightly above the ground. Its speeds are cleared because moving the body does not
        // stop it, and the following second lets it settle.
        car.rigid!.position = new Vector3(d.Columns[0] - 30f, 0.6f, (d.Rows[0] + d.Rows[^1]) / 2);
        car.rigid.rotation = Quaternion.Identity;
        car.rigid.velocity = car.rigid.angularVelocity = Vector3.Zero;
        host.Run(60, 1 / 60f);
        car.gasInput = 1f;
        car.brakeInput = car.handbrakeInput = car.steerInput = 0f;
        // 5 * 60 frames of 1/60 s give the car five seconds.
        bool reached = host.RunUntil(() => car.speed >= 40f, 5 * 60, 1 / 60f);
        // Without this check a car that had landed on asphalt would reach 40 km/h and pass.
        Assert.True(hud.carPenalty, "the car was not on grass");
        Assert.True(reached, $"{car.speed:0} km/h after 5 s of full throttle on grass");
    }

    [Fact]
    public void Cars_revving_on_the_grid_before_the_start_stay_where_they_were_put()
    {
        using var host = Level("Race", LevelCatalogue.FirstTrackScene);
        var hud = GameUI.manage!;
        var race = AIControl.manage!;
        host.Run(30, 1 / 60f);
        // Only X and Z are kept, so movement of the suspension up and down does not count as
        // creeping.
        var start = race.cars.Select(c => new Vector2(c.transform.position.X, c.transform.position.Z)).ToArray();
        // The player holds the gas through the countdown; the racers rev on their own.
        Input.Next.keys.Add(KeyCode.W);
        bool started = host.RunUntil(() => hud.gameStarted, 900, 1 / 60f);
        Input.Next.keys.Remove(KeyCode.W);
        Assert.True(started);
        // Shows that the gas was really held; cars left idling would stand still anyway.
        Assert.True(AIControl.CurrentVehicle!.gasInput > 0.5f);
        for (int i = 0; i < race.cars.Count; i++)
        {
            var p = race.cars[i].transform.position;
            float moved = Vector2.Distance(start[i], new Vector2(p.X, p.Z));
            Assert.True(moved < 0.01f, $"{race.cars[i].name} crept {moved * 100f:0.0} cm");
        }
    }

    [Fact]
    public void A_key_pressed_this_frame_already_drives_the_wheels_in_this_frames_steps()
    {
        using var host = Level("Race", LevelCatalogue.FirstTrackScene);
        var hud = GameUI.manage!;
        Assert.True(host.RunUntil(() => hud.gameStarted, 900, 1 / 60f));
        var car = AIControl.CurrentVehicle!;
        host.Run(30, 1 / 60f);
        // The torque must be exactly zero beforehand, so that a positive value after the key press
        // can only come from that press.
        Assert.Equal(0f, car.RearLeftWheelCollider!.wheelCollider.motorTorque);
        Input.Next.keys.Add(KeyCode.W);
        // One frame of exactly one physics step.
        host.Run(1, Time.fixedDeltaTime);
        Input.Next.keys.Remove(KeyCode.W);
        Assert.True(car.RearLeftWheelCollider.wheelCollider.motorTorque > 0f, "the gas reached the wheels a frame late");
    }

    [Fact]
    public void The_autopilot_in_free_roam_drives_the_towns_roads()
    {
        using var host = TestLevels.Open("FreeStyle", GameScenes.FreeStyleDayScene, autopilot: true);
        var hud = GameUI.manage!;
        Assert.True(host.RunUntil(() => hud.gameStarted, 600, 1 / 60f));
        var car = AIControl.CurrentVehicle!;
        float travelled = 0f, fastest = 0f;
        var last = car.transform.position;
        var roads = new List<Vector3>();
        // Past one whole round (about 900 m): free roam has no last lap to stop at.
        for (int s = 0; s < 100; s++)
        {
            host.Run(60, 1 / 60f);
            var p = car.transform.position;
            // Adds straight lines between places one second apart, which cuts corners, so the sum
            // never exceeds the distance really driven. The limit of 1000 m lies beyond one round.
            travelled += Vector3.Distance(last, p);
            last = p;
            fastest = MathF.Max(fastest, car.speed);
            roads.Add(p);
        }
        Assert.Equal(VehicleMode.AICar, car.vehicleMode);
        Assert.True(travelled > 1000f, $"the autopilot drove {travelled:0} m in 100 s (top {fastest:0} km/h)");
        Assert.True(car.speed > 10f, $"standing at {car.transform.position} after 100 s");
        // One respawn is tolerated; more would mean the car keeps getting stuck.
        Assert.True(car.AIVehicle!.respawns <= 1, $"{car.AIVehicle!.respawns} respawns");
        Assert.False(hud.gameFinished);
        // Every second's place is on a road of the grid, not in a block.
        var d = TownData.Load();
        foreach (var p in roads)
        {
            // Distance to the nearest road centre line: columns run at a fixed X and rows at a
            // fixed Z. A car 3 m beside a column and 40 m from the nearest row gives 3.
            float toRoad = MathF.Min(d.Columns.Min(x => MathF.Abs(p.X - x)), d.Rows.Min(z => MathF.Abs(p.Z - z)));
            Assert.True(toRoad < d.TwoWayHalfWidth + 2f, $"off the roads at {p}");
        }
    }
}
