using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>A panel as keyboard and gamepad navigation sees it.</summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>Controls below never take focus: a screen whose keys mean something else (driving, dancing).</summary>
    public bool skip;
    /// <summary>Focused first when the panel comes on top; otherwise its first control in drawing order that is not its back button.</summary>
    public Selectable? first;
}

/// <summary>Marks the control that Escape or the pad's B presses while its panel is the top one.</summary>
public sealed class BackButton : Behaviour
{
    /// <summary>Escape already presses it through a key binding of its own: only the pad's B is added.</summary>
    public bool padOnly;
}

/// <summary>
/// A control that, while focused, takes the arrow keys and the left stick for itself (a colour picker steering its
/// hue); Tab, Shift+Tab and the pad's D-pad still move focus away.
/// </summary>
public interface INavigationCapture
{
    bool capturesArrows { get; }
}

public enum NavDirection { Left, Right, Up, Down }

/// <summary>
/// Keyboard and gamepad focus over the UI: the controls of the top panel that can be reached (active, interactable,
/// not covered) are the candidates; arrows, the D-pad and the left stick move to the nearest one in that direction,
/// Tab and Shift+Tab go in the order the screen was built (its drawing order; layouts are not mirrored for
/// right-to-left texts, so it holds in every language), Return, Space and pad A press the focused control through
/// the same path as a click, Escape and pad B press the panel's <see cref="BackButton"/>. Focus shows as a ring drawn over everything
/// from the first key press; moving or pressing the mouse hides it. When the focused control goes away (its panel
/// closed or covered), focus goes back to the control left last that can be reached again, else to the new panel's
/// first control.
/// </summary>
public static class FocusNavigator
{
    /// <summary>While set, navigation keys are left alone (a key being captured for rebinding).</summary>
    public static bool suspended;

    /// <summary>Held direction repeats after this many real seconds, then every <see cref="RepeatInterval"/>.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.11f;
    const float StickThreshold = 0.5f;
    const int HistorySize = 16, ProbeCount = 5;

    public static readonly Color RingColor = new(1f, 0.86f, 0.1f, 1f);
    public static readonly Color RingEdgeColor = new(0.02f, 0.02f, 0.03f, 1f);

    struct Candidate
    {
        public Selectable selectable;
        public Rect rect;
        public int front; // index of its front-most graphic in the draw list
        public FocusScope? scope;
    }

    static readonly List<UiDrawItem> items = new();
    static IReadOnlyList<UiDrawItem> drawn = items;
    static int drawnFrame = -1;
    static Candidate[] candidates = new Candidate[64];
    static int candidateCount;
    static Rect[] rectScratch = new Rect[64];
    static readonly Selectable?[] history = new Selectable?[HistorySize];
    static int historyCount;

    static Selectable? focus;
    static bool visible;
    static Vector2 lastMouse;
    static bool mouseKnown;
    static NavDirection? heldDirection;
    static float repeatAt;

    static RectTransform? ring;
    static RectTransform[]? ringParts;

    static FocusNavigator() => HeadlessHost.EngineReset += Reset;

    /// <summary>The focused control while the ring shows, else null.</summary>
    public static Selectable? focused => visible && focus != null ? focus : null;

    /// <summary>True while focus is shown (after a navigation key, until the mouse moves).</summary>
    public static bool ringVisible => visible && focus != null;

    /// <summary>The ring's rectangle on screen (pixels, y up) while it shows.</summary>
    public static Rect? ringRect => ring != null && ring.gameObject.activeSelf ? ring.GetWorldRect() : null;

    internal static void Reset()
    {
        focus = null;
        visible = false;
        mouseKnown = false;
        heldDirection = null;
        Array.Clear(history);
        historyCount = 0;
        candidateCount = 0;
        items.Clear();
        claimedLow = claimedHigh = 0;
        live = false;
        drawn = items;
        drawnFrame = -1;
        ring = null;
        ringParts = null;
        suspended = false;
    }

