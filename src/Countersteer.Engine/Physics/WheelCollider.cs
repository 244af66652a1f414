using System.Numerics;

namespace Countersteer.Engine;

/// <summary>
/// Tyre grip as a function of slip: rises from 0 to (<see cref="extremumSlip"/>, <see cref="extremumValue"/>),
/// eases to (<see cref="asymptoteSlip"/>, <see cref="asymptoteValue"/>) and stays there; the value is a friction
/// coefficient (force per newton of load), scaled by <see cref="stiffness"/>. Symmetric in the sign of the slip.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip { get; set; }
    public float extremumValue { get; set; }
    public float asymptoteSlip { get; set; }
    public float asymptoteValue { get; set; }
    public float stiffness { get; set; }

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float exS = MathF.Max(extremumSlip, 1e-4f);
        float value;
        if (s <= exS)
        {
            // Steepest at zero slip, flat at the extremum.
            float t = s / exS;
            value = extremumValue * t * (2f - t);
        }
        else if (s < asymptoteSlip)
        {
            float t = (s - exS) / (asymptoteSlip - exS);
            t = t * t * (3f - 2f * t);
            value = extremumValue + (asymptoteValue - extremumValue) * t;
        }
        else value = asymptoteValue;
        return MathF.Max(0f, value * stiffness);
    }
}

/// <summary>Suspension spring: force per metre, damping per m/s, and the rest point along the travel (0 fully extended, 1 fully compressed).</summary>
public struct JointSpring
{
    public float spring { get; set; }
    public float damper { get; set; }
    public float targetPosition { get; set; }

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }
}

/// <summary>The ground contact of a wheel during the last internal step.</summary>
public struct WheelHit
{
    public Vector3 point { get; set; }
    public Vector3 normal { get; set; }
    public Vector3 forwardDir { get; set; }
    public Vector3 sidewaysDir { get; set; }
    /// <summary>Suspension force in newtons.</summary>
    public float force { get; set; }
    /// <summary>(wheel surface speed − ground speed) / max(|ground speed|, 1 m/s): positive when spinning, −1 when locked.</summary>
    public float forwardSlip { get; set; }
    /// <summary>Slip angle in radians: atan(lateral speed / max(|forward speed|, 1 m/s)); positive sliding to the right.</summary>
    public float sidewaysSlip { get; set; }
    public Collider collider { get; set; }
}

/// <summary>
/// A ray-cast wheel on a <see cref="Rigidbody"/>: a suspension hanging down from the transform's position (plus
/// <see cref="center"/>) along the body's down axis, a spinning wheel driven by motor and brake torque, and tyre
/// forces from the two friction curves, applied to the body at the contact every internal step. At rest under its
/// share of the body's weight the wheel sits at the spring's target position.
/// </summary>
public class WheelCollider : Collider, ISubstepHandler
{
    public float radius { get; set; } = 0.5f;
    /// <summary>Suspension travel in metres; may change at run time.</summary>
    public float suspensionDistance { get; set; } = 0.3f;
    public JointSpring suspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    /// <summary>Where forces act, in metres up from the base of the wheel at rest.</summary>
    public float forceAppPointDistance { get; set; }
    public float mass { get; set; } = 20f;
    /// <summary>Torque (N·m per rad/s) slowing the free-spinning wheel.</summary>
    public float wheelDampingRate { get; set; } = 0.25f;
    public WheelFrictionCurve forwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve sidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    public float motorTorque { get; set; }
    public float brakeTorque { get; set; }
    /// <summary>Degrees; positive turns the wheel's front to the right (+X).</summary>
    public float steerAngle { get; set; }
    /// <summary>Camber of the wheel's pose in degrees (the left side mirrors it); appearance only.</summary>
    public float camber { get; set; }
    /// <summary>Extra track width in metres: moves the wheel outward (−X on the left side, +X on the right).</summary>
    public float trackOffset { get; set; }

    Vector3 centerValue;
    public Vector3 center { get => centerValue; set => centerValue = value; }

    [NonCloned] float angularVelocity;
    [NonCloned] float spinAngle;
    [NonCloned] float compression;
    [NonCloned] bool grounded;
    [NonCloned] WheelHit lastHit;
    // Mount data is copied with the wheel: it is only a cache until the next fixed step re-reads it.
    Vector3 mount;
    Quaternion mountRotation = Quaternion.Identity;
    int wheelsOnBody = 1;
    [NonCloned] Vector3 pendingImpulse, pendingAt, pendingGroundAt;
    [NonCloned] PhysicsBody? pendingGround;

