using System.Numerics;
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.AI;
using Countersteer.Game.Common;
using Countersteer.Game.Hud;
using Countersteer.Game.Menu;
using Countersteer.Game.Race;

namespace Countersteer.Game.Vehicles;

/// <summary>
/// The game's car: the vehicle-physics car plus the race, drift, smoke and appearance state the level
/// reads. The drift detector runs per physics step on the local player's car only.
/// </summary>
public class CarController : VehicleCar
{
    /// <summary>1-based race position.</summary>
    public int playerNumber;
    public string playerName = "";
    /// <summary>The car is another player's copy.</summary>
    public bool NetController;
    /// <summary>Race progress value; larger leads.</summary>
    public float posDist;
    public bool playerGameFinished;
    public bool AICarActive;
    public VehicleMode vehicleMode = VehicleMode.Player;
    public int playerRaceScore;
    /// <summary>The racer AI on this car, when it has one (the racer AI folder reads it as AIVehicle).</summary>
    [NonCloned] public ICarRacer? Racer;
    /// <summary>The level run this car drives in; none in the garage.</summary>
    [NonCloned] public ICarRun? run;
    public float extraNOS;
    public float headLightTimerSpeed;
    [NonCloned] public float headLightTimer;
    [NonCloned] public float smokeInput;
    public float SmokeValue = SmokeMeter.Full;
    [NonCloned] public bool smoking;
    [NonCloned] public float rotate360;
    [NonCloned] public VehicleProperties? VP;
    public GameObject? DriverSkin;
    public bool PlayerinGarage;
    [NonCloned] public Vector3 COMPosF, COMPosR, COMPos;
    /// <summary>Centre-of-mass marker moved to the wheels' midpoint every step, when present.</summary>
    public Transform? centerOfMassMarker;

    /// <summary>Drift meter and FreeStyle zone progress of this car.</summary>
    [NonCloned] public DriftDetector drift = new();

    public float driftTime => drift.driftTime;
    public float wheelSlip => drift.wheelSlip;
    public int driftingZone { get => drift.driftingZone; set => drift.driftingZone = value; }
    public int driftingZone360 { get => drift.driftingZone360; set => drift.driftingZone360 = value; }
    public bool canDriftZone { get => drift.canDriftZone; set => drift.canDriftZone = value; }
    public bool canDrift360 { get => drift.canDrift360; set => drift.canDrift360 = value; }

    /// <summary>Scoring steps this car's detector has counted (tests and the bench read it).</summary>
    public int scoringSteps { get; private set; }

    [NonCloned] CarCamera? chase;

    public override void Awake()
    {
        base.Awake();
        drift = new DriftDetector();
    }

    public override void Start()
    {
        VP ??= GetComponent<VehicleProperties>();
        PlayerinGarage = run == null;
        run?.CarStarted(this);
    }

    bool IsRunPlayer => run != null && run.Player == this;

    /// <summary>The local player's own car: not a copy, not a racer.</summary>
    public bool IsLocalDriver => !NetController && !AICarActive && vehicleMode == VehicleMode.Player;

    protected override void UpdateDriftState()
    {
        var run = this.run;
        if (NetController || AICarActive || run == null || !run.ScoresDrift || PlayerinGarage)
        {
            base.UpdateDriftState();
            return;
        }
        float slip = RearRightWheelCollider?.sidewaysSlip ?? 0f;
        int before = run.Drift.driftAmount;
        var done = drift.Step(slip, speed, run.ZonesActive, Racer?.driftCoin ?? true, run.Drift, Time.fixedDeltaTime);
        driftingNow = drift.driftingNow;
        driftAngle = drift.driftAngle;
        if (run.Drift.driftAmount > before) scoringSteps++;
        if (done != ZoneDone.None) run.ZoneCompleted(done, this);
    }

