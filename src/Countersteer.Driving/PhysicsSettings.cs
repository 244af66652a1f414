namespace Countersteer.Driving;

/// <summary>How a car handles. The numbers are the ones the game stores and passes around (2 and 3 above all).</summary>
public enum BehaviorType
{
    Simulator = 0,
    Racing = 1,
    SemiArcade = 2,
    Drift = 3,
    /// <summary>Each car keeps its own aid settings; the global presets leave it alone.</summary>
    Custom = 4,
}

/// <summary>Whether the player's inputs come from the on-screen controls or from keys and pads.</summary>
public enum ControllerType
{
    Touch = 0,
    Keyboard = 1,
}

/// <summary>Touch scheme: on-screen buttons, tilting the device, or an on-screen steering wheel.</summary>
public enum TouchScheme
{
    Buttons = 0,
    Tilt = 1,
    SteeringWheel = 2,
}

/// <summary>
/// Per-behaviour tuning: grip, aids and slide handling. Every handling constant lives here so a behaviour reads as
/// one block of numbers rather than conditions scattered through the car.
/// </summary>
public sealed record HandlingPreset
{
    /// <summary>Multiplies the rear wheels' sideways grip (extremum and asymptote values).</summary>
    public float rearSidewaysGrip { get; init; } = 1f;
    public float frontSidewaysGrip { get; init; } = 1f;
    /// <summary>Rear sideways stiffness while the handbrake is pulled fully, as a fraction of normal.</summary>
    public float handbrakeRearGrip { get; init; } = 0.5f;
    /// <summary>How much of the rear grip stays while the rear is already sliding under throttle (holds a drift).</summary>
    public float slideRearGrip { get; init; } = 1f;
    /// <summary>0..1: turns the velocity towards the heading each step; high values kill slides.</summary>
    public float steeringHelper { get; init; } = 0.1f;
    /// <summary>0..1: yaw help while counter-steering a slide (drift catch).</summary>
    public float counterSteerHelper { get; init; }
    /// <summary>Slide angle (degrees) beyond which the counter-steer helper turns the car back; keeps drifts from becoming spins.</summary>
    public float slideAngleLimit { get; init; } = 35f;
    /// <summary>0..1: lowers the front sideways grip while the car yaws fast, so the nose does not snap the car round.</summary>
    public float tractionHelper { get; init; } = 0.3f;
    public bool ABS { get; init; } = true;
    public bool TCS { get; init; } = true;
    public bool ESP { get; init; } = true;
    public float angularDrag { get; init; } = 0.05f;
    /// <summary>Largest steer angle at walking pace and at high speed (degrees).</summary>
    public float steerAngle { get; init; } = 38f;
    public float highSpeedSteerAngle { get; init; } = 8f;
    /// <summary>Speed (km/h) from which <see cref="highSpeedSteerAngle"/> holds.</summary>
    public float highSpeedSteerAngleAtSpeed { get; init; } = 160f;
    /// <summary>Rad/s of extra yaw rate the car allows before stability control steps in (ESP).</summary>
    public float espYawThreshold { get; init; } = 0.35f;

    public static readonly HandlingPreset Simulator = new()
    {
        steeringHelper = 0.02f, tractionHelper = 0.1f, angularDrag = 0.05f, handbrakeRearGrip = 0.55f,
        steerAngle = 36f, highSpeedSteerAngle = 10f,
    };

    public static readonly HandlingPreset Racing = new()
    {
        steeringHelper = 0.12f, tractionHelper = 0.3f, angularDrag = 0.1f, handbrakeRearGrip = 0.5f,
        steerAngle = 36f, highSpeedSteerAngle = 7f, frontSidewaysGrip = 1.05f, rearSidewaysGrip = 1.1f,
    };

    /// <summary>Forgiving grip: slides die out by themselves.</summary>
    public static readonly HandlingPreset SemiArcade = new()
    {
        steeringHelper = 0.35f, tractionHelper = 0.5f, angularDrag = 0.6f, handbrakeRearGrip = 0.65f,
        frontSidewaysGrip = 1.1f, rearSidewaysGrip = 1.35f, steerAngle = 38f, highSpeedSteerAngle = 8f,
        espYawThreshold = 0.25f,
    };

    /// <summary>The rear steps out easily and keeps sliding under throttle; counter-steer catches it.</summary>
    public static readonly HandlingPreset Drift = new()
    {
        steeringHelper = 0.04f, counterSteerHelper = 0.6f, tractionHelper = 0.4f, angularDrag = 0.5f,
        handbrakeRearGrip = 0.3f, slideRearGrip = 0.85f, rearSidewaysGrip = 0.85f, frontSidewaysGrip = 1.1f,
        slideAngleLimit = 32f,
        ABS = false, TCS = false, ESP = false, steerAngle = 45f, highSpeedSteerAngle = 20f, highSpeedSteerAngleAtSpeed = 180f,
    };

    public static HandlingPreset For(BehaviorType type) => type switch
    {
        BehaviorType.Simulator => Simulator,
        BehaviorType.Racing => Racing,
        BehaviorType.Drift => Drift,
        _ => SemiArcade,
    };
}

/// <summary>
/// Global settings of the vehicle physics, shared by every car: behaviour type, control type, touch scheme and
/// sensitivities. Reset to defaults whenever a fresh engine starts.
/// </summary>
public static class PhysicsSettings
{
    static PhysicsSettings() => Engine.HeadlessHost.EngineReset += Reset;

    /// <summary>Changing it re-tunes every car at its next physics step (the game switches it per mode and after a race).</summary>
    public static BehaviorType behaviorType { get; set; } = BehaviorType.SemiArcade;

    public static ControllerType controllerType { get; set; } = ControllerType.Keyboard;

    public static TouchScheme touchScheme { get; set; } = TouchScheme.Buttons;

    /// <summary>Seconds a touch steering button takes to reach full lock is 1 / sensitivity.</summary>
    public static float UIButtonSensitivity { get; set; } = 3f;

    /// <summary>Steer input per g of sideways device tilt.</summary>
    public static float gyroSensitivity { get; set; } = 2f;

    /// <summary>Tuning of the current behaviour; cars with <see cref="BehaviorType.Custom"/> use their own.</summary>
    public static HandlingPreset Handling => HandlingFor(behaviorType);

    /// <summary>The tuning for a given behaviour, with the overrides a game may set for it.</summary>
    public static HandlingPreset HandlingFor(BehaviorType type) =>
        overrides.TryGetValue(type, out var p) ? p : HandlingPreset.For(type);

    static readonly Dictionary<BehaviorType, HandlingPreset> overrides = new();

    /// <summary>Replaces the tuning of one behaviour (content can adjust a mode's feel without code changes).</summary>
    public static void SetHandling(BehaviorType type, HandlingPreset preset) => overrides[type] = preset;

    public static void Reset()
    {
        behaviorType = BehaviorType.SemiArcade;
        controllerType = ControllerType.Keyboard;
        touchScheme = TouchScheme.Buttons;
        UIButtonSensitivity = 3f;
        gyroSensitivity = 2f;
        overrides.Clear();
    }
}
