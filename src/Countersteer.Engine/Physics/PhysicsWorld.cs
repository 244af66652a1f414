using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Countersteer.Engine;

/// <summary>Which shapes a query may report.</summary>
internal readonly record struct QueryFilter(int LayerMask, bool IncludeTriggers, PhysicsBody? Ignore = null)
{
    public bool Accepts(PhysicsShape s) =>
        s.Enabled && ((LayerMask >> s.Layer) & 1) != 0 && (IncludeTriggers || !s.IsTrigger) && (Ignore == null || s.Body != Ignore);
}

internal struct QueryHit
{
    public PhysicsShape Shape;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

internal enum PairPhase { Enter, Stay, Exit }

internal struct ContactSample
{
    public Vector3 Point;
    /// <summary>Points from <see cref="PairRecord.B"/> toward <see cref="PairRecord.A"/>.</summary>
    public Vector3 Normal;
    public float Separation;
}

/// <summary>Two shapes touching (or, for triggers, overlapping) during a fixed step. A has the lower id.</summary>
internal sealed class PairRecord
{
    public PhysicsShape A = null!, B = null!;
    public bool Trigger;
    public readonly List<ContactSample> Contacts = new(4);
    /// <summary>Total normal impulse on A during the step.</summary>
    public Vector3 Impulse;
    /// <summary>Velocity of A's body minus B's, before the step.</summary>
    public Vector3 RelativeVelocity;
    public PairPhase Phase;
}

/// <summary>
/// Runs before every internal step (wheels). All handlers first compute from the same state, then all apply:
/// one wheel's impulse must not skew what the next wheel measures.
/// </summary>
internal interface ISubstepHandler
{
    void Substep(float dt);
    void ApplySubstep();
}

/// <summary>
/// The simulation: bodies and shapes over the physics library, fixed steps split into internal steps, layer and
/// trigger filtering, contact pair tracking (enter/stay/exit) and the scene queries. Single-threaded by design:
/// the game thread owns it.
/// </summary>
internal sealed class PhysicsWorld : IDisposable
{
    internal readonly World J;
    readonly Dictionary<ulong, PhysicsShape> byPartId = new();
    readonly List<PhysicsBody> bodies = new();
    readonly List<ISubstepHandler> handlers = new();
    Dictionary<long, PairRecord> previous = new(), current = new();
    readonly Stack<PairRecord> pool = new();
    readonly List<PairRecord> events = new();

    /// <summary>Benches set a clock here to sum the library's own step time, in that clock's units, in <see cref="LibraryStepTime"/>.</summary>
    internal static Func<long>? LibraryClock;
    internal static long LibraryStepTime;

    /// <summary>Internal steps per fixed step; the library is stable at 1/100 s and finer.</summary>
    public int InternalSteps = 2;

    public PhysicsWorld()
    {
        J = new World();
        J.SubstepCount = 2;
        J.AllowDeactivation = true;
        // The regular solver's contact order is not repeatable from one process to the next (even single-threaded),
        // so a seeded run would drift apart; this mode solves contacts and constraints in a fixed order.
        J.SolveMode = SolveMode.Deterministic;
        J.DynamicTree.Filter = PairFilter;
        J.BroadPhaseFilter = new LayerFilter(this);
        J.NarrowPhaseFilter = new TriggerFilter(this);
        J.PreSubStep += MixMaterials;
        J.PostSubStep += OnPostSubStep;
        shortRays = new ShortRayIndex(this);
        rayPre = p => PhysicsShape.OwnerOf(p) is { } s && activeFilter.Accepts(s);
        rayPost = r => r.Lambda > 0f;
        sweepPre = p => PhysicsShape.OwnerOf(p) is { } s && activeFilter.Accepts(s);
        sweepPost = r => r.Lambda > 0f;
    }

    public Vector3 Gravity
    {
        get => J.Gravity.ToV();
        set => J.Gravity = value.ToJ();
    }

    public IReadOnlyList<PhysicsBody> Bodies => bodies;

    /// <summary>Pairs that entered, stayed or exited during the last <see cref="Step"/>.</summary>
    public IReadOnlyList<PairRecord> Events => events;