    public override void FixedUpdate()
    {
        if (PlayerinGarage) HoldOnTheSpot();
        base.FixedUpdate();
        if (rigid == null) return;
        float dt = Time.fixedDeltaTime;
        if (!PlayerinGarage)
        {
            SmokeMeter.Step(ref SmokeValue, ref smoking, smokeInput, dt);
            var assist = run?.Assist ?? CarAssist.None;
            if (assist == CarAssist.FreeStyleSpin)
            {
                rotate360 = Mathf.Lerp(rotate360, MathF.Abs(steerInput) <= 0.1f ? 4f : 0.5f, dt * 0.5f);
                if (RearLeftWheelCollider is { isGrounded: true })
                    rigid.AddTorque(transform.up * (steerInput * gasInput * rotate360), ForceMode.Acceleration);
            }
            else if (assist == CarAssist.DriftPush && gasInput > 0.1f && drift.wheelSlip > 0.2f && speed > 25f && speed < 100f)
            {
                rigid.AddForce(transform.forward * (gasInput * maxspeed * 80f));
            }
        }
        PlaceCenterOfMass();
    }

    void PlaceCenterOfMass()
    {
        if (FrontLeftWheelCollider == null || FrontRightWheelCollider == null || RearLeftWheelCollider == null || RearRightWheelCollider == null) return;
        // The wheels where the physics has them this step (the drawn models trail behind at the interpolated pose).
        Vector3 At(CarWheel w) => transform.TransformPoint(w.PoseInCar(transform).position);
        COMPosF = (At(FrontLeftWheelCollider) + At(FrontRightWheelCollider)) * 0.5f;
        COMPosR = (At(RearLeftWheelCollider) + At(RearRightWheelCollider)) * 0.5f;
        COMPos = (COMPosF + COMPosR) * 0.5f;
        if (centerOfMassMarker != null) centerOfMassMarker.position = COMPos;
        rigid!.centerOfMass = transform.InverseTransformPoint(COMPos);
    }

    protected override float NitroConsumption() => NoSConsumption - extraNOS;

    /// <summary>Smoke particles per second from each driven wheel while the smoke button's smoke is on.</summary>
    public float buttonSmokeRate = 25f;

    /// <summary>Skid smoke as the vehicle base makes it; while smoking, the driven wheels on the ground smoke as well.</summary>
    protected override void WheelEffects(CarWheel w)
    {
        // The base drops what a wheel that does not skid is owed; the button's smoke keeps it, or 25 a second
        // (half a particle a step) would never make one.
        float owed = w.smokeDebt;
        base.WheelEffects(w);
        if (!smoking || w.skidding || !w.canPower || !w.isGrounded || w.smokeParticles is not { } smoke) return;
        if (!(w.groundMaterial?.smoke ?? true)) return;
        smoke.transform.position = w.hit.point + w.hit.normal * 0.15f;
        w.smokeDebt = owed + buttonSmokeRate * Time.fixedDeltaTime;
        int n = (int)w.smokeDebt;
        w.smokeDebt -= n;
        smoke.Emit(n);
    }

    protected override void WheelFriction(CarWheel wheel)
    {
        base.WheelFriction(wheel);
        if (run == null || NetController || AICarActive || vehicleMode != VehicleMode.Player || !IsRunPlayer) return;
        if (wheel.isGrounded && wheel.groundMaterial != null && wheel.hit.collider is { } ground)
            run.SetPenalty(ground.CompareTag("Grass") || ground.CompareTag("Sand"));
        if (run.GripAssist) GripAssist(wheel);
    }

    /// <summary>
    /// Free roam: full gas on full lock lets the grip go a little at a time so the car swings round (and, slow,
    /// digs in under drag); letting off gives the grip back quickly. The chase camera swings as loosely as the grip.
    /// </summary>
    void GripAssist(CarWheel wheel)
    {
        float dt = Time.fixedDeltaTime;
        var rb = rigid!;
        if (MathF.Abs(gasInput) > 0.9f && MathF.Abs(steerInput) > 0.9f)
        {
            wheel.gripFactor = Mathf.Lerp(wheel.gripFactor, 0.5f, dt * 2f);
            if (speed < 30f) rb.drag = Mathf.Lerp(rb.drag, 0.7f, dt);
        }
        else
        {
            wheel.gripFactor = Mathf.Lerp(wheel.gripFactor, 1f, dt * 10f);
            rb.drag = 0.05f;
        }
        float g = wheel.gripFactor;
        if (chase == null || chase.playerCar != this) chase = FindObjectsOfType<CarCamera>().FirstOrDefault(c => c.playerCar == this);
        if (chase != null) chase.TPSRotationDamping = g;

        var wc = wheel.wheelCollider;
        var ground = wheel.groundMaterial ?? GroundMaterials.Find(null).entry;
        bool front = IsFront(wheel);
        var side = wc.sidewaysFriction;
        var fwd = wc.forwardFriction;
        if (!front)
        {
            side.extremumValue = g * 1.5f;
            fwd.extremumValue = g * 1.5f;
        }
        float hand = !front && handbrakeInput > 0.75f ? 0.75f : 1f;
        side.stiffness = hand * ground.sidewaysStiffness * wheel.tractionHelpedSidewaysStiffness * g;
        fwd.stiffness = ground.forwardStiffness;
        wc.sidewaysFriction = side;
        wc.forwardFriction = fwd;
    }

