using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game;
using Color = Countersteer.Engine.Color;

namespace Countersteer.Game.Tests.Vehicles;

[Collection("Engine")]
public sealed class VehicleRecordTests : IDisposable
{
    readonly HeadlessHost host = new(9);

    public void Dispose() => host.Dispose();

    static VehicleProperties Model(string id, bool racer = false)
    {
        var go = new GameObject(id);
        go.SetActive(false);
        var car = go.AddComponent<CarController>();
        car.AICarActive = racer;
        var body = new GameObject("Body");
        body.transform.SetParent(go.transform, false);
        var mat = new Material("Body");
        body.AddComponent<MeshRenderer>().sharedMaterial = mat;
        var vp = go.AddComponent<VehicleProperties>();
        vp.vehicleId = id;
        vp.carController = car;
        vp.body = body.transform;
        vp.bodyMat = mat;
        vp.rimMat = new Material("Rim");
        vp.glassMat = new Material("Glass");
        go.SetActive(true);
        return vp;
    }

    [Fact]
    public void A_model_never_customised_loads_the_defaults_and_its_engine_figures()
    {
        var vp = Model("Car_Test");
        host.Frame();
        Assert.Equal(Color.White, vp.currentBodyColor);
        Assert.Equal((0.5f, 0.25f, 0), (vp.currentBodyRef, vp.currentRimRef, vp.currentPattern));
        Assert.Equal(new Color(0f, 0f, 0f, 0.2f), vp.currentGlassColor);
        Assert.Equal((21, 0, 0, 0, 0), (vp.currentWheel, vp.currentWheelTex, vp.currentSpoiller, vp.currentRoof, vp.currentHood));
        Assert.Equal((3f, 3f, 0f, 0f, 0f, 0f), (vp.currentSupFront, vp.currentSupRear, vp.currentCamberFront, vp.currentCamberRear, vp.currentDisFront, vp.currentDisRear));
        Assert.Equal((false, 2f, 0), (vp.currentRandomSmokeColor, vp.currentLightTimer, vp.currentLightMode));
        Assert.Equal((0, 0, 0), (vp.currentExhaust, vp.currentExhaustCharger, vp.currentDecals)); // the initial charger 1 never shows
        Assert.Equal(vp.defaultPlate, vp.currentPlate);
        var car = vp.carController!;
        Assert.Equal((1210f, 2020f, 205f), (car.engineTorque, car.brakeTorque, car.maxspeed));
        Assert.Equal(Color.White, vp.bodyMat!.GetColor(VehicleProperties.DiffuseColor));
    }

