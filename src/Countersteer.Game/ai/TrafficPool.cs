using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.AI;

/// <summary>
/// Traffic cars and pedestrians are parked for reuse instead of destroyed: a copy of a car model costs far more
/// garbage than the rest of a frame, and cars come and go all the time round a touring player. A parked object
/// stays in the scene, out of sight and out of the physics queries, with its behaviours off.
/// </summary>
public sealed partial class AIContoller
{
    /// <summary>Where parked objects wait: far below the town, out of every camera's view.</summary>
    public static readonly Vector3 ParkingPoint = new(0f, -5000f, 0f);

    /// <summary>New copies made because no parked one of the template was free (each costs a whole model's garbage).</summary>
    public int copiesMade;
    /// <summary>Copies made and parked ahead of need, the wall time that took and the most one frame gave it (ms).</summary>
    public int warmCopies;
    public double warmUpMilliseconds, warmUpLongestStepMilliseconds;

    /// <summary>Chance, per moment at the caps, that more live objects share one template than were parked for it.</summary>
    public const double WarmShortfall = 0.003;

    sealed class Pool(GameObject template)
    {
        public readonly GameObject template = template;
        public readonly List<GameObject> parked = new();
        public int copies;
    }

    // A handful of templates, so a scan beats a dictionary.
    readonly List<Pool> pools = new();

    Pool PoolOf(GameObject template)
    {
        for (int i = 0; i < pools.Count; i++)
            if (ReferenceEquals(pools[i].template, template)) return pools[i];
        var pool = new Pool(template);
        pools.Add(pool);
        return pool;
    }

    /// <summary>Whether <paramref name="obj"/> is parked for reuse (not in play).</summary>
    public static bool IsParked(GameObject obj) => obj.GetComponent<PooledTraffic>() is { parked: true };

    /// <summary>Objects of <paramref name="template"/> parked for reuse.</summary>
    public int ParkedCount(GameObject template) => PoolOf(template).parked.Count;

    /// <summary>Copies of <paramref name="template"/> made so far, in play or parked.</summary>
    public int CopyCount(GameObject template) => PoolOf(template).copies;

    /// <summary>
    /// Copies per template that cover <paramref name="cap"/> live objects drawn evenly from <paramref name="templates"/>
    /// templates: the fewest k for which the chance that some template is drawn more than k times stays within
    /// <see cref="WarmShortfall"/> (binomial tail, summed over the templates).
    /// </summary>
    public static int WarmCopiesPerTemplate(int cap, int templates)
    {
        if (cap <= 0 || templates <= 0) return 0;
        if (templates == 1) return cap;
        double p = 1.0 / templates;
        // P(X = j) for X ~ Bin(cap, p), from j = 0 upwards.
        var mass = new double[cap + 1];
        mass[0] = Math.Pow(1 - p, cap);
        for (int j = 1; j <= cap; j++) mass[j] = mass[j - 1] * (cap - j + 1) / j * p / (1 - p);
        double tail = 0;
        for (int k = cap; k > 0; k--)
        {
            tail += mass[k];
            // tail = P(X >= k): with k - 1 copies, k live ones of a template would need a new copy.
            if (tail * templates > WarmShortfall) return k;
        }
        return 0;
    }

    /// <summary>Wall time a frame gives the warm-up (ms): spread over the first frames, it never holds one up for long.</summary>
    public const double WarmBudgetMilliseconds = 1.0;

    [NonCloned] int warmCars, warmHumans;

    /// <summary>Whether parked copies are still being made.</summary>
    public bool Warming => warmCars > 0 || warmHumans > 0;

    /// <summary>
    /// Starts making and parking enough copies of each car and pedestrian template that normal play takes parked
    /// ones only (a copy made during play costs a whole model's garbage); <see cref="WarmUpStep"/> makes them.
    /// Copies the spawner made meanwhile count.
    /// </summary>
    public void BeginWarmUp(bool cars, bool humans)
    {
        warmCars = cars ? WarmCopiesPerTemplate(maxVehicles, vehiclesPrefabs.Length) : 0;
        warmHumans = humans ? WarmCopiesPerTemplate(maxHumans, humansPrefabs.Length) : 0;
    }

    /// <summary>Makes parked copies, at least one, until <paramref name="budgetMilliseconds"/> of wall time are spent or none is missing.</summary>
    public void WarmUpStep(double budgetMilliseconds)
    {
        if (!Warming) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        double spent;
        do
        {
            var pool = Shortest();
            if (pool == null)
            {
                warmCars = warmHumans = 0;
                break;
            }
            var copy = MakeCopy(pool, ParkingPoint, Quaternion.Identity);
            // Never counted as traffic, so parking must not free a slot.
            copy.GetComponent<DistanceDespawn>()?.MarkReleased();
            copy.SetActive(true);
            copy.GetComponent<PooledTraffic>()!.Park();
            pool.parked.Add(copy);
            warmCopies++;
            spent = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        } while (spent < budgetMilliseconds);
        double step = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        warmUpMilliseconds += step;
        warmUpLongestStepMilliseconds = Math.Max(warmUpLongestStepMilliseconds, step);
    }

    // The template furthest below its share, so that a warm-up cut short covers every model evenly.
    Pool? Shortest()
    {
        Pool? best = null;
        int bestMissing = 0;
        void Consider(GameObject[] templates, int target)
        {
            foreach (var t in templates)
            {
                var pool = PoolOf(t);
                if (target - pool.copies > bestMissing) (best, bestMissing) = (pool, target - pool.copies);
            }
        }
        Consider(vehiclesPrefabs, warmCars);
        Consider(humansPrefabs, warmHumans);
        return best;
    }

