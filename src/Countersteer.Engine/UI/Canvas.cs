using System.Numerics;

namespace Countersteer.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. Screen canvases cover the window and are drawn after the 3D view in
/// <see cref="sortingOrder"/> (higher on top). A canvas below another one draws as part of it unless it
/// sets <see cref="overrideSorting"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    static readonly List<Canvas> enabledCanvases = new();
    static int nextSerial;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public bool overrideSorting;
    public Camera? worldCamera;
    float scale = 1f;
    internal int serial;

    static Canvas() => HeadlessHost.EngineReset += () => enabledCanvases.Clear();

    /// <summary>Window pixels per reference unit; set by a <see cref="CanvasScaler"/> when one is present.</summary>
    public float scaleFactor
    {
        get
        {
            if (isRootCanvas && gameObject.GetComponent<CanvasScaler>() is { enabled: true } scaler) return scaler.ComputeScaleFactor();
            if (!isRootCanvas && rootCanvas != this) return rootCanvas.scaleFactor;
            return scale;
        }
        set => scale = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is Canvas c) root = c;
            return root;
        }
    }

    /// <summary>The window rectangle in pixels the canvas covers.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    public RectTransform rectTransform => UiUtil.EnsureRect(this);

    /// <summary>Enabled canvases of active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> allCanvases => enabledCanvases;

    public override void Awake() => UiUtil.EnsureRect(this);

    public override void OnEnable()
    {
        serial = nextSerial++;
        enabledCanvases.Add(this);
    }

    public override void OnDisable() => enabledCanvases.Remove(this);
}

/// <summary>Scales a root canvas with the window so a layout made for <see cref="referenceResolution"/> fits any size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(800, 600);
    /// <summary>0 follows the width, 1 the height; in between blends them logarithmically.</summary>
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;

    public float ComputeScaleFactor()
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return scaleFactor > 0 ? scaleFactor : 1f;
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float lw = MathF.Log2(w / referenceResolution.X), lh = MathF.Log2(h / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>
/// Fades and gates a subtree: alpha multiplies every graphic below, <see cref="interactable"/> false disables its
/// selectables, <see cref="blocksRaycasts"/> false lets the pointer pass through it. Groups further up apply too
/// unless <see cref="ignoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float alphaValue = 1f;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>The combined effect of every group from <paramref name="t"/> up to the first one ignoring its parents.</summary>
    public static (float alpha, bool interactable, bool blocksRaycasts) Effective(Transform t)
    {
        float a = 1f;
        bool inter = true, blocks = true;
        for (Transform? p = t; p is not null; p = p.parent)
        {
            bool stop = false;
            foreach (var c in p.gameObject.components)
            {
                if (c is not CanvasGroup g || c.destroyed || !g.enabled) continue;
                a *= g.alphaValue;
                inter &= g.interactable;
                blocks &= g.blocksRaycasts;
                stop |= g.ignoreParentGroups;
            }
            if (stop) break;
        }
        return (a, inter, blocks);
    }
}

internal static class UiUtil
{
    /// <summary>UI components need a rectangle; an object made with a plain transform gets one.</summary>
    public static RectTransform EnsureRect(Component c) =>
        c.transform as RectTransform ?? c.gameObject.AddComponent<RectTransform>();
}
