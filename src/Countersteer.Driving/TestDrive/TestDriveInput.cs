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
    public Func<float, DriverInputs>? script;

    [NonCloned] float started = -1f;

    /// <summary>
    /// accelerate: full throttle. accelerate-turn: launch, then a handbrake entry into a held left-hand drift.
    /// brake: to about 100 km/h, then full brakes. donut: full lock and throttle from standstill.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<float, DriverInputs>> Scripts = new Dictionary<string, Func<float, DriverInputs>>
    {
        ["accelerate"] = _ => new DriverInputs(1f, 0f, 0f, 0f, false),
        ["accelerate-turn"] = t => t switch
        {
            < 2.6f => new DriverInputs(1f, 0f, 0f, 0f, false),
            < 3.1f => new DriverInputs(0.6f, 0f, -1f, 1f, false),
            < 6.5f => new DriverInputs(0.85f, 0f, 0.35f, 0f, false),
            _ => new DriverInputs(0.4f, 0f, 0f, 0f, false),
        },
        ["brake"] = t => t < 7f ? new DriverInputs(1f, 0f, 0f, 0f, false) : new DriverInputs(0f, 1f, 0f, 0f, false),
        ["donut"] = t => new DriverInputs(t < 1f ? 0.5f : 1f, 0f, -1f, t is > 1.5f and < 1.8f ? 1f : 0f, false),
    };

    /// <summary>The script named by the environment, or null (unknown names are logged and ignored).</summary>
    public static Func<float, DriverInputs>? ScriptFromEnvironment()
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
        if (script is not null) i = script(Time.time - started);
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

/// <summary>Speed, gear and rpm of the test car, written to the log once a second.</summary>
public sealed class TestDriveReadout : Behaviour
{
    public VehicleCar? car;
    [NonCloned] float next;

    /// <summary>The read-out as shown: "87 km/h  gear 3  5200 rpm" (R in reverse, N between gears).</summary>
    public static string Format(VehicleCar c)
    {
        string gear = c.NGear ? "N" : c.direction == -1 ? "R" : (c.currentGear + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{c.speed:0} km/h  gear {gear}  {c.RPM:0} rpm");
    }

    public override void Update()
    {
        if (car is null || Time.time < next) return;
        next = Time.time + 1f;
        Log.Info(Format(car));
    }
}