    public override void Update()
    {
        base.Update();
        headLightTimer = LightCycles.AdvancePhase(headLightTimer, Time.deltaTime, headLightTimerSpeed);
        if (PlayerinGarage)
        {
            canControl = false;
            if (!permanentGas && clutchInput == 0f) gasInput = Mathf.MoveTowards(gasInput, 0f, Time.deltaTime);
            HoldOnTheSpot();
        }
    }

    /// <summary>
    /// The garage car stays on the spot: held still while the engine revs (the wheels spin free), else on its springs
    /// and the handbrake (the foot brake at a standstill would select reverse and back the car away).
    /// </summary>
    void HoldOnTheSpot()
    {
        if (permanentGas) gasInput = 1f;
        // Standing still the wheels never count as skidding: the smoke preview smokes the driven wheels itself.
        smoking = permanentGas;
        brakeInput = 0f;
        handbrakeInput = gasInput > 0f ? 0f : 1f;
        bool hold = gasInput > 0f;
        if (rigid == null || rigid.isKinematic == hold) return;
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
        rigid.isKinematic = hold;
    }

    /// <summary>Light-mode target of a flashing light at the car's current phase.</summary>
    public float LightModeTarget(int mode, float current) => LightCycles.ModeTarget(mode, headLightTimer, current);

    /// <summary>Puts the car on the free-roam start point unless it is held kinematic.</summary>
    public void ResetCarFreeMode()
    {
        var start = run?.FreeStart;
        if (start == null || rigid == null || rigid.isKinematic) return;
        transform.SetPositionAndRotation(start.position, start.rotation);
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Rigidbody") && other.attachedRigidbody is { } prop)
        {
            prop.isKinematic = false;
            other.isTrigger = false;
            Destroy(other.gameObject, 5f);
            return;
        }
        if (run is not { ZonesActive: true } r) return;
        if (other.CompareTag("Reset")) { ResetCarFreeMode(); return; }
        // The step that enters the zone is a step inside it too; the stay events only follow from the next one.
        if (other.CompareTag("JumpZone")) { r.JumpStep(this); return; }
        if (r.PoliceAround) return;
        if (other.CompareTag("DriftZone")) canDriftZone = true;
        else if (other.CompareTag("DriftZone360")) canDrift360 = true;
        else if (other.CompareTag("DanceZone") && IsRunPlayer) r.DanceSpotReached(this, other.gameObject);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (run is { ZonesActive: true } r && other.CompareTag("JumpZone")) r.JumpStep(this);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (run is not { ZonesActive: true }) return;
        if (other.CompareTag("DriftZone")) canDriftZone = false;
        else if (other.CompareTag("DriftZone360")) canDrift360 = false;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        if (collision.gameObject.CompareTag("Human")) return;
        float impact = collision.relativeVelocity.magnitude;
        if (impact > 20f && impact >= minimumCollisionForce && IsLocalDriver && IsRunPlayer
            && SecurePrefs.GetInt(StoredKeys.VibrateActive, 0) == 0)
            Vibration.Vibrate();
    }
}

/// <summary>Where a phone would buzz; on the desktop it only counts, for tests and a gamepad rumble hook.</summary>
public static class Vibration
{
    public static int Count { get; private set; }
    public static event Action? Vibrated;

    public static void Vibrate()
    {
        Count++;
        Vibrated?.Invoke();
    }
}
