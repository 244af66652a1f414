/*
 * Runs component hooks and keeps the flags that record them: awoken, enabledState and destroyed.
 * Added, Activated, Deactivated, EnabledChanged and Destroy are the ways in; they check those
 * flags and pass the work to Awaken, Enable and Disable, which set the flag first and then call
 * the hook through Guard. Awake comes before a component's first OnEnable. While deferral is on,
 * new components collect in one static queue until the outermost EndDefer, so each BeginDefer
 * needs its own EndDefer.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Countersteer.Engine;

/// <summary>Calls the lifecycle hooks of components as objects are added, activated, deactivated and destroyed.</summary>
internal static class Lifecycle
{
    static int deferDepth;
    static readonly List<Component> deferred = new();

    /// <summary>While deferred, new components wait for <see cref="EndDefer"/> before their Awake, so builders can fill their fields first.</summary>
    public static void BeginDefer() => deferDepth++;

    /// <summary>
    /// Calls nest: with a depth of 2 the first call only lowers it to 1, and the second reaches 0
    /// and empties the queue. The batch is copied and cleared first because an Awake may open a
    /// deferral of its own and queue more.
    /// </summary>
    public static void EndDefer()
    {
        if (--deferDepth > 0) return;
        // Later additions during these Awakes go straight through (depth is 0 again).
        var batch = deferred.ToArray();
        deferred.Clear();
        foreach (var c in batch)
        {
            // An earlier Awake in this batch may have destroyed this component or already caused
            // it to be awoken.
            if (c.destroyed || c.awoken) continue;
            var go = c.gameObject;
            // A component on an inactive object leaves the queue with awoken still false, so
            // Activated can awaken it later.
            if (go.destroyed || !go.activeInHierarchy) continue;
            Awaken(c);
            // Awake may destroy the component, switch it off, or already have enabled it through
            // EnabledChanged; the three tests prevent a wrong or second OnEnable.
            if (!c.destroyed && c.WantsEnabled && !c.enabledState) Enable(c);
        }
    }

    public static bool Deferring => deferDepth > 0;

    public static void Added(Component c)
    {
        var go = c.gameObject;
        if (go.isTemplate) return;
        if (deferDepth > 0) { deferred.Add(c); return; }
        if (!go.activeInHierarchy) return;
        Awaken(c);
        if (!c.destroyed && c.WantsEnabled && !c.enabledState) Enable(c);
    }

    /// <summary>
    /// Works from the top down: the object's own components first, then its children that are
    /// themselves switched on.
    /// </summary>
    public static void Activated(GameObject go)
    {
        if (go.isTemplate) return;
        // Snapshots in rented arrays: hooks may add or remove components and children, and a pooled object
        // switched on and off all the time must not leave garbage each time.
        var comps = Snapshot(go.components, out int nc);
        try
        {
            for (int i = 0; i < nc; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                if (!c.awoken)
                {
                    // Added may have queued it already. Enabling is skipped too, since EndDefer
                    // does both steps.
                    if (deferDepth > 0) { if (!deferred.Contains(c)) deferred.Add(c); continue; }
                    Awaken(c);
                }
                if (!c.destroyed && c.WantsEnabled && !c.enabledState) Enable(c);
            }
        }
        finally { Return(comps, nc); }
        // Taken after the component hooks, so children they added are included.
        var kids = Snapshot(go.transform.children, out int nk);
        try
        {
            for (int i = 0; i < nk; i++)
                if (kids[i].gameObject.activeSelf) Activated(kids[i].gameObject);
        }
        finally { Return(kids, nk); }
    }

    /// <summary>
    /// Mirrors Activated from the bottom up, so children get OnDisable before their parent.
    /// </summary>
    public static void Deactivated(GameObject go)
    {
        var kids = Snapshot(go.transform.children, out int nk);
        try
        {
            for (int i = 0; i < nk; i++)
                if (kids[i].gameObject.activeSelf) Deactivated(kids[i].gameObject);
        }
        finally { Return(kids, nk); }
        var comps = Snapshot(go.components, out int nc);
        try
        {
            for (int i = 0; i < nc; i++)
            {
                var c = comps[i];
                if (c.enabledState) Disable(c);
                // Outside the enabledState test, so coroutines of a behaviour that was already
                // disabled stop as well.
                if (c is Behaviour b) Coroutines.StopAll(b);
            }
        }
        finally { Return(comps, nc); }
    }

    /// <summary>
    /// The rented array can be longer than the list, so callers must loop to count, not to its
    /// Length.
    /// </summary>
    static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        var a = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        list.CopyTo(a);
        return a;
    }

    static void Return<T>(T[] a, int count)
    {
        // Without clearing, the pool would keep references to destroyed objects alive.
        Array.Clear(a, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(a);
    }

    public static void EnabledChanged(Behaviour b)
    {
        if (b.gameObject.isTemplate || b.destroyed) return;
        if (b.WantsEnabled && !b.enabledState)
        {
            if (!b.awoken)
            {
                // Awake has to wait; EndDefer reads WantsEnabled afresh for queued components.
                if (deferDepth > 0) return;
                Awaken(b);
            }
            Enable(b);
        }
        else if (!b.WantsEnabled && b.enabledState) Disable(b);
    }

    static void Awaken(Component c)
    {
        // Set before the hook, so a re-entrant call during Awake, or a throw from it, does not
        // lead to a second Awake.
        c.awoken = true;
        Guard(c, "Awake", static x => x.Awake());
    }

    static void Enable(Component c)
    {
        c.enabledState = true;
        if (c is Behaviour b) GameLoop.Register(b);
        Guard(c, "OnEnable", static x => x.OnEnable());
    }

    static void Disable(Component c)
    {
        c.enabledState = false;
        if (c is Behaviour b) GameLoop.Unregister(b);
        Guard(c, "OnDisable", static x => x.OnDisable());
    }

    /// <summary>Destroys an object or component now: OnDisable where enabled, then OnDestroy where awoken.</summary>
    public static void Destroy(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                if (go.destroyed) return;
                // Disables the whole subtree before DestroyTree starts, so each OnDisable here
                // precedes the first OnDestroy.
                if (go.activeInHierarchy) Deactivated(go);
                DestroyTree(go);
                go.transform.DetachRaw();
                go.owner?.RemoveRoot(go);
                SceneManager.ForgetPersistent(go);
                break;
            case Transform t:
                Destroy(t.gameObject);
                break;
            case Component c:
                if (c.destroyed) return;
                if (c.enabledState) Disable(c);
                if (c is Behaviour b) Coroutines.StopAll(b);
                if (c.awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
                // Set after the hook, so OnDestroy still sees a component not marked destroyed.
                c.destroyed = true;
                c.gameObject.components.Remove(c);
                break;
            default:
                obj.destroyed = true;
                break;
        }
    }

    /// <summary>
    /// Children go before their parent; the lists are copied because OnDestroy may change them.
    /// </summary>
    static void DestroyTree(GameObject go)
    {
        foreach (var child in go.transform.children.ToArray()) DestroyTree(child.gameObject);
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b) Coroutines.StopAll(b);
            if (c.awoken && !c.destroyed) Guard(c, "OnDestroy", static x => x.OnDestroy());
            c.destroyed = true;
        }
        go.destroyed = true;
    }

    /// <summary>
    /// Runs a hook, given as a static lambda over the component (a method group would cost a delegate per call); an
    /// exception is logged with the object's name and the frame goes on.
    /// </summary>
    public static void Guard(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            string objName = c.destroyed ? "(destroyed)" : c.gameObject.name;
            Log.Error($"{hook} of {c.GetType().Name} on '{objName}' threw {e.GetType().Name}: {e.Message}", e.StackTrace);
        }
    }

    /// <summary>
    /// Caches the reflection result, so later lookups of a type skip it.
    /// </summary>
    static readonly ConcurrentDictionary<Type, (bool update, bool fixedUpdate, bool late, bool input)> overrides = new();

    public static (bool update, bool fixedUpdate, bool late, bool input) Overrides(Type t) => overrides.GetOrAdd(t, static type =>
    {
        static bool Has(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            // An override anywhere below Behaviour counts: if A overrides Update and B derives
            // from A, B's Update is declared by A, giving true.
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
        return (Has(type, "Update"), Has(type, "FixedUpdate"), Has(type, "LateUpdate"), Has(type, "InputUpdate"));
    });
}
