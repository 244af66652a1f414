/*
 * Turns power class and upgrade levels into one immutable set of figures by fixed formulas,
 * without stored state, so equal inputs give equal records.
 */
namespace Countersteer.Game.Vehicles;

/// <summary>Engine and brake figures of a car from its power class and bought upgrades.</summary>
public readonly record struct EngineFigures(
    float gearShiftingDelay, float gearShiftingThreshold, float clutchInertia, float engineTorque, float brakeTorque,
    float extraNOS, float maxEngineRPM, float minEngineRPM, float maxspeed)
{
    /// <summary>
    /// The nitro division is between integers and drops the remainder before widening to float:
    /// extraNitro 4 gives 0, 9 gives 1.
    /// </summary>
    public static EngineFigures For(int carPower, int extraSpeed, int extrabrake, int extraNitro) => new(
        gearShiftingDelay: 0.5f - 0.002f * carPower,
        gearShiftingThreshold: 0.95f - 0.002f * carPower,
        clutchInertia: 0.25f,
        engineTorque: 1200 + 10 * carPower + 5 * extraSpeed,
        brakeTorque: 2000 + 20 * carPower + 5 * extrabrake,
        extraNOS: extraNitro / 5,
        maxEngineRPM: 7000 - 5 * carPower,
        minEngineRPM: 800 - 2 * carPower,
        maxspeed: 200 + 5 * carPower);
}
