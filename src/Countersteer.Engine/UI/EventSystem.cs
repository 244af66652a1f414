using System.Numerics;

namespace Countersteer.Engine.UI;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

public class BaseEventData
{
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public GameObject? selectedObject => EventSystem.current.currentSelectedGameObject;
}

public readonly record struct RaycastResult(GameObject? gameObject)
{
    public bool isValid => gameObject is not null && gameObject;
}

/// <summary>A pointer's state as the handlers see it; positions are window pixels with the origin at the bottom left.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left, Right, Middle }

    public Vector2 position, delta, pressPosition, scrollDelta;
    public InputButton button;
    public GameObject? pointerEnter, pointerPress, rawPointerPress, pointerDrag;
    public RaycastResult pointerCurrentRaycast, pointerPressRaycast;
    public bool dragging, eligibleForClick;
    /// <summary>Cleared by a drag handler on initialisation to get drag events from the first movement.</summary>
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;
    /// <summary>True for presses made by <see cref="UiEvents"/> (keys, gamepad) rather than the pointer.</summary>
    public bool isVirtual;
    public readonly List<GameObject> hovered = new();
}

/// <summary>Sends an event to the handlers on an object or on the first object up its hierarchy that has one.</summary>
public static class ExecuteEvents
{
    static bool Live(Component c) => !c.destroyed && (c is Behaviour b ? b.isActiveAndEnabled : c.gameObject.activeInHierarchy);

    public static bool CanHandle<T>(GameObject go) where T : class
    {
        foreach (var c in go.components)
            if (c is T && Live(c)) return true;
        return false;
    }

    /// <summary>Calls every live handler of type T on <paramref name="target"/>; true if there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class
    {
        if (target is null || !target) return false;
        bool any = false;
        foreach (var c in target.components.ToArray())
        {
            if (c is not T h || !Live(c)) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Error($"{typeof(T).Name} of {c.GetType().Name} on '{target.name}' threw {e.GetType().Name}: {e.Message}", e.StackTrace); }
        }
        return any;
    }

    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class
    {
        for (Transform? t = root is not null && root ? root.transform : null; t is not null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Executes on the first object from <paramref name="root"/> upwards that handles T; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null) Execute(handler, data, call);
        return handler;
    }

    internal static readonly Action<IPointerEnterHandler, BaseEventData> enter = (h, d) => h.OnPointerEnter((PointerEventData)d);
    internal static readonly Action<IPointerExitHandler, BaseEventData> exit = (h, d) => h.OnPointerExit((PointerEventData)d);
    internal static readonly Action<IPointerDownHandler, BaseEventData> down = (h, d) => h.OnPointerDown((PointerEventData)d);
    internal static readonly Action<IPointerUpHandler, BaseEventData> up = (h, d) => h.OnPointerUp((PointerEventData)d);
    internal static readonly Action<IPointerClickHandler, BaseEventData> click = (h, d) => h.OnPointerClick((PointerEventData)d);
    internal static readonly Action<IInitializePotentialDragHandler, BaseEventData> initDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    internal static readonly Action<IBeginDragHandler, BaseEventData> beginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);
    internal static readonly Action<IDragHandler, BaseEventData> drag = (h, d) => h.OnDrag((PointerEventData)d);
    internal static readonly Action<IEndDragHandler, BaseEventData> endDrag = (h, d) => h.OnEndDrag((PointerEventData)d);
    internal static readonly Action<IScrollHandler, BaseEventData> scroll = (h, d) => h.OnScroll((PointerEventData)d);
    internal static readonly Action<ISelectHandler, BaseEventData> select = (h, d) => h.OnSelect(d);
    internal static readonly Action<IDeselectHandler, BaseEventData> deselect = (h, d) => h.OnDeselect(d);
}

/// <summary>
/// Turns the mouse into UI events once per frame, right after input is read: hover enter/exit, press, release,
/// click (press and release on the same handler), drag with a threshold, scroll; keeps the selected object
/// (keyboard focus); then moves focus by keys and gamepad (<see cref="FocusNavigator"/>) and lets
/// <see cref="KeyboardShortcut"/>s press their buttons.
/// </summary>
public sealed class EventSystem
{
    public static EventSystem current { get; } = new();

    static EventSystem() => HeadlessHost.EngineReset += () => current.ResetState();

    readonly PointerEventData pointer = new();
    GameObject? selected;
    readonly List<UiDrawItem> ownItems = new();
    IReadOnlyList<UiDrawItem> lastItems = [];
    GameObject? lastPressed;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float pixelDragThreshold = 10f;

    /// <summary>When false the pointer is ignored (shortcuts still work).</summary>
    public bool sendNavigationEvents = true;

    public GameObject? currentSelectedGameObject => selected is not null && selected ? selected : null;

    /// <summary>True when the pointer was over a raycast target at the last update.</summary>
    public bool IsPointerOverGameObject() => pointer.pointerCurrentRaycast.isValid;

    /// <summary>The pointer's state, for handlers that want to look at it outside an event.</summary>
    public PointerEventData pointerData => pointer;

    public void SetSelectedGameObject(GameObject? go) => SetSelectedGameObject(go, new BaseEventData());

