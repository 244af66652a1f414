/*
 * Holds the components of one scene object and works out whether it is active. Components enter
 * through Attach, which links and lists them, lets the caller set fields and only then reports
 * them to Lifecycle; a Transform instead replaces the current one. SetActive reports to Lifecycle
 * when the state in the hierarchy really changes, which depends on the flags of this object and
 * its ancestors. Lookups walk the component list, and the child and parent searches also follow
 * the transforms, skipping destroyed components. The static finders search the objects that
 * SceneManager supplies.
 */
namespace Countersteer.Engine;

/// <summary>
/// An object of a scene: a name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// A template (see <see cref="CreateTemplate"/>) belongs to no scene and runs no lifecycle; it is only copied.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Kept in the order added, with the initial transform first; lookups return the first match in
    /// this order.
    /// </summary>
    internal readonly List<Component> components = new(4);
    Transform tr;
    bool activeSelfFlag = true;
    internal Scene? owner;
    internal bool isTemplate;

    public string tag = "Untagged";

    int layerValue;
    /// <summary>Physics and camera layer, 0..31.</summary>
    public int layer
    {
        get => layerValue;
        set => layerValue = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
    }

    /// <summary>Creates an active object at the root of the active scene (or of the template space while a template is built).</summary>
    public GameObject(string name = "GameObject") : this(name, SceneManager.ActiveSceneForCreation, false)
    {
    }

    /// <summary>Creates an object and adds the given component types (a <see cref="Transform"/> subtype replaces the transform).</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        // Each component is attached and reported before the next is created, so an earlier one
        // cannot find a later one during its own setup.
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal GameObject(string name, Scene? scene, bool template)
    {
        this.name = name;
        isTemplate = template;
        tr = new Transform();
        // The transform is linked and listed directly, without going through Attach, so Lifecycle
        // is not told of it.
        tr.gameObject = this;
        components.Add(tr);
        owner = template ? null : scene;
        owner?.AddRoot(this);
    }

    /// <summary>A template object: no scene, no lifecycle; copy it with <see cref="EngineObject.Instantiate{T}(T)"/>.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true);

    public Transform transform => tr;

    /// <summary>
    /// Taken from the root, so a child answers with its root's scene whatever its own owner field
    /// holds.
    /// </summary>
    public Scene? scene => isTemplate ? null : transform.root.gameObject.owner;

    public bool IsTemplate => isTemplate;

    public bool activeSelf => activeSelfFlag;

    /// <summary>
    /// One inactive ancestor is enough to make this false: with Car off and Body on, Body has
    /// activeSelf true but is inactive here. It is false for templates and destroyed objects
    /// whatever their flags.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (isTemplate || destroyed) return false;
            for (Transform? t = tr; t is not null; t = t.parent)
                if (!t.gameObject.activeSelfFlag) return false;
            return true;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || destroyed) return;
        // Compared before and after the flag changes: under an inactive parent both values are
        // false, so only the flag is stored and no lifecycle runs. The same holds for a template.
        bool wasActive = activeInHierarchy;
        activeSelfFlag = value;
        bool isActive = activeInHierarchy;
        if (wasActive && !isActive) Lifecycle.Deactivated(this);
        else if (!wasActive && isActive) Lifecycle.Activated(this);
    }

    /// <summary>
    /// Changes the flag without telling Lifecycle; a caller that needs the hooks must run them
    /// itself.
    /// </summary>
    internal void SetActiveSilently(bool value) => activeSelfFlag = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component and lets <paramref name="init"/> set its fields before its Awake runs.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        Attach(c, () => init(c));
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Checked first so that a wrong type gives a clear ArgumentException, not a failure in the
        // activator or the cast.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c, null);
        return c;
    }

    void Attach(Component c, Action? init)
    {
        if (c is Transform newTransform)
        {
            ReplaceTransform(newTransform);
            // Runs after the old transform was copied, so values set by init win over the copied
            // ones.
            init?.Invoke();
            return;
        }
        // Linked and listed before init, so init can already use gameObject and look up sibling
        // components. Lifecycle comes last because Awake must see the fields init sets.
        c.gameObject = this;
        components.Add(c);
        init?.Invoke();
        Lifecycle.Added(c);
    }

    void ReplaceTransform(Transform nt)
    {
        var old = tr;
        nt.gameObject = this;
        nt.CopyFrom(old);
        // Takes over the old one's place in the list, which keeps the lookup order.
        components[components.IndexOf(old)] = nt;
        tr = nt;
        // Only the flag is set, with no hooks run; references still held to the old transform now
        // compare equal to null.
        old.destroyed = true;
    }

    /// <summary>
    /// Puts t first in the list, but neither sets t.gameObject nor marks the previous transform
    /// destroyed; that is left to the caller.
    /// </summary>
    internal void SetTransformForClone(Transform t)
    {
        components.Remove(tr);
        tr = t;
        components.Insert(0, t);
    }

    /// <summary>
    /// T may be an interface as well as a component type, since each entry is tested by type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark only quiets the compiler: component is null when the result is
        // false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are exempt because activeInHierarchy is false for them, which would otherwise
        // hide all their components.
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Depth first: a match deep under the first child is returned before one directly on the
        // second child.
        foreach (var child in tr.children)
        {
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        // Tests only the flags from the starting object down, so an inactive parent above it does
        // not empty the result. An inactive object hides its whole subtree.
        if (!includeInactive && !go.activeSelf) return;
        foreach (var c in go.components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in go.tr.children) Collect(child.gameObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active flags on the way up.
        for (Transform? t = tr; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// An active object of a loaded scene by name, or by a path such as "Car/Body" from a root object.
    /// </summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            string path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            // For "Car/Body/Wheel" the root name is "Car" and "Body/Wheel" is looked up beneath
            // it. If that fails, the loop tries the next root of the same name.
            string rootName = path[..slash];
            foreach (var root in SceneManager.RootObjects())
            {
                if (root.name != rootName || !root.activeSelf) continue;
                var t = root.transform.Find(path[(slash + 1)..]);
                // The root was checked above; this also rejects a target that is off or lies under
                // an inactive object in between.
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in SceneManager.AllGameObjects())
            if (go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in SceneManager.AllGameObjects())
            if (go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    /// <summary>
    /// The array is a snapshot, empty when nothing matches, so callers can create or destroy
    /// objects while walking it.
    /// </summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        SceneManager.AllGameObjects().Where(go => go.tag == tag && go.activeInHierarchy).ToArray();
}
