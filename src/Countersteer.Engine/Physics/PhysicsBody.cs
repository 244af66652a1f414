using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Countersteer.Engine;

internal enum BodyKind { Static, Dynamic, Kinematic }

/// <summary>
/// A body of the world. Its public pose is the owner's frame (transform position and rotation); the library
/// body sits at the centre of mass, offset by <see cref="LocalCenterOfMass"/> in that frame.
/// </summary>
internal sealed class PhysicsBody
{
    internal readonly RigidBody J;
    internal readonly PhysicsWorld World;
    readonly List<PhysicsShape> shapes = new();

    public object? Owner;
    BodyKind kind;
    float mass = 1f;
    Vector3 com;
    bool autoCom = true;

    /// <summary>Forces and torques (world, about the centre of mass) applied over the next fixed step.</summary>
    public Vector3 Force, Torque;
    /// <summary>Angular acceleration (rad/s²) applied over the next fixed step, independent of inertia.</summary>
    public Vector3 AngularAcceleration;
    public float Drag;
    public float AngularDrag = 0.05f;
    public float MaxAngularVelocity = 7f;
    internal Vector3 PreStepVelocity;
    internal bool Removed;

    // Kinematic targets: reached at the end of the fixed step.
    internal Vector3? MoveTarget;
    internal Quaternion? RotateTarget;

    internal PhysicsBody(PhysicsWorld world, BodyKind kind, object? owner)
    {
        World = world;
        Owner = owner;
        J = world.J.CreateRigidBody();
        J.Tag = this;
        J.Damping = (0f, 0f);
        librarySleepThreshold = J.DeactivationThreshold;
        Kind = kind;
    }

    public IReadOnlyList<PhysicsShape> Shapes => shapes;

    public BodyKind Kind
    {
        get => kind;
        set
        {
            var was = kind;
            kind = value;
            J.MotionType = value switch
            {
                BodyKind.Static => MotionType.Static,
                BodyKind.Kinematic => MotionType.Kinematic,
                _ => MotionType.Dynamic,
            };
            World.KindChanged(this, was);
        }
    }

