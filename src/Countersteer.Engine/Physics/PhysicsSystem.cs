/*
 * Mirrors the enabled rigidbodies, colliders and wheels as bodies and shapes in one physics world,
 * which is replaced when the active scene changes. Registering a collider puts its shape on the
 * nearest live rigidbody, or on a static body of its own when there is none. Step pushes changed
 * transforms into the world, advances it, writes awake bodies back and then sends the pair events
 * to behaviours. Version stamps on the components tell a move made by the game from one the
 * simulation wrote. Collision events are first filtered by the callbacks that behaviour types
 * override, found by reflection.
 */
using System.Numerics;

namespace Countersteer.Engine;

/// <summary>
/// Binds the components to the world of the active scene: builds bodies and shapes as components are enabled,
/// syncs transforms both ways around each fixed step, and dispatches trigger and collision callbacks.
/// A scene load brings a fresh world; components that survive the load are rebuilt in it.
/// </summary>
internal static class PhysicsSystem
{
    static PhysicsWorld? world;
    static Scene? worldScene;
    static readonly List<Collider> colliders = new();
    static readonly List<Rigidbody> rigidbodies = new();
    static readonly List<WheelCollider> wheels = new();
    static Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>
    /// Scratch for Step, keyed by object identity; filled and cleared within one step.
    /// </summary>
    static readonly Dictionary<Rigidbody, int> wheelsPerBody = new(ReferenceEqualityComparer.Instance);

    static PhysicsSystem() => HeadlessHost.EngineReset += Reset;

    public static Vector3 Gravity
    {
        get => gravity;
        // The value is kept here as well as in the world, so setting it before a world exists
        // works and a replacement world starts with it.
        set { gravity = value; if (world != null) world.Gravity = value; }
    }

    /// <summary>The active scene's world, made on first use.</summary>
    public static PhysicsWorld World
    {
        get
        {
            EnsureWorld();
            return world!;
        }
    }

    internal static IReadOnlyList<WheelCollider> Wheels => wheels;

    /// <summary>
    /// Returns at once while the world still matches the active scene. Otherwise the order matters:
    /// rigidbodies are parked while their old bodies exist, references into the old world are
    /// dropped before it is disposed, and only then is everything rebuilt.
    /// </summary>
    static void EnsureWorld()
    {
        var scene = SceneManager.GetActiveScene();
        if (world != null && ReferenceEquals(worldScene, scene)) return;
        var old = world;
        world = new PhysicsWorld { Gravity = gravity };
        worldScene = scene;
        GameLoop.PhysicsStep = Step;
        if (old == null) return;

        // What is still registered survived the load: carry it over.
        foreach (var rb in rigidbodies) rb.Park();
        foreach (var c in colliders) { c.shape = null; c.staticBody = null; c.owner = null; }
        foreach (var rb in rigidbodies) rb.body = null;
        old.Dispose();
        // Bodies come before colliders: Attach looks for a rigidbody whose body is set, so in the
        // other order every collider would end up on a static body.
        foreach (var rb in rigidbodies) CreateBody(rb);
        foreach (var c in colliders) Attach(c);
        foreach (var w in wheels) world.AddHandler(w);
    }

    /// <summary>After a scene's builder ran: its static geometry is in place.</summary>
    internal static void SceneBuilt()
    {
        if (world != null && ReferenceEquals(worldScene, SceneManager.GetActiveScene())) world.PrepareQueries();
    }

    static void Reset()
    {
        world?.Dispose();
        world = null;
        worldScene = null;
        colliders.Clear();
        rigidbodies.Clear();
        wheels.Clear();
        gravity = new Vector3(0f, -9.81f, 0f);
        Physics.queriesHitTriggers = true;
        Physics.queriesHitBackfaces = true;
    }

    // ---- registration ----

    public static void AddRigidbody(Rigidbody rb)
    {
        EnsureWorld();
        // A non-null body doubles as the "registered" mark, so a second call adds nothing.
        if (rb.body != null) return;
        rigidbodies.Add(rb);
        CreateBody(rb);
        // Colliders below that were static (or on a parent body) now belong to this body.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c.registered && FindRigidbody(c) == rb) Reattach(c);
    }

    static void CreateBody(Rigidbody rb)
    {
        var b = world!.CreateBody(BodyKind.Dynamic, rb);
        rb.body = b;
        rb.Configure(b);
    }

    public static void RemoveRigidbody(Rigidbody rb)
    {
        // The body reference is cleared before the colliders are attached again, so FindRigidbody
        // passes over this rigidbody and they land on one further up or on static bodies.
        if (rb.body == null) return;
        rb.Park();
        var b = rb.body;
        rb.body = null;
        rigidbodies.Remove(rb);
        // Copied to an array first, because Detach clears the owner that this filter tests.
        var members = colliders.Where(c => c.owner == rb).ToArray();
        foreach (var c in members) Detach(c);
        b.World.RemoveBody(b);
        foreach (var c in members) Attach(c);
    }

