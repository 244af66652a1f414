using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>One graphic to draw: its combined canvas-group alpha, clip rectangle (screen pixels, y up) and input flags.</summary>
public readonly record struct UiDrawItem(Graphic graphic, Canvas canvas, float alpha, Rect? clip, bool visible, bool blocksRaycasts, bool interactable);

/// <summary>
/// The graphics of every enabled screen canvas in drawing order, back to front: canvases by sorting order
/// (then by the order they were enabled), and within a canvas in hierarchy order, parents before children.
/// The renderer draws this list and the pointer hits it from the front.
/// </summary>
public static class UiDrawList
{
    static readonly List<Canvas> roots = new();
    static readonly Comparison<Canvas> drawOrder = (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.serial.CompareTo(b.serial);
    static readonly List<UiDrawItem> drawn = new();
    static int drawnFrame = -1;

    static UiDrawList() => HeadlessHost.EngineReset += () => { drawn.Clear(); drawnFrame = -1; };

    public static List<UiDrawItem> Build()
    {
        var items = new List<UiDrawItem>();
        Build(items);
        return items;
    }

    /// <summary>Fills <paramref name="items"/> (cleared first) without garbage once its capacity suffices.</summary>
    public static void Build(List<UiDrawItem> items)
    {
        items.Clear();
        roots.Clear();
        var all = Canvas.allCanvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c || !c.isActiveAndEnabled) continue;
            bool root = c.isRootCanvas;
            if (root ? c.renderMode == RenderMode.WorldSpace : !c.overrideSorting) continue;
            if (!root && c.rootCanvas.renderMode == RenderMode.WorldSpace) continue;
            roots.Add(c);
        }
        roots.Sort(drawOrder);
        foreach (var c in roots)
        {
            var t = c.transform;
            var (alpha, inter, blocks) = t.parent is null ? (1f, true, true) : CanvasGroup.Effective(t.parent);
            Walk(t, c, t, alpha, InheritedClip(t), blocks, inter, items);
        }
        roots.Clear();
    }

    /// <summary>
    /// The list the renderer draws this frame, built once and reused; the pointer of the next frame is tested
    /// against it, so a click lands on what was on screen.
    /// </summary>
    public static IReadOnlyList<UiDrawItem> BuildDrawn()
    {
        Build(drawn);
        drawnFrame = Time.frameCount;
        return drawn;
    }

    /// <summary>The list drawn at the end of the previous frame, or null when nothing drew one (headless).</summary>
    public static IReadOnlyList<UiDrawItem>? DrawnLastFrame => drawnFrame >= 0 && drawnFrame == Time.frameCount - 1 ? drawn : null;

    static Rect? InheritedClip(Transform t)
    {
        Rect? clip = null;
        for (var p = t.parent; p is not null; p = p.parent)
            if (Clips(p.gameObject) && p is RectTransform rt)
                clip = clip is Rect c ? Rect.Intersect(c, rt.GetWorldRect()) : rt.GetWorldRect();
        return clip;
    }

    static bool Clips(GameObject go)
    {
        foreach (var c in go.components)
            if (!c.destroyed && c is Mask { enabled: true } or RectMask2D { enabled: true }) return true;
        return false;
    }

    static void Walk(Transform t, Canvas canvas, Transform root, float alpha, Rect? clip, bool blocks, bool inter, List<UiDrawItem> items)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.destroyed) return;
        bool hideOwnGraphic = false, clips = false;
        foreach (var c in go.components)
        {
            if (c.destroyed) continue;
            switch (c)
            {
                case Canvas nested when t != root && nested.enabled && nested.overrideSorting:
                    return; // drawn in its own slot of the sorting order
                case CanvasGroup { enabled: true } g:
                    if (g.ignoreParentGroups) { alpha = 1f; blocks = true; inter = true; }
                    alpha *= g.alpha;
                    blocks &= g.blocksRaycasts;
                    inter &= g.interactable;
                    break;
                case Mask { enabled: true } m:
                    clips = true;
                    hideOwnGraphic |= !m.showMaskGraphic;
                    break;
                case RectMask2D { enabled: true }:
                    clips = true;
                    break;
            }
        }
        foreach (var c in go.components)
            if (c is Graphic g && !c.destroyed && g.isActiveAndEnabled)
                items.Add(new UiDrawItem(g, canvas, alpha, clip, !hideOwnGraphic, blocks, inter));
        if (clips && t is RectTransform rt)
        {
            var r = rt.GetWorldRect();
            clip = clip is Rect cl ? Rect.Intersect(cl, r) : r;
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], canvas, root, alpha, clip, blocks, inter, items);
    }

    /// <summary>The front-most raycast target under a screen point (pixels, origin bottom left), or null.</summary>
    public static GameObject? Raycast(IReadOnlyList<UiDrawItem> items, Vector2 screenPoint)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            // A list drawn last frame may hold a graphic destroyed or hidden since.
            if (!it.graphic || !it.graphic.isActiveAndEnabled || !it.graphic.raycastTarget || !it.blocksRaycasts) continue;
            if (it.clip is Rect clip && !clip.Contains(screenPoint)) continue;
            var rt = it.graphic.rectTransform;
            if (rt.rect.Contains(rt.WorldToLocal(screenPoint))) return it.graphic.gameObject;
        }
        return null;
    }
}
