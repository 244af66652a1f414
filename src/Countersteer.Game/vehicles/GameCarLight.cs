using Countersteer.Driving;
using Countersteer.Engine;

namespace Countersteer.Game.Vehicles;

/// <summary>
/// A car lamp under the game's light settings: low beams flash in the record's pattern, brake lamps glow
/// as tail lamps while the head lights are on and brighten when braking, in the garage they stay lit.
/// </summary>
public sealed class GameCarLight : CarLight
{
    [NonCloned] float lastModeTarget = 1f;

    protected override float TargetIntensity()
    {
        if (car is not CarController c) return base.TargetIntensity();
        float flash = lastModeTarget = c.LightModeTarget(mode, lastModeTarget);
        return Target(lightType, c.lowBeamHeadLightsOn, c.highBeamHeadLightsOn, c.braking, c.PlayerinGarage, flash) ?? base.TargetIntensity();
    }

    /// <summary>The intensity target of a lamp; null for the types the vehicle-physics lamp handles itself.</summary>
    public static float? Target(CarLightType type, bool low, bool high, bool braking, bool garage, float flash) => type switch
    {
        CarLightType.LowHeadLight => low || high ? flash : 0f,
        CarLightType.HeadLight => high ? 1f : 0f,
        CarLightType.BrakeLight when garage => 1f,
        CarLightType.BrakeLight when low => braking ? flash : 0.4f,
        CarLightType.BrakeLight when high => braking ? 1f : 0.5f,
        CarLightType.BrakeLight => braking ? 1f : 0f,
        _ => null,
    };

    /// <summary>The lamp type a model's light object stands for, from its name.</summary>
    public static CarLightType? TypeFromName(string name) =>
        name.StartsWith("HeadLight", StringComparison.Ordinal) ? CarLightType.LowHeadLight
        : name.StartsWith("BrakeLight", StringComparison.Ordinal) ? CarLightType.BrakeLight
        : name.StartsWith("Indicator", StringComparison.Ordinal) ? CarLightType.Indicator
        : name.StartsWith("Reverse", StringComparison.Ordinal) ? CarLightType.ReverseLight
        : null;
}
