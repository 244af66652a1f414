using Countersteer.Engine;

namespace Countersteer.Driving;

public enum CarLightType
{
    LowHeadLight = 0,
    HeadLight = 1,
    BrakeLight = 2,
    ReverseLight = 3,
    Indicator = 4,
}

/// <summary>Which indicators blink. The numbers travel in the online car stream.</summary>
public enum IndicatorsOn
{
    Off = 0,
    Right = 1,
    Left = 2,
    All = 3,
}

/// <summary>
/// A lamp of a car. Drives the intensity of a <see cref="Light"/> on its object (and the colour of an unlit lens
/// renderer, when given) from the car's light switches, brakes, gear and indicators. The intensity eases towards
/// its target so lamps fade rather than pop.
/// </summary>
public class CarLight : Behaviour
{
    public CarLightType lightType = CarLightType.LowHeadLight;
    /// <summary>Flash pattern the game's light settings choose (0 steady); read by subclasses, kept for the car's record.</summary>
    public int mode;
    /// <summary>How fast the lamp follows its target: 1 reaches it in about a twentieth of a second.</summary>
    public float inertia = 1f;
    /// <summary>Lamp colour at full intensity; the lens shows it, the light source takes it.</summary>
    public Color lightColor = Color.White;
    /// <summary>Unlit lens whose colour goes from <see cref="offColor"/> to <see cref="lightColor"/>.</summary>
    public Renderer? lens;
    public Color offColor = new(0.15f, 0.15f, 0.15f, 1f);

    [NonCloned] protected VehicleCar? car;
    [NonCloned] protected Light? source;
    [NonCloned] float fullIntensity = 1f;

    /// <summary>Current level 0..1.</summary>
    public float intensity { get; protected set; }

    /// <summary>True for lamps on the car's right half (indicators use it).</summary>
    public bool onRightSide { get; private set; }

    public override void Awake()
    {
        car = GetComponentInParent<VehicleCar>();
        source = GetComponent<Light>();
        if (source is not null)
        {
            fullIntensity = source.intensity;
            source.intensity = 0f;
        }
        if (car is not null) onRightSide = car.transform.InverseTransformPoint(transform.position).X > 0f;
    }

    public override void Update()
    {
        if (car is null) return;
        float target = Mathf.Clamp01(TargetIntensity());
        intensity = Mathf.Lerp(intensity, target, Time.deltaTime * inertia * 20f);
        Apply();
    }

    /// <summary>What the lamp should show now, 0..1, from the car's state.</summary>
    protected virtual float TargetIntensity()
    {
        var c = car!;
        return lightType switch
        {
            CarLightType.LowHeadLight => c.lowBeamHeadLightsOn || c.highBeamHeadLightsOn ? 1f : 0f,
            CarLightType.HeadLight => c.highBeamHeadLightsOn ? 1f : 0f,
            CarLightType.BrakeLight => c.braking ? 1f : c.lowBeamHeadLightsOn ? 0.35f : 0f,
            CarLightType.ReverseLight => c.direction == -1 ? 1f : 0f,
            CarLightType.Indicator => IndicatorLit(c) ? 1f : 0f,
            _ => 0f,
        };
    }

    bool IndicatorLit(VehicleCar c)
    {
        if (!c.indicatorBlinkOn) return false;
        return c.indicatorsOn switch
        {
            IndicatorsOn.All => true,
            IndicatorsOn.Right => onRightSide,
            IndicatorsOn.Left => !onRightSide,
            _ => false,
        };
    }

    protected void Apply()
    {
        if (source is not null)
        {
            source.intensity = fullIntensity * intensity;
            source.color = lightColor;
            source.enabled = intensity > 0.01f;
        }
        if (lens is not null && lens.sharedMaterials.Length > 0)
            lens.material!.color = Color.Lerp(offColor, lightColor, intensity);
    }
}
