using System.Numerics;

namespace Countersteer.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next fixed step; mass matters.</summary>
    Force,
    /// <summary>m/s², spread over the next fixed step; mass ignored.</summary>
    Acceleration,
    /// <summary>N·s, applied at once; mass matters.</summary>
    Impulse,
    /// <summary>m/s, applied at once; mass ignored.</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger colliders. <see cref="UseGlobal"/> follows <see cref="Physics.queriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>
/// Accepted for compatibility with the usual API. Every dynamic body faster than 5 m/s uses continuous detection,
/// whatever the mode: a car at 250 km/h must not pass through a barrier.
/// </summary>
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>Accepted for compatibility; poses are written to the transform after every fixed step.</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

public enum PhysicMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>
/// Surface properties of a collider. A contact mixes the two colliders' dynamic friction by the stronger of their
/// friction combine modes (maximum, multiply, minimum, average in that order) and averages their bounciness.
/// </summary>
public sealed class PhysicMaterial : EngineObject
{
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    /// <summary>0 (no bounce) to 1.</summary>
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial() { }
    public PhysicMaterial(string name) => this.name = name;
}

/// <summary>Result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 point { get; set; }
    public Vector3 normal { get; set; }
    public float distance { get; set; }
    public Collider collider { get; set; }

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The rigidbody's transform when the collider belongs to one, else the collider's.</summary>
    public readonly Transform transform => rigidbody?.transform ?? collider.transform;
}

/// <summary>One contact of a collision, as seen from the object receiving the callback.</summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
{
    public Vector3 point { get; } = point;
    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 normal { get; } = normal;
    /// <summary>Negative while penetrating.</summary>
    public float separation { get; } = separation;
    public Collider thisCollider { get; } = thisCollider;
    public Collider otherCollider { get; } = otherCollider;
}
