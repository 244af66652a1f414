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

    public static void EndDefer()
    {
        if (--deferDepth > 0) return;
        // Later additions during these Awakes go straight through (depth is 0 again).
        var batch = deferred.ToArray();
        deferred.Clear();
        foreach (var c in batch)
        {
            if (c.destroyed || c.awoken) continue;
            var go = c.gameObject;
            if (go.destroyed || !go.activeInHierarchy) continue;
            Awaken(c);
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

    public static void Activated(GameObject go)
    {
        if (go.isTemplate) return;
        foreach (var c in go.components.ToArray())
        {
            if (c.destroyed) continue;
            if (!c.awoken)
            {
                if (deferDepth > 0) { if (!deferred.Contains(c)) deferred.Add(c); continue; }
                Awaken(c);
            }
            if (!c.destroyed && c.WantsEnabled && !c.enabledState) Enable(c);
        }
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeSelf) Activated(child.gameObject);
    }

    public static void Deactivated(GameObject go)
    {
        foreach (var child in go.transform.children.ToArray())
            if (child.gameObject.activeSelf) Deactivated(child.gameObject);
        foreach (var c in go.components.ToArray())
        {
            if (c.enabledState) Disable(c);
            if (c is Behaviour b) Coroutines.StopAll(b);
        }
    }

    public static void EnabledChanged(Behaviour b)
    {
        if (b.gameObject.isTemplate || b.destroyed) return;
        if (b.WantsEnabled && !b.enabledState)
        {
            if (!b.awoken)
            {
                if (deferDepth > 0) return;
                Awaken(b);
            }
            Enable(b);
        }
        else if (!b.WantsEnabled && b.enabledState) Disable(b);
    }

    static void Awaken(Component c)
    {
        c.awoken = true;
        Guard(c, "Awake", c.Awake);
    }

    static void Enable(Component c)
    {
        c.enabledState = true;
        if (c is Behaviour b) GameLoop.Register(b);
        Guard(c, "OnEnable", c.OnEnable);
    }

    static void Disable(Component c)
    {
        c.enabledState = false;
        if (c is Behaviour b) GameLoop.Unregister(b);
        Guard(c, "OnDisable", c.OnDisable);
    }

    /// <summary>Destroys an object or component now: OnDisable where enabled, then OnDestroy where awoken.</summary>
    public static void Destroy(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                if (go.destroyed) return;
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
                if (c.awoken) Guard(c, "OnDestroy", c.OnDestroy);
                c.destroyed = true;
                c.gameObject.components.Remove(c);
                break;
            default:
                obj.destroyed = true;
                break;
        }
    }

    static void DestroyTree(GameObject go)
    {
        foreach (var child in go.transform.children.ToArray()) DestroyTree(child.gameObject);
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b) Coroutines.StopAll(b);
            if (c.awoken && !c.destroyed) Guard(c, "OnDestroy", c.OnDestroy);
            c.destroyed = true;
        }
        go.destroyed = true;
    }

    /// <summary>Runs a hook; an exception is logged with the object's name and the frame goes on.</summary>
    public static void Guard(Component c, string hook, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            string objName = c.destroyed ? "(destroyed)" : c.gameObject.name;
            Log.Error($"{hook} of {c.GetType().Name} on '{objName}' threw {e.GetType().Name}: {e.Message}", e.StackTrace);
        }
    }

    static readonly ConcurrentDictionary<Type, (bool update, bool fixedUpdate, bool late, bool input)> overrides = new();

    public static (bool update, bool fixedUpdate, bool late, bool input) Overrides(Type t) => overrides.GetOrAdd(t, static type =>
    {
        static bool Has(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
        return (Has(type, "Update"), Has(type, "FixedUpdate"), Has(type, "LateUpdate"), Has(type, "InputUpdate"));
    });
}