    /// <summary>
    /// A copy of <paramref name="template"/> at the given pose: a parked one reset to the template's state when there
    /// is one (active, <paramref name="reused"/> true), else a new, still inactive copy that the caller activates.
    /// </summary>
    public GameObject Take(GameObject template, Vector3 position, Quaternion rotation, out bool reused)
    {
        var pool = PoolOf(template);
        var list = pool.parked;
        while (list.Count > 0)
        {
            var go = list[^1];
            list.RemoveAt(list.Count - 1);
            if (go == null || go.GetComponent<PooledTraffic>() is not { } p)
            {
                pool.copies--;
                continue;
            }
            p.Unpark(position, rotation);
            reused = true;
            return go;
        }
        reused = false;
        copiesMade++;
        return MakeCopy(pool, position, rotation);
    }

    // Apart from Take: the lambda's captured template would otherwise cost a closure on every call.
    static GameObject MakeCopy(Pool pool, Vector3 position, Quaternion rotation)
    {
        pool.copies++;
        var template = pool.template;
        var copy = Instantiate(template, position, rotation);
        copy.AddComponent<PooledTraffic>(p => p.template = template);
        return copy;
    }

    /// <summary>Parks a spawned object for reuse (an object that did not come from <see cref="Take"/> is destroyed).</summary>
    public static void Release(GameObject obj)
    {
        var m = manager;
        if (m == null || obj.GetComponent<PooledTraffic>() is not { template: { } template } p)
        {
            Destroy(obj);
            return;
        }
        if (p.parked) return;
        p.Park();
        m.PoolOf(template).parked.Add(obj);
    }
}

/// <summary>
/// Marks a pooled traffic object and takes it in and out of its parking place: its behaviours (colliders aside,
/// whose physics shapes would be rebuilt; wheels have none) are switched off and back to the template's flags,
/// the body is held still and asleep with no gravity and no collisions, and each part's run-time state goes back
/// to the template's.
/// </summary>
public sealed class PooledTraffic : Behaviour
{
    public GameObject? template;
    [NonCloned] public bool parked;
    [NonCloned] Behaviour[] parts = [];
    [NonCloned] bool[] enabledAtStart = [];
    [NonCloned] Rigidbody? body;

    void Collect()
    {
        if (parts.Length > 0) return;
        var all = GetComponentsInChildren<Behaviour>(true);
        int n = 0;
        foreach (var b in all) if (Switched(b)) n++;
        parts = new Behaviour[n];
        enabledAtStart = new bool[n];
        n = 0;
        foreach (var b in all)
            if (Switched(b)) parts[n++] = b;
        // The template's flags (the spawner may already have switched a part of this copy off): same tree, same order.
        for (int i = 0; i < parts.Length; i++) enabledAtStart[i] = parts[i].enabled;
        if (template?.GetComponentsInChildren<Behaviour>(true) is { } source)
        {
            int k = 0;
            foreach (var b in source)
                if (Switched(b) && k < enabledAtStart.Length) enabledAtStart[k++] = b.enabled;
        }
        body = GetComponent<Rigidbody>();
    }

    // A parked wheel would keep its body awake and cast its ray every step.
    static bool Switched(Behaviour b) => b is not PooledTraffic && (b is not Collider || b is WheelCollider);

    public override void Awake() => Collect();

    /// <summary>Out of sight, out of the physics queries, every part silent, and out of the manager's counts and lists.</summary>
    public void Park()
    {
        Collect();
        parked = true;
        // Counted out once, as a destroyed object would be.
        GetComponent<DistanceDespawn>()?.Release();
        AIContoller.manager?.PoliceCars.Remove(gameObject);
        if (GetComponent<TrafficAIVehicle>() is { } driver) driver.Park();
        if (body != null)
        {
            // Held still without gravity rather than made kinematic: switching the body's kind costs garbage each time.
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.useGravity = false;
            body.detectCollisions = false;
        }
        foreach (var p in parts) p.enabled = false;
        transform.SetPositionAndRotation(AIContoller.ParkingPoint, Quaternion.Identity);
        if (body != null)
        {
            // Moved there first (moving a body wakes it), then out of the solver until it is taken again.
            Physics.SyncTransforms();
            body.Sleep();
        }
    }

    /// <summary>Back in play at the given pose with the template's state.</summary>
    public void Unpark(Vector3 position, Quaternion rotation)
    {
        Collect();
        parked = false;
        transform.SetPositionAndRotation(position, rotation);
        var t = template;
        if (body != null)
        {
            var b0 = t?.GetComponent<Rigidbody>();
            body.isKinematic = b0?.isKinematic ?? false;
            body.useGravity = b0?.useGravity ?? true;
            body.detectCollisions = true;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        if (t != null)
        {
            if (GetComponent<TrafficAIVehicle>() is { } driver && t.GetComponent<TrafficAIVehicle>() is { } d0) driver.ResetFrom(d0);
            if (GetComponent<VehicleControl>() is { } vehicle && t.GetComponent<VehicleControl>() is { } v0) vehicle.ResetFrom(v0);
            if (GetComponent<DistanceDespawn>() is { } despawn && t.GetComponent<DistanceDespawn>() is { } x0) despawn.ResetFrom(x0);
            GetComponent<TrafficHuman>()?.ResetState();
        }
        for (int i = 0; i < parts.Length; i++) parts[i].enabled = enabledAtStart[i];
        Physics.SyncTransforms();
    }
}