    /// <summary>Focuses <paramref name="s"/> and shows the ring, as a navigation key would.</summary>
    public static void Focus(Selectable? s)
    {
        visible = true;
        SetFocus(s);
        UpdateRing();
    }

    /// <summary>Hides the ring; the focused control is kept for the next key press.</summary>
    public static void Hide()
    {
        visible = false;
        UpdateRing();
    }

    internal static void Process()
    {
        TrackMouse();
        ReleaseClaims();
        if (!suspended) HandleKeys();
        if (visible) KeepFocusValid();
        UpdateRing();
    }

    static void TrackMouse()
    {
        var m = Input.mousePosition;
        bool moved = mouseKnown && m != lastMouse;
        lastMouse = m;
        mouseKnown = true;
        if (moved || Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)) visible = false;
    }

    static void HandleKeys()
    {
        live = visible && focus != null && IsFocusable(focus);
        var field = focus != null && visible && focus.IsActive() && focus is InputField { isFocused: true };
        bool capture = !field && focus != null && visible && focus is INavigationCapture { capturesArrows: true };

        if (Down(KeyCode.Tab))
        {
            bool back = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            if (!Wake()) Step(back ? -1 : 1);
            if (focus != null) Claim(KeyCode.Tab);
            return;
        }

        var dir = ReadDirection(field, capture);
        if (dir is { } d)
        {
            if (Wake()) return;
            if (focus is Slider slider && !capture && ChangeSlider(slider, d)) return;
            Move(d);
            return;
        }

        var press = !field && !capture && Down(KeyCode.Return) ? KeyCode.Return
            : !field && !capture && Down(KeyCode.Space) ? KeyCode.Space
            : Down(KeyCode.JoystickButton0) ? KeyCode.JoystickButton0 : KeyCode.None;
        if (press != KeyCode.None)
        {
            if (Wake() ? focus != null : Activate()) Claim(press);
            return;
        }

        if (Down(KeyCode.JoystickButton1)) { if (Back(pad: true)) Claim(KeyCode.JoystickButton1); }
        else if (!field && Down(KeyCode.Escape) && Back(pad: false)) Claim(KeyCode.Escape);
    }

    /// <summary>
    /// True when the key went down this frame and is navigation's: always while focus shows on a live control, else
    /// when no shortcut of the screen owns it.
    /// </summary>
    static bool Down(KeyCode k) => Input.GetKeyDown(k) && (live || !UiEvents.ShortcutOwns(k));

    // Keys that did something here (showed focus, pressed a control, went back), while they stay held: the screen's
    // shortcuts and key bindings leave them alone. One bit per key code.
    static ulong claimedLow, claimedHigh;
    static bool live;

    static void Claim(KeyCode k)
    {
        int i = (int)k;
        if (i < 64) claimedLow |= 1UL << i;
        else claimedHigh |= 1UL << (i - 64);
    }

    /// <summary>Used by navigation when it went down and still held: a shortcut or binding on the same key must not act.</summary>
    public static bool Claimed(KeyCode k)
    {
        int i = (int)k;
        return i < 64 ? (claimedLow & (1UL << i)) != 0 : i < 128 && (claimedHigh & (1UL << (i - 64))) != 0;
    }

    static void ReleaseClaims()
    {
        if ((claimedLow | claimedHigh) == 0) return;
        for (int i = 0; i < 128; i++)
            if (Claimed((KeyCode)i) && !Input.GetKey((KeyCode)i))
            {
                if (i < 64) claimedLow &= ~(1UL << i);
                else claimedHigh &= ~(1UL << (i - 64));
            }
    }

    /// <summary>Shows the ring without acting when it was hidden; true if that is all the key did.</summary>
    static bool Wake()
    {
        if (visible && focus != null && IsFocusable(focus)) return false;
        visible = true;
        Collect();
        var sel = EventSystem.current.currentSelectedGameObject?.GetComponent<Selectable>();
        if (sel != null && IndexOf(sel) >= 0) SetFocus(sel);
        else if (focus != null && IndexOf(focus) >= 0) SetFocus(focus);
        else SetFocus(FirstOfTop());
        return true;
    }

    static NavDirection? ReadDirection(bool field, bool capture)
    {
        NavDirection? now = null;
        // D-pad: pad buttons 10..13 (up, down, left, right) always navigate.
        if (Input.GetKey(KeyCode.JoystickButton10)) now = NavDirection.Up;
        else if (Input.GetKey(KeyCode.JoystickButton11)) now = NavDirection.Down;
        else if (Input.GetKey(KeyCode.JoystickButton12)) now = NavDirection.Left;
        else if (Input.GetKey(KeyCode.JoystickButton13)) now = NavDirection.Right;
        else if (!capture)
        {
            if (Input.GetKey(KeyCode.UpArrow) && !UiEvents.ShortcutOwns(KeyCode.UpArrow)) now = NavDirection.Up;
            else if (Input.GetKey(KeyCode.DownArrow) && !UiEvents.ShortcutOwns(KeyCode.DownArrow)) now = NavDirection.Down;
            // Left and right move the caret of a text field being edited.
            else if (!field && Input.GetKey(KeyCode.LeftArrow) && !UiEvents.ShortcutOwns(KeyCode.LeftArrow)) now = NavDirection.Left;
            else if (!field && Input.GetKey(KeyCode.RightArrow) && !UiEvents.ShortcutOwns(KeyCode.RightArrow)) now = NavDirection.Right;
            else
            {
                float x = Input.GetAxisRaw("GamepadLeftX"), y = Input.GetAxisRaw("GamepadLeftY");
                if (MathF.Abs(x) >= StickThreshold || MathF.Abs(y) >= StickThreshold)
                    now = MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? NavDirection.Right : NavDirection.Left) : (y > 0 ? NavDirection.Down : NavDirection.Up);
            }
        }
        float t = Time.unscaledTime;
        if (now is null) { heldDirection = null; return null; }
        if (heldDirection != now)
        {
            heldDirection = now;
            repeatAt = t + RepeatDelay;
            return now;
        }
        if (t >= repeatAt)
        {
            repeatAt = t + RepeatInterval;
            return now;
        }
        return null;
    }

    static bool ChangeSlider(Slider s, NavDirection d)
    {
        bool horizontal = s.direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft;
        int sign = horizontal
            ? d switch { NavDirection.Right => 1, NavDirection.Left => -1, _ => 0 }
            : d switch { NavDirection.Up => 1, NavDirection.Down => -1, _ => 0 };
        if (sign == 0) return false;
        if (s.direction is Slider.Direction.RightToLeft or Slider.Direction.TopToBottom) sign = -sign;
        float step = s.wholeNumbers ? 1f : (s.maxValue - s.minValue) / 20f;
        s.value += sign * step;
        return true;
    }

    static void Move(NavDirection d)
    {
        Collect();
        int from = focus != null ? IndexOf(focus) : -1;
        if (from < 0) { SetFocus(FirstOfTop()); return; }
        for (int i = 0; i < candidateCount; i++) rectScratch[i] = candidates[i].rect;
        int to = Nearest(candidates[from].rect, rectScratch.AsSpan(0, candidateCount), d, from);
        if (to >= 0) SetFocus(candidates[to].selectable);
    }

    static void Step(int by)
    {
        Collect();
        if (candidateCount == 0) return;
        int from = focus != null ? IndexOf(focus) : -1;
        int next = from < 0 ? (by > 0 ? 0 : candidateCount - 1) : ((from + by) % candidateCount + candidateCount) % candidateCount;
        SetFocus(candidates[next].selectable);
    }

    static bool Activate()
    {
        if (focus == null || !IsFocusable(focus)) return false;
        // A click would set a slider to its middle; its keys are left and right.
        if (focus is Slider) return true;
        UiEvents.ClickVirtual(focus.gameObject);
        return true;
    }

    static bool Back(bool pad)
    {
        Collect();
        Selectable? back = null;
        int front = -1;
        for (int i = 0; i < candidateCount; i++)
        {
            ref var c = ref candidates[i];
            if (c.front > front && BackOf(c.selectable.gameObject) is { } b && (pad || !b.padOnly)) { back = c.selectable; front = c.front; }
        }
        if (back == null) return false;
        UiEvents.ClickVirtual(back.gameObject);
        return true;
    }

    static void SetFocus(Selectable? s)
    {
        focus = s;
        var es = EventSystem.current;
        var go = s != null ? s.gameObject : null;
        if (!ReferenceEquals(es.currentSelectedGameObject, go)) es.SetSelectedGameObject(go);
    }

    /// <summary>Keeps a control that went away (its panel closed or covered), to come back to.</summary>
    static void Remember(Selectable s)
    {
        for (int i = 0; i < historyCount; i++)
            if (ReferenceEquals(history[i], s)) { Array.Copy(history, i + 1, history, i, historyCount - i - 1); historyCount--; break; }
        if (historyCount == HistorySize) { Array.Copy(history, 1, history, 0, HistorySize - 1); historyCount--; }
        history[historyCount++] = s;
    }

    /// <summary>The focused control left the screen or was covered: back to the last one reachable again, else the top panel's first.</summary>
    static void KeepFocusValid()
    {
        if (focus != null && IsFocusable(focus))
        {
            // Selected by a click or by the game (a picker's tab opening): the ring follows it.
            var sel = EventSystem.current.currentSelectedGameObject;
            if (sel != null && !ReferenceEquals(sel, focus.gameObject) && sel.GetComponent<Selectable>() is { } s && IsFocusable(s)) SetFocus(s);
            return;
        }
        // A text field that ended its edit clears the selection but keeps its place.
        var lost = focus;
        Collect();
        if (candidateCount == 0) { focus = lost; return; }
        Selectable? back = null;
        for (int i = historyCount - 1; i >= 0 && back == null; i--)
        {
            var h = history[i];
            if (h != null && IndexOf(h) >= 0)
            {
                back = h;
                historyCount = i;
            }
        }
        back ??= FirstOfTop();
        if (lost != null) Remember(lost);
        focus = null;
        SetFocus(back);
    }

    static int IndexOf(Selectable s)
    {
        for (int i = 0; i < candidateCount; i++) if (ReferenceEquals(candidates[i].selectable, s)) return i;
        return -1;
    }

    static Selectable? FirstOfTop()
    {
        if (candidateCount == 0) return null;
        int top = 0;
        for (int i = 1; i < candidateCount; i++) if (candidates[i].front > candidates[top].front) top = i;
        var scope = candidates[top].scope;
        if (scope != null && scope.first != null && IndexOf(scope.first) >= 0) return scope.first;
        // The first control that is not the way out: the e-mail field of a sign-in card, not its close button.
        for (int i = 0; i < candidateCount; i++)
            if (BackOf(candidates[i].selectable.gameObject) == null) return candidates[i].selectable;
        return candidates[0].selectable;
    }

    /// <summary>The reachable controls of the top panel, from a fresh draw list.</summary>
    static void Collect()
    {
        var list = Drawn();
        candidateCount = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var it = list[i];
            if (!it.visible || !it.blocksRaycasts || !it.interactable || !it.graphic.raycastTarget) continue;
            var s = OwnerOf(it.graphic.gameObject);
            if (s == null) continue;
            int at = IndexOf(s);
            if (at >= 0) { candidates[at].front = i; continue; }
            if (!IsFocusable(s, out var scope)) continue;
            if (candidateCount == candidates.Length)
            {
                Array.Resize(ref candidates, candidateCount * 2);
                Array.Resize(ref rectScratch, candidateCount * 2);
            }
            candidates[candidateCount++] = new Candidate { selectable = s, rect = s.rectTransform.GetWorldRect(), front = i, scope = scope };
        }
        // Only the panel of the front-most control: a marked panel keeps what lies under it out.
        if (candidateCount == 0) return;
        int top = 0;
        for (int i = 1; i < candidateCount; i++) if (candidates[i].front > candidates[top].front) top = i;
        var topScope = candidates[top].scope;
        if (topScope == null) return;
        int kept = 0;
        for (int i = 0; i < candidateCount; i++)
            if (IsUnder(candidates[i].selectable.transform, topScope.transform)) candidates[kept++] = candidates[i];
        for (int i = kept; i < candidateCount; i++) candidates[i] = default;
        candidateCount = kept;
    }

    /// <summary>What is on screen this frame: the list drawn last frame, or one built here when nothing draws (headless).</summary>
    static IReadOnlyList<UiDrawItem> Drawn()
    {
        if (drawnFrame == Time.frameCount) return drawn;
        drawnFrame = Time.frameCount;
        if (UiDrawList.DrawnLastFrame is { } last) drawn = last;
        else
        {
            UiDrawList.Build(items);
            drawn = items;
        }
        return drawn;
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (Transform? p = t; p is not null; p = p.parent) if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>The control a graphic belongs to: the nearest selectable on it or above it.</summary>
    static Selectable? OwnerOf(GameObject go)
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is Selectable s && !c.destroyed) return s;
        return null;
    }

    static BackButton? BackOf(GameObject go)
    {
        foreach (var c in go.components) if (c is BackButton b && !c.destroyed) return b;
        return null;
    }

    static bool IsFocusable(Selectable s) => IsFocusable(s, out _);

    static bool IsFocusable(Selectable s, out FocusScope? scope)
    {
        scope = null;
        if (s == null || !s.IsActive() || !s.IsInteractable()) return false;
        for (Transform? t = s.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is FocusScope f && f.isActiveAndEnabled)
                {
                    if (f.skip) return false;
                    scope ??= f;
                }
        return Reachable(s);
    }

    /// <summary>Shown, and not covered by another panel nor clipped away: the pointer could press it.</summary>
    public static bool IsReachable(Selectable s) => s != null && s.IsActive() && Reachable(s);

    /// <summary>The pointer could hit it: some point of it is not covered by another panel, nor clipped away.</summary>
    static bool Reachable(Selectable s)
    {
        var rt = s.rectTransform;
        var r = rt.GetWorldRect();
        if (r.width <= 0 || r.height <= 0) return false;
        var drawn = Drawn();
        for (int i = 0; i < ProbeCount; i++)
        {
            var p = i switch
            {
                0 => r.center,
                1 => new Vector2(r.x + r.width * 0.25f, r.y + r.height * 0.5f),
                2 => new Vector2(r.x + r.width * 0.75f, r.y + r.height * 0.5f),
                3 => new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.25f),
                _ => new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.75f),
            };
            var hit = UiDrawList.Raycast(drawn, p);
            if (hit != null && IsUnder(hit.transform, s.transform)) return true;
        }
        return false;
    }

    /// <summary>
    /// The rectangle nearest to <paramref name="from"/> in a direction (screen rectangles, y up), or -1: it must lie
    /// ahead of the start (past its far edge, less half the smaller size along the way); the gap along the direction counts once, the gap across it many times
    /// over for a sideways move and twice for up or down, and the offset of the centres across it breaks ties between
    /// rectangles that overlap the start's span.
    /// </summary>
    public static int Nearest(Rect from, ReadOnlySpan<Rect> rects, NavDirection dir, int self = -1)
    {
        var (flo, fhi, fol, foh) = Axes(from, dir);
        float fc = (flo + fhi) * 0.5f, foc = (fol + foh) * 0.5f;
        // Sideways moves hold to the row much more than up and down hold to the column: rows are what screens are
        // laid out in ("<" goes to ">" across the screen, not to the nearer button below it).
        float acrossWeight = dir is NavDirection.Left or NavDirection.Right ? 30f : 2f;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < rects.Length; i++)
        {
            if (i == self) continue;
            var (lo, hi, ol, oh) = Axes(rects[i], dir);
            float c = (lo + hi) * 0.5f;
            // Ahead means past the start's far edge, give or take half the smaller of the two along the way.
            if (c <= fc + 0.5f || lo <= flo || lo < fhi - 0.5f * MathF.Min(fhi - flo, hi - lo)) continue;
            float gap = MathF.Max(0f, lo - fhi);
            float across = MathF.Max(0f, MathF.Max(ol, fol) - MathF.Min(oh, foh));
            float score = gap + acrossWeight * across + 0.25f * MathF.Abs((ol + oh) * 0.5f - foc);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>A rectangle's span along the direction (low to high, as seen moving that way) and across it.</summary>
    static (float lo, float hi, float ol, float oh) Axes(Rect r, NavDirection d) => d switch
    {
        NavDirection.Right => (r.xMin, r.xMax, r.yMin, r.yMax),
        NavDirection.Left => (-r.xMax, -r.xMin, r.yMin, r.yMax),
        NavDirection.Up => (r.yMin, r.yMax, r.xMin, r.xMax),
        _ => (-r.yMax, -r.yMin, r.xMin, r.xMax),
    };

    // The ring: a dark frame with a bright one inside it, so it shows on light and dark backgrounds alike,
    // on its own canvas above every other.
    // It reaches 5 px out and 3 px in: rows of controls sit close, and the ring must not hide the neighbours.
    const float RingPad = -3f, RingEdge = 8f, RingCore = 4f;

    static void UpdateRing()
    {
        var f = visible ? focus : null;
        if (f == null || !f.IsActive())
        {
            if (ring != null && ring.gameObject.activeSelf) ring.gameObject.SetActive(false);
            return;
        }
        if (ring == null || ringParts == null) BuildRing();
        var r = f.rectTransform.GetWorldRect();
        var root = ring!;
        if (!root.gameObject.activeSelf) root.gameObject.SetActive(true);
        var frame = (RectTransform)root.children[0];
        frame.anchoredPosition = new Vector2(r.x - RingPad - RingEdge, r.y - RingPad - RingEdge);
        frame.sizeDelta = new Vector2(r.width + 2 * (RingPad + RingEdge), r.height + 2 * (RingPad + RingEdge));
        var parts = ringParts!;
        float w = frame.sizeDelta.X, h = frame.sizeDelta.Y;
        // Edges first (full thickness), then the bright core in the middle of each.
        float inset = (RingEdge - RingCore) * 0.5f;
        Place(parts[0], 0, 0, w, RingEdge);
        Place(parts[1], 0, h - RingEdge, w, RingEdge);
        Place(parts[2], 0, 0, RingEdge, h);
        Place(parts[3], w - RingEdge, 0, RingEdge, h);
        Place(parts[4], inset, inset, w - 2 * inset, RingCore);
        Place(parts[5], inset, h - inset - RingCore, w - 2 * inset, RingCore);
        Place(parts[6], inset, inset, RingCore, h - 2 * inset);
        Place(parts[7], w - inset - RingCore, inset, RingCore, h - 2 * inset);
    }

    static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
    }

    static void BuildRing()
    {
        var go = new GameObject("FocusRing");
        var root = go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = short.MaxValue;
        var frame = Child("Frame", root);
        ringParts = new RectTransform[8];
        for (int i = 0; i < 8; i++)
        {
            var part = Child(i < 4 ? "Edge" : "Core", frame);
            var img = part.gameObject.AddComponent<Image>();
            img.color = i < 4 ? RingEdgeColor : RingColor;
            img.raycastTarget = false;
            ringParts[i] = part;
        }
        ring = root;
    }

    static RectTransform Child(string name, RectTransform parent)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        return rt;
    }
}
