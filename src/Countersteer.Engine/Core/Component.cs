using System.Collections;

namespace Countersteer.Engine;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Lifecycle, in order: <see cref="Awake"/> once, when the
/// object is first active (for objects made by a scene builder or copied from a template, after all their
/// fields are set); <see cref="OnEnable"/> each time it becomes active and enabled; <see cref="OnDisable"/> each
/// time it stops being so; <see cref="OnDestroy"/> once, when destroyed, if it was awoken.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? go;

    [NonCloned] internal bool awoken;
    [NonCloned] internal bool enabledState;

    public GameObject gameObject
    {
        get => go ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        internal set => go = value;
    }

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => go?.name ?? base.name;
        set { if (go is not null) go.name = value; else base.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Whether this component takes part in the frame: its object is active and, for behaviours, it is enabled.</summary>
    internal virtual bool WantsEnabled => go is not null && go.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    /// <summary>Runs after this component was copied by instantiation, before its Awake; fix up private state here.</summary>
    protected internal virtual void OnCloned(Component original) { }
}

/// <summary>
/// A component with an enabled flag and the per-frame hooks: <see cref="Start"/> once before its first
/// <see cref="Update"/> or <see cref="FixedUpdate"/>, <see cref="FixedUpdate"/> every 0.02 s of scaled time,
/// <see cref="Update"/> and <see cref="LateUpdate"/> once per frame, and coroutines resumed between the two.
/// Coroutines stop when the object is deactivated or destroyed, not when the behaviour is disabled.
/// </summary>
public abstract class Behaviour : Component
{
    protected Behaviour() => PhysicsSystem.NoteBehaviourType(GetType());

    bool enabledFlag = true;
    [NonCloned] internal bool started;
    // Position + 1 in the loop's lists; 0 = not listed (so a reset copy is unlisted).
    [NonCloned] internal int updateSlot, fixedSlot, lateSlot, inputSlot;
    [NonCloned] internal List<Coroutine>? coroutines;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabledState;

    internal override bool WantsEnabled => enabledFlag && base.WantsEnabled;

    internal bool EnabledFlagRaw { set => enabledFlag = value; }

    public virtual void Start() { }
    public virtual void Update() { }
    /// <summary>Once per frame, after the devices are read and before the fixed steps: hand inputs on here so this frame's steps see them.</summary>
    public virtual void InputUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }

    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Starts a coroutine; it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds unless the object is deactivated first.</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(InvokeRoutine(action, delay, -1f));

    /// <summary>Calls a parameterless method of this behaviour by name after a delay.</summary>
    public Coroutine Invoke(string methodName, float delay) => Invoke(ResolveMethod(methodName), delay);

    public Coroutine InvokeRepeating(Action action, float delay, float repeatRate) => StartCoroutine(InvokeRoutine(action, delay, repeatRate));

    public Coroutine InvokeRepeating(string methodName, float delay, float repeatRate) =>
        InvokeRepeating(ResolveMethod(methodName), delay, repeatRate);

    Action ResolveMethod(string methodName)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return () => m.Invoke(this, null);
    }

    static IEnumerator InvokeRoutine(Action action, float delay, float repeat)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        else yield return null;
        action();
        while (repeat > 0f)
        {
            yield return new WaitForSeconds(repeat);
            action();
        }
    }
}
