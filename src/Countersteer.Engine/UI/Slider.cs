/*
 * Turns pointer presses, drags and assigned numbers into one clamped float, and mirrors it in the
 * anchors of the fill and handle rectangles. Pointer input becomes a 0 to 1 fraction in
 * SetFromPointer, then passes through normalizedValue. Each write to the stored value ends in the
 * float overload of Set, which clamps it, ignores it if unchanged, redraws, and only then raises
 * the event. UpdateVisuals goes the other way, reading the fraction back to place the anchors.
 */
using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along it.
/// The fill rectangle stretches from the start to the value and the handle sits at the value (both by anchors).
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [Serializable]
    public sealed class SliderEvent : UiEvent<float>;

    public SliderEvent onValueChanged = new();
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    Direction dir;
    float min, max = 1f, val;
    bool whole;

    public Direction direction { get => dir; set { dir = value; UpdateVisuals(); } }

    /// <summary>
    /// Set returns early when the stored value still fits, so UpdateVisuals must run as well: with
    /// value 5, raising the maximum from 10 to 20 keeps 5 but moves the handle from 0.5 to 0.25.
    /// </summary>
    public float minValue { get => min; set { min = Finite(value, 0f); Set(val, true); UpdateVisuals(); } }
    public float maxValue { get => max; set { max = Finite(value, 1f); Set(val, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => whole; set { whole = value; Set(val, true); UpdateVisuals(); } }

    public float value
    {
        get => whole ? MathF.Round(val) : val;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range reads as 0, which avoids dividing by zero.
        get => max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Set(min + (max - min) * Math.Clamp(value, 0f, 1f), true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = min;
        // The bounds may be given in descending order; Math.Clamp throws if its lower bound
        // exceeds the upper, so they are sorted first.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        return whole ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        float nv = Clamp(v);
        // Stops a drag that resolves to the same value from raising the event again.
        if (nv == val) return;
        val = nv;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(nv);
    }

    bool Reversed => dir is Direction.RightToLeft or Direction.TopToBottom;
    int Axis => dir is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    public override void OnEnable() => UpdateVisuals();

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (fillRect is not null && fillRect)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            // A reversed fill grows from the far edge: at 0.3 it spans 0.7 to 1.
            if (Reversed) Set(ref amin, axis, 1f - n);
            else Set(ref amax, axis, n);
            fillRect.anchorMin = amin;
            fillRect.anchorMax = amax;
        }
        if (handleRect is not null && handleRect)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Equal anchors on this axis pin the handle to one point, while the other axis stays
            // stretched from 0 to 1.
            Set(ref amin, axis, at);
            Set(ref amax, axis, at);
            handleRect.anchorMin = amin;
            handleRect.anchorMax = amax;
        }
    }

    static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    /// <summary>The rectangle the pointer is measured against: the handle's or fill's parent area, else the slider.</summary>
    RectTransform Track =>
        handleRect is not null && handleRect && handleRect.parent is RectTransform hp ? hp
        : fillRect is not null && fillRect && fillRect.parent is RectTransform fp ? fp
        : rectTransform;

    void SetFromPointer(Vector2 screen)
    {
        var track = Track;
        var r = track.rect;
        var local = track.WorldToLocal(screen);
        int axis = Axis;
        float size = axis == 0 ? r.width : r.height;
        if (size <= 0f) return;
        // With xMin -50, width 200 and local X 30 this gives 80 / 200 = 0.4, or 0.6 once reversed.
        float n = ((axis == 0 ? local.X - r.xMin : local.Y - r.yMin) / size);
        n = Math.Clamp(n, 0f, 1f);
        normalizedValue = Reversed ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Virtual presses still reach the base class but leave the value alone, as their position
        // is not used.
        if (!IsActive() || !IsInteractable() || eventData.isVirtual) return;
        SetFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        SetFromPointer(eventData.position);
    }
}
