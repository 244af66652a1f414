using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Vehicles;

/// <summary>The car's own free-roam rules: the grip assist, its centre of mass and the jump zones.</summary>
[Collection("Engine")]
public class FreeStyleCarTests
{
    static HeadlessHost Level(string mode, int scene)
    {
        var host = TestLevels.Open(mode, scene, seed: 5);
        Assert.True(host.RunUntil(() => GameUI.manage!.gameStarted, 600, 1 / 60f));
        // The test drives the car itself.
        TouchControls.manage!.enabled = false;
        return host;
    }

    static void Steps(HeadlessHost host, int n) => host.Run(n, Time.fixedDeltaTime);

    [Fact]
    public void Full_gas_on_full_lock_loosens_the_grip_and_the_camera_and_letting_off_gives_them_back()
    {
        using var host = Level("FreeStyle", GameScenes.FreeStyleDayScene);
        var car = AIControl.CurrentVehicle!;
        var cam = AIControl.manage!.carCamera!;
        var rear = car.RearLeftWheelCollider!;
        car.gasInput = 1f;
        car.steerInput = 1f;
        Steps(host, 100);
        Assert.InRange(rear.gripFactor, 0.5f, 0.55f);
        Assert.InRange(car.FrontLeftWheelCollider!.gripFactor, 0.5f, 0.55f);
        Assert.Equal(rear.gripFactor * 1.5f, rear.wheelCollider.sidewaysFriction.extremumValue, 3);
        Assert.Equal(rear.gripFactor * 1.5f, rear.wheelCollider.forwardFriction.extremumValue, 3);
        Assert.Equal(rear.gripFactor, cam.TPSRotationDamping, 3);
        Assert.True(car.speed >= 30f || car.rigid!.drag > 0.3f, $"drag {car.rigid!.drag:0.00} at {car.speed:0} km/h");

        car.steerInput = 0f;
        Steps(host, 25);
        Assert.True(rear.gripFactor > 0.95f, $"grip {rear.gripFactor:0.00} half a second after letting off");
        Assert.Equal(0.05f, car.rigid!.drag, 4);
        Assert.Equal(rear.gripFactor, cam.TPSRotationDamping, 3);
    }

    [Fact]
    public void Outside_free_roam_the_grip_assist_leaves_the_car_alone()
    {
        using var host = Level("Race", LevelCatalogue.FirstTrackScene);
        var car = AIControl.CurrentVehicle!;
        car.gasInput = 1f;
        car.steerInput = 1f;
        Steps(host, 60);
        Assert.All(car.allWheelColliders, w => Assert.Equal(1f, w.gripFactor));
    }

    [Fact]
    public void The_centre_of_mass_sits_between_the_wheels_and_moves_with_them()
    {
        using var host = Level("FreeStyle", GameScenes.FreeStyleDayScene);
        var car = AIControl.CurrentVehicle!;
        Steps(host, 2);
        var wheels = car.allWheelColliders;
        Vector3 Mid() => wheels.Aggregate(Vector3.Zero, (a, w) => a + w.PoseInCar(car.transform).position) / 4f;
        Assert.True(Vector3.Distance(Mid(), car.rigid!.centerOfMass) < 0.01f, $"centre of mass {car.rigid.centerOfMass} vs wheels {Mid()}");
        Assert.True(Vector3.Distance(car.transform.TransformPoint(Mid()), car.COMPos) < 0.01f);

        // A longer nose: the front wheels 0.4 m further forward move the centre 0.2 m.
        float z = car.rigid.centerOfMass.Z;
        foreach (var w in new[] { car.FrontLeftWheelCollider!, car.FrontRightWheelCollider! })
            w.transform.localPosition += new Vector3(0f, 0f, 0.4f);
        Steps(host, 2);
        Assert.Equal(z + 0.2f, car.rigid.centerOfMass.Z, 2);
    }

    [Fact]
    public void Every_step_inside_a_jump_zone_pays_one_coin_the_first_included()
    {
        using var host = Level("FreeStyle", GameScenes.FreeStyleDayScene);
        var hud = GameUI.manage!;
        var car = AIControl.CurrentVehicle!;
        var jump = LevelInfo.Current!.JumpZones[0];
        int before = hud.drift.LasttotalDriftCoins;
        car.rigid!.position = jump.position;
        car.rigid.velocity = Vector3.Zero;
        Steps(host, 3);
        Assert.Equal(before + 3, hud.drift.LasttotalDriftCoins);
        Assert.Equal(0, hud.drift.totalEarnCoins);
    }
}
