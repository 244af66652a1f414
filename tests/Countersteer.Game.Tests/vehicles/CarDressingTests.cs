/*
 * Checks the lamps, number plates and tyre smoke of cars in loaded levels. Each test applies a
 * launch choice, loads the level scene on a HeadlessHost, runs a few frames and inspects the
 * player's car from AIControl. The lights test steps the HUD's headlight switch through its
 * states, while the other stores a car record first and compares the player's car with the
 * computer cars.
 */
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Vehicles;

/// <summary>What a level's cars show beyond paint: plates, tyre smoke, high beams and light pools.</summary>
[Collection("Engine")]
public class CarDressingTests
{
    [Fact]
    public void High_beams_reach_far_and_switch_the_light_pools()
    {
        using var host = new HeadlessHost(3, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("FreeStyle", 0, autopilot: false));
        host.LoadScene(GameScenes.FreeStyleNightScene);
        host.Run(10);
        var car = AIControl.CurrentVehicle!;
        var hud = GameUI.manage!;
        // Other lamp types also carry GameCarLight, so they are filtered out before the beam
        // values are checked.
        var beams = car.GetComponentsInChildren<GameCarLight>().Where(l => l.lightType == CarLightType.HeadLight).ToList();
        Assert.NotEmpty(beams);
        Assert.All(beams, b => Assert.Equal((200f, 45f), (b.GetComponent<Light>()!.range, b.GetComponent<Light>()!.spotAngle)));

        // The level starts on low beams: no high beam, no pool ahead, the tail lamps' pool behind.
        Assert.True(car.lowBeamHeadLightsOn && !car.highBeamHeadLightsOn);
        Assert.All(beams, b => Assert.True(b.intensity < 0.01f));
        Assert.False(car.VP!.FrontLightPro!.enabled);
        Assert.True(car.VP.RearLightPro!.enabled);

        // Each call moves the switch one step: low beams, high beams, off. The 30 frames give the
        // intensity time to climb or fall, which is why it is compared with limits and not with
        // exact values.
        hud.SetHeadLights();
        host.Run(30);
        Assert.True(car.highBeamHeadLightsOn);
        Assert.All(beams, b => Assert.True(b.intensity > 0.95f));
        Assert.True(car.VP.FrontLightPro.enabled);

        hud.SetHeadLights();
        host.Run(30);
        Assert.False(car.lowBeamHeadLightsOn || car.highBeamHeadLightsOn);
        Assert.False(car.VP.FrontLightPro.enabled);
        // With the headlights off, the rear pool depends on the brakes alone. The car may or may
        // not be braking in this frame, so the two are compared with each other.
        Assert.Equal(car.braking, car.VP.RearLightPro.enabled);
    }

    [Fact]
    public void Plates_and_smoke_show_the_record_and_computer_cars_show_the_racers_plate()
    {
        using var host = new HeadlessHost(3, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("Race", 0, autopilot: true));
        string id = CarCatalogue.Cars[0].vehicleId;
        // The record is written before the level loads, since the cars take plate and smoke from
        // it. The lower-case text shows that the plate turns it into capitals.
        SecurePrefs.SetString(CarKeys.For(CarKeys.Plate, id), "dr-42");
        SecurePrefs.SetColor(CarKeys.For(CarKeys.SmokeColor, id), new Color(1f, 0f, 0.2f, 1f));
        host.LoadScene(4);
        host.Run(3);
        var race = AIControl.manage!;
        var me = AIControl.CurrentVehicle!;
        Assert.Equal("DR-42", me.VP!.plateTextMesh!.text);
        Assert.Equal(NumberPlate.Paint("DR-42").pixels, me.VP.plateTextMesh.material!.mainTexture!.pixels);
        // Guards the comparison above: if blank and lettered plates had the same pixels, it would
        // prove nothing.
        Assert.NotEqual(NumberPlate.Paint("").pixels, NumberPlate.Paint("DR-42").pixels);
        Assert.All(race.cars.Where(c => c.AICarActive), c => Assert.Equal(VehicleParts.Current.aiPlate, c.VP!.plateTextMesh!.text));

        // The player's smoke in the stored colour on every wheel; the racers keep the model's white.
        Assert.All(me.allWheelColliders, w => Assert.Equal(new Color(1f, 0f, 0.2f, TyreSmoke.Opacity), w.smokeParticles!.startColor));
        me.VP.SetSmokeColor(Color.White, randomColor: true, active: false);
        var smoke = me.allWheelColliders[2].smokeParticles!;
        smoke.Emit(40);
        var colours = smoke.Particles.ToArray().Select(p => p.color).Distinct().ToList();
        Assert.True(colours.Count > 3 && colours.All(TyreSmoke.RandomColors.Contains), "random smoke picks a colour per puff");
        var racer = race.cars.First(c => c.AICarActive);
        // Equal red and blue rule out the player's colour, where they are 1 and 0.2.
        Assert.Equal(racer.allWheelColliders[0].smokeParticles!.startColor.r, racer.allWheelColliders[0].smokeParticles!.startColor.b);
    }
}
