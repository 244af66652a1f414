using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Common;
using Countersteer.Game.Content;
using Countersteer.Game.Platform;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Menu;

/// <summary>
/// The garage's view of a car's upgrade record: its model id, power class and the three bought upgrade levels,
/// stored under the per-car keys the level's car reads ("ExtraSpeed_" + id and so on). It dresses the shown model
/// in the stored paint and parts, and once loaded hands itself to the menu so the stat bars and upgrade controls show this car.
/// </summary>
public sealed partial class GarageCar : Behaviour
{
    public const int MaxUpgrade = 10;

    public string vehicleId = "";
    public int carPower = 1;
    public int extraSpeed, extrabrake, extraNitro;
    /// <summary>Display values of the stat bars: power class + 32 each.</summary>
    public (float speed, float braking, float nitro) vehiclePower;
    [NonCloned] public MainMenu? mainmenu;

    public override void Awake()
    {
        vehiclePower = (carPower + 32, carPower + 32, carPower + 32);
        extraSpeed = SecurePrefs.GetInt(CarKeys.For(CarKeys.ExtraSpeed, vehicleId));
        extrabrake = SecurePrefs.GetInt(CarKeys.For(CarKeys.ExtraBrake, vehicleId));
        extraNitro = SecurePrefs.GetInt(CarKeys.For(CarKeys.ExtraNitro, vehicleId));
        VP = GetComponent<VehicleProperties>();
        if (VP is { carController: { } car })
        {
            // A real car loads its own record when it starts; the panel follows it.
            Car = car;
            if (mainmenu) VP.loaded = _ => mainmenu!.CurrentCustomizePanelSet();
            return;
        }
        // The template keeps the model's catalogue paint; the shown car wears what the player stored.
        if (Rig is { } rig)
        {
            VehicleProperties.DressFromStore(rig, vehicleId);
            // The record the customisation panel edits; it loads in Start, once the menu is known.
            VP ??= gameObject.AddComponent<VehicleProperties>(v =>
            {
                v.WireTo(rig, rig.info);
                v.vehicleId = vehicleId;
                v.carPower = carPower;
                v.wheelModels = rig.wheels;
            });
        }
    }

    /// <summary>The shown car's appearance record.</summary>
    [NonCloned] public VehicleProperties? VP;
    /// <summary>The shown car's controller; none when the garage shows a bare model.</summary>
    [NonCloned] public CarController? Car;

    CarModelRig? Rig => GetComponentInChildren<CarModelRig>(true);

    public override void Start()
    {
        if (mainmenu) mainmenu!.CarLoaded(this);
        if (VP != null && Car == null)
        {
            if (mainmenu) VP.loaded = _ => mainmenu!.CurrentCustomizePanelSet();
            VP.LoadVP();
        }
    }

    /// <summary>Engine volume of the shown car while it idles.</summary>
    public const float IdleEngineVolume = 0.3f;

    /// <summary>
    /// The shown car idles: low beams on, high beams and indicators off, and the engine-sound player on the fitted
    /// exhaust (the first child of the car's engine-sound mount) at <see cref="IdleEngineVolume"/>.
    /// </summary>
    public void Idle()
    {
        var rig = Rig;
        if (rig == null) return;
        if (Car != null)
        {
            (Car.lowBeamHeadLightsOn, Car.highBeamHeadLightsOn, Car.indicatorsOn) = (true, false, Driving.IndicatorsOn.Off);
            Car.permanentGas = false;
            Car.clutchInput = 0f;
            smokePreview = false;
        }
        else if (rig.lights != null)
            foreach (var l in rig.lights.GetComponentsInChildren<Light>(true))
            {
                var type = GameCarLight.TypeFromName(l.gameObject.name);
                if (type is Driving.CarLightType.LowHeadLight) l.enabled = true;
                else if (type is Driving.CarLightType.HeadLight or Driving.CarLightType.Indicator) l.enabled = false;
            }
        if (rig.engineSound is { childCount: > 0 } mount && mount.GetChild(0).GetComponentInChildren<EngineSoundStream>() is { } engine)
            engine.volume = IdleEngineVolume;
    }

    public void SetExtraSpeed(int value) => SecurePrefs.SetInt(CarKeys.For(CarKeys.ExtraSpeed, vehicleId), extraSpeed += value);
    public void SetExtraBrake(int value) => SecurePrefs.SetInt(CarKeys.For(CarKeys.ExtraBrake, vehicleId), extrabrake += value);
    public void SetExtraNitro(int value) => SecurePrefs.SetInt(CarKeys.For(CarKeys.ExtraNitro, vehicleId), extraNitro += value);
}