    public void SetSelectedGameObject(GameObject? go, BaseEventData data)
    {
        if (go is not null && !go) go = null;
        var old = currentSelectedGameObject;
        if (ReferenceEquals(old, go)) return;
        selected = go;
        if (old is not null) ExecuteEvents.Execute(old, data, ExecuteEvents.deselect);
        if (go is not null && ReferenceEquals(selected, go)) ExecuteEvents.Execute(go, data, ExecuteEvents.select);
    }

    /// <summary>The graphics the pointer was tested against at the last update, back to front.</summary>
    public IReadOnlyList<UiDrawItem> lastDrawList => lastItems;

    /// <summary>The front-most raycast target under a screen point, from the current draw list.</summary>
    public GameObject? RaycastAt(Vector2 screenPoint) => UiDrawList.Raycast(UiDrawList.Build(), screenPoint);

    internal void ResetState()
    {
        selected = null;
        pointer.hovered.Clear();
        pointer.pointerPress = pointer.pointerDrag = pointer.rawPointerPress = pointer.pointerEnter = null;
        pointer.dragging = false;
        pointer.pointerCurrentRaycast = default;
        ownItems.Clear();
        lastItems = ownItems;
        UiEvents.ResetVirtual();
    }

    internal void Process()
    {
        if (sendNavigationEvents) ProcessPointer();
        FocusNavigator.Process();
        UiEvents.ProcessShortcuts();
    }

    void ProcessPointer()
    {
        var mp = Input.mousePosition;
        var pos = new Vector2(mp.X, Screen.height - mp.Y);
        if (UiDrawList.DrawnLastFrame is { } drawn) lastItems = drawn;
        else
        {
            UiDrawList.Build(ownItems);
            lastItems = ownItems;
        }
        var hit = UiDrawList.Raycast(lastItems, pos);
        var p = pointer;
        p.Reset();
        p.delta = pos - p.position;
        p.position = pos;
        p.isVirtual = false;
        p.button = PointerEventData.InputButton.Left;
        p.pointerCurrentRaycast = new RaycastResult(hit);
        UpdateHover(hit);

        if (Input.GetMouseButtonDown(0)) Press(hit);
        if (Input.GetMouseButton(0) && p.pointerDrag is not null) Drag();
        if (Input.GetMouseButtonUp(0)) Release(hit);

        var scrollDelta = Input.mouseScrollDelta;
        if (scrollDelta != Vector2.Zero && hit is not null)
        {
            p.scrollDelta = scrollDelta;
            ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.scroll);
        }
    }

    void UpdateHover(GameObject? hit)
    {
        var p = pointer;
        // Called every frame: the chain and the copy of the old one are reused lists.
        var chain = hoverChain;
        chain.Clear();
        for (Transform? t = hit?.transform; t is not null; t = t.parent) chain.Add(t.gameObject);
        var before = hoverBefore;
        before.Clear();
        before.AddRange(p.hovered);
        foreach (var old in before)
            if (!chain.Contains(old) && old) ExecuteEvents.Execute(old, p, ExecuteEvents.exit);
        foreach (var now in chain)
            if (!p.hovered.Contains(now)) ExecuteEvents.Execute(now, p, ExecuteEvents.enter);
        p.hovered.Clear();
        p.hovered.AddRange(chain);
        p.pointerEnter = hit;
        chain.Clear();
        before.Clear();
    }

    readonly List<GameObject> hoverChain = new(), hoverBefore = new();

    void Press(GameObject? hit)
    {
        var p = pointer;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;
        p.eligibleForClick = true;
        p.dragging = false;

        // Focus follows the press: a press on nothing selectable clears it (ending any text edit).
        SetSelectedGameObject(ExecuteEvents.GetEventHandler<ISelectHandler>(hit), p);

        var pressed = ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.down) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, lastPressed) && now - p.clickTime < 0.3f) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        lastPressed = pressed;
        p.pointerPress = pressed;
        p.rawPointerPress = hit;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        p.useDragThreshold = true;
        if (p.pointerDrag is not null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initDrag);
    }

    void Drag()
    {
        var p = pointer;
        if (p.pointerDrag is null || !p.pointerDrag) { p.pointerDrag = null; return; }
        float threshold = p.useDragThreshold ? pixelDragThreshold : 0f;
        if (!p.dragging && Vector2.Distance(p.position, p.pressPosition) >= threshold)
        {
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDrag);
            p.dragging = true;
            // A drag taken by another object (a scroll view under a button) cancels the press.
            if (p.pointerPress is not null && !ReferenceEquals(p.pointerPress, p.pointerDrag))
            {
                ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.up);
                p.eligibleForClick = false;
                p.pointerPress = null;
                p.rawPointerPress = null;
            }
        }
        if (p.dragging && p.delta != Vector2.Zero) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.drag);
    }

    void Release(GameObject? hit)
    {
        var p = pointer;
        if (p.pointerPress is not null)
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.up);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
            if (p.eligibleForClick && clickHandler is not null && ReferenceEquals(clickHandler, p.pointerPress))
                ExecuteEvents.Execute(clickHandler, p, ExecuteEvents.click);
        }
        if (p.dragging && p.pointerDrag is not null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDrag);
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerDrag = null;
        p.dragging = false;
    }
}