    public bool UseGravity { get => J.AffectedByGravity; set => J.AffectedByGravity = value; }

    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(value, 1e-7f); UpdateMass(); }
    }

    /// <summary>Centre of mass in the owner's frame. Setting it pins it; <see cref="ResetCenterOfMass"/> goes back to the shapes' centroid.</summary>
    public Vector3 LocalCenterOfMass
    {
        get => com;
        set
        {
            // Cars set it every step, mostly to the same point: skip the mass rebuild then.
            if (!autoCom && Vector3.DistanceSquared(value, com) < 1e-12f) return;
            autoCom = false;
            MoveCenterOfMass(value);
        }
    }

    public void ResetCenterOfMass()
    {
        autoCom = true;
        ShapesChanged();
    }

    /// <summary>Position of the owner's frame origin.</summary>
    public Vector3 Position
    {
        get => J.Position.ToV() - Vector3.Transform(com, Rotation);
        set
        {
            J.Position = (value + Vector3.Transform(com, Rotation)).ToJ();
            if (kind == BodyKind.Static) World.StaticChanged();
        }
    }

    public Quaternion Rotation
    {
        get => J.Orientation.ToQ();
        set
        {
            Vector3 frame = Position;
            var q = Quaternion.Normalize(value);
            J.Orientation = q.ToJ();
            J.Position = (frame + Vector3.Transform(com, q)).ToJ();
            if (kind == BodyKind.Static) World.StaticChanged();
        }
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        J.Orientation = q.ToJ();
        J.Position = (position + Vector3.Transform(com, q)).ToJ();
        if (kind == BodyKind.Static) World.StaticChanged();
    }

    public Vector3 WorldCenterOfMass => J.Position.ToV();

    public Vector3 Velocity
    {
        get => J.Velocity.ToV();
        set => WriteVelocity(value.ToJ(), angular: false);
    }

    public Vector3 AngularVelocity
    {
        get => J.AngularVelocity.ToV();
        set => WriteVelocity(value.ToJ(), angular: true);
    }

    /// <summary>
    /// The library's setters re-file a fast awake body in the tree at once (microseconds); the step re-files it
    /// anyway. What else they do for an awake body: a moving one restarts its sleep countdown.
    /// </summary>
    void WriteVelocity(JVector v, bool angular)
    {
        if (kind == BodyKind.Static) return;
        if (J.IsActive && kind == BodyKind.Dynamic)
        {
            ref var d = ref J.Data;
            if (angular) d.AngularVelocity = v;
            else d.Velocity = v;
            if (!MathHelper.CloseToZero(in v)) J.SetActivationState(true);
        }
        else if (angular) J.AngularVelocity = v;
        else J.Velocity = v;
    }

    /// <summary>
    /// Velocity writes for the step loop: straight into the simulation data when the body is awake (the property
    /// setters also run wake-up bookkeeping, which costs microseconds per call), else through the setters.
    /// </summary>
    internal void SetVelocities(Vector3 v, Vector3 w)
    {
        if (J.IsActive)
        {
            ref var d = ref J.Data;
            d.Velocity = v.ToJ();
            d.AngularVelocity = w.ToJ();
        }
        else
        {
            J.Velocity = v.ToJ();
            J.AngularVelocity = w.ToJ();
        }
    }

    /// <summary>
    /// Whether the library may put the body to sleep when it is slow. Bodies on wheels stay awake: their
    /// suspension holds them up every step, and a sleep–wake cycle would drop steps of gravity and spring.
    /// </summary>
    public bool AllowSleep
    {
        get => allowSleep;
        set
        {
            if (allowSleep == value) return;
            allowSleep = value;
            J.DeactivationThreshold = value ? librarySleepThreshold : (0f, 0f);
            if (!value) WakeUp();
        }
    }

    bool allowSleep = true;
    readonly (float, float) librarySleepThreshold;

    public bool IsSleeping => kind != BodyKind.Static && !J.IsActive;
    public bool IsActive => kind != BodyKind.Static && J.IsActive;

    public void Sleep() => J.SetActivationState(false);
    public void WakeUp() { if (kind != BodyKind.Static) J.SetActivationState(true); }

    public Vector3 PointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>World-space inverse inertia applied to a vector; zero for non-dynamic bodies.</summary>
    public Vector3 InverseInertiaTimes(Vector3 v)
    {
        if (kind != BodyKind.Dynamic) return Vector3.Zero;
        if (J.IsActive) return JVector.Transform(v.ToJ(), J.Data.InverseInertiaWorld).ToV();
        var q = Rotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        var inv = J.InverseInertia;
        var r = JVector.Transform(local.ToJ(), inv).ToV();
        return Vector3.Transform(r, q);
    }

    /// <summary>Instant change of momentum, at the centre of mass or at a world point.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3? worldPoint = null)
    {
        if (kind != BodyKind.Dynamic) return;
        Wake();
        var w = AngularVelocity;
        if (worldPoint is { } p) w += InverseInertiaTimes(Vector3.Cross(p - WorldCenterOfMass, impulse));
        SetVelocities(Velocity + impulse / mass, w);
    }

    public void ApplyAngularImpulse(Vector3 angularImpulse)
    {
        if (kind != BodyKind.Dynamic) return;
        Wake();
        J.AngularVelocity = (AngularVelocity + InverseInertiaTimes(angularImpulse)).ToJ();
    }

    void Wake()
    {
        if (!J.IsActive) J.SetActivationState(true);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        Force += force;
        Torque += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    public void AddShape(PhysicsShape shape)
    {
        if (shape.Body == this) return;
        if (shape.Body != null) throw new InvalidOperationException("shape already belongs to a body");
        shape.Body = this;
        shapes.Add(shape);
        shape.Apply(com);
        foreach (var part in shape.Parts)
            J.AddShape(part, MassInertiaUpdateMode.Preserve);
        World.ShapeAdded(shape);
        ShapesChanged();
    }

    public void RemoveShape(PhysicsShape shape)
    {
        if (shape.Body != this) return;
        foreach (var part in shape.Parts)
            J.RemoveShape(part, MassInertiaUpdateMode.Preserve);
        shapes.Remove(shape);
        shape.Body = null;
        World.ShapeRemoved(shape, this);
        ShapesChanged();
    }

    /// <summary>Recomputes the automatic centre of mass, inertia and contact material after a shape change.</summary>
    internal void ShapesChanged()
    {
        if (Removed) return;
        if (autoCom)
        {
            float total = 0; Vector3 c = Vector3.Zero;
            foreach (var s in shapes)
            {
                if (s.IsTrigger || s.Kind == ShapeKind.Mesh) continue;
                var (m, center) = s.MassAndCenter(com);
                total += m; c += center * m;
            }
            MoveCenterOfMass(total > 0 ? c / total : Vector3.Zero);
        }
        else UpdateMass();

        float friction = 0, bounce = 0; int n = 0;
        foreach (var s in shapes)
        {
            if (s.IsTrigger) continue;
            friction += s.Friction; bounce = MathF.Max(bounce, s.Bounciness); n++;
        }
        if (n > 0)
        {
            J.Friction = friction / n;
            J.Restitution = Math.Clamp(bounce, 0f, 1f);
        }
    }

    void MoveCenterOfMass(Vector3 newCom)
    {
        Vector3 frame = Position;
        var q = Rotation;
        com = newCom;
        foreach (var s in shapes) s.Apply(com);
        var p = (frame + Vector3.Transform(com, q)).ToJ();
        // The property setter would also drop the body's contacts; the geometry has not moved, so keep them.
        if (J.IsActive && kind == BodyKind.Dynamic) J.Data.Position = p;
        else J.Position = p;
        if (kind == BodyKind.Static) World.StaticChanged();
        UpdateMass();
    }

    void UpdateMass()
    {
        float total = 0;
        var inertia = JSymmetricMatrix.Zero;
        foreach (var s in shapes)
        {
            if (s.IsTrigger || s.Kind == ShapeKind.Mesh) continue;
            foreach (var part in s.Parts)
            {
                part.CalculateMassInertia(out var pi, out _, out float pm);
                total += pm;
                inertia = JSymmetricMatrix.Add(inertia, pi);
            }
        }
        if (total <= 1e-9f)
        {
            // No solid shape: a unit sphere's inertia keeps the body rotatable and finite.
            float i = 0.4f * mass * 0.25f;
            inertia = JSymmetricMatrix.CreateScale(i, i, i);
        }
        else inertia = JSymmetricMatrix.Multiply(inertia, mass / total);
        J.SetMassInertia(inertia, mass, false);
    }
}
