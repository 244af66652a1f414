using Countersteer.Engine;

namespace Countersteer.Driving.TestDrive;

/// <summary>One frame of driver inputs.</summary>
public readonly record struct DriverInputs(float gas, float brake, float steer, float handbrake, bool nitro);

/// <summary>
/// Drives the test car from the keyboard or pad (arrows/WASD or left stick, Space handbrake, Left Shift nitro,
/// C camera, L lights), or from a named script so the window can be driven without hands:
/// set <c>COUNTERSTEER_TESTDRIVE_SCRIPT</c> to one of <see cref="Scripts"/>.
/// </summary>
public sealed class TestDriveInput : Behaviour
{
    public const string ScriptVariable = "COUNTERSTEER_TESTDRIVE_SCRIPT";

    public VehicleCar? car;
    public CarCamera? carCamera;
    /// <summary>Inputs by seconds since the scene started; null for keyboard driving.</summary>
    public Func<float, VehicleCar, DriverInputs>? script;

    [NonCloned] float started = -1f;

    /// <summary>
    /// accelerate: full throttle. accelerate-turn: launch, a handbrake entry to the left, then a held drift in which
    /// the driver counter-steers by the slide angle. brake: to about 100 km/h, then full brakes. donut: full lock
    /// and throttle from standstill.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<float, VehicleCar, DriverInputs>> Scripts = new Dictionary<string, Func<float, VehicleCar, DriverInputs>>
    {
        ["accelerate"] = (_, _) => new DriverInputs(1f, 0f, 0f, 0f, false),
        ["accelerate-turn"] = (t, car) => t switch
        {
            < 3.8f => new DriverInputs(1f, 0f, 0f, 0f, false),
            < 4.3f => new DriverInputs(0.5f, 0f, -1f, 1f, false),
            < 9f => new DriverInputs(0.85f, 0f, HoldSlide(car, -0.3f), 0f, false),
            _ => new DriverInputs(0.4f, 0f, 0f, 0f, false),
        },
        ["brake"] = (t, _) => t < 7f ? new DriverInputs(1f, 0f, 0f, 0f, false) : new DriverInputs(0f, 1f, 0f, 0f, false),
        ["donut"] = (t, _) => new DriverInputs(t < 1f ? 0.5f : 1f, 0f, -1f, t is > 1.5f and < 1.8f ? 1f : 0f, false),
    };

    /// <summary>A driver holding a slide: opposite lock in proportion to the slide angle, around a bias into the turn.</summary>
    static float HoldSlide(VehicleCar car, float bias) => Math.Clamp(car.slipAngle / 45f + bias, -1f, 1f);

    /// <summary>The script named by the environment, or null (unknown names are logged and ignored).</summary>
    public static Func<float, VehicleCar, DriverInputs>? ScriptFromEnvironment()
    {
        var name = Environment.GetEnvironmentVariable(ScriptVariable);
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (Scripts.TryGetValue(name.Trim(), out var s)) return s;
        Log.Warning($"unknown test-drive script '{name}'; known: {string.Join(", ", Scripts.Keys)}");
        return null;
    }

    public override void Update()
    {
        if (car is null || !car.canControl) return;
        if (started < 0f) started = Time.time;
        DriverInputs i;
        if (script is not null) i = script(Time.time - started, car);
        else
        {
            float v = Input.GetAxis("Vertical");
            i = new DriverInputs(MathF.Max(0f, v), MathF.Max(0f, -v), Input.GetAxis("Horizontal"),
                Input.GetKey(KeyCode.Space) ? 1f : 0f, Input.GetKey(KeyCode.LeftShift));
            if (Input.GetKeyDown(KeyCode.C)) carCamera?.ChangeCamera();
            if (Input.GetKeyDown(KeyCode.L)) car.lowBeamHeadLightsOn = !car.lowBeamHeadLightsOn;
        }
        car.gasInput = i.gas;
        car.brakeInput = i.brake;
        car.steerInput = i.steer;
        car.handbrakeInput = i.handbrake;
        car.boostInput = i.nitro ? 2.5f : 1f;
    }
}

/// <summary>Speed, gear and rpm of the test car on screen (top left), and in the log once a second.</summary>
public sealed class TestDriveReadout : Behaviour
{
    public VehicleCar? car;
    public Engine.UI.Text? label;
    [NonCloned] float next;

    /// <summary>The read-out as shown: "87 km/h  gear 3  5200 rpm" (R in reverse, N between gears).</summary>
    public static string Format(VehicleCar c)
    {
        string gear = c.NGear ? "N" : c.direction == -1 ? "R" : (c.currentGear + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{c.speed:0} km/h  gear {gear}  {c.RPM:0} rpm");
    }

    public override void Update()
    {
        if (car is null) return;
        if (label is not null)
        {
            string aids = (car.ABSAct ? " ABS" : "") + (car.TCSAct ? " TCS" : "") + (car.ESPAct ? " ESP" : "") + (car.driftingNow ? " DRIFT" : "");
            label.text = Format(car) + string.Create(System.Globalization.CultureInfo.InvariantCulture, $"  nitro {car.NoS:0}") + aids;
        }
        if (Time.time < next) return;
        next = Time.time + 1f;
        Log.Info(Format(car));
    }
}
