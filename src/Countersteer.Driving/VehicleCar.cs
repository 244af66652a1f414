using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Driving;

/// <summary>How the car's own engine sound is produced; the numbers are the ones the game sets.</summary>
public enum EngineAudioType
{
    OneSource = 0,
    TwoSource = 1,
    ThreeSource = 2,
    /// <summary>The car makes no engine sound of its own (another object, such as an exhaust, plays it).</summary>
    Off = 3,
}

/// <summary>What an engine-sound synthesiser needs each frame.</summary>
public readonly record struct EngineSoundParameters(
    /// <summary>Engine speed between idle (0) and the rev limit (1).</summary>
    float rpm01,
    /// <summary>Throttle 0..1 as the engine sees it (0 while the fuel is cut or the clutch is open).</summary>
    float throttle,
    /// <summary>Current gear, 0-based; −1 in reverse.</summary>
    int gear,
    /// <summary>Pull on the drivetrain 0..1: high when accelerating hard, low when coasting.</summary>
    float load,
    bool boosting,
    bool running);

/// <summary>
/// A car: engine with a torque curve, automatic (or semi-automatic) gearbox with reverse, brakes and handbrake,
/// driving aids, nitro, lights and the read-outs a dashboard and a sound synthesiser need. It drives four
/// <see cref="CarWheel"/>s through their wheel colliders once per physics step.
/// <para>
/// Inputs are clamped when set: gas, brake, handbrake, clutch, idle and fuel to 0..1, steer to −1..1, boost to
/// 1..2.5 (1 is no nitro). Callers may pass 3 or 4 for full throttle and −100 for none. Whoever drives the car
/// (player controls, the AI, a network copy) writes the inputs; <see cref="canControl"/> only says whether the
/// player's controls may.
/// </para>
/// <para>
/// Derived game cars add rules through the virtual hooks: <see cref="FixedUpdate"/> runs the step in the order of
/// the protected methods it calls, and <see cref="WheelFriction"/> sets each wheel's grip.
/// </para>
/// </summary>
public partial class VehicleCar : Behaviour
{
    // ---- wheels ----
    public CarWheel? FrontLeftWheelCollider, FrontRightWheelCollider, RearLeftWheelCollider, RearRightWheelCollider;
    /// <summary>Visual wheel models (default: the wheels' own <see cref="CarWheel.wheelModel"/>).</summary>
    public Transform? FrontLeftWheelTransform, FrontRightWheelTransform, RearLeftWheelTransform, RearRightWheelTransform;
    /// <summary>Everything that is drawn; it is moved to the interpolated pose each frame so the car looks smooth between physics steps.</summary>
    public Transform? visualRoot;
    /// <summary>Optional anchor points for the chase camera's first-person and wheel views.</summary>
    public Transform? cameraFirstPersonPoint, cameraWheelPoint;

    // ---- engine ----
    /// <summary>Peak drive torque at the wheels in top gear, N·m; gear n multiplies it by 1 / its speed share.</summary>
    public float engineTorque = 1400f;
    public float minEngineRPM = 800f;
    public float maxEngineRPM = 7000f;
    /// <summary>Top speed in km/h; the engine stops pulling above it (nitro allows a little more).</summary>
    public float maxspeed = 205f;
    public float maxReverseSpeed = 45f;
    /// <summary>Per wheel, N·m at full pedal; the rear gets <see cref="rearBrakeBias"/> of it.</summary>
    public float brakeTorque = 2000f;
    public float rearBrakeBias = 0.7f;
    /// <summary>Rear wheels' torque at full handbrake, as a multiple of <see cref="brakeTorque"/>.</summary>
    public float handbrakeFactor = 1.5f;
    public bool engineRunning = true;
    public bool engineStarting { get; private set; }
    [NonCloned] public float engineRPM;

    // ---- gearbox ----
    /// <summary>Top speed of each forward gear as a share of <see cref="maxspeed"/>; its length is the number of gears.</summary>
    public float[] gearSpeedShares = [0.27f, 0.44f, 0.6f, 0.75f, 0.88f, 1f];
    /// <summary>Seconds the automatic gearbox lets the engine settle after a shift before it decides again.</summary>
    public float gearShiftingDelay = 0.3f;
    /// <summary>Seconds the drive is interrupted while a gear changes (a quick shift, well under a third of a second).</summary>
    public float gearShiftTime = 0.15f;
    /// <summary>Share of <see cref="maxEngineRPM"/> at which the automatic gearbox shifts up.</summary>
    public float gearShiftingThreshold = 0.85f;
    /// <summary>Seconds-like lag of the engine speed behind the drivetrain; higher feels heavier.</summary>
    public float clutchInertia = 0.25f;
    [NonCloned] public int currentGear;
    /// <summary>1 forward, −1 reverse.</summary>
    [NonCloned] public int direction = 1;
    [NonCloned] public bool changingGear;
    /// <summary>In neutral (shown as N); a quick shift between two gears does not pass through it.</summary>
    [NonCloned] public bool NGear;
    /// <summary>Gears change only through <see cref="GearShiftUp"/> and <see cref="GearShiftDown"/>.</summary>
    public bool semiAutomaticGear;

    // ---- aids (follow the global behaviour unless it is Custom) ----
    public bool ABS = true, TCS = true, ESP = true;
    public float ABSThreshold = 0.2f, TCSThreshold = 0.2f;
    public float steeringHelperStrength = 0.1f;
    public float tractionHelperStrength = 0.3f;
    public float counterSteerHelperStrength;
    public bool ABSAct { get; private set; }
    public bool TCSAct { get; private set; }
    public bool ESPAct { get; private set; }
    /// <summary>The handling in use: the global behaviour's preset, or <see cref="customHandling"/> under Custom.</summary>
    public HandlingPreset handling { get; private set; } = HandlingPreset.SemiArcade;
    public HandlingPreset customHandling = HandlingPreset.SemiArcade;
    [NonCloned] BehaviorType? appliedBehavior;

