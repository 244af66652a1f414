using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Content;

namespace Countersteer.Game.AI;

/// <summary>Tuning of a traffic car's simple drivetrain; content sets it per template.</summary>
public sealed class TrafficCarSetting
{
    public float springs = 30000f;
    public float dampers = 3500f;
    /// <summary>Wheel torque (N·m) per unit of gear ratio at full throttle and peak efficiency.</summary>
    public float carPower = 55f;
    public float shiftPower = 150f;
    /// <summary>Brake torque per wheel (N·m).</summary>
    public float brakePower = 2600f;
    public Vector3 shiftCentre = new(0f, -0.1f, 0f);
    public float maxSteerAngle = 32f;
    public float shiftDownRPM = 1500f;
    public float shiftUpRPM = 4200f;
    public float idleRPM = 700f;
    public float stiffness = 1f;
    /// <summary>Gear 0 is reverse; the others are forward gears, lowest first.</summary>
    public float[] gears = [-11f, 11f, 7.5f, 5.5f, 4.2f];
    public float LimitBackwardSpeed = 15f;
    public float LimitForwardSpeed = 38f;
}

/// <summary>Engine sound sources of a traffic car.</summary>
[Serializable]
public sealed class TrafficCarSounds
{
    public AudioSource? IdleEngine, crash, horn;
}

/// <summary>One driven or steered wheel: its ray-cast collider and the drawn wheel that follows it.</summary>
[Serializable]
public sealed class TrafficWheel
{
    public WheelCollider? collider;
    public Transform? visual;
    public bool drive, steer;
}

/// <summary>
/// The cheap wheel-collider vehicle of a traffic car: reads its driver's outputs each physics step, runs an
/// automatic gearbox with a reverse gear and drives, brakes and steers four ray-cast wheels. Nothing allocates
/// per step.
/// </summary>
public sealed class VehicleControl : Behaviour
{
    /// <summary>Engine efficiency by engine speed, one entry per 500 rpm.</summary>
    static readonly float[] Efficiency = [0.55f, 0.65f, 0.75f, 0.85f, 0.92f, 1f, 1f, 0.96f, 0.9f, 0.8f, 0.7f, 0.6f];
    public const float MaxRPM = 5500f, OverRevRPM = 5200f;

    public TrafficAIVehicle? AIVScript;
    public Rigidbody? rigid;
    /// <summary>FL, FR, RL, RR.</summary>
    public TrafficWheel[] wheels = [];
    public TrafficCarSounds carSounds = new();
    public TrafficCarSetting carSetting = new();

    public float accel, steer;
    public bool brake;
    public float speed;
    public int currentGear = 1;
    public float motorRPM;
    [NonCloned] float targetRPM;
    [NonCloned] float shiftDelay;

    public override void Awake()
    {
        rigid ??= GetComponent<Rigidbody>();
        AIVScript ??= GetComponent<TrafficAIVehicle>();
        if (AIVScript != null)
        {
            AIVScript.AIActive = AIVScript.vehicleStatus == VehicleStatus.AI;
            AIVScript.horn = carSounds.horn;
        }
        if (rigid != null) rigid.centerOfMass = carSetting.shiftCentre;
    }

    /// <summary>Back to the template's inputs, gear and engine, and its horn (a chase leaves a siren on it).</summary>
    public void ResetFrom(VehicleControl template)
    {
        (accel, steer, brake, speed) = (template.accel, template.steer, template.brake, template.speed);
        (currentGear, motorRPM, targetRPM, shiftDelay) = (template.currentGear, template.motorRPM, 0f, 0f);
        if (carSounds.horn is { } horn && template.carSounds.horn is { } h0)
        {
            horn.Stop();
            (horn.clip, horn.loop, horn.volume) = (h0.clip, h0.loop, h0.volume);
        }
    }

    public override void OnEnable()
    {
        if (rigid != null) AIContoller.manager?.carBodies.Add(rigid);
    }

    public override void OnDisable()
    {
        if (rigid != null) AIContoller.manager?.carBodies.Remove(rigid);
    }

