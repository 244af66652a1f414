/*
 * Scrolls by changing the content's anchored position, then correcting it against world-space
 * rectangles. Drag and wheel input both go through Move, which applies the axis switches, calls
 * Clamp and raises onValueChanged. The normalized properties express the same offset as a fraction
 * of the overhang, the amount by which content exceeds the view; setting the vertical one
 * positions the content directly, without Move or its event.
 */
using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>
/// Moves <see cref="content"/> inside <see cref="viewport"/> by dragging or the scroll wheel, clamped so the
/// content never leaves a gap while it is larger than the viewport.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Serializable]
    public sealed class ScrollRectEvent : UiEvent<Vector2>;

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true, vertical = true;
    /// <summary>Canvas units moved per scroll-wheel notch.</summary>
    public float scrollSensitivity = 30f;
    public ScrollRectEvent onValueChanged = new();

    /// <summary>
    /// Resolved on each read, so the viewport can be assigned later; without one, this component's
    /// own rectangle is used.
    /// </summary>
    RectTransform View => viewport is not null && viewport ? viewport : UiUtil.EnsureRect(this);

    public void OnInitializePotentialDrag(PointerEventData eventData) { }
    public void OnBeginDrag(PointerEventData eventData) { }
    public void OnEndDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (content is null || !content) return;
        // Dividing by world scale turns the pointer delta into layout units: at scale 2, a delta
        // of 10 moves the content by 5. A zero scale counts as 1 to avoid dividing by zero.
        float scale = content.lossyScale.X == 0 ? 1f : content.lossyScale.X;
        Move(eventData.delta / scale);
    }

    public void OnScroll(PointerEventData eventData)
    {
        var d = eventData.scrollDelta;
        // A horizontal-only view takes its movement from the wheel's Y value.
        if (!vertical && horizontal) d = new Vector2(d.Y, 0);
        Move(new Vector2(-d.X, -d.Y) * scrollSensitivity);
    }

    void Move(Vector2 delta)
    {
        if (content is null || !content) return;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        var before = content.anchoredPosition;
        // The move must be stored before Clamp, which measures the content where it now lies.
        content.anchoredPosition = before + delta;
        Clamp();
        // Compared after clamping, so pushing against a limit raises no event.
        if (content.anchoredPosition != before) onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Keeps the content covering the viewport on each axis where it is larger.</summary>
    void Clamp()
    {
        var view = View.GetWorldRect();
        var c = content!.GetWorldRect();
        float scale = content.lossyScale.X == 0 ? 1f : content.lossyScale.X;
        Vector2 fix = Vector2.Zero;
        // Content no wider than the view is aligned to its left edge.
        if (c.width > view.width) fix.X = c.xMin > view.xMin ? view.xMin - c.xMin : c.xMax < view.xMax ? view.xMax - c.xMax : 0;
        else fix.X = view.xMin - c.xMin;
        // Shorter content is aligned to the top. With the view at 0..100 and content at 20..320,
        // the gap below gives a fix of -20.
        if (c.height > view.height) fix.Y = c.yMax < view.yMax ? view.yMax - c.yMax : c.yMin > view.yMin ? view.yMin - c.yMin : 0;
        else fix.Y = view.yMax - c.yMax;
        if (!horizontal) fix.X = 0;
        if (!vertical) fix.Y = 0;
        if (fix != Vector2.Zero) content.anchoredPosition += fix / scale;
    }

    /// <summary>0..1 per axis: x from the left edge, y from the bottom edge.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content is null || !content) return Vector2.Zero;
            var view = View.GetWorldRect();
            var c = content.GetWorldRect();
            float sx = c.width - view.width, sy = c.height - view.height;
            // With a view at 0..100 and content at -50..250, y is 50 / 200 = 0.25. An axis without
            // overhang reports 0.
            return new Vector2(sx > 0 ? (view.xMin - c.xMin) / sx : 0f, sy > 0 ? (view.yMin - c.yMin) / sy : 0f);
        }
    }

    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set
        {
            if (content is null || !content) return;
            var view = View.GetWorldRect();
            var c = content.GetWorldRect();
            float sy = c.height - view.height;
            if (sy <= 0) return;
            // Inverts the getter: 0.25 with an overhang of 200 puts the content's bottom 50 below
            // the view's.
            float want = view.yMin - Math.Clamp(value, 0f, 1f) * sy;
            float scale = content.lossyScale.Y == 0 ? 1f : content.lossyScale.Y;
            content.anchoredPosition += new Vector2(0, (want - c.yMin) / scale);
        }
    }
}
