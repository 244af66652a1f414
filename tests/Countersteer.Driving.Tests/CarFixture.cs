using System.Numerics;
using Countersteer.Driving.TestDrive;
using Countersteer.Engine;

namespace Countersteer.Driving.Tests;

/// <summary>The test-drive scene with its car, driven by the test instead of the keyboard, one physics step per frame.</summary>
internal sealed class CarFixture : IDisposable
{
    public const float Step = 0.02f;

    public readonly HeadlessHost Host;
    public readonly VehicleCar Car;

    public CarFixture(BehaviorType behavior = BehaviorType.SemiArcade)
    {
        Host = new HeadlessHost(1, () => SceneManager.Register(TestDriveScene.BuildIndex, TestDriveScene.Name, TestDriveScene.Build));
        Host.LoadScene(TestDriveScene.BuildIndex);
        // After the load: the scene picks its own behaviour; the cars take the global one at their first step.
        PhysicsSettings.behaviorType = behavior;
        Car = EngineObject.FindObjectOfType<VehicleCar>()!;
        EngineObject.FindObjectOfType<TestDriveInput>()!.enabled = false;
        Settle();
    }

    public Rigidbody Body => Car.rigid!;
    public float Time => Engine.Time.time;

    /// <summary>Lets the dropped car come to rest on its springs.</summary>
    public void Settle() => Seconds(1.5f);

    public void Seconds(float s) => Host.Run((int)MathF.Round(s / Step), Step);

    public void Inputs(float gas = 0f, float brake = 0f, float steer = 0f, float handbrake = 0f, float boost = 1f)
    {
        Car.gasInput = gas;
        Car.brakeInput = brake;
        Car.steerInput = steer;
        Car.handbrakeInput = handbrake;
        Car.boostInput = boost;
    }

    /// <summary>Runs until the condition holds; the seconds it took, or NaN when it did not within the limit.</summary>
    public float SecondsUntil(Func<bool> condition, float limit)
    {
        float t0 = Time;
        return Host.RunUntil(condition, (int)(limit / Step), Step) ? Time - t0 : float.NaN;
    }

    /// <summary>Full throttle from where it is until <paramref name="kmh"/>.</summary>
    public void AccelerateTo(float kmh, float limit = 20f)
    {
        Inputs(gas: 1f);
        Assert.False(float.IsNaN(SecondsUntil(() => Car.speed >= kmh, limit)), $"never reached {kmh} km/h (at {Car.speed:0.0})");
    }

    /// <summary>Puts the car at a point facing +Z with a given speed, as if it had been driving there.</summary>
    public void Launch(Vector3 at, float kmh)
    {
        Body.position = at + new Vector3(0f, ProceduralCar.WheelRadius, 0f);
        Body.rotation = Quaternion.Identity;
        Body.angularVelocity = Vector3.Zero;
        Body.velocity = new Vector3(0f, 0f, kmh / 3.6f);
    }

    public void Dispose() => Host.Dispose();
}
