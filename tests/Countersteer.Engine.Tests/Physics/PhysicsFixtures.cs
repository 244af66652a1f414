/*
 * Builds the scenes that the physics tests share: a host, a ground slab, loose and static boxes, a
 * car on four wheels, and a way to run the simulation by whole steps. A test opens a host, places
 * its objects and then calls Steps before reading results that depend on motion. ContactLog is put
 * on an object to record the collision and trigger callbacks it gets in those steps.
 */
using System.Numerics;

namespace Countersteer.Engine.Tests.Physics;

/// <summary>Small scene pieces for the physics tests.</summary>
static class PhysicsFixtures
{
    public static HeadlessHost Host() => new(1);

    /// <summary>A 200 × 1 × 200 static slab whose top face is at y = 0.</summary>
    public static BoxCollider Ground(string tag = "Untagged")
    {
        var go = new GameObject("ground") { tag = tag };
        go.transform.position = new Vector3(0, -0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(200, 1, 200);
        return box;
    }

    /// <summary>
    /// The position is the box's centre, so a box standing on Ground needs y at half its height.
    /// </summary>
    public static Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "box")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>
    /// Has no Rigidbody, so it stays where it is placed and acts as an obstacle or, as a trigger,
    /// as a zone.
    /// </summary>
    public static BoxCollider StaticBox(Vector3 position, Vector3 size, int layer = 0, bool trigger = false, string name = "static")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A 1500 kg car-sized body with four wheels (suspension 0.3 m, radius 0.35 m) at the given height of its origin.</summary>
    public static (Rigidbody Body, WheelCollider[] Wheels) Car(Vector3 position, float mass = 1500f)
    {
        var go = new GameObject("car");
        go.transform.position = position;
        var body = new GameObject("body");
        body.transform.SetParent(go.transform, false);
        // Lifts the collision box to between 0.2 and 0.8 above the car's origin, clear of the
        // ground at rest. Along z it reaches 2.1 m either way, the figure tests add to get the
        // front.
        body.transform.localPosition = new Vector3(0, 0.5f, 0);
        body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.6f, 4.2f);
        var wheels = new WheelCollider[4];
        // Front pair first, then rear, each with -x before +x. Tests pick the rear wheels as
        // wheels[2..], so the order matters.
        var corners = new[] { new Vector3(-0.8f, 0.2f, 1.3f), new Vector3(0.8f, 0.2f, 1.3f), new Vector3(-0.8f, 0.2f, -1.3f), new Vector3(0.8f, 0.2f, -1.3f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("wheel" + i);
            w.transform.SetParent(go.transform, false);
            w.transform.localPosition = corners[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = 0.35f;
            wc.suspensionDistance = 0.3f;
            wheels[i] = wc;
        }
        // Goes on the root after the child colliders and wheels are in place, so that they belong
        // to this one body.
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return (rb, wheels);
    }

    /// <summary>Runs frames of 1/50 s, so each frame is exactly one fixed step.</summary>
    public static void Steps(this HeadlessHost host, int steps)
    {
        // Steps(50) is one second. Tests that look for an extreme value call Steps(1) in a loop,
        // since nothing can be read between the steps of a longer run.
        for (int i = 0; i < steps; i++) host.Frame(0.02f);
    }
}

/// <summary>Counts the callbacks it receives.</summary>
sealed class ContactLog : Behaviour
{
    public int triggerEnter, triggerStay, triggerExit, collisionEnter, collisionStay, collisionExit;
    public Collision? lastCollision, firstCollision;
    /// <summary>
    /// Keeps the order of entry and is not filtered, so a collider that leaves and comes back is
    /// listed twice.
    /// </summary>
    public readonly List<Collider> entered = new();

    public override void OnTriggerEnter(Collider other) { triggerEnter++; entered.Add(other); }
    public override void OnTriggerStay(Collider other) => triggerStay++;
    public override void OnTriggerExit(Collider other) => triggerExit++;
    /// <summary>
    /// firstCollision is set once and then kept, so it still describes the first impact after later
    /// contacts have replaced lastCollision.
    /// </summary>
    public override void OnCollisionEnter(Collision collision) { collisionEnter++; lastCollision = collision; firstCollision ??= collision; }
    public override void OnCollisionStay(Collision collision) => collisionStay++;
    public override void OnCollisionExit(Collision collision) => collisionExit++;
}