    public override void FixedUpdate()
    {
        if (rigid == null) return;
        speed = rigid.velocity.Length() * 2.7f;
        var driver = AIVScript;
        if (driver != null)
        {
            driver.vehicleSpeed = speed;
            switch (driver.vehicleStatus)
            {
                case VehicleStatus.AI: (accel, steer, brake) = (driver.AIAccel, driver.AISteer, driver.AIBrake); break;
                case VehicleStatus.EmptyOn: (accel, steer, brake) = (0f, 0f, false); break;
            }
        }
        float dt = Time.fixedDeltaTime;
        Gearbox(dt);

        float wheelRpm = 0f;
        int driven = 0;
        foreach (var w in wheels)
            if (w.drive && w.collider != null) { wheelRpm += w.collider.rpm; driven++; }
        if (driven > 0) wheelRpm /= driven;
        float ratio = GearRatio;
        targetRPM = 0.9f * targetRPM + 0.1f * MathF.Abs(accel) * MaxRPM;
        motorRPM = 0.95f * motorRPM + 0.05f * MathF.Abs(wheelRpm * ratio);
        if (motorRPM > MaxRPM) motorRPM = OverRevRPM;
        motorRPM = MathF.Max(motorRPM, carSetting.idleRPM);

        // Negative throttle in a forward gear is a brake, positive throttle in reverse too.
        bool reverse = currentGear == 0;
        float throttle = reverse ? MathF.Max(0f, -accel) : MathF.Max(0f, accel);
        bool braking = brake || (!reverse && accel < 0f && speed > 5f) || (reverse && accel > 0f && speed > 5f);
        float limit = reverse ? carSetting.LimitBackwardSpeed : carSetting.LimitForwardSpeed;
        float torque = braking || speed >= limit ? 0f : throttle * carSetting.carPower * MathF.Abs(ratio) * EfficiencyAt(motorRPM);
        if (reverse) torque = -torque;
        float steerAngle = Mathf.Clamp(steer, -1f, 1f) * carSetting.maxSteerAngle;
        foreach (var w in wheels)
        {
            if (w.collider == null) continue;
            w.collider.motorTorque = w.drive ? torque : 0f;
            w.collider.brakeTorque = braking ? carSetting.brakePower : throttle < 0.01f ? carSetting.brakePower * 0.05f : 0f;
            if (w.steer) w.collider.steerAngle = steerAngle;
        }
    }

    float GearRatio => carSetting.gears.Length == 0 ? 1f : carSetting.gears[Math.Clamp(currentGear, 0, carSetting.gears.Length - 1)];

    static float EfficiencyAt(float rpm) => Efficiency[Math.Clamp((int)(rpm / 500f), 0, Efficiency.Length - 1)];

    void Gearbox(float dt)
    {
        shiftDelay = MathF.Max(0f, shiftDelay - dt);
        int top = carSetting.gears.Length - 1;
        if (currentGear == 1 && accel < 0f && speed < 5f) { currentGear = 0; return; }
        if (currentGear == 0)
        {
            if (accel > 0f && speed < 5f) currentGear = 1;
            return;
        }
        if (motorRPM > carSetting.shiftUpRPM && accel > 0f && speed > 10f && !brake && currentGear < top && shiftDelay == 0f)
        {
            currentGear++;
            shiftDelay = 1f;
        }
        else if (motorRPM < carSetting.shiftDownRPM && currentGear >= 2) currentGear--;
    }

    public override void LateUpdate()
    {
        foreach (var w in wheels)
        {
            if (w.collider == null || w.visual == null) continue;
            w.collider.GetWorldPose(out var p, out var q);
            w.visual.SetPositionAndRotation(p, q);
        }
    }

    /// <summary>A crash sounds by impact; the player ramming a police car starts its chase.</summary>
    public override void OnCollisionEnter(Collision collision)
    {
        var crash = carSounds.crash;
        if (crash != null && !crash.isPlaying)
        {
            crash.volume = Mathf.Clamp((rigid?.velocity.Length() ?? 0f) / 10f, 0.1f, 1f);
            crash.Play();
        }
        var driver = AIVScript;
        var player = AIContoller.manager?.player;
        if (driver == null || player == null || collision.transform.root != player.root) return;
        if (driver.policeMode && !driver.fallowMe && driver.vehicleStatus != VehicleStatus.EmptyOff) driver.StartChase();
    }
}