    public PhysicsBody CreateBody(BodyKind kind, object? owner = null)
    {
        var b = new PhysicsBody(this, kind, owner);
        bodies.Add(b);
        BodyEpoch++;
        return b;
    }

    /// <summary>Bumped whenever a body or shape comes or goes, or a body changes kind.</summary>
    internal int BodyEpoch;
    /// <summary>Bumped whenever static geometry comes, goes or moves.</summary>
    internal int StaticEpoch;

    internal void StaticChanged()
    {
        StaticEpoch++;
        shortRays.StaticsChanged();
    }

    public void RemoveBody(PhysicsBody body)
    {
        if (body.Removed) return;
        foreach (var s in body.Shapes.ToArray()) body.RemoveShape(s);
        body.Removed = true;
        bodies.Remove(body);
        BodyEpoch++;
        if (body.Kind == BodyKind.Static) StaticChanged();
        J.Remove(body.J);
    }

    public void AddHandler(ISubstepHandler h) { if (!handlers.Contains(h)) handlers.Add(h); }
    public void RemoveHandler(ISubstepHandler h) => handlers.Remove(h);

    internal void ShapeAdded(PhysicsShape s)
    {
        foreach (var p in s.Parts) byPartId[p.ShapeId] = s;
        BodyEpoch++;
        if (s.Body?.Kind == BodyKind.Static)
        {
            Settle(s);
            StaticChanged();
        }
    }

    /// <summary>
    /// A library body starts awake, and a static one stays so until its sleep check a second later: until then its
    /// shapes would be refitted every step. On a track's tens of thousands of scenery triangles that cost
    /// milliseconds per step for the first second of a race.
    /// </summary>
    void Settle(PhysicsShape s)
    {
        foreach (var p in s.Parts)
            if (J.DynamicTree.IsActive(p)) J.DynamicTree.DeactivateProxy(p);
    }

