using Countersteer.Engine;
using Countersteer.Game.Content;
using Countersteer.Game.Platform;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Menu;

/// <summary>What the shown car does while it is being customised: lamps with their flash pattern, revving.</summary>
public sealed partial class GarageCar
{
    /// <summary>Gas pedal of the garage, 0..1: the engine revs towards it.</summary>
    public float gas;
    /// <summary>Tyre smoke preview: the engine held at full revs.</summary>
    public bool smokePreview;
    [NonCloned] float flashPhase;
    [NonCloned] float revs;
    [NonCloned] readonly Dictionary<Light, float> baseIntensity = new();

    /// <summary>Lamps for the sub-panel: low beams on and flashing in the record's pattern, high beams and indicators as asked.</summary>
    public void ShowLights(bool high, bool indicators, float engineVolume)
    {
        var rig = Rig;
        if (rig == null) return;
        if (Car != null)
        {
            // The car's own lamps flash the record's pattern on its light timer.
            Car.lowBeamHeadLightsOn = true;
            Car.highBeamHeadLightsOn = high;
            Car.indicatorsOn = indicators ? Driving.IndicatorsOn.All : Driving.IndicatorsOn.Off;
        }
        else
        {
            flashPhase = LightCycles.AdvancePhase(flashPhase, Time.deltaTime, VP?.currentLightTimer ?? 2f);
            if (rig.lights != null)
                foreach (var l in rig.lights.GetComponentsInChildren<Light>(true))
                {
                    if (!baseIntensity.TryGetValue(l, out float full)) baseIntensity[l] = full = l.intensity;
                    switch (GameCarLight.TypeFromName(l.gameObject.name))
                    {
                        case Driving.CarLightType.LowHeadLight:
                            l.enabled = true;
                            if (VP != null) l.color = VP.currentLightColor;
                            l.intensity = full * LightCycles.ModeTarget(VP?.currentLightMode ?? 0, flashPhase, l.intensity / MathF.Max(full, 1e-6f));
                            break;
                        case Driving.CarLightType.HeadLight: l.enabled = high; break;
                        case Driving.CarLightType.Indicator: l.enabled = indicators && flashPhase < 0.5f; break;
                    }
                }
        }
        Rev(engineVolume);
    }

    /// <summary>
    /// The exhaust's engine sound follows the gas pedal (full revs while the smoke is previewed). A real car takes the
    /// pedal as gas and clutch, so it revs on the spot without pulling away, and its exhaust follows its engine.
    /// </summary>
    void Rev(float engineVolume)
    {
        var rig = Rig;
        float target = smokePreview ? 1f : gas;
        if (Car != null && !smokePreview)
        {
            Car.gasInput = gas;
            Car.clutchInput = gas;
        }
        revs += (target - revs) * Math.Clamp(Time.deltaTime * 4f, 0f, 1f);
        if (rig?.engineSound is { childCount: > 0 } mount && mount.GetChild(0).GetComponentInChildren<EngineSoundStream>() is { } engine)
        {
            engine.volume = engineVolume;
            if (Car != null) return;
            engine.rpm = revs;
            engine.throttle = target;
        }
    }
}
