using System.Numerics;
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.AI;
using Countersteer.Game.Common;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Hud;

/// <summary>
/// An on-screen button held with a pointer (touch or mouse) or with its bound keys; its value moves
/// towards 1 while held and back to 0 when released, at the settings' button sensitivity.
/// </summary>
public sealed class HoldButton : Selectable
{
    /// <summary>The action whose bindings (keys, pad buttons, a pad trigger) also hold the button.</summary>
    public GameAction? action;
    /// <summary>Further keys of this button alone.</summary>
    public KeyCode[] keys = [];
    /// <summary>Snap to the held value instead of easing (gas and brake on keys feel late otherwise).</summary>
    public bool instant = true;
    [NonCloned] bool pointerHeld;
    [NonCloned] public float value;

    public bool held
    {
        get
        {
            if (pointerHeld) return true;
            foreach (var k in keys) if (Input.GetKey(k)) return true;
            return action is { } a && InputBindings.Current.Held(a);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        pointerHeld = true;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        pointerHeld = false;
    }

    public override void OnDisable()
    {
        base.OnDisable();
        pointerHeld = false;
        value = 0f;
    }

    /// <summary>Reads the button once per frame.</summary>
    public float Read(float dt)
    {
        float target = held && interactable ? 1f : 0f;
        value = instant ? target : Mathf.MoveTowards(value, target, dt * PhysicsSettings.UIButtonSensitivity);
        return value;
    }
}

/// <summary>
/// Feeds every car of the level each frame: the player's car from the on-screen controls (mouse, keys
/// and gamepad press the same buttons), racers and the autopilot from the racer AI; before the start
/// every car is held on its handbrake.
/// </summary>
public sealed partial class TouchControls : Behaviour
{
    public static TouchControls? manage;

    public CarController[] carControllers = [];
    /// <summary>The level's run: its start and finish decide who drives.</summary>
    [NonCloned] public LevelRun? run;
    public HoldButton? gasButton, brakeButton, brakeButton2, leftButton, rightButton, handbrakeButton, handbrakeButton2, NOSButton, SmokeButton;
    /// <summary>The on-screen wheel, read in the wheel scheme; −1..1.</summary>
    public Slider? steeringWheel;

    public float gasInput, brakeInput, leftInput, rightInput, steeringWheelInput, handbrakeInput, NOSInput = 1f, SmokeInput, gyroInput;

    public override void Awake() => manage = this;

    public override void OnDestroy()
    {
        if (manage == this) manage = null;
    }

    public override void Start()
    {
        carControllers = FindObjectsOfType<CarController>();
        // The player's car goes first: the results hand the first car to the autopilot.
        if (run?.Player is { } me)
            carControllers = carControllers.OrderBy(c => c == me ? 0 : 1).ToArray();
    }

    static float Read(HoldButton? b, float dt) => b != null && b.gameObject.activeInHierarchy ? b.Read(dt) : 0f;

    static void Place(HoldButton? b, float x, float y)
    {
        if (b != null) b.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(x, y);
    }

    /// <summary>Before the frame's fixed steps, so a key pressed this frame already reaches the wheels.</summary>
    public override void InputUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        var scheme = PhysicsSettings.touchScheme;
        bool tilt = scheme == TouchScheme.Tilt, wheel = scheme == TouchScheme.SteeringWheel;
        steeringWheel?.gameObject.SetActive(wheel);
        leftButton?.gameObject.SetActive(!tilt && !wheel);
        rightButton?.gameObject.SetActive(!tilt && !wheel);
        brakeButton?.gameObject.SetActive(!tilt);
        handbrakeButton?.gameObject.SetActive(!tilt);
        brakeButton2?.gameObject.SetActive(tilt);
        handbrakeButton2?.gameObject.SetActive(tilt);
        switch (scheme)
        {
            case TouchScheme.Tilt:
                Place(NOSButton, 260, 220); Place(SmokeButton, 110, 220);
                brakeInput = Read(brakeButton2, dt);
                handbrakeInput = Read(handbrakeButton2, dt);
                gyroInput = Input.acceleration.X * PhysicsSettings.gyroSensitivity;
                break;
            case TouchScheme.SteeringWheel:
                Place(NOSButton, 290, 350); Place(SmokeButton, 150, 350);
                brakeInput = Read(brakeButton, dt);
                handbrakeInput = Read(handbrakeButton, dt);
                gyroInput = 0f;
                if (steeringWheel != null) steeringWheelInput = steeringWheel.value;
                break;
            default:
                Place(NOSButton, 290, 280); Place(SmokeButton, 130, 270);
                brakeInput = Read(brakeButton, dt);
                handbrakeInput = Read(handbrakeButton, dt);
                gyroInput = 0f;
                // The pad's stick steers as it stands, beside the buttons and keys.
                steeringWheelInput = Input.GetAxisRaw(InputBindings.SteerAxis);
                break;
        }
        gasInput = Read(gasButton, dt);
        leftInput = Read(leftButton, dt);
        rightInput = Read(rightButton, dt);
        NOSInput = TouchValues.Boost(Read(NOSButton, dt));
        SmokeInput = Read(SmokeButton, dt);

        bool started = run?.Started ?? false, finished = run?.Finished ?? false;
        if (finished && carControllers.Length > 0 && carControllers[0] != null) carControllers[0].vehicleMode = VehicleMode.AICar;

        var touch = new TouchValues(gasInput, brakeInput, leftInput, rightInput, steeringWheelInput, gyroInput, handbrakeInput, NOSInput, SmokeInput);
        foreach (var car in carControllers)
        {
            if (car == null) continue;
            var ai = car.AIVehicle?.Outputs ?? default;
            if (car.AICarActive)
            {
                Apply(car, InputStage.Racer(started, ai));
                continue;
            }
            if (!car.canControl || car.NetController) continue;
            var mode = car.vehicleMode;
            // The autopilot keeps the player's car for the whole run.
            bool keep = AIControl.autopilot && mode == VehicleMode.AICar;
            var inputs = InputStage.Player(ref mode, started, finished || keep, touch, ai);
            car.vehicleMode = mode;
            // Buttons and keys only say left or right: the car eases that in itself; the AI, the wheel and tilt are axes.
            car.digitalSteer = mode == VehicleMode.Player && scheme == TouchScheme.Buttons && steeringWheelInput == 0f;
            Apply(car, inputs);
            if (mode == VehicleMode.Player && SmokeButton != null) SmokeButton.interactable = SmokeMeter.ButtonUsable(car.SmokeValue);
        }
        // A playing replay drives the player's car with what was recorded.
        ReplayPlayback.Current?.FeedPlayer();
        DanceButtons(GameUI.manage, dt);
    }

    static void Apply(CarController car, CarInputs i)
    {
        car.gasInput = i.gas;
        if (i.brake is { } b) car.brakeInput = b;
        if (i.steer is { } s) car.steerInput = s;
        car.handbrakeInput = i.handbrake;
        if (i.boost is { } n) car.boostInput = n;
        if (i.smoke is { } k) car.smokeInput = k;
    }
}
