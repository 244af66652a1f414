/*
 * Checks the look of the car shown in the garage against what is stored for it. The exhaust, its
 * charger and the plate text go into the store in the fixture's callback, and the test then reads
 * them back from the built car's rig, engine sound and lamps.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Tests.Menu;

[Collection("Engine")]
public sealed class GarageCarLookTests
{
    [Fact]
    public void The_shown_car_wears_its_stored_exhaust_and_plate_and_idles_quietly_on_low_beams()
    {
        string id = CarCatalogue.Cars[0].vehicleId;
        using var f = new MenuFixture(() =>
        {
            SecurePrefs.SetInt(CarKeys.For(CarKeys.Exhaust, id), 3);
            SecurePrefs.SetInt(CarKeys.For(CarKeys.ExhaustCharger, id), 2);
            SecurePrefs.SetString(CarKeys.For(CarKeys.Plate, id), "GARAGE 1");
        });
        Assert.NotNull(VPM.manage);
        var car = f.Menu.currentCarP!;
        var rig = car.GetComponentInChildren<CarModelRig>()!;
        var exhaust = rig.engineSound!.GetChild(0);
        // A single child means the stored exhaust is not added beside another one.
        Assert.Equal(1, rig.engineSound.childCount);
        Assert.StartsWith(VPM.manage!.exhausts[3].name, exhaust.name);
        // With charger 2 stored, child 4 of the exhaust is on and child 3 is off.
        Assert.Equal((false, true), (exhaust.GetChild(3).gameObject.activeSelf, exhaust.GetChild(4).gameObject.activeSelf));
        Assert.Equal("GARAGE 1", car.GetComponentInChildren<NumberPlate>()!.text);

        var engine = exhaust.GetComponentInChildren<EngineSoundStream>()!;
        Assert.Equal(GarageCar.IdleEngineVolume, engine.volume);
        // The lamps are read only after 60 frames, and the limits of 0.9 and 0.1 leave room for
        // intensities that are not exactly 1 and 0.
        f.Host.Run(60);
        var lamps = rig.lights!.GetComponentsInChildren<Driving.CarLight>(true);
        Assert.All(lamps.Where(l => l.lightType == Driving.CarLightType.LowHeadLight), l => Assert.True(l.intensity > 0.9f, $"{l.name} {l.intensity}"));
        Assert.All(lamps.Where(l => l.lightType == Driving.CarLightType.HeadLight), l => Assert.True(l.intensity < 0.1f, $"{l.name} {l.intensity}"));
        Assert.Equal(Driving.IndicatorsOn.Off, car.Car!.indicatorsOn);
    }
}