    /// <summary>
    /// Scenery never collides with scenery: such pairs are not kept. Placing a static mesh paired each of its
    /// triangles with those of the meshes around it (tens of thousands of pairs on a track), which the library
    /// then tested and dropped a few at a time, tens of milliseconds per step over the first seconds of a race.
    /// </summary>
    static bool PairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b)
        && !(a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static });

    internal void ShapeRemoved(PhysicsShape s, PhysicsBody from)
    {
        foreach (var p in s.Parts) byPartId.Remove(p.ShapeId);
        BodyEpoch++;
        if (from.Kind == BodyKind.Static) StaticChanged();
    }

    /// <summary>
    /// Bodies faster than this (m/s) use continuous detection: a car at 70 m/s covers more than a barrier's width
    /// per step. Slower ones do not, because the library's predicted contacts make resting round bodies creep.
    /// </summary>
    public const float ContinuousSpeed = 5f;

    internal void KindChanged(PhysicsBody b, BodyKind was)
    {
        BodyEpoch++;
        if (was == BodyKind.Static || b.Kind == BodyKind.Static) StaticChanged();
        if (b.Kind != BodyKind.Dynamic) b.J.EnableCcd = false;
        if (b.Kind == BodyKind.Static) foreach (var s in b.Shapes) Settle(s);
    }

    /// <summary>Advances by one fixed step and fills <see cref="Events"/>.</summary>
    public void Step(float dt)
    {
        foreach (var r in events) if (r.Phase == PairPhase.Exit) Recycle(r);
        events.Clear();
        if (dt <= 0f) return;

        foreach (var b in bodies) b.PreStepVelocity = b.Velocity;
        int n = Math.Max(1, InternalSteps);
        float h = dt / n;
        for (int i = 0; i < n; i++)
        {
            shortRays.Freeze();
            try
            {
                for (int k = 0; k < handlers.Count; k++) handlers[k].Substep(h);
            }
            finally { shortRays.Thaw(); }
            for (int k = 0; k < handlers.Count; k++) handlers[k].ApplySubstep();
            foreach (var b in bodies) PrepareBody(b, h, n - i);
            stepDt = h;
            if (LibraryClock is { } clock)
            {
                long t0 = clock();
                J.Step(h, false);
                LibraryStepTime += clock() - t0;
            }
            else J.Step(h, false);
            foreach (var b in bodies) FinishBody(b, i == n - 1);
            KinematicTriggers();
            CollectContacts();
        }
        foreach (var b in bodies) { b.Force = Vector3.Zero; b.Torque = Vector3.Zero; b.AngularAcceleration = Vector3.Zero; }
        KeepSleepingTriggers();
        BuildEvents();
    }

    static void PrepareBody(PhysicsBody b, float h, int stepsLeft)
    {
        if (b.Kind == BodyKind.Kinematic)
        {
            if (b.MoveTarget is { } target) b.Velocity = (target - b.Position) / (h * stepsLeft);
            if (b.RotateTarget is { } rt)
            {
                var d = rt * Quaternion.Conjugate(b.Rotation);
                if (d.W < 0) d = -d;
                float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
                var axis = new Vector3(d.X, d.Y, d.Z);
                float len = axis.Length();
                b.AngularVelocity = len > 1e-6f ? axis / len * (angle / (h * stepsLeft)) : Vector3.Zero;
            }
            return;
        }
        if (b.Kind != BodyKind.Dynamic) return;
        b.J.EnableCcd = b.J.IsActive && b.J.Velocity.LengthSquared() > ContinuousSpeed * ContinuousSpeed;
        var v = b.Velocity;
        var w = b.AngularVelocity;
        if (b.Force != Vector3.Zero || b.Torque != Vector3.Zero || b.AngularAcceleration != Vector3.Zero)
        {
            if (!b.J.IsActive) b.J.SetActivationState(true);
            v += b.Force * (h / b.Mass);
            w += b.InverseInertiaTimes(b.Torque * h) + b.AngularAcceleration * h;
        }
        else if (!b.J.IsActive) return;
        v *= MathF.Max(0f, 1f - b.Drag * h);
        w *= MathF.Max(0f, 1f - b.AngularDrag * h);
        b.SetVelocities(v, w);
    }

    static void FinishBody(PhysicsBody b, bool last)
    {
        if (b.Kind == BodyKind.Kinematic && last)
        {
            if (b.MoveTarget is { } t) { b.Position = t; b.Velocity = Vector3.Zero; b.MoveTarget = null; }
            if (b.RotateTarget is { } r) { b.Rotation = r; b.AngularVelocity = Vector3.Zero; b.RotateTarget = null; }
            return;
        }
        if (b.Kind != BodyKind.Dynamic || !b.J.IsActive) return;
        var w = b.AngularVelocity;
        float max = b.MaxAngularVelocity;
        if (max > 0f && w.LengthSquared() > max * max) b.SetVelocities(b.Velocity, w / w.Length() * max);
    }

    // ---- contact pairs ----

    static long Key(PhysicsShape a, PhysicsShape b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    PairRecord Touch(PhysicsShape a, PhysicsShape b, bool trigger, out bool fresh)
    {
        long key = Key(a, b);
        if (current.TryGetValue(key, out var r)) { fresh = false; return r; }
        r = pool.Count > 0 ? pool.Pop() : new PairRecord();
        r.Contacts.Clear();
        r.Impulse = Vector3.Zero;
        if (a.Id > b.Id) (a, b) = (b, a);
        r.A = a; r.B = b; r.Trigger = trigger;
        var va = a.Body?.PreStepVelocity ?? Vector3.Zero;
        var vb = b.Body?.PreStepVelocity ?? Vector3.Zero;
        r.RelativeVelocity = va - vb;
        current[key] = r;
        fresh = true;
        return r;
    }

    void Recycle(PairRecord r)
    {
        r.A = null!; r.B = null!;
        pool.Push(r);
    }

    internal void RecordTrigger(PhysicsShape a, PhysicsShape b) => Touch(a, b, true, out _);

    /// <summary>
    /// After each solver substep: a predicted contact that stops a fast body exists only for part of a step, so
    /// pairs that pushed (impulse &gt; 0) are recorded here, before the contact is gone.
    /// </summary>
    void OnPostSubStep(TimeStep step)
    {
        var span = J.RawData.ActiveContacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref ContactData cd = ref span[i];
            bool pushed = false;
            for (int c = 0; c < 4 && !pushed; c++)
            {
                if ((cd.UsageMask & (1u << c)) == 0) continue;
                pushed = (c switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 }).Impulse > 0f;
            }
            if (!pushed) continue;
            if (!byPartId.TryGetValue(cd.Key.Key1, out var s1) || !byPartId.TryGetValue(cd.Key.Key2, out var s2)) continue;
            if (s1.Body == null || s2.Body == null || current.ContainsKey(Key(s1, s2))) continue;
            AddContacts(ref cd, s1, s2, Touch(s1, s2, false, out _), true);
        }
    }

    /// <summary>
    /// Before each solver substep: the library mixes per-body values, but materials belong to colliders, so every
    /// contact gets its pair's own mix (new contacts too, before their first impulse).
    /// </summary>
    void MixMaterials(TimeStep step)
    {
        var span = J.RawData.ActiveContacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref ContactData cd = ref span[i];
            if (!byPartId.TryGetValue(cd.Key.Key1, out var m1) || !byPartId.TryGetValue(cd.Key.Key2, out var m2)) continue;
            cd.Friction = Combine(m1.Friction, m2.Friction, (PhysicMaterialCombine)Math.Max((int)m1.FrictionCombine, (int)m2.FrictionCombine));
            cd.Restitution = Math.Clamp((m1.Bounciness + m2.Bounciness) * 0.5f, 0f, 1f);
        }
    }

    /// <summary>The stronger combine mode of the pair wins: maximum over multiply over minimum over average.</summary>
    internal static float Combine(float a, float b, PhysicMaterialCombine mode) => mode switch
    {
        PhysicMaterialCombine.Minimum => MathF.Min(a, b),
        PhysicMaterialCombine.Multiply => a * b,
        PhysicMaterialCombine.Maximum => MathF.Max(a, b),
        _ => (a + b) * 0.5f,
    };

    void CollectContacts()
    {
        var span = J.RawData.ActiveContacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref ContactData cd = ref span[i];
            if (!byPartId.TryGetValue(cd.Key.Key1, out var s1) || !byPartId.TryGetValue(cd.Key.Key2, out var s2)) continue;
            if (s1.Body == null || s2.Body == null) continue;
            AddContacts(ref cd, s1, s2, null, false);
        }
    }

    /// <summary>Adds the touching points of an arbiter to its pair (creating the pair on the first one).</summary>
    void AddContacts(ref ContactData cd, PhysicsShape s1, PhysicsShape s2, PairRecord? rec, bool keepAll)
    {
        var p1Body = s1.Body!.WorldCenterOfMass;
        var p2Body = s2.Body!.WorldCenterOfMass;
        bool cleared = rec != null;
        for (int c = 0; c < 4; c++)
        {
            if ((cd.UsageMask & (1u << c)) == 0) continue;
            ContactData.Contact ct = c switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
            var n = ct.Normal.ToV();
            var p1 = p1Body + ct.RelativePosition1.ToV();
            var p2 = p2Body + ct.RelativePosition2.ToV();
            float penetration = Vector3.Dot(p1 - p2, n);
            // Predicted contacts ahead of impact are not touching yet, unless a touching pair merely opens a hair.
            if (!keepAll && penetration < -0.01f && ct.Impulse <= 0f
                && !(-penetration <= 0.05f && previous.ContainsKey(Key(s1, s2)))) continue;
            if (rec == null) rec = Touch(s1, s2, false, out _);
            if (!cleared) { rec.Contacts.Clear(); rec.Impulse = Vector3.Zero; cleared = true; }
            // Library normal points from body 1 toward body 2; store it toward A.
            var towardA = rec.A == s1 ? -n : n;
            rec.Contacts.Add(new ContactSample { Point = (p1 + p2) * 0.5f, Normal = towardA, Separation = -penetration });
            rec.Impulse += towardA * ct.Impulse * J.SubstepCount;
        }
    }

    readonly List<IDynamicTreeProxy> kinematicCandidates = new();

    /// <summary>
    /// The library pairs shapes only when one body is dynamic, but a kinematic car (autopilot, respawn) still enters
    /// a static zone, and a kinematic trigger still sees static and kinematic colliders: those pairs are tested here.
    /// </summary>
    void KinematicTriggers()
    {
        foreach (var b in bodies)
        {
            if (b.Kind != BodyKind.Kinematic || b.Removed) continue;
            var q = b.J.Orientation; var pos = b.J.Position;
            // By index: a foreach over the read-only list would box its enumerator every step.
            var shapes = b.Shapes;
            for (int si = 0; si < shapes.Count; si++)
            {
                var s = shapes[si];
                if (!s.Enabled) continue;
                foreach (var part in s.Parts)
                {
                    part.CalculateBoundingBox(in q, in pos, out var box);
                    kinematicCandidates.Clear();
                    J.DynamicTree.Query(kinematicCandidates, in box);
                    foreach (var proxy in kinematicCandidates)
                    {
                        if (PhysicsShape.OwnerOf(proxy) is not { } other || other.Body is not { } ob || ob == b) continue;
                        if (ob.Kind == BodyKind.Dynamic || !other.Enabled || !(s.IsTrigger || other.IsTrigger)) continue;
                        if (!LayerMatrix.Collides(s.Layer, other.Layer) || current.ContainsKey(Key(s, other))) continue;
                        var otherPart = (RigidBodyShape)proxy;
                        var oq = ob.J.Orientation; var op = ob.J.Position;
                        if (NarrowPhase.Overlap(part, otherPart, in q, in oq, in pos, in op)) RecordTrigger(s, other);
                    }
                }
            }
        }
    }

    void KeepSleepingTriggers()
    {
        // The library skips pairs of resting bodies; a sleeper inside a trigger is still inside it.
        foreach (var (key, r) in previous)
        {
            // The cheap tests first: most pairs have an awake body.
            if (!r.Trigger && r.Contacts.Count == 0) continue;
            if (!Alive(r.A) || !Alive(r.B)) continue;
            if ((r.A.Body!.IsActive) || (r.B.Body!.IsActive)) continue;
            if (current.ContainsKey(key)) continue;
            var keep = Touch(r.A, r.B, r.Trigger, out _);
            if (!r.Trigger) keep.Contacts.AddRange(r.Contacts);
        }
    }

    static bool Alive(PhysicsShape s) => s.Enabled && s.Body is { Removed: false };

    void BuildEvents()
    {
        foreach (var (key, r) in current)
        {
            r.Phase = previous.ContainsKey(key) ? PairPhase.Stay : PairPhase.Enter;
            events.Add(r);
        }
        foreach (var (key, r) in previous)
        {
            if (current.ContainsKey(key)) { Recycle(r); continue; }
            r.Phase = PairPhase.Exit;
            events.Add(r);
        }
        (previous, current) = (current, previous);
        current.Clear();
    }

    // ---- queries ----

    QueryFilter activeFilter;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly ShortRayIndex shortRays;

    /// <summary>Builds what the queries need once the scene's geometry is in place, so the first steps need not.</summary>
    internal void PrepareQueries() => shortRays.Prepare();

    /// <summary>Short rays answered by the grid and those the library answered (benches print them).</summary>
    internal (long Grid, long Library) ShortRayCounts => (shortRays.Answered, shortRays.HandedBack);

    internal ShortRayIndex ShortRays => shortRays;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, QueryFilter filter, out QueryHit hit) =>
        Raycast(origin, direction, maxDistance, filter, out hit, treeOnly: false);

    /// <param name="treeOnly">Walks the library's tree even for a short ray (tests compare the two answers).</param>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, QueryFilter filter, out QueryHit hit, bool treeOnly)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        activeFilter = filter;
        float max = float.IsPositiveInfinity(maxDistance) ? 1e9f : maxDistance;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var jo = origin.ToJ();
        var jd = dir.ToJ();
        if (!treeOnly && max <= ShortRayIndex.MaxReach && shortRays.Raycast(in jo, in jd, max, in filter, out var part, out normal, out lambda) is { } found)
        {
            if (!found) return false;
            proxy = part;
        }
        else if (!J.DynamicTree.RayCast(jo, jd, max, rayPre, rayPost, out proxy, out normal, out lambda))
            return false;
        if (PhysicsShape.OwnerOf(proxy) is not { } shape) return false;
        hit = new QueryHit { Shape = shape, Distance = lambda, Point = origin + dir * lambda, Normal = normal.ToV() };
        return true;
    }

    /// <summary>Ray against one shape only.</summary>
    public bool RaycastShape(PhysicsShape shape, Vector3 origin, Vector3 direction, float maxDistance, out QueryHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        var dir = (direction / len).ToJ();
        var o = origin.ToJ();
        bool any = false;
        foreach (var part in shape.Parts)
        {
            if (part.RigidBody == null) continue;
            if (!part.RayCast(in o, in dir, out var normal, out float lambda) || lambda <= 0f || lambda > maxDistance) continue;
            if (any && hit.Distance <= lambda) continue;
            hit = new QueryHit { Shape = shape, Distance = lambda, Point = origin + dir.ToV() * lambda, Normal = normal.ToV() };
            any = true;
        }
        return any;
    }

    /// <summary>Every accepted shape the ray enters, nearest hit per shape, in no particular order.</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, QueryFilter filter, List<QueryHit> results)
    {
        results.Clear();
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f)) return;
        var dir = (direction / len).ToJ();
        var o = origin.ToJ();
        candidates.Clear();
        J.DynamicTree.Query(candidates, in o, in dir);
        foreach (var proxy in candidates)
        {
            if (PhysicsShape.OwnerOf(proxy) is not { } shape || !filter.Accepts(shape)) continue;
            var part = (RigidBodyShape)proxy;
            if (!part.RayCast(in o, in dir, out var normal, out float lambda) || lambda <= 0f || lambda > maxDistance) continue;
            int existing = results.FindIndex(h => h.Shape == shape);
            var qh = new QueryHit { Shape = shape, Distance = lambda, Point = origin + dir.ToV() * lambda, Normal = normal.ToV() };
            if (existing < 0) results.Add(qh);
            else if (results[existing].Distance > lambda) results[existing] = qh;
        }
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, QueryFilter filter, out QueryHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        var dir = (direction / len).ToJ();
        var o = origin.ToJ();
        activeFilter = filter;
        float max = float.IsPositiveInfinity(maxDistance) ? 1e9f : maxDistance;
        if (!J.DynamicTree.SweepCastSphere(radius, in o, in dir, max, sweepPre, sweepPost, out var proxy, out _, out var pB, out var normal, out float lambda))
            return false;
        if (PhysicsShape.OwnerOf(proxy) is not { } shape) return false;
        var nrm = normal.ToV();
        if (Vector3.Dot(nrm, dir.ToV()) > 0f) nrm = -nrm;
        hit = new QueryHit { Shape = shape, Distance = lambda, Point = pB.ToV(), Normal = nrm };
        return true;
    }

    public void OverlapSphere(Vector3 center, float radius, QueryFilter filter, List<PhysicsShape> results)
    {
        results.Clear();
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        candidates.Clear();
        J.DynamicTree.Query(candidates, in box);
        var c = center.ToJ();
        var point = SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        foreach (var proxy in candidates)
        {
            if (PhysicsShape.OwnerOf(proxy) is not { } shape || !filter.Accepts(shape) || results.Contains(shape)) continue;
            var part = (RigidBodyShape)proxy;
            bool separated = part.Distance(in point, in identity, in c, out _, out _, out _, out float d);
            if (!separated || d <= radius) results.Add(shape);
        }
    }

    /// <summary>Closest point on the shape's surface or inside it (a point inside is returned as is).</summary>
    public static Vector3 ClosestPoint(PhysicsShape shape, Vector3 point)
    {
        var p = point.ToJ();
        var support = SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        Vector3 best = point; float bestD = float.MaxValue;
        foreach (var part in shape.Parts)
        {
            if (part.RigidBody == null) continue;
            if (!part.Distance(in support, in identity, in p, out _, out var onShape, out _, out float d)) return point;
            if (d < bestD) { bestD = d; best = onShape.ToV(); }
        }
        return best;
    }

    /// <summary>World-space bounds of the shape's parts.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(PhysicsShape shape)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var part in shape.Parts)
        {
            JBoundingBox box;
            if (part.RigidBody is { } rb)
            {
                var q = rb.Orientation; var pos = rb.Position;
                part.CalculateBoundingBox(in q, in pos, out box);
            }
            else
            {
                var q = JQuaternion.Identity; var pos = JVector.Zero;
                part.CalculateBoundingBox(in q, in pos, out box);
            }
            min = Vector3.Min(min, box.Min.ToV());
            max = Vector3.Max(max, box.Max.ToV());
        }
        return (min, max);
    }

    public void Dispose() => J.Dispose();

    /// <summary>Length of the library step in progress (one internal step).</summary>
    float stepDt = 0.01f;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    static extern bool IsDiscoveringCcd(World world);

    sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = PhysicsShape.OwnerOf(proxyA);
            var b = PhysicsShape.OwnerOf(proxyB);
            if (a == null || b == null) return true;
            if (!a.Enabled || !b.Enabled) return false;
            if (!LayerMatrix.Collides(a.Layer, b.Layer)) return false;
            if (!IsDiscoveringCcd(world.J)) return true;
            // Two moving bodies are not swept against each other: both are metres thick along any closing line and
            // the discrete contacts stop them, while each such sweep cost more than the rest of the pair's step.
            if (Moving(a) && Moving(b)) return false;
            if (a.Kind == ShapeKind.Mesh || b.Kind == ShapeKind.Mesh)
                return proxyA is TrianglePart ta ? world.NeedsSweep(ta, proxyB) : proxyB is not TrianglePart tb || world.NeedsSweep(tb, proxyA);
            return true;
        }
    }

    /// <summary>
    /// Whether a fast body must be swept against a mesh triangle. A car on a road moves fast along the triangles
    /// under it but hardly toward them: the discrete contacts catch what closes by less than a quarter of the body's
    /// thickness per step, and the sweeps against every road triangle under a car were most of a race's physics.
    /// </summary>
    bool NeedsSweep(TrianglePart triangle, IDynamicTreeProxy other)
    {
        if (other is not ShapePart part || part.RigidBody is not { } body || triangle.RigidBody is not { } ground) return true;
        ref readonly var tri = ref triangle.Mesh.Indices[triangle.Index];
        var q = ground.Orientation;
        var n = JVector.Transform(tri.Normal, q);
        var v = body.Velocity - ground.Velocity;
        var w = body.AngularVelocity - ground.AngularVelocity;
        // Spin about the normal keeps the body's points at their height above the plane.
        var wAcross = w - n * JVector.Dot(w, n);
        var box = part.WorldBoundingBox;
        var reach = (box.Max - box.Min).Length() * 0.5f + (((box.Max + box.Min) * 0.5f) - body.Position).Length();
        float closing = MathF.Abs(JVector.Dot(v, n)) + wAcross.Length() * reach;
        return closing * stepDt >= 0.25f * part.Thickness;
    }

    /// <summary>Awake dynamic or kinematic: a resting cone is swept against like the scenery it stands on.</summary>
    static bool Moving(PhysicsShape s) => s.Body is { } b && (b.Kind == BodyKind.Kinematic || (b.Kind == BodyKind.Dynamic && b.IsActive));

    sealed class TriggerFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        readonly TriangleEdgeCollisionFilter edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = PhysicsShape.OwnerOf(shapeA);
            var b = PhysicsShape.OwnerOf(shapeB);
            if (a != null && b != null && (a.IsTrigger || b.IsTrigger))
            {
                if (penetration >= 0f) world.RecordTrigger(a, b);
                return false;
            }
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
    }
}

/// <summary>Which layers collide with which; shared by every world like the layer names.</summary>
internal static class LayerMatrix
{
    static readonly uint[] masks = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    static LayerMatrix() => HeadlessHost.EngineReset += Reset;

    public static bool Collides(int a, int b) => ((masks[a & 31] >> (b & 31)) & 1) != 0;

    public static void Set(int a, int b, bool collide)
    {
        a &= 31; b &= 31;
        if (collide) { masks[a] |= 1u << b; masks[b] |= 1u << a; }
        else { masks[a] &= ~(1u << b); masks[b] &= ~(1u << a); }
    }

    public static void Reset() => Array.Fill(masks, uint.MaxValue);
}