    // ---- nitro ----
    public bool useNOS = true;
    /// <summary>Nitro reserve 0..100.</summary>
    public float NoS = 100f;
    /// <summary>Reserve burnt per second at full boost.</summary>
    public float NoSConsumption = 25f;
    /// <summary>Reserve regained per second once nitro has been off for <see cref="NoSRegenerateDelay"/> seconds.</summary>
    public float NoSRegenerateRate = 5f;
    public float NoSRegenerateDelay = 2f;
    /// <summary>Extra drive torque at boost input 2.5, as a share of normal.</summary>
    public float NoSTorqueGain = 0.6f;
    public bool nosBurning { get; private set; }
    [NonCloned] float nosIdleTime;

    // ---- body ----
    /// <summary>Centre of mass in the car's frame; the game may move it every step.</summary>
    public Vector3 centerOfMassOffset = new(0f, -0.1f, 0f);
    public float antiRollForce = 6000f;
    /// <summary>Air drag force per (m/s)².</summary>
    public float airDrag = 0.4f;
    /// <summary>Downforce per (m/s)².</summary>
    public float downforce = 0.8f;
    /// <summary>Relative speed (m/s) from which a hit counts as a crash.</summary>
    public float minimumCollisionForce = 5f;
    /// <summary>Keeps full throttle whatever the inputs (garage preview: the wheels spin and smoke).</summary>
    public bool permanentGas;
    public bool canControl = true;

    // ---- lights ----
    public bool lowBeamHeadLightsOn;
    public bool highBeamHeadLightsOn;
    public IndicatorsOn indicatorsOn = IndicatorsOn.Off;
    /// <summary>Blink phase shared by every indicator of the car.</summary>
    public bool indicatorBlinkOn { get; private set; }
    [NonCloned] float indicatorTimer;

    // ---- sound ----
    public EngineAudioType audioType = EngineAudioType.OneSource;
    /// <summary>Whether a synthesiser should derive off-throttle sounds itself.</summary>
    public bool autoCreateEngineOffSounds = true;

    // ---- read-outs ----
    /// <summary>Speed in km/h (magnitude of the body's velocity).</summary>
    [NonCloned] public float speed;
    public float KMH => speed;
    public float RPM => engineRPM;
    [NonCloned] public bool driftingNow;
    /// <summary>How far the car is sideways to its travel, signed; the game's drift rules may replace it.</summary>
    [NonCloned] public float driftAngle;
    /// <summary>Speed along the car's nose, km/h, negative when rolling backwards.</summary>
    public float forwardSpeed { get; private set; }
    /// <summary>Brake lights: the brake pedal (gas pedal in reverse) or handbrake is pressed.</summary>
    public bool braking { get; private set; }
    public bool isGrounded { get; private set; }

    public Rigidbody? rigid;

    /// <summary>A hit at or above <see cref="minimumCollisionForce"/>: the collision and its relative speed (m/s).</summary>
    public event Action<Collision, float>? OnCrash;
    /// <summary>A wheel starts skidding: the wheel and how hard (0..1).</summary>
    public event Action<CarWheel, float>? OnSkid;

    // ---- inputs ----
    float gas, brake, steer, handbrake, boost = 1f, clutch, idle, fuel = 1f;

