/*
 * Checks the chase camera against the moving car through CarFixture: how smoothly it follows when
 * frames and physics steps differ in rate, and what each view looks at. Both tests find the
 * scene's CarCamera, drive the car, and read the camera transform between frames. The Engine
 * collection keeps these classes from running in parallel, which matters because the fixture sets
 * static engine state.
 */
using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Driving.Tests;

[Collection("Engine")]
public class CarCameraTests
{
    [Fact]
    public void At_250_the_chase_view_moves_evenly_every_frame_although_physics_steps_do_not()
    {
        using var f = new CarFixture();
        var cam = EngineObject.FindObjectOfType<CarCamera>()!;
        f.Launch(new Vector3(0f, 0f, -180f), 250f);
        f.Inputs(gas: 1f);
        // Half a second lets the camera catch up after the jump to the launch point, so that it is
        // not measured.
        f.Host.Run(30, 1f / 60f);
        var steps = new List<float>();
        var gaps = new List<float>();
        float last = cam.transform.position.Z;
        for (int i = 0; i < 90; i++)
        {
            f.Host.Frame(1f / 60f);
            float z = cam.transform.position.Z;
            steps.Add(z - last);
            last = z;
            gaps.Add(Vector3.Distance(cam.transform.position, f.Car.visualRoot!.position));
        }
        // 250 km/h is 69.4 m/s, or about 1.16 m per frame at 60 frames a second.
        float mean = steps.Average();
        Assert.True(mean > 1f, $"camera moved {mean:0.00} m per frame");
        // 50 steps per second at 60 frames: without interpolation every sixth frame would not move at all.
        Assert.All(steps, s => Assert.InRange(s, mean * 0.85f, mean * 1.15f));
        // An even camera is not enough: its distance to the drawn car must hold steady too, or the
        // car would appear to shake.
        Assert.InRange(gaps.Max() - gaps.Min(), 0f, 0.3f);
    }

    [Fact]
    public void The_camera_button_cycles_every_view_and_each_keeps_the_car_in_sight()
    {
        using var f = new CarFixture();
        var cam = EngineObject.FindObjectOfType<CarCamera>()!;
        f.Inputs(gas: 0.5f, steer: 0.3f);
        f.Seconds(2f);
        var seen = new List<int>();
        for (int press = 0; press < CarCamera.SwitchOrder.Length; press++)
        {
            seen.Add(cam.cameraMode);
            f.Host.Run(20, 1f / 60f);
            var toCar = f.Car.visualRoot!.position - cam.transform.position;
            var p = cam.transform.position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"view {cam.cameraMode} at {p}");
            // These two views sit at the car and look along its heading, so direction to the car
            // says nothing about them.
            if (cam.cameraMode is CarCamera.FirstPerson or CarCamera.Wheel)
                Assert.True(Vector3.Dot(cam.transform.forward, f.Car.transform.forward) > 0.95f, $"view {cam.cameraMode} looks off the car's heading");
            else
                Assert.True(Vector3.Dot(cam.transform.forward, Vector3.Normalize(toCar)) > 0.8f, $"view {cam.cameraMode} does not look at the car");
            cam.ChangeCamera();
        }
        Assert.Equal(new[] { 0, 2, 1, 3, 4 }, seen);
        Assert.Equal(CarCamera.ThirdPerson, cam.cameraMode);

        cam.SetView(CarCamera.Wheel);
        // Picking a view directly must also set the switch count, whatever the five presses before
        // left in it.
        Assert.Equal(1, cam.cameraSwitchCount);
    }
}