    [Fact]
    public void Record_operations_write_their_keys_and_the_next_car_of_the_model_loads_them()
    {
        var vp = Model("Car_Paint");
        host.Frame();
        vp.SetBodyColor(new Color(0.3f, 0.6f, 0.9f, 1f), 0.4f);
        vp.SetGlassColor(new Color(0.1f, 0.2f, 0.3f, 0.9f), 0.6f);
        vp.SetSupCamber(2, 9f, 9f, 9f);
        vp.SetSupCamber(1, 4f, 1.5f, 2f);
        vp.SetExhaustCharge(3);
        vp.SetExtraSpeed(1);
        vp.SetExtraSpeed(1);
        Assert.False(SecurePrefs.HasKey(CarKeys.For(CarKeys.SupFront, "Car_Paint")));
        Assert.Equal(1210f, vp.carController!.engineTorque); // upgrades reach the car at its next set-up
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.6f), vp.currentGlassColor);

        var again = Model("Car_Paint");
        host.Frame();
        var c = again.currentBodyColor;
        Assert.Equal(MathF.Round(0.6f * 255f) / 255f, c.g, 4); // stored as 8-bit channels
        Assert.Equal(0.4f, again.currentBodyRef);
        Assert.Equal((4f, 1.5f, 2f, 3f), (again.currentSupRear, again.currentCamberRear, again.currentDisRear, again.currentSupFront));
        Assert.Equal(3, again.currentExhaustCharger);
        Assert.Equal((2, 1220f), (again.extraSpeed, again.carController!.engineTorque));
    }

    [Fact]
    public void Racers_of_one_model_get_their_own_body_material()
    {
        Engine.Random.InitState(4);
        var a = Model("Car_Twin", racer: true);
        var b = Model("Car_Twin", racer: true);
        host.Frame();
        Assert.NotSame(a.bodyMat, b.bodyMat);
        Assert.InRange(a.currentBodyRef, 0.3f, 0.6f);
        Assert.InRange(a.extraSpeed, 0, 9);
        Assert.False(SecurePrefs.HasKey(CarKeys.For(CarKeys.BodyColor, "Car_Twin")));
    }

    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(150f, 75f)]
    [InlineData(300f, 90f)]
    [InlineData(400f, 90f)]
    public void Chase_view_widens_with_speed(float speed, float fov) => Assert.Equal(fov, VehicleCamera.ChaseFov(speed));

    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(40f, 30f)]
    [InlineData(80f, 10f)]
    [InlineData(200f, 10f)]
    public void Far_view_narrows_with_distance(float distance, float fov) => Assert.Equal(fov, VehicleCamera.FarFov(distance));

    [Fact]
    public void Idle_shake_stays_within_its_amount_and_rests_once_per_cycle()
    {
        var shake = new GameObject("Cam").AddComponent<CameraShake>();
        int rests = 0;
        float worst = 0f;
        for (int f = 0; f < 60 * 10; f++)
        {
            host.Frame(1 / 60f);
            var e = shake.transform.localEulerAngles;
            float x = e.X > 180 ? 360 - e.X : e.X, y = e.Y > 180 ? 360 - e.Y : e.Y;
            worst = MathF.Max(worst, MathF.Max(x, y));
            if (shake.transform.localRotation == Quaternion.Identity) rests++;
        }
        Assert.InRange(worst, 0.1f, 1.01f);
        Assert.InRange(rests, 1, 4); // about every 4.6 s
    }
}

public class CarLampRulesTests
{
    [Theory]
    [InlineData(Driving.CarLightType.LowHeadLight, true, false, false, false, 0.8f)]
    [InlineData(Driving.CarLightType.LowHeadLight, false, true, false, false, 0.8f)]
    [InlineData(Driving.CarLightType.LowHeadLight, false, false, false, false, 0f)]
    [InlineData(Driving.CarLightType.BrakeLight, false, false, false, true, 1f)]
    [InlineData(Driving.CarLightType.BrakeLight, true, false, false, false, 0.4f)]
    [InlineData(Driving.CarLightType.BrakeLight, true, false, true, false, 0.8f)]
    [InlineData(Driving.CarLightType.BrakeLight, false, true, false, false, 0.5f)]
    [InlineData(Driving.CarLightType.BrakeLight, false, true, true, false, 1f)]
    [InlineData(Driving.CarLightType.BrakeLight, false, false, false, false, 0f)]
    [InlineData(Driving.CarLightType.BrakeLight, false, false, true, false, 1f)]
    public void Lamp_targets_follow_beams_brakes_and_the_flash(Driving.CarLightType type, bool low, bool high, bool braking, bool garage, float target) =>
        Assert.Equal(target, GameCarLight.Target(type, low, high, braking, garage, flash: 0.8f));

    [Theory]
    [InlineData("HeadLightL", Driving.CarLightType.LowHeadLight)]
    [InlineData("BrakeLightR", Driving.CarLightType.BrakeLight)]
    [InlineData("IndicatorF", Driving.CarLightType.Indicator)]
    public void Model_lamps_are_typed_by_name(string name, Driving.CarLightType type) => Assert.Equal(type, GameCarLight.TypeFromName(name));
}