    public static void AddCollider(Collider c)
    {
        EnsureWorld();
        if (c.registered) return;
        c.registered = true;
        colliders.Add(c);
        Attach(c);
        // A wheel is also a substep handler. It must be added to each new world separately, as
        // EnsureWorld does after a scene change.
        if (c is WheelCollider w) { wheels.Add(w); world!.AddHandler(w); }
    }

    public static void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        Detach(c);
        c.registered = false;
        colliders.Remove(c);
        if (c is WheelCollider w) { wheels.Remove(w); world?.RemoveHandler(w); }
    }

    /// <summary>
    /// Rebuilds the shape but leaves the registered flag and the collider list alone, so
    /// SyncToWorld can call it in the middle of its loop.
    /// </summary>
    public static void Reattach(Collider c)
    {
        Detach(c);
        Attach(c);
    }

    /// <summary>Nearest enabled rigidbody on the collider's object or a parent.</summary>
    public static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null) return rb;
        }
        return null;
    }

    /// <summary>
    /// Expects a collider with no shape or body, either new or just detached. If CreateShape
    /// returns null the collider stays registered without a shape, and SyncToWorld skips it.
    /// </summary>
    static void Attach(Collider c)
    {
        var rb = FindRigidbody(c);
        c.owner = rb;
        var t = c.transform;
        var scale = t.lossyScale;
        c.syncedScale = scale;
        c.syncedVersion = t.version;
        var shape = c.CreateShape(scale);
        if (shape == null) return;
        shape.Owner = c;
        shape.Layer = c.gameObject.layer;
        shape.IsTrigger = c.isTrigger;
        c.shape = shape;
        c.ApplyMaterial();
        if (rb != null)
        {
            // The pose is set before AddShape: while the shape has no body, SetLocalPose assumes a
            // zero centre of mass and notifies nobody.
            var (pos, rot) = PoseInBody(c, rb);
            shape.SetLocalPose(pos, rot);
            shape.Enabled = rb.detectCollisions;
            rb.body!.AddShape(shape);
        }
        else
        {
            var b = world!.CreateBody(BodyKind.Static, c);
            // The body takes only position and rotation. Scale goes into the shape and its centre,
            // which is why a later scale change needs a new shape.
            b.SetPose(t.position, t.rotation);
            shape.SetLocalPose(c.ScaledCenter(scale), c.ShapeRotation);
            b.AddShape(shape);
            c.staticBody = b;
        }
    }

    /// <summary>
    /// Goes through the shape's own body and that body's own world, not the current one. Everything
    /// is nulled at the end, so a repeated call does nothing.
    /// </summary>
    static void Detach(Collider c)
    {
        if (c.shape is { } s) s.Body?.RemoveShape(s);
        if (c.staticBody is { } b) b.World.RemoveBody(b);
        c.shape = null;
        c.staticBody = null;
        c.owner = null;
    }

    /// <summary>The collider's shape pose in its rigidbody's frame (position and rotation, no scale).</summary>
    static (Vector3, Quaternion) PoseInBody(Collider c, Rigidbody rb)
    {
        var t = c.transform;
        var rt = rb.transform;
        // The conjugate is the inverse for a unit quaternion. Example: with the body at (10, 0, 0)
        // turned 90° about Y and the collider's centre at (10, 0, 2), the offset (0, 0, 2) becomes
        // (-2, 0, 0) in the body's frame.
        var inv = Quaternion.Conjugate(rt.rotation);
        var worldCenter = t.position + Vector3.Transform(c.ScaledCenter(t.lossyScale), t.rotation);
        var pos = Vector3.Transform(worldCenter - rt.position, inv);
        var rot = Quaternion.Normalize(inv * t.rotation * c.ShapeRotation);
        return (pos, rot);
    }

    // ---- the fixed step ----

    public static void Step(float dt)
    {
        EnsureWorld();
        var w = world!;
        SyncToWorld();
        // Counted once a step for all wheels, not by each wheel over all wheels.
        foreach (var wc in wheels)
            if (wc.owner is { } o && o) wheelsPerBody[o] = wheelsPerBody.GetValueOrDefault(o) + 1;
        // Runs after the sync and before the world steps, with the wheel count of each body
        // complete: four wheels on one car give 4. Without the clear below, the next step would
        // count 8.
        foreach (var wc in wheels) wc.CaptureMount(wheelsPerBody);
        wheelsPerBody.Clear();
        w.Step(dt);
        SyncFromWorld();
        Dispatch(w);
    }

    /// <summary>Pushes transform changes made by the game into the bodies.</summary>
    internal static void SyncToWorld()
    {
        foreach (var rb in rigidbodies)
        {
            var t = rb.transform;
            // An equal version means nothing has moved the transform since the last sync. Pushing
            // the pose anyway would wake resting bodies every step.
            if (t.version == rb.syncedVersion || rb.body == null) continue;
            rb.body.SetPose(t.position, t.rotation);
            rb.body.WakeUp();
            rb.syncedVersion = t.version;
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.shape == null) continue;
            // The layer is compared before the version test, so a layer change also reaches the
            // shape of a collider that has not moved.
            int layer = c.gameObject.layer;
            if (c.shape.Layer != layer) c.shape.Layer = layer;
            var t = c.transform;
            if (t.version == c.syncedVersion) continue;
            if (c.staticBody != null)
            {
                // Attach stamps the new version and scale itself, so nothing is left to do for
                // this collider.
                if (t.lossyScale != c.syncedScale) { Reattach(c); continue; }
                c.staticBody.SetPose(t.position, t.rotation);
                c.syncedVersion = t.version;
            }
            else if (c.owner != null && c.owner.transform != t)
            {
                // A child collider of a moving body: its version moves with the body, so compare the local pose.
                var (pos, rot) = PoseInBody(c, c.owner);
                // The limits are about 1e-5 units of distance and roughly 0.05° of rotation, so
                // rounding in the world-to-local conversion does not cause a shape update each
                // step. The absolute value is needed because q and -q are the same rotation.
                if (Vector3.DistanceSquared(pos, c.shape.LocalPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rot, c.shape.LocalRotation)) < 1f - 1e-7f)
                    c.shape.SetLocalPose(pos, rot);
                c.syncedVersion = t.version;
            }
            else c.syncedVersion = t.version;
        }
    }

    static void SyncFromWorld()
    {
        foreach (var rb in rigidbodies)
        {
            var b = rb.body;
            if (b == null || b.Kind == BodyKind.Static || b.IsSleeping) continue;
            var t = rb.transform;
            t.SetPositionAndRotation(b.Position, b.Rotation);
            // Stamped after the write, so the next SyncToWorld does not take the simulation's own
            // move for one made by the game.
            rb.syncedVersion = t.version;
        }
    }

    static void Dispatch(PhysicsWorld w)
    {
        var events = w.Events;
        // By index, since a callback that steps the world clears and refills this same list, and a
        // foreach would then throw.
        for (int i = 0; i < events.Count; i++)
        {
            var r = events[i];
            if (r.A.Owner is not Collider a || r.B.Owner is not Collider b) continue;
            if (r.Trigger)
            {
                SendTrigger(a, b, r.Phase);
                SendTrigger(b, a, r.Phase);
            }
            else
            {
                SendCollision(a, b, r, true);
                SendCollision(b, a, r, false);
            }
        }
    }

    /// <summary>Per call depth (a callback may step a nested dispatch), the behaviours that receive one event.</summary>
    static readonly List<List<Behaviour>> batches = new();
    /// <summary>
    /// Index into batches, raised while callbacks run. An event sent from inside a callback at
    /// depth 0 collects into batches[1] and leaves the outer list intact.
    /// </summary>
    static int depth;

    /// <summary>
    /// Gathers enabled behaviours from the collider's object, then from its rigidbody's object if
    /// that is a different one. The list is reused by the next call at the same depth, so callers
    /// raise depth before running callbacks.
    /// </summary>
    static List<Behaviour> CollectTargets(Collider self)
    {
        if (batches.Count <= depth) batches.Add(new List<Behaviour>());
        var list = batches[depth];
        list.Clear();
        if (self.destroyed) return list;
        var go = self.gameObject;
        if (go.destroyed) return list;
        foreach (var comp in go.components)
            if (comp is Behaviour beh and not Collider && beh.enabledState) list.Add(beh);
        var rbGo = self.owner?.gameObject;
        if (rbGo != null && !ReferenceEquals(rbGo, go) && !rbGo.destroyed)
            foreach (var comp in rbGo.components)
                if (comp is Behaviour beh and not Collider && beh.enabledState) list.Add(beh);
        return list;
    }

    static void SendTrigger(Collider self, Collider other, PairPhase phase)
    {
        var batch = CollectTargets(self);
        if (batch.Count == 0) return;
        depth++;
        try
        {
            foreach (var beh in batch)
            {
                // Checked again because an earlier callback in this batch may have disabled it.
                // Exceptions are caught per behaviour, so one that throws does not keep the event
                // from the rest.
                if (!beh.enabledState) continue;
                try
                {
                    switch (phase)
                    {
                        case PairPhase.Enter: beh.OnTriggerEnter(other); break;
                        case PairPhase.Stay: beh.OnTriggerStay(other); break;
                        default: beh.OnTriggerExit(other); break;
                    }
                }
                catch (Exception e) { Report(beh, phase switch { PairPhase.Enter => "OnTriggerEnter", PairPhase.Stay => "OnTriggerStay", _ => "OnTriggerExit" }, e); }
            }
        }
        finally { depth--; }
    }

    static void SendCollision(Collider self, Collider other, PairRecord r, bool selfIsA)
    {
        // Most phases have no listener in any behaviour type made so far (the game only listens to enters).
        if ((hookedPhases & (1 << (int)r.Phase)) == 0) return;
        var batch = CollectTargets(self);
        // Most receivers (every car part on a road) do not listen: build the collision only for one that does.
        bool listened = false;
        foreach (var beh in batch) if (Listens(beh.GetType(), r.Phase)) { listened = true; break; }
        if (!listened) return;
        var contacts = new ContactPoint[r.Contacts.Count];
        for (int i = 0; i < contacts.Length; i++)
        {
            var c = r.Contacts[i];
            // Records hold normal, relative velocity and impulse as seen from A, so B gets them
            // negated: if A moves at (20, 0, 0) into a resting B, B's callback sees (-20, 0, 0).
            // An exit carries the record of the last step in which the pair touched.
            contacts[i] = new ContactPoint(c.Point, selfIsA ? c.Normal : -c.Normal, c.Separation, self, other);
        }
        var collision = new Collision(self, other, contacts, selfIsA ? r.RelativeVelocity : -r.RelativeVelocity, selfIsA ? r.Impulse : -r.Impulse);
        depth++;
        try
        {
            foreach (var beh in batch)
            {
                if (!beh.enabledState) continue;
                try
                {
                    switch (r.Phase)
                    {
                        case PairPhase.Enter: beh.OnCollisionEnter(collision); break;
                        case PairPhase.Stay: beh.OnCollisionStay(collision); break;
                        default: beh.OnCollisionExit(collision); break;
                    }
                }
                catch (Exception e) { Report(beh, r.Phase switch { PairPhase.Enter => "OnCollisionEnter", PairPhase.Stay => "OnCollisionStay", _ => "OnCollisionExit" }, e); }
            }
        }
        finally { depth--; }
    }

    static void Report(Component c, string hook, Exception e)
    {
        string objName = c.destroyed ? "(destroyed)" : c.gameObject.name;
        Log.Error($"{hook} of {c.GetType().Name} on '{objName}' threw {e.GetType().Name}: {e.Message}", e.StackTrace);
    }

    static readonly Dictionary<Type, byte> collisionHooks = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> notedTypes = new();
    /// <summary>Collision phases (bit per <see cref="PairPhase"/>) that some behaviour type made so far listens to.</summary>
    static int hookedPhases;

    /// <summary>Every behaviour type, once, as its first instance is made: which collision callbacks it overrides.</summary>
    internal static void NoteBehaviourType(Type t)
    {
        if (notedTypes.ContainsKey(t) || !notedTypes.TryAdd(t, 0)) return;
        int hooks = (Declared(t, nameof(Behaviour.OnCollisionEnter)) ? 1 : 0)
            | (Declared(t, nameof(Behaviour.OnCollisionStay)) ? 2 : 0)
            | (Declared(t, nameof(Behaviour.OnCollisionExit)) ? 4 : 0);
        Interlocked.Or(ref hookedPhases, hooks);
    }

    /// <summary>
    /// GetMethod returns the most derived version, so an override inherited from a class between
    /// Behaviour and t counts too.
    /// </summary>
    static bool Declared(Type t, string name) =>
        t.GetMethod(name, [typeof(Collision)])?.DeclaringType is { } d && d != typeof(Behaviour);

    /// <summary>Whether the type overrides the collision callback of the phase.</summary>
    static bool Listens(Type t, PairPhase phase)
    {
        if (!collisionHooks.TryGetValue(t, out byte hooks))
        {
            // Bit n stands for the PairPhase with value n. A type overriding enter and exit gets 1
            // | 4 = 5; a stay tests 5 & 2 = 0 and is not listened to. The result is cached because
            // reflection per event would be slow.
            hooks = (byte)((Declared(t, nameof(Behaviour.OnCollisionEnter)) ? 1 : 0)
                | (Declared(t, nameof(Behaviour.OnCollisionStay)) ? 2 : 0)
                | (Declared(t, nameof(Behaviour.OnCollisionExit)) ? 4 : 0));
            collisionHooks[t] = hooks;
        }
        return (hooks & (1 << (int)phase)) != 0;
    }
}
