using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Vehicles;

/// <summary>The game's own cars in the game's own levels: off the road and waiting on the start line.</summary>
[Collection("Engine")]
public class CarHandlingTests
{
    static HeadlessHost Level(string mode, int scene)
    {
        var host = new HeadlessHost(3, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply(mode, 0, autopilot: false));
        new GameObject("AccountControl").AddComponent<AccountControl>().KeepAcrossLoads();
        host.LoadScene(scene);
        return host;
    }

    [Fact]
    public void The_starting_car_on_the_town_grass_reaches_40_on_full_throttle()
    {
        using var host = Level("FreeStyle", GameScenes.FreeStyleDayScene);
        var hud = GameUI.manage!;
        Assert.True(host.RunUntil(() => hud.gameStarted, 600, 1 / 60f));
        TouchControls.manage!.enabled = false;
        var car = AIControl.CurrentVehicle!;
        // The meadow between the town's outer road and its tree belt.
        var d = TownData.Load();
        car.rigid!.position = new Vector3(d.Columns[0] - 30f, 0.6f, (d.Rows[0] + d.Rows[^1]) / 2);
        car.rigid.rotation = Quaternion.Identity;
        car.rigid.velocity = car.rigid.angularVelocity = Vector3.Zero;
        host.Run(60, 1 / 60f);
        car.gasInput = 1f;
        car.brakeInput = car.handbrakeInput = car.steerInput = 0f;
        bool reached = host.RunUntil(() => car.speed >= 40f, 5 * 60, 1 / 60f);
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
        var start = race.cars.Select(c => new Vector2(c.transform.position.X, c.transform.position.Z)).ToArray();
        // The player holds the gas through the countdown; the racers rev on their own.
        Input.Next.keys.Add(KeyCode.W);
        bool started = host.RunUntil(() => hud.gameStarted, 900, 1 / 60f);
        Input.Next.keys.Remove(KeyCode.W);
        Assert.True(started);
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
        Assert.Equal(0f, car.RearLeftWheelCollider!.wheelCollider.motorTorque);
        Input.Next.keys.Add(KeyCode.W);
        // One frame of exactly one physics step.
        host.Run(1, Time.fixedDeltaTime);
        Input.Next.keys.Remove(KeyCode.W);
        Assert.True(car.RearLeftWheelCollider.wheelCollider.motorTorque > 0f, "the gas reached the wheels a frame late");
    }
}
