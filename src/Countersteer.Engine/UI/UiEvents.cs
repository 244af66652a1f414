using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>
/// Presses on-screen controls without the pointer, so keys and gamepad buttons can drive the same buttons as
/// touches: a virtual press sends pointer-down, its release pointer-up and, when asked, a click. Hold-style
/// controls (pointer-down/up handlers) therefore see exactly what a finger would give them.
/// </summary>
public static class UiEvents
{
    static readonly Dictionary<GameObject, (GameObject? pressed, PointerEventData data)> held = new(ReferenceEqualityComparer.Instance);
    static readonly List<KeyboardShortcut> shortcuts = new();

    static UiEvents() => HeadlessHost.EngineReset += ResetVirtual;

    internal static void Register(KeyboardShortcut s) { if (!shortcuts.Contains(s)) shortcuts.Add(s); }
    internal static void Unregister(KeyboardShortcut s) => shortcuts.Remove(s);

    public static bool IsVirtuallyHeld(GameObject target) => held.ContainsKey(target);

    /// <summary>Pointer-down on <paramref name="target"/> (or the first handler above it); false if it is inactive or has none.</summary>
    public static bool PressVirtual(GameObject? target)
    {
        if (target is null || !target || !target.activeInHierarchy || held.ContainsKey(target)) return false;
        var data = new PointerEventData { isVirtual = true, eligibleForClick = true, clickCount = 1, clickTime = Time.unscaledTime };
        if (target.transform is RectTransform rt)
        {
            var r = rt.GetWorldRect();
            data.position = data.pressPosition = r.center;
        }
        data.pointerCurrentRaycast = data.pointerPressRaycast = new RaycastResult(target);
        var pressed = ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.down) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        data.pointerPress = pressed;
        data.rawPointerPress = target;
        held[target] = (pressed, data);
        return pressed is not null;
    }

    /// <summary>Ends a virtual press: pointer-up, then a click when <paramref name="click"/> and the target still handles it.</summary>
    public static bool ReleaseVirtual(GameObject? target, bool click = true)
    {
        if (target is null || !held.Remove(target, out var h)) return false;
        if (h.pressed is not null && h.pressed)
        {
            ExecuteEvents.Execute(h.pressed, h.data, ExecuteEvents.up);
            if (click && target && target.activeInHierarchy && ReferenceEquals(ExecuteEvents.GetEventHandler<IPointerClickHandler>(target), h.pressed))
                ExecuteEvents.Execute(h.pressed, h.data, ExecuteEvents.click);
        }
        return true;
    }

    /// <summary>A press and release at once.</summary>
    public static bool ClickVirtual(GameObject? target)
    {
        if (!PressVirtual(target)) { if (target is not null) held.Remove(target); return false; }
        return ReleaseVirtual(target);
    }

    /// <summary>By object name (an active object of a loaded scene, or a path like "Canvas/Brake").</summary>
    public static bool PressVirtual(string name) => PressVirtual(GameObject.Find(name));
    public static bool ReleaseVirtual(string name, bool click = true) => ReleaseVirtual(GameObject.Find(name), click);
    public static bool ClickVirtual(string name) => ClickVirtual(GameObject.Find(name));

    /// <summary>True when an active shortcut of the screen presses a live control with <paramref name="key"/>.</summary>
    internal static bool ShortcutOwns(KeyCode key)
    {
        for (int i = 0; i < shortcuts.Count; i++)
        {
            var s = shortcuts[i];
            if (s && s.isActiveAndEnabled && (s.key == key || s.altKey == key) && s.Target.activeInHierarchy) return true;
        }
        return false;
    }

    internal static void ResetVirtual()
    {
        held.Clear();
        shortcuts.Clear();
    }

    internal static void ProcessShortcuts()
    {
        // While text is typed into a field, letters must not drive the car.
        var sel = EventSystem.current.currentSelectedGameObject;
        bool typing = sel is not null && sel.GetComponent<InputField>() is { isFocused: true };
        foreach (var s in shortcuts.ToArray())
        {
            if (!s || !s.isActiveAndEnabled) continue;
            bool down = !typing && s.IsKeyHeld();
            var target = s.Target;
            if (down && !s.holding)
            {
                s.holding = true;
                s.pressedTarget = target;
                PressVirtual(target);
            }
            else if (!down && s.holding)
            {
                s.holding = false;
                ReleaseVirtual(s.pressedTarget, click: !typing);
                s.pressedTarget = null;
            }
        }
    }

    internal static void ShortcutDisabled(KeyboardShortcut s)
    {
        if (!s.holding) return;
        s.holding = false;
        ReleaseVirtual(s.pressedTarget, click: false);
        s.pressedTarget = null;
    }
}

/// <summary>
/// Presses an on-screen control while a key is held: pointer-down when the key goes down, pointer-up and a click
/// when it comes up. Put it on the button (or point <see cref="target"/> at one).
/// </summary>
public sealed class KeyboardShortcut : Behaviour
{
    public KeyCode key = KeyCode.None;
    /// <summary>A second key for the same control (for example an arrow key next to a letter, or a gamepad button).</summary>
    public KeyCode altKey = KeyCode.None;
    public GameObject? target;

    [NonCloned] internal bool holding;
    [NonCloned] internal GameObject? pressedTarget;

    internal GameObject Target => target is not null && target ? target : gameObject;

    // A key that went down on a focused control is that control's, not the shortcut's.
    internal bool IsKeyHeld() => Held(key) || Held(altKey);

    static bool Held(KeyCode k) => k != KeyCode.None && Input.GetKey(k) && !FocusNavigator.Claimed(k);

    public override void OnEnable() => UiEvents.Register(this);

    public override void OnDisable()
    {
        UiEvents.ShortcutDisabled(this);
        UiEvents.Unregister(this);
    }
}