    public float gasInput { get => gas; set => gas = Unit(value); }
    public float brakeInput { get => brake; set => brake = Unit(value); }
    public float steerInput { get => steer; set => steer = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f); }
    public float handbrakeInput { get => handbrake; set => handbrake = Unit(value); }
    /// <summary>1 = no nitro, up to 2.5 = full nitro.</summary>
    public float boostInput { get => boost; set => boost = float.IsNaN(value) ? 1f : Math.Clamp(value, 1f, 2.5f); }
    /// <summary>0 engaged, 1 fully open.</summary>
    public float clutchInput { get => clutch; set => clutch = Unit(value); }
    /// <summary>The idle controller's throttle; recomputed each step while the engine runs.</summary>
    public float idleInput { get => idle; set => idle = Unit(value); }
    /// <summary>Fuel flow 0..1; the rev limiter and a stopped engine set it to 0.</summary>
    public float fuelInput { get => fuel; set => fuel = Unit(value); }

    /// <summary>The steer input comes from keys or buttons (−1, 0, 1) rather than an axis; the car eases it itself.</summary>
    [NonCloned] public bool digitalSteer;
    /// <summary>Keys turn the wheels in at this share of the lock per second at a standstill, falling to the second value at <see cref="keySteerSpeed"/>.</summary>
    public float keySteerRate = 4f, keySteerRateAtSpeed = 1.2f;
    /// <summary>Released keys bring the wheels back at this share per second, falling to the second value at speed.</summary>
    public float keyReturnRate = 10f, keyReturnRateAtSpeed = 5f;
    public float keySteerSpeed = 140f;
    /// <summary>Sideways acceleration (m/s²) that a held key asks for at most: keys cannot dial in a lock the tyres could never hold.</summary>
    public float keySteerGrip = 12f;

    static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>Where the steering is, −1..1 of the lock: the steer input as the rack has followed it so far.</summary>
    public float steerPosition => steerSmoothed;

    // ---- state ----
    [NonCloned] protected CarWheel[] wheels = [];
    [NonCloned] float steerSmoothed;
    [NonCloned] float reverseTimer;
    [NonCloned] float shiftTimer;
    [NonCloned] float sinceShift = 10f;
    [NonCloned] int shiftTarget;
    [NonCloned] float lastYaw;
    [NonCloned] bool hadYaw;
    [NonCloned] float slideGrip = 1f;
    [NonCloned] float throttle, brakePedal, load;
    [NonCloned] bool holding;
    [NonCloned] Vector3 prevPosition;
    [NonCloned] Quaternion prevRotation = Quaternion.Identity;
    [NonCloned] bool havePose;
    [NonCloned] Vector3 lastVelocity;
    [NonCloned] float recentJolt, joltAge;
    [NonCloned] float wheelBase = 2.6f;
    [NonCloned] readonly Dictionary<CarWheel, float> motor = new(), brakes = new();

    /// <summary>The four wheels, front left, front right, rear left, rear right (absent ones skipped).</summary>
    public IReadOnlyList<CarWheel> allWheelColliders => wheels;

    public int totalGears => gearSpeedShares.Length;

    /// <summary>Values for the engine-sound synthesiser.</summary>
    public EngineSoundParameters engineSound => new(
        Mathf.InverseLerp(minEngineRPM, maxEngineRPM, engineRPM),
        changingGear ? 0f : throttle * fuel,
        direction == -1 ? -1 : currentGear,
        load,
        nosBurning,
        engineRunning);

    /// <summary>
    /// Friction of the car's body against walls and other cars. Low, as painted metal on concrete is: a glancing
    /// hit lets the car scrape along the barrier instead of gluing it there.
    /// </summary>
    public float bodyFriction = 0.05f;

    public override void Awake()
    {
        rigid ??= GetComponent<Rigidbody>();
        SetBodyFriction();
        CollectWheels();
        if (rigid is not null) rigid.centerOfMass = centerOfMassOffset;
        engineRPM = engineRunning ? minEngineRPM : 0f;
        fuel = engineRunning ? 1f : 0f;
    }

    void SetBodyFriction()
    {
        var mat = new PhysicMaterial("CarBody")
        {
            dynamicFriction = bodyFriction, staticFriction = bodyFriction, frictionCombine = PhysicMaterialCombine.Minimum,
        };
        foreach (var c in GetComponentsInChildren<Collider>(true))
            if (!c.isTrigger && c.sharedMaterial is null) c.sharedMaterial = mat;
    }

    /// <summary>Finds the wheels: the named fields first, else every <see cref="CarWheel"/> below the car by position.</summary>
    protected void CollectWheels()
    {
        if (FrontLeftWheelCollider is null && FrontRightWheelCollider is null && RearLeftWheelCollider is null && RearRightWheelCollider is null)
        {
            var found = GetComponentsInChildren<CarWheel>(true);
            foreach (var w in found)
            {
                var p = transform.InverseTransformPoint(w.transform.position);
                if (p.Z >= 0f) { if (p.X < 0f) FrontLeftWheelCollider ??= w; else FrontRightWheelCollider ??= w; }
                else { if (p.X < 0f) RearLeftWheelCollider ??= w; else RearRightWheelCollider ??= w; }
            }
        }
        var list = new List<CarWheel>(4);
        foreach (var w in new[] { FrontLeftWheelCollider, FrontRightWheelCollider, RearLeftWheelCollider, RearRightWheelCollider })
            if (w is not null) list.Add(w);
        wheels = list.ToArray();
        FrontLeftWheelTransform ??= FrontLeftWheelCollider?.wheelModel;
        FrontRightWheelTransform ??= FrontRightWheelCollider?.wheelModel;
        RearLeftWheelTransform ??= RearLeftWheelCollider?.wheelModel;
        RearRightWheelTransform ??= RearRightWheelCollider?.wheelModel;
        foreach (var w in wheels)
        {
            w.EnsureBase();
            w.isRightSide = transform.InverseTransformPoint(w.transform.position).X > 0f;
        }
        if (FrontLeftWheelCollider is not null && RearLeftWheelCollider is not null)
            wheelBase = MathF.Max(1f, Vector3.Distance(FrontLeftWheelCollider.transform.position, RearLeftWheelCollider.transform.position));
    }

    public bool IsFront(CarWheel w) => w == FrontLeftWheelCollider || w == FrontRightWheelCollider;

    /// <summary>One physics step: read the state, then engine, gearbox, nitro, per-wheel friction, steering, torques and aids.</summary>
    public override void FixedUpdate()
    {
        // Cars assembled outside a scene builder wake before their wheels are added; pick them up late.
        if (wheels.Length == 0 || rigid is null)
        {
            rigid ??= GetComponent<Rigidbody>();
            SetBodyFriction();
            CollectWheels();
            if (rigid is null || wheels.Length == 0) return;
            rigid.centerOfMass = centerOfMassOffset;
        }
        RecordPose();
        TrackJolt();
        ApplyBehavior();
        ReadState();
        foreach (var w in wheels) w.ReadGround(rigid);
        UpdateInputs();
        UpdateEngine();
        UpdateGearbox();
        UpdateNitro();
        TractionHelper();
        foreach (var w in wheels) WheelFriction(w);
        ApplySteering();
        ApplyTorques();
        SteeringHelper();
        ApplyBodyForces();
        UpdateDriftState();
        UpdateSkids();
    }

    void RecordPose()
    {
        // The transform holds the pose after the previous step; frames drawn after this step blend from here.
        prevPosition = transform.position;
        prevRotation = transform.rotation;
        havePose = true;
    }

    /// <summary>
    /// The pose to draw this frame: between the last two physics steps by how far the frame is past the last one,
    /// so motion looks even at any frame rate. A jump (reset, teleport) is shown at once.
    /// </summary>
    public (Vector3 position, Quaternion rotation) GetInterpolatedPose()
    {
        var p = transform.position;
        var r = transform.rotation;
        if (!havePose) return (p, r);
        float alpha = Mathf.Clamp01((Time.time - Time.fixedTime) / Time.fixedDeltaTime);
        float reach = 5f + speed / 3.6f * Time.fixedDeltaTime * 2f;
        if (Vector3.DistanceSquared(prevPosition, p) > reach * reach) return (p, r);
        return (Vector3.Lerp(prevPosition, p, alpha), Quaternion.Slerp(prevRotation, r, alpha));
    }

    /// <summary>Brings the aid settings in line with the global behaviour when it changes.</summary>
    protected virtual void ApplyBehavior()
    {
        var type = PhysicsSettings.behaviorType;
        if (appliedBehavior == type) return;
        appliedBehavior = type;
        handling = type == BehaviorType.Custom ? customHandling : PhysicsSettings.HandlingFor(type);
        ABS = handling.ABS;
        TCS = handling.TCS;
        ESP = handling.ESP;
        steeringHelperStrength = handling.steeringHelper;
        tractionHelperStrength = handling.tractionHelper;
        counterSteerHelperStrength = handling.counterSteerHelper;
        if (rigid is not null) rigid.angularDrag = handling.angularDrag;
    }

    protected virtual void ReadState()
    {
        var rb = rigid!;
        var v = rb.velocity;
        speed = v.magnitude * 3.6f;
        forwardSpeed = Vector3.Dot(v, transform.forward) * 3.6f;
        isGrounded = false;
        foreach (var w in wheels) if (w.wheelCollider.isGrounded) { isGrounded = true; break; }
    }

    protected virtual void UpdateInputs()
    {
        if (permanentGas) gas = 1f;
        float dt = Time.fixedDeltaTime;
        if (digitalSteer) steerSmoothed = KeySteer(steerSmoothed, steer, speed, dt);
        // An axis gives its own position; the wheels follow at a steering rack's pace.
        else steerSmoothed = Mathf.MoveTowards(steerSmoothed, steer, dt * 6f);

        if (!semiAutomaticGear)
        {
            bool wantsOtherWay = direction == 1 ? brake > 0.1f && gas < 0.1f && forwardSpeed < 3f
                                                : gas > 0.1f && brake < 0.1f && forwardSpeed > -3f;
            reverseTimer = wantsOtherWay ? reverseTimer + dt : 0f;
            if (reverseTimer > 0.25f)
            {
                direction = -direction;
                currentGear = 0;
                changingGear = false;
                NGear = false;
                reverseTimer = 0f;
            }
        }
        throttle = direction == 1 ? gas : brake;
        brakePedal = direction == 1 ? brake : gas;
        braking = brakePedal > 0.1f || handbrake > 0.1f;
    }

    /// <summary>
    /// Keys only say left, right or neither: the wheels ease in and back at rates that fall with speed, so a held
    /// key at speed sweeps into the turn instead of snapping to lock, and a released one straightens the car.
    /// </summary>
    float KeySteer(float current, float target, float kmh, float dt)
    {
        float k = Mathf.Clamp01(kmh / MathF.Max(1f, keySteerSpeed));
        bool returning = current != 0f && (MathF.Sign(target) != MathF.Sign(current) || MathF.Abs(target) < MathF.Abs(current));
        if (returning)
        {
            // Through the centre first when the other key is pressed.
            float towards = MathF.Sign(target) == MathF.Sign(current) ? target : 0f;
            return Mathf.MoveTowards(current, towards, dt * Mathf.Lerp(keyReturnRate, keyReturnRateAtSpeed, k));
        }
        return Mathf.MoveTowards(current, target, dt * Mathf.Lerp(keySteerRate, keySteerRateAtSpeed, k));
    }

    float GearTopSpeed(int gear) =>
        direction == -1 ? maxReverseSpeed : maxspeed * gearSpeedShares[Math.Clamp(gear, 0, gearSpeedShares.Length - 1)];

    float RpmAtSpeed(float kmh, int gear) => minEngineRPM + (maxEngineRPM - minEngineRPM) * MathF.Abs(kmh) / MathF.Max(1f, GearTopSpeed(gear));

    /// <summary>Engine speed from the driven wheels (so wheelspin revs it), the clutch and the throttle.</summary>
    protected virtual void UpdateEngine()
    {
        float dt = Time.fixedDeltaTime;
        if (!engineRunning)
        {
            fuel = 0f;
            idle = 0f;
            engineRPM = Mathf.MoveTowards(engineRPM, engineStarting ? minEngineRPM : 0f, dt * (engineStarting ? 2000f : 3000f));
            return;
        }
        float wheelKmh = 0f;
        int n = 0;
        foreach (var w in wheels)
        {
            if (!w.canPower) continue;
            wheelKmh += MathF.Abs(w.wheelCollider.rpm) * 2f * MathF.PI * w.wheelCollider.radius / 60f * 3.6f;
            n++;
        }
        wheelKmh = n > 0 ? wheelKmh / n : MathF.Abs(forwardSpeed);
        float freeRev = minEngineRPM + (maxEngineRPM - minEngineRPM) * throttle;
        // Pulling away, the clutch slips until the car has some speed.
        float launch = throttle > 0.1f ? 1f - Mathf.Clamp01(MathF.Abs(forwardSpeed) / (GearTopSpeed(0) * 0.35f)) : 0f;
        float open = MathF.Max(clutch, MathF.Max(changingGear ? 1f : 0f, launch * 0.8f));
        float target = Mathf.Lerp(RpmAtSpeed(wheelKmh, currentGear), MathF.Max(freeRev, RpmAtSpeed(wheelKmh, currentGear)), open);
        target = MathF.Max(target, minEngineRPM);
        engineRPM += (target - engineRPM) * Mathf.Clamp01(dt / MathF.Max(0.02f, clutchInertia * 0.5f));
        engineRPM = Math.Clamp(engineRPM, 0f, maxEngineRPM * 1.03f);
        // Rev limiter: cut the fuel at the limit, give it back just below.
        fuel = engineRPM >= maxEngineRPM ? 0f : 1f;
        idle = engineRPM < minEngineRPM * 1.1f && throttle < 0.05f ? 1f : 0f;
    }

    protected virtual void UpdateGearbox()
    {
        float dt = Time.fixedDeltaTime;
        if (changingGear)
        {
            shiftTimer -= dt;
            if (shiftTimer <= 0f)
            {
                currentGear = shiftTarget;
                changingGear = false;
                NGear = false;
            }
            return;
        }
        sinceShift += dt;
        // The engine needs a moment to come down to the new gear's speed before the next decision.
        if (semiAutomaticGear || direction == -1 || !engineRunning || sinceShift < MathF.Max(0.6f, gearShiftTime + gearShiftingDelay)) return;
        float speedRpm = RpmAtSpeed(forwardSpeed, currentGear);
        float shiftAt = maxEngineRPM * gearShiftingThreshold;
        // Wheelspin revs the engine too; shift on it once the car itself is well into the gear.
        bool high = speedRpm >= shiftAt || (engineRPM >= shiftAt && speedRpm >= shiftAt * 0.75f);
        if (currentGear < totalGears - 1 && throttle > 0.1f && forwardSpeed > 0f && high)
            BeginShift(currentGear + 1);
        else if (currentGear > 0 && forwardSpeed < GearTopSpeed(currentGear - 1) * 0.7f)
            BeginShift(currentGear - 1);
    }

    void BeginShift(int gear)
    {
        shiftTarget = Math.Clamp(gear, 0, totalGears - 1);
        if (shiftTarget == currentGear) return;
        changingGear = true;
        shiftTimer = MathF.Min(gearShiftTime, 0.29f);
        sinceShift = 0f;
    }

    /// <summary>One gear up; from reverse it goes to first. Works in either gearbox mode.</summary>
    public void GearShiftUp()
    {
        if (changingGear) return;
        if (direction == -1) { direction = 1; currentGear = 0; return; }
        BeginShift(currentGear + 1);
    }

    /// <summary>One gear down; from first at a crawl it selects reverse.</summary>
    public void GearShiftDown()
    {
        if (changingGear) return;
        if (direction == 1 && currentGear == 0)
        {
            if (forwardSpeed < 5f) direction = -1;
            return;
        }
        BeginShift(currentGear - 1);
    }

    protected virtual void UpdateNitro()
    {
        float dt = Time.fixedDeltaTime;
        nosBurning = useNOS && boost > 1.01f && NoS > 0f && throttle > 0.1f && engineRunning && direction == 1;
        if (nosBurning)
        {
            NoS = MathF.Max(0f, NoS - NitroConsumption() * (boost - 1f) / 1.5f * dt);
            nosIdleTime = 0f;
        }
        else
        {
            nosIdleTime += dt;
            if (nosIdleTime >= NoSRegenerateDelay) NoS = MathF.Min(100f, NoS + NoSRegenerateRate * dt);
        }
    }

    /// <summary>Reserve burnt per second at full boost; the game lowers it with its nitro upgrade.</summary>
    protected virtual float NitroConsumption() => NoSConsumption;

    /// <summary>Lowers the front's sideways grip while the car yaws fast, so the nose cannot whip the car round.</summary>
    protected virtual void TractionHelper()
    {
        float yawRate = MathF.Abs(Vector3.Dot(rigid!.angularVelocity, transform.up));
        float cut = tractionHelperStrength * Mathf.Clamp01((yawRate - 0.6f) / 1.5f);
        foreach (var w in wheels)
            w.tractionHelpedSidewaysStiffness = IsFront(w) ? Mathf.Clamp(1f - cut, 0.35f, 1f) : 1f;
    }

    /// <summary>
    /// Sets one wheel's friction curves for this step from its baseline, the ground it stands on, the handbrake,
    /// the traction helper and the behaviour's grip. Game cars override it to add their own grip rules.
    /// </summary>
    protected virtual void WheelFriction(CarWheel wheel)
    {
        var wc = wheel.wheelCollider;
        var ground = wheel.groundMaterial ?? GroundMaterials.Find(null).entry;
        bool front = IsFront(wheel);
        float grip = front ? handling.frontSidewaysGrip : handling.rearSidewaysGrip * slideGrip;
        float hand = !front && wheel.canHandbrake ? Mathf.Lerp(1f, handling.handbrakeRearGrip, handbrake) : 1f;

        var side = wheel.baseSidewaysFriction;
        side.extremumValue *= grip;
        side.asymptoteValue *= grip;
        side.stiffness = wheel.baseSidewaysFriction.stiffness * hand * ground.sidewaysStiffness * wheel.tractionHelpedSidewaysStiffness;
        wc.sidewaysFriction = side;

        var fwd = wheel.baseForwardFriction;
        fwd.stiffness = wheel.baseForwardFriction.stiffness * ground.forwardStiffness;
        if (ground.loose)
        {
            fwd.asymptoteValue = MathF.Max(fwd.asymptoteValue, fwd.extremumValue * 0.95f);
            side.asymptoteValue = MathF.Max(side.asymptoteValue, side.extremumValue * 0.9f);
            wc.sidewaysFriction = side;
        }
        wc.forwardFriction = fwd;
    }

    /// <summary>Signed angle (degrees) from the nose to the direction of travel; positive when the car moves to its right.</summary>
    public float slipAngle
    {
        get
        {
            var v = rigid?.velocity ?? Vector3.Zero;
            var flat = Vector3.ProjectOnPlane(v, transform.up);
            if (flat.magnitude < 1f) return 0f;
            var fwd = transform.forward;
            if (Vector3.Dot(flat, fwd) < 0f && direction == -1) flat = -flat;
            return Vector3.SignedAngle(fwd, flat, transform.up);
        }
    }

    protected virtual void ApplySteering()
    {
        var h = handling;
        float lockAngle = Mathf.Lerp(h.steerAngle, h.highSpeedSteerAngle, speed / MathF.Max(1f, h.highSpeedSteerAngleAtSpeed));
        if (digitalSteer)
        {
            // The lock at which the car would turn at the keys' sideways acceleration, at the current speed.
            float v = MathF.Max(1f, speed / 3.6f);
            lockAngle = MathF.Min(lockAngle, MathF.Atan(keySteerGrip * wheelBase / (v * v)) * Mathf.Rad2Deg);
        }
        float angle = steerSmoothed * lockAngle;
        if (counterSteerHelperStrength > 0f && forwardSpeed > 10f)
        {
            // Let the front wheels follow the travel direction while the tail is out, so a slide can be held and caught.
            float slide = Math.Clamp(slipAngle, -60f, 60f);
            angle += slide * counterSteerHelperStrength;
        }
        angle = Math.Clamp(angle, -h.steerAngle - 15f, h.steerAngle + 15f);
        foreach (var w in wheels)
            w.wheelCollider.steerAngle = w.canSteer ? angle : 0f;
    }

    /// <summary>Drive torque from the engine curve and gear, brakes, handbrake and the ABS, TCS and ESP corrections.</summary>
    protected virtual void ApplyTorques()
    {
        ABSAct = TCSAct = ESPAct = false;
        int driven = 0;
        foreach (var w in wheels) if (w.canPower) driven++;

        float rpm01 = Mathf.InverseLerp(minEngineRPM, maxEngineRPM, engineRPM);
        // A broad curve peaking at 60 % of the rev range.
        float curve = (0.6f + 1.2f * rpm01 - rpm01 * rpm01) / 0.96f;
        float share = 1f / gearSpeedShares[Math.Clamp(currentGear, 0, totalGears - 1)];
        if (direction == -1) share = 1f / gearSpeedShares[0];
        float boostFactor = nosBurning ? 1f + (boost - 1f) / 1.5f * NoSTorqueGain : 1f;
        float limit = direction == 1 ? maxspeed * (nosBurning ? 1.1f : 1f) : maxReverseSpeed;
        bool overSpeed = MathF.Abs(forwardSpeed) >= limit;
        float engaged = changingGear || !engineRunning ? 0f : 1f - clutch;
        float drive = engineTorque * curve * share * throttle * fuel * boostFactor * engaged * (overSpeed ? 0f : 1f);
        drive *= 1f - handbrake;
        load = Mathf.Clamp01(throttle * fuel * engaged);
        float perWheel = driven > 0 ? drive / driven * direction : 0f;

        // A pulled handbrake holds the car too, revving or not (cars wait on it at the start line).
        holding = (throttle < 0.05f && brakePedal < 0.05f || handbrake > 0.5f) && MathF.Abs(forwardSpeed) < 1.5f;
        float engineBrake = throttle < 0.05f && engaged > 0f ? engineTorque * 0.04f * (0.3f + rpm01) : 0f;

        motor.Clear();
        brakes.Clear();
        foreach (var w in wheels)
        {
            bool front = IsFront(w);
            float m = w.canPower ? perWheel : 0f;
            if (TCS && m != 0f && w.isGrounded)
            {
                // No more torque than the tyre can pass on, eased back further while it spins anyway.
                float excess = w.slipRatio * direction - TCSThreshold;
                w.tractionControl = excess > 0f
                    ? MathF.Max(0.2f, w.tractionControl - excess * Time.fixedDeltaTime * 10f)
                    : MathF.Min(1f, w.tractionControl + Time.fixedDeltaTime * 3f);
                var grip = w.wheelCollider.forwardFriction;
                float cap = grip.extremumValue * grip.stiffness * w.hit.force * w.wheelCollider.radius * 1.1f * w.tractionControl;
                if (MathF.Abs(m) > cap) { m = MathF.Sign(m) * cap; TCSAct = true; }
            }
            else w.tractionControl = 1f;
            float b = w.canBrake ? brakeTorque * brakePedal * (front ? 1f : rearBrakeBias) : 0f;
            if (ABS && b > 0f && w.isGrounded && MathF.Abs(forwardSpeed) > 5f)
            {
                // Hold the tyre near its peak grip instead of letting it lock: no more torque than the peak
                // friction can carry, less again while it is already slipping past the threshold.
                var grip = w.wheelCollider.forwardFriction;
                float peak = grip.extremumValue * grip.stiffness * w.hit.force * w.wheelCollider.radius;
                float slip = -w.slipRatio * MathF.Sign(forwardSpeed);
                float cap = slip > ABSThreshold ? peak * 0.6f : peak * 1.05f;
                if (b > cap) { b = cap; ABSAct = true; }
            }
            if (w.canHandbrake) b += brakeTorque * handbrakeFactor * handbrake;
            if (holding) b = MathF.Max(b, brakeTorque * 0.3f);
            if (w.canPower) b += engineBrake;
            if (w.isGrounded) b += (w.groundMaterial?.rollingResistance ?? 0f) * w.hit.force * w.wheelCollider.radius;
            motor[w] = m;
            brakes[w] = b;
        }
        StabilityControl();
        foreach (var w in wheels)
        {
            w.wheelCollider.motorTorque = motor[w];
            w.wheelCollider.brakeTorque = brakes[w];
        }
    }

    /// <summary>Brakes single wheels when the car yaws more (oversteer) or less (understeer) than its steering asks for.</summary>
    protected virtual void StabilityControl()
    {
        if (!ESP || forwardSpeed < 20f || !isGrounded || FrontLeftWheelCollider is null || FrontRightWheelCollider is null
            || RearLeftWheelCollider is null || RearRightWheelCollider is null) return;
        float yaw = Vector3.Dot(rigid!.angularVelocity, transform.up);
        float steerRad = FrontLeftWheelCollider.wheelCollider.steerAngle * Mathf.Deg2Rad;
        float expected = forwardSpeed / 3.6f * MathF.Tan(steerRad) / wheelBase;
        float over = MathF.Abs(yaw) - MathF.Abs(expected);
        float threshold = handling.espYawThreshold;
        if (over > threshold)
        {
            // Turning right (positive yaw) the outer front is the left one.
            var outer = yaw > 0f ? FrontLeftWheelCollider : FrontRightWheelCollider;
            brakes[outer] += brakeTorque * Mathf.Clamp01(over - threshold) * 0.8f;
            foreach (var w in wheels) if (w.canPower) motor[w] *= 0.5f;
            ESPAct = true;
        }
        else if (-over > threshold && MathF.Abs(expected) > 0.1f)
        {
            var inner = expected > 0f ? RearRightWheelCollider : RearLeftWheelCollider;
            brakes[inner] += brakeTorque * Mathf.Clamp01(-over - threshold) * 0.5f;
            ESPAct = true;
        }
    }

    /// <summary>Turns part of the velocity with the car's yaw, so the car goes where it points; weak for drift.</summary>
    protected virtual void SteeringHelper()
    {
        var rb = rigid!;
        float yaw = transform.eulerAngles.Y;
        if (!AllGrounded() || !hadYaw) { lastYaw = yaw; hadYaw = true; return; }
        float delta = Mathf.DeltaAngle(lastYaw, yaw);
        lastYaw = yaw;
        if (MathF.Abs(delta) < 10f && steeringHelperStrength > 0f)
            rb.velocity = Quaternion.AngleAxis(delta * steeringHelperStrength, transform.up) * rb.velocity;

        // Past the behaviour's slide angle the helper yaws the nose back towards the travel, so a held drift
        // settles at a steady angle instead of spinning; steering into the spin overrides it.
        if (counterSteerHelperStrength > 0f && forwardSpeed > 15f)
        {
            float slide = slipAngle;
            float excess = MathF.Abs(slide) - handling.slideAngleLimit;
            bool intoSpin = steer * slide < -0.1f;
            if (excess > 0f && !intoSpin)
                rb.AddTorque(transform.up * (MathF.Sign(slide) * excess * Mathf.Deg2Rad * 14f * counterSteerHelperStrength), ForceMode.Acceleration);
        }

        // Holding a slide with throttle keeps the rear loose (drift behaviour only sets this below 1).
        var rear = RearRightWheelCollider ?? RearLeftWheelCollider;
        bool sliding = rear is not null && MathF.Abs(rear.sidewaysSlip) > 0.15f && throttle > 0.3f;
        slideGrip = Mathf.MoveTowards(slideGrip, sliding ? handling.slideRearGrip : 1f, Time.fixedDeltaTime * 2f);
    }

    bool AllGrounded()
    {
        foreach (var w in wheels) if (!w.isGrounded) return false;
        return true;
    }

    /// <summary>Air drag, downforce, anti-roll bars and the standstill hold.</summary>
    protected virtual void ApplyBodyForces()
    {
        var rb = rigid!;
        var v = rb.velocity;
        float ms = v.magnitude;
        rb.AddForce(-v * ms * airDrag);
        if (isGrounded) rb.AddForce(-transform.up * ms * ms * downforce);
        if (holding && AllGrounded())
        {
            // Braked tyres at a standstill hold by static friction; the wheel model only slows the spin, so
            // without this a parked car creeps by millimetres per second.
            rb.AddForce(-Vector3.ProjectOnPlane(v, transform.up) * 0.9f, ForceMode.VelocityChange);
        }
        AntiRoll(FrontLeftWheelCollider, FrontRightWheelCollider);
        AntiRoll(RearLeftWheelCollider, RearRightWheelCollider);
    }

    void AntiRoll(CarWheel? left, CarWheel? right)
    {
        if (left is null || right is null || antiRollForce <= 0f) return;
        float tl = Extension(left), tr = Extension(right);
        float f = (tl - tr) * antiRollForce;
        var up = transform.up;
        if (left.isGrounded) rigid!.AddForceAtPosition(-up * f, left.transform.position);
        if (right.isGrounded) rigid!.AddForceAtPosition(up * f, right.transform.position);
    }

    /// <summary>0 fully compressed .. 1 fully extended (1 in the air).</summary>
    static float Extension(CarWheel w)
    {
        var wc = w.wheelCollider;
        if (!w.isGrounded || wc.suspensionDistance <= 0f) return 1f;
        float drop = Vector3.Dot(wc.transform.position - w.hit.point, wc.transform.up) - wc.radius;
        return Mathf.Clamp01(drop / wc.suspensionDistance);
    }

    /// <summary>Marks a slide from the rear right wheel's sideways slip; the game's drift rules replace this.</summary>
    protected virtual void UpdateDriftState()
    {
        float s = RearRightWheelCollider?.sidewaysSlip ?? 0f;
        driftAngle = speed > 1f && driftingNow ? s * 0.75f : 0f;
        driftingNow = MathF.Abs(s) > 0.2f;
    }

    void UpdateSkids()
    {
        foreach (var w in wheels)
        {
            bool shows = w.groundMaterial?.skidmarks ?? true;
            float amount = w.isGrounded ? MathF.Max(Mathf.InverseLerp(0.2f, 0.6f, MathF.Abs(w.sidewaysSlip)), Mathf.InverseLerp(0.4f, 1f, MathF.Abs(w.forwardSlip))) : 0f;
            bool skid = amount > 0f && shows && speed > 5f;
            if (skid && !w.skidding) OnSkid?.Invoke(w, amount);
            w.skidding = skid;
            w.skidAmount = skid ? amount : 0f;
            WheelEffects(w);
        }
    }

    /// <summary>Smoke particles per second from one wheel at full skid.</summary>
    public float smokeRate = 40f;

    /// <summary>Skid marks on the level's mark layer and smoke from the wheel while it skids.</summary>
    protected virtual void WheelEffects(CarWheel w)
    {
        var marks = SkidMarks.All.Count > 0 ? SkidMarks.All[0] : null;
        if (w.skidding && marks is not null)
            w.lastSkidMark = marks.AddSkidMark(w.hit.point, w.hit.normal, w.skidAmount, w.lastSkidMark);
        else
            w.lastSkidMark = -1;
        var smoke = w.smokeParticles;
        if (smoke is null) return;
        bool smokes = w.skidding && (w.groundMaterial?.smoke ?? true);
        if (!smokes) { w.smokeDebt = 0f; return; }
        smoke.transform.position = w.hit.point + w.hit.normal * 0.15f;
        w.smokeDebt += smokeRate * w.skidAmount * Time.fixedDeltaTime;
        int n = (int)w.smokeDebt;
        w.smokeDebt -= n;
        smoke.Emit(n);
    }

    public override void Update()
    {
        indicatorTimer += Time.deltaTime;
        if (indicatorTimer >= 1f) indicatorTimer -= 1f;
        indicatorBlinkOn = indicatorsOn != IndicatorsOn.Off && indicatorTimer < 0.5f;
        UpdateEngineAudio();
        UpdateEffectsAudio();
    }

    /// <summary>Moves the drawn car and the wheel models to this frame's interpolated pose.</summary>
    public override void LateUpdate()
    {
        var (p, r) = GetInterpolatedPose();
        if (visualRoot is not null && visualRoot != transform) visualRoot.SetPositionAndRotation(p, r);
        PlaceModel(FrontLeftWheelCollider, FrontLeftWheelTransform, p, r);
        PlaceModel(FrontRightWheelCollider, FrontRightWheelTransform, p, r);
        PlaceModel(RearLeftWheelCollider, RearLeftWheelTransform, p, r);
        PlaceModel(RearRightWheelCollider, RearRightWheelTransform, p, r);
    }

    void PlaceModel(CarWheel? wheel, Transform? model, Vector3 carPos, Quaternion carRot)
    {
        if (wheel is null || model is null) return;
        var (lp, lr) = wheel.PoseInCar(transform);
        model.SetPositionAndRotation(carPos + carRot * lp, carRot * lr);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        float impact = ImpactSpeed(collision);
        if (impact < minimumCollisionForce) return;
        OnCrash?.Invoke(collision, impact);
        PlayCrash(impact);
    }

    /// <summary>
    /// Closing speed of a hit in m/s. A fast car is stopped by the continuous detection before the contact counts
    /// as touching, so the reported relative velocity can already be near zero; the car's own sudden loss of
    /// speed in the last half second (more than any tyre can do) stands in for it.
    /// </summary>
    protected float ImpactSpeed(Collision collision)
    {
        float impact = MathF.Max(collision.relativeVelocity.magnitude, recentJolt);
        recentJolt = 0f;
        return impact;
    }

    /// <summary>Keeps the largest one-step speed loss above 3 g for half a second.</summary>
    void TrackJolt()
    {
        var v = rigid!.velocity;
        float dv = (lastVelocity - v).magnitude;
        lastVelocity = v;
        joltAge += Time.fixedDeltaTime;
        if (joltAge > 0.5f) recentJolt = 0f;
        if (dv > 30f * Time.fixedDeltaTime && dv > recentJolt) { recentJolt = dv; joltAge = 0f; }
    }

    // ---- engine state ----

    /// <summary>Starts the engine after a short crank; does nothing while it runs or cranks.</summary>
    public void StartEngine()
    {
        if (engineRunning || engineStarting) return;
        engineStarting = true;
        Invoke(() =>
        {
            engineStarting = false;
            engineRunning = true;
        }, 0.6f);
    }

    public void KillEngine()
    {
        engineRunning = false;
        engineStarting = false;
    }

    // ---- appearance calls ----

    public void SetFrontCambers(float angle) { foreach (var w in wheels) if (IsFront(w)) w.camber = angle; }
    public void SetRearCambers(float angle) { foreach (var w in wheels) if (!IsFront(w)) w.camber = angle; }
    /// <summary>Track-width offset in appearance units (25 per metre), positive widens.</summary>
    public void SetFrontDistance(float d) { foreach (var w in wheels) if (IsFront(w)) w.distance = d; }
    public void SetRearDistance(float d) { foreach (var w in wheels) if (!IsFront(w)) w.distance = d; }
    /// <summary>Suspension travel of both front wheels in metres.</summary>
    public void SetFrontSuspensionsDistances(float d) { foreach (var w in wheels) if (IsFront(w)) w.wheelCollider.suspensionDistance = MathF.Max(0f, d); }
    public void SetRearSuspensionsDistances(float d) { foreach (var w in wheels) if (!IsFront(w)) w.wheelCollider.suspensionDistance = MathF.Max(0f, d); }

    /// <summary>
    /// Puts a copy of <paramref name="wheelTemplate"/> into every wheel model (its old children go), scaled
    /// uniformly and mirrored on the right side so rims face outward. Null only clears the models.
    /// </summary>
    public void ChangeWheelModels(GameObject? wheelTemplate, float size)
    {
        foreach (var model in new[] { FrontLeftWheelTransform, FrontRightWheelTransform, RearLeftWheelTransform, RearRightWheelTransform })
        {
            if (model is null) continue;
            foreach (var child in model) Destroy(child.gameObject);
            if (model.GetComponent<MeshRenderer>() is { } own) own.enabled = false;
            if (wheelTemplate is null) continue;
            var copy = Instantiate(wheelTemplate, model, false);
            bool right = transform.InverseTransformPoint(model.position).X > 0f;
            copy.transform.localPosition = Vector3.Zero;
            copy.transform.localRotation = Quaternion.Identity;
            copy.transform.localScale = new Vector3(right ? -size : size, size, size);
        }
    }
}
