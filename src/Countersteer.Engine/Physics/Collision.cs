using System.Numerics;

namespace Countersteer.Engine;

/// <summary>What a collision callback receives: the other side of the contact and the contact details.</summary>
public class Collision
{
    readonly ContactPoint[] contactPoints;

    internal Collision(Collider self, Collider other, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        thisCollider = self;
        collider = other;
        contactPoints = contacts;
        this.relativeVelocity = relativeVelocity;
        this.impulse = impulse;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider collider { get; }
    internal Collider thisCollider { get; }
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => rigidbody?.gameObject ?? collider.gameObject;
    public Transform transform => rigidbody?.transform ?? collider.transform;

    /// <summary>Velocity of this body minus the other's just before the step that reported the contact.</summary>
    public Vector3 relativeVelocity { get; }

    /// <summary>Total impulse (N·s) that pushed this body during the step, along the contact normals.</summary>
    public Vector3 impulse { get; }

    public ContactPoint[] contacts => contactPoints;
    public int contactCount => contactPoints.Length;
    public ContactPoint GetContact(int index) => contactPoints[index];
}
