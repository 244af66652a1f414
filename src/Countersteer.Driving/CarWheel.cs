using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Driving;

/// <summary>
/// One wheel of a <see cref="VehicleCar"/>, on the same object as its <see cref="WheelCollider"/>: what it may do
/// (steer, drive, brake, handbrake), its appearance offsets, its friction baseline and what it stood on in the last
/// physics step. The car reads and writes these every step; the visual model follows the collider's pose.
/// </summary>
public class CarWheel : Behaviour
{
    [NonCloned] WheelCollider? collider;

    /// <summary>The visual wheel model; it follows the collider's pose every frame.</summary>
    public Transform? wheelModel;
    public bool canSteer;
    public bool canPower;
    public bool canBrake = true;
    public bool canHandbrake;

    /// <summary>Tyre smoke of this wheel; the car emits into it while the wheel skids on smoking ground.</summary>
    public ParticleSystem? smokeParticles;
    [NonCloned] internal int lastSkidMark = -1;
    /// <summary>Fractional particles owed to the smoke emitter between steps.</summary>
    [NonCloned] public float smokeDebt;

    /// <summary>Camber in degrees, mirrored on the left side (appearance).</summary>
    public float camber;
    /// <summary>Track-width offset in appearance units: 25 units move the wheel one metre outward.</summary>
    public float distance;

    /// <summary>
    /// Sideways stiffness factor from the traction helper (1 = untouched); the car sets it every step before the
    /// per-wheel friction runs.
    /// </summary>
    public float tractionHelpedSidewaysStiffness = 1f;

    /// <summary>Share of the drive torque the traction control lets through, 0.1..1.</summary>
    [NonCloned] public float tractionControl = 1f;

    /// <summary>A game's own grip rule for this wheel (1 when the wheel is made); the car's friction step may scale by it.</summary>
    [NonCloned] public float gripFactor = 1f;
    /// <summary>Friction curves as built; ground, aids and behaviour scale these every step.</summary>
    public WheelFrictionCurve baseForwardFriction;
    public WheelFrictionCurve baseSidewaysFriction;

    [NonCloned] bool baseCaptured;

    public WheelCollider wheelCollider => collider ??= GetComponent<WheelCollider>()
        ?? throw new InvalidOperationException($"wheel '{name}' has no WheelCollider");

    /// <summary>Whether the wheel touched ground in the last step.</summary>
    public bool isGrounded { get; internal set; }
    public WheelHit hit { get; internal set; }
    /// <summary>Ground entry matched for the last contact (the level's first entry when nothing matched).</summary>
    public GroundMaterialFriction? groundMaterial { get; internal set; }
    /// <summary>Index of <see cref="groundMaterial"/> in the level's list, −1 when none matched or airborne.</summary>
    public int groundIndex { get; internal set; } = -1;
    /// <summary>Forward slip of the last contact: positive spinning, −1 locked.</summary>
    public float forwardSlip { get; internal set; }
    /// <summary>Sideways slip (slip angle in radians) of the last contact; positive sliding right.</summary>
    public float sidewaysSlip { get; internal set; }
    /// <summary>
    /// Spin of the tyre against the ground after the step, (surface speed − ground speed) / max(|ground speed|, 2 m/s):
    /// 0 rolling, positive spinning, −1 locked. The aids read this rather than <see cref="forwardSlip"/>, which is
    /// taken before the tyre force settles and so grows with the torque applied.
    /// </summary>
    public float slipRatio { get; internal set; }
    /// <summary>A slide or spin large enough for smoke and skid marks, on ground that shows them.</summary>
    public bool skidding { get; internal set; }
    /// <summary>How hard it skids, 0..1, for smoke density and skid sound.</summary>
    public float skidAmount { get; internal set; }

    /// <summary>True when the wheel sits right of the car's centre line.</summary>
    public bool isRightSide { get; internal set; }

    public override void Awake() => CaptureBase();

    /// <summary>A tyre-smoke emitter under <paramref name="parent"/>: it emits nothing by itself, the car feeds it while the wheel skids.</summary>
    public static ParticleSystem CreateSmoke(Transform parent, string name, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<ParticleSystem>(ps =>
        {
            ps.playOnAwake = false;
            ps.emissionRate = 0f;
            ps.startColor = color;
            ps.startSize = 0.55f;
            ps.endSizeFactor = 5f;
            ps.startLifetime = 1.7f;
            ps.startVelocity = new Vector3(0f, 0.85f, 0f);
            ps.velocitySpread = 0.65f;
            ps.maxParticles = 240;
        });
    }

    /// <summary>Takes the collider's current curves as the baseline (call again after changing them on purpose).</summary>
    public void CaptureBase()
    {
        var wc = GetComponent<WheelCollider>();
        if (wc is null) return;
        collider = wc;
        baseForwardFriction = wc.forwardFriction;
        baseSidewaysFriction = wc.sidewaysFriction;
        baseCaptured = true;
    }

    internal void EnsureBase()
    {
        if (!baseCaptured) CaptureBase();
    }

    /// <summary>Reads the ground contact of the last step and matches its ground material.</summary>
    internal void ReadGround(Rigidbody body)
    {
        var wc = wheelCollider;
        wc.camber = camber;
        wc.trackOffset = distance / 25f;
        if (wc.GetGroundHit(out var h))
        {
            isGrounded = true;
            hit = h;
            forwardSlip = h.forwardSlip;
            sidewaysSlip = h.sidewaysSlip;
            float ground = Vector3.Dot(body.GetPointVelocity(h.point), h.forwardDir);
            float surface = wc.rpm * 2f * MathF.PI / 60f * wc.radius;
            slipRatio = (surface - ground) / MathF.Max(MathF.Abs(ground), 2f);
            var (entry, index) = GroundMaterials.Find(h.collider);
            groundMaterial = entry;
            groundIndex = index;
        }
        else
        {
            isGrounded = false;
            hit = default;
            forwardSlip = 0f;
            sidewaysSlip = 0f;
            slipRatio = 0f;
            groundIndex = -1;
        }
    }

    /// <summary>Pose of the wheel centre in the car's frame, from the suspension state of the last step.</summary>
    public (Vector3 position, Quaternion rotation) PoseInCar(Transform car)
    {
        wheelCollider.GetWorldPose(out var p, out var q);
        var inv = Quaternion.Inverse(car.rotation);
        return (inv * (p - car.position), Quaternion.Normalize(inv * q));
    }
}
