using Countersteer.Driving;
using Countersteer.Engine;

namespace Countersteer.Game.Vehicles;

/// <summary>
/// A car lamp under the game's light settings: low beams flash in the record's pattern, brake lamps glow
/// as tail lamps while the head lights are on and brighten when braking, in the garage they stay lit.
/// </summary>
public sealed class GameCarLight : CarLight
{
    /// <summary>Reach and cone of a high beam.</summary>
    public const float HighBeamRange = 200f, HighBeamSpotAngle = 45f;

    [NonCloned] float lastModeTarget = 1f;

    public override void Awake()
    {
        base.Awake();
        if (lightType == CarLightType.HeadLight && GetComponent<Light>() is { } l)
        {
            l.range = HighBeamRange;
            l.spotAngle = HighBeamSpotAngle;
        }
    }

    protected override float TargetIntensity()
    {
        if (car is not CarController c) return base.TargetIntensity();
        float flash = lastModeTarget = c.LightModeTarget(mode, lastModeTarget);
        bool low = c.lowBeamHeadLightsOn, high = c.highBeamHeadLightsOn;
        if (c.VP is { } vp)
        {
            // The light pools: ahead with the high beam, behind whenever a tail or brake lamp glows.
            if (lightType == CarLightType.HeadLight && vp.FrontLightPro != null) vp.FrontLightPro.enabled = high;
            if (lightType == CarLightType.BrakeLight && vp.RearLightPro != null) vp.RearLightPro.enabled = RearPoolOn(low, high, c.braking, c.PlayerinGarage);
        }
        return Target(lightType, low, high, c.braking, c.PlayerinGarage, flash) ?? base.TargetIntensity();
    }

    /// <summary>Whether the rear light pool shows: in the garage and with either beam always, else while braking.</summary>
    public static bool RearPoolOn(bool low, bool high, bool braking, bool garage) => garage || low || high || braking;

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
        : name.StartsWith("HighBeam", StringComparison.Ordinal) ? CarLightType.HeadLight
        : name.StartsWith("BrakeLight", StringComparison.Ordinal) ? CarLightType.BrakeLight
        : name.StartsWith("Indicator", StringComparison.Ordinal) ? CarLightType.Indicator
        : name.StartsWith("Reverse", StringComparison.Ordinal) ? CarLightType.ReverseLight
        : null;
}