    /// <summary>Wheel speed in revolutions per minute.</summary>
    public float rpm => angularVelocity * 60f / (2f * MathF.PI);
    public bool isGrounded => grounded;
    /// <summary>The share of the body's mass this wheel carries.</summary>
    public float sprungMass => owner?.body is { } b ? b.Mass / Math.Max(1, wheelsOnBody) : 0f;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = grounded ? lastHit : default;
        return grounded;
    }

    /// <summary>Pose for the wheel model: centre at the current suspension position, turned by steer, camber and spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        if (owner?.body is not { } b)
        {
            pos = transform.position;
            quat = transform.rotation;
            return;
        }
        var q = b.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        float d = MathF.Max(0f, suspensionDistance);
        pos = b.Position + Vector3.Transform(mount, q) - up * (d - compression);
        float side = mount.X < 0f ? -1f : 1f;
        quat = q * mountRotation
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Mathf.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -camber * side * Mathf.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
    }

    /// <summary>
    /// Friction coefficients (force per newton of load, stiffness included) for this step's slips. Override to
    /// change grip by ground, e.g. from <c>hit.collider.sharedMaterial</c> or its tag.
    /// </summary>
    protected virtual (float forward, float sideways) EvaluateFriction(in WheelHit hit, float forwardSlip, float sidewaysSlip) =>
        (forwardFriction.Evaluate(forwardSlip), sidewaysFriction.Evaluate(sidewaysSlip));

    internal override PhysicsShape? CreateShape(Vector3 scale) => null;

    public override void OnDisable()
    {
        base.OnDisable();
        grounded = false;
        compression = 0f;
    }

    /// <summary>Reads where the wheel is mounted on its body (once per fixed step; the game may move it).</summary>
    /// <param name="wheelsPerBody">How many registered wheels each live rigidbody carries.</param>
    internal void CaptureMount(Dictionary<Rigidbody, int> wheelsPerBody)
    {
        if (owner?.body == null) return;
        owner.body.AllowSleep = false;
        var t = transform;
        var rt = owner.transform;
        var inv = Quaternion.Conjugate(rt.rotation);
        var worldMount = t.position + Vector3.Transform(centerValue * t.lossyScale, t.rotation);
        var local = Vector3.Transform(worldMount - rt.position, inv);
        local.X += local.X < 0f ? -trackOffset : trackOffset;
        mount = local;
        mountRotation = Quaternion.Normalize(inv * t.rotation);
        wheelsOnBody = Math.Max(1, wheelsPerBody.GetValueOrDefault(owner));
    }

    void ISubstepHandler.Substep(float h)
    {
        pendingImpulse = Vector3.Zero;
        pendingGround = null;
        if (owner?.body is not { } b) { grounded = false; return; }
        float r = MathF.Max(radius, 1e-3f);
        float inertia = MathF.Max(0.5f * MathF.Max(mass, 1e-3f) * r * r, 1e-4f);
        var q = b.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        var origin = b.Position + Vector3.Transform(mount, q);
        float d = MathF.Max(0f, suspensionDistance);
        float reach = d + r;

        angularVelocity += motorTorque / inertia * h;
        angularVelocity -= angularVelocity * MathF.Min(1f, wheelDampingRate / inertia * h);
        float brake = MathF.Abs(brakeTorque) / inertia * h;
        angularVelocity = angularVelocity > 0f ? MathF.Max(0f, angularVelocity - brake) : MathF.Min(0f, angularVelocity + brake);

        var filter = new QueryFilter(Physics.AllLayers, false, b);
        if (!b.World.Raycast(origin, -up, reach, filter, out var ground) || ground.Shape.Owner is not Collider groundCollider)
        {
            grounded = false;
            compression = 0f;
            spinAngle = WrapAngle(spinAngle + angularVelocity * h);
            return;
        }

        var spring = suspensionSpring;
        float rawCompression = reach - ground.Distance;
        compression = Math.Clamp(rawCompression, 0f, d);
        float target = Math.Clamp(spring.targetPosition, 0f, 1f) * d;
        var p = ground.Point;
        var groundBody = ground.Shape.Body;
        var vRel = b.PointVelocity(p) - (groundBody is { Kind: not BodyKind.Static } gb ? gb.PointVelocity(p) : Vector3.Zero);
        float compressionRate = -Vector3.Dot(vRel, up);
        float share = 1f / Math.Max(1, wheelsOnBody);
        float sprung = b.Mass * share;
        float weight = sprung * MathF.Max(0f, Vector3.Dot(-b.World.Gravity, up));
        float force = weight + spring.spring * (compression - target) + spring.damper * compressionRate;
        if (rawCompression > d)
        {
            // Past full compression the bump stop takes over: stiff, and it kills the closing speed.
            force += spring.spring * 10f * (rawCompression - d) + MathF.Max(0f, compressionRate) * sprung / h * 0.5f;
        }
        force = MathF.Max(0f, force);

        var n = ground.Normal;
        var steer = q * mountRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Mathf.Deg2Rad);
        var wheelForward = Vector3.Transform(Vector3.UnitZ, steer);
        var fwd = wheelForward - n * Vector3.Dot(wheelForward, n);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.Transform(Vector3.UnitZ, q);
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));
        float vLong = Vector3.Dot(vRel, fwd);
        float vLat = Vector3.Dot(vRel, side);

        float slipVelocity = angularVelocity * r - vLong;
        float denom = MathF.Max(MathF.Abs(vLong), 1f);
        float forwardSlip = slipVelocity / denom;
        float sidewaysSlip = MathF.Atan(vLat / denom);

        var hit = new WheelHit
        {
            point = p,
            normal = n,
            forwardDir = fwd,
            sidewaysDir = side,
            force = force,
            forwardSlip = forwardSlip,
            sidewaysSlip = sidewaysSlip,
            collider = groundCollider,
        };
        var (muF, muS) = EvaluateFriction(hit, forwardSlip, sidewaysSlip);

        var at = origin - up * (d - target + r - forceAppPointDistance);
        // Each wheel settles its share of the body's slip; the caps come from the curves.
        float mLong = EffectiveMass(b, at, fwd) * share;
        float mLat = EffectiveMass(b, at, side) * share;
        float capF = MathF.Max(0f, muF) * force;
        float capS = MathF.Max(0f, muS) * force;
        // Sticking: the forces that cancel this wheel's share of the slip in one step. If they fit inside the
        // friction ellipse they are used as they are; otherwise the tyre slides and its grip points along the slip
        // velocity, so a locked or spinning wheel loses side grip (what lets the rear step out).
        float fxNeed = slipVelocity / (h * (r * r / inertia + 1f / mLong));
        float fyNeed = -vLat * mLat / h;
        float fx, fy;
        float ux = capF > 0f ? fxNeed / capF : (fxNeed == 0f ? 0f : float.PositiveInfinity);
        float uy = capS > 0f ? fyNeed / capS : (fyNeed == 0f ? 0f : float.PositiveInfinity);
        if (ux * ux + uy * uy <= 1f) { fx = fxNeed; fy = fyNeed; }
        else
        {
            float sx = slipVelocity, sy = -vLat;
            float len = MathF.Sqrt(sx * sx + sy * sy);
            if (len < 1e-6f) { fx = 0f; fy = 0f; }
            else
            {
                fx = capF * sx / len;
                fy = capS * sy / len;
                // Never more than what stops the slip on an axis.
                if (MathF.Abs(fx) > MathF.Abs(fxNeed)) fx = fxNeed;
                if (MathF.Abs(fy) > MathF.Abs(fyNeed)) fy = fyNeed;
            }
        }
        angularVelocity -= fx * r / inertia * h;
        spinAngle = WrapAngle(spinAngle + angularVelocity * h);

        var impulse = (up * force + fwd * fx + side * fy) * h;
        if (float.IsFinite(impulse.X) && float.IsFinite(impulse.Y) && float.IsFinite(impulse.Z))
        {
            pendingImpulse = impulse;
            pendingAt = at;
            pendingGround = groundBody is { Kind: BodyKind.Dynamic } other ? other : null;
            pendingGroundAt = p;
        }
        grounded = true;
        lastHit = hit;
    }

    void ISubstepHandler.ApplySubstep()
    {
        if (pendingImpulse == Vector3.Zero) return;
        owner?.body?.ApplyImpulse(pendingImpulse, pendingAt);
        pendingGround?.ApplyImpulse(-pendingImpulse, pendingGroundAt);
        pendingImpulse = Vector3.Zero;
        pendingGround = null;
    }

    static float EffectiveMass(PhysicsBody b, Vector3 point, Vector3 dir)
    {
        var rxd = Vector3.Cross(point - b.WorldCenterOfMass, dir);
        float inv = 1f / b.Mass + Vector3.Dot(rxd, b.InverseInertiaTimes(rxd));
        return inv > 1e-12f ? 1f / inv : b.Mass;
    }

    static float WrapAngle(float a)
    {
        const float Tau = 2f * MathF.PI;
        a %= Tau;
        return a < 0f ? a + Tau : a;
    }
}
