using System.Numerics;

namespace Countersteer.Engine;

/// <summary>
/// Puts an object under the physics simulation. Colliders on the object and its children form its shape.
/// The body's pose is written to the transform after every fixed step; moving the transform teleports the body.
/// </summary>
public sealed class Rigidbody : Component
{
    float massValue = 1f;
    float dragValue;
    float angularDragValue = 0.05f;
    float maxAngularVelocityValue = 7f;
    bool kinematic;
    bool gravity = true;
    Vector3? centerOfMassValue;

    [NonCloned] internal PhysicsBody? body;
    [NonCloned] internal int syncedVersion = int.MinValue;
    [NonCloned] Vector3 pendingVelocity, pendingAngularVelocity;

    public CollisionDetectionMode collisionDetectionMode { get; set; } = CollisionDetectionMode.Discrete;
    public RigidbodyInterpolation interpolation { get; set; }
    bool detect = true;

    /// <summary>When off, the body's colliders neither collide nor show up in queries (the body still moves).</summary>
    public bool detectCollisions
    {
        get => detect;
        set
        {
            detect = value;
            // By index: a foreach over the read-only list would box its enumerator.
            if (body != null) for (int i = 0; i < body.Shapes.Count; i++) body.Shapes[i].Enabled = value;
        }
    }

    /// <summary>Kilograms; values below 1e-7 are raised to it.</summary>
    public float mass
    {
        get => massValue;
        set { massValue = MathF.Max(value, 1e-7f); if (body != null) body.Mass = massValue; }
    }

    /// <summary>Linear damping per second: velocity shrinks by drag × dt each step.</summary>
    public float drag
    {
        get => dragValue;
        set { dragValue = MathF.Max(0f, value); if (body != null) body.Drag = dragValue; }
    }

    public float angularDrag
    {
        get => angularDragValue;
        set { angularDragValue = MathF.Max(0f, value); if (body != null) body.AngularDrag = angularDragValue; }
    }

    /// <summary>Cap on the angular speed in rad/s (7 by default, like the usual engine).</summary>
    public float maxAngularVelocity
    {
        get => maxAngularVelocityValue;
        set { maxAngularVelocityValue = MathF.Max(0f, value); if (body != null) body.MaxAngularVelocity = maxAngularVelocityValue; }
    }

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (body != null) body.Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic;
        }
    }

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (body != null) body.UseGravity = value; }
    }

    public Vector3 velocity
    {
        get => body?.Velocity ?? pendingVelocity;
        set { if (body != null) { body.Velocity = value; body.WakeUp(); } else pendingVelocity = value; }
    }

    /// <summary>World-space angular velocity in rad/s.</summary>
    public Vector3 angularVelocity
    {
        get => body?.AngularVelocity ?? pendingAngularVelocity;
        set { if (body != null) { body.AngularVelocity = value; body.WakeUp(); } else pendingAngularVelocity = value; }
    }

    /// <summary>Centre of mass in the object's local frame; setting it pins it there (the colliders no longer move it).</summary>
    public Vector3 centerOfMass
    {
        get => body?.LocalCenterOfMass ?? centerOfMassValue ?? Vector3.Zero;
        set { centerOfMassValue = value; if (body != null) body.LocalCenterOfMass = value; }
    }

    /// <summary>Goes back to the centre of the colliders' volume.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMassValue = null;
        body?.ResetCenterOfMass();
    }

    public Vector3 worldCenterOfMass => body?.WorldCenterOfMass ?? transform.TransformPoint(centerOfMass);

    /// <summary>The body's position (the object's origin); setting it teleports the body and the transform.</summary>
    public Vector3 position
    {
        get => body?.Position ?? transform.position;
        set
        {
            transform.position = value;
            if (body != null) { body.Position = value; syncedVersion = transform.version; }
        }
    }

    public Quaternion rotation
    {
        get => body?.Rotation ?? transform.rotation;
        set
        {
            transform.rotation = value;
            if (body != null) { body.Rotation = value; syncedVersion = transform.version; }
        }
    }

    /// <summary>Kinematic bodies travel there during the next fixed step (pushing what is in the way); others teleport.</summary>
    public void MovePosition(Vector3 target)
    {
        if (body is { Kind: BodyKind.Kinematic }) body.MoveTarget = target;
        else position = target;
    }

    public void MoveRotation(Quaternion target)
    {
        if (body is { Kind: BodyKind.Kinematic }) body.RotateTarget = Quaternion.Normalize(target);
        else rotation = target;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body is not { Kind: BodyKind.Dynamic } b || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: b.Force += force; break;
            case ForceMode.Acceleration: b.Force += force * b.Mass; break;
            case ForceMode.Impulse: b.ApplyImpulse(force); break;
            case ForceMode.VelocityChange: b.ApplyImpulse(force * b.Mass); break;
        }
        if (mode is ForceMode.Force or ForceMode.Acceleration && force != Vector3.Zero) b.WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Force in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>World-space torque (N·m, or rad/s² for acceleration, rad/s for velocity change).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (body is not { Kind: BodyKind.Dynamic } b || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: b.Torque += torque; break;
            case ForceMode.Acceleration: b.AngularAcceleration += torque; break;
            case ForceMode.Impulse: b.ApplyAngularImpulse(torque); break;
            case ForceMode.VelocityChange: b.AngularVelocity += torque; b.WakeUp(); break;
        }
        if (mode is ForceMode.Force or ForceMode.Acceleration && torque != Vector3.Zero) b.WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>Force applied at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (body is not { Kind: BodyKind.Dynamic } b || !IsFinite(force) || !IsFinite(position)) return;
        switch (mode)
        {
            case ForceMode.Force: b.AddForceAtPosition(force, position); break;
            case ForceMode.Acceleration: b.AddForceAtPosition(force * b.Mass, position); break;
            case ForceMode.Impulse: b.ApplyImpulse(force, position); break;
            case ForceMode.VelocityChange: b.ApplyImpulse(force * b.Mass, position); break;
        }
        if (force != Vector3.Zero) b.WakeUp();
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => body?.PointVelocity(worldPoint) ?? pendingVelocity;

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    public void Sleep() => body?.Sleep();
    public void WakeUp() => body?.WakeUp();
    public bool IsSleeping() => body?.IsSleeping ?? false;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal void Configure(PhysicsBody b)
    {
        b.Mass = massValue;
        b.Drag = dragValue;
        b.AngularDrag = angularDragValue;
        b.MaxAngularVelocity = maxAngularVelocityValue;
        b.UseGravity = gravity;
        b.Kind = kinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        b.SetPose(transform.position, transform.rotation);
        syncedVersion = transform.version;
        if (centerOfMassValue is { } c) b.LocalCenterOfMass = c;
        if (pendingVelocity != Vector3.Zero) b.Velocity = pendingVelocity;
        if (pendingAngularVelocity != Vector3.Zero) b.AngularVelocity = pendingAngularVelocity;
    }

    /// <summary>Keeps the velocities while the body leaves one world for another.</summary>
    internal void Park()
    {
        if (body == null) return;
        pendingVelocity = body.Velocity;
        pendingAngularVelocity = body.AngularVelocity;
    }

    internal bool HasPinnedCenterOfMass => centerOfMassValue.HasValue;

    public override void OnEnable() => PhysicsSystem.AddRigidbody(this);
    public override void OnDisable() => PhysicsSystem.RemoveRigidbody(this);
}
