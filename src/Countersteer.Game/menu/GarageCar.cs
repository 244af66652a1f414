using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Common;
using Countersteer.Game.Content;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Menu;

/// <summary>
/// The garage's view of a car's upgrade record: its model id, power class and the three bought upgrade levels,
/// stored under the per-car keys the level's car reads ("ExtraSpeed_" + id and so on). It dresses the shown model
/// in the stored paint and parts, and once loaded hands itself to the menu so the stat bars and upgrade controls show this car.
/// </summary>
public sealed class GarageCar : Behaviour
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
        // The template keeps the model's catalogue paint; the shown car wears what the player stored.
        if (GetComponent<CarModelRig>() is { } rig) VehicleProperties.DressFromStore(rig, vehicleId);
    }

    public override void Start()
    {
        if (mainmenu) mainmenu!.CarLoaded(this);
    }

    public void SetExtraSpeed(int value) => SecurePrefs.SetInt(CarKeys.For(CarKeys.ExtraSpeed, vehicleId), extraSpeed += value);
    public void SetExtraBrake(int value) => SecurePrefs.SetInt(CarKeys.For(CarKeys.ExtraBrake, vehicleId), extrabrake += value);
    public void SetExtraNitro(int value) => SecurePrefs.SetInt(CarKeys.For(CarKeys.ExtraNitro, vehicleId), extraNitro += value);
}
