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

    // Per template its parked objects; a handful of templates, so a scan beats a dictionary.
    readonly List<(GameObject template, List<GameObject> objects)> parked = new();

    List<GameObject>? ParkedOf(GameObject template)
    {
        for (int i = 0; i < parked.Count; i++)
            if (ReferenceEquals(parked[i].template, template)) return parked[i].objects;
        return null;
    }

    /// <summary>Objects of <paramref name="template"/> parked for reuse.</summary>
    public int ParkedCount(GameObject template) => ParkedOf(template)?.Count ?? 0;

    /// <summary>
    /// A copy of <paramref name="template"/> at the given pose: a parked one reset to the template's state when there
    /// is one (active, <paramref name="reused"/> true), else a new, still inactive copy that the caller activates.
    /// </summary>
    public GameObject Take(GameObject template, Vector3 position, Quaternion rotation, out bool reused)
    {
        var list = ParkedOf(template);
        while (list is { Count: > 0 })
        {
            var go = list[^1];
            list.RemoveAt(list.Count - 1);
            if (go == null || go.GetComponent<PooledTraffic>() is not { } p) continue;
            p.Unpark(position, rotation);
            reused = true;
            return go;
        }
        reused = false;
        return NewCopy(template, position, rotation);
    }

    // Apart from Take: the lambda's captured template would otherwise cost a closure on every call.
    GameObject NewCopy(GameObject template, Vector3 position, Quaternion rotation)
    {
        copiesMade++;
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
        var list = m.ParkedOf(template);
        if (list == null) m.parked.Add((template, list = new List<GameObject>()));
        list.Add(obj);
    }
}

/// <summary>
/// Marks a pooled traffic object and takes it in and out of its parking place: its behaviours (colliders aside,
/// whose physics shapes would be rebuilt) are switched off and back to the template's flags, the body is held
/// still with no gravity and no collisions, and each part's run-time state goes back to the template's.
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
        foreach (var b in all) if (b is not Collider && b != this) n++;
        parts = new Behaviour[n];
        enabledAtStart = new bool[n];
        n = 0;
        foreach (var b in all)
            if (b is not Collider && b != this) parts[n++] = b;
        // The template's flags (the spawner may already have switched a part of this copy off): same tree, same order.
        for (int i = 0; i < parts.Length; i++) enabledAtStart[i] = parts[i].enabled;
        if (template?.GetComponentsInChildren<Behaviour>(true) is { } source)
        {
            int k = 0;
            foreach (var b in source)
                if (b is not Collider && b is not PooledTraffic && k < enabledAtStart.Length) enabledAtStart[k++] = b.enabled;
        }
        body = GetComponent<Rigidbody>();
    }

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
