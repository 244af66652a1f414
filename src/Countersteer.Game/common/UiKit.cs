using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Content;
using UiCanvas = Countersteer.Engine.Canvas;

namespace Countersteer.Game.Common;

/// <summary>Small builders for the menu and start-up UI trees, laid out on a 1280 × 720 reference canvas.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.07f, 0.08f, 0.11f, 0.88f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.12f, 1f);
    public static readonly Color Dark = new(0.12f, 0.13f, 0.17f, 0.95f);
    /// <summary>Cards that sit over other screens: opaque, so nothing behind them shows through.</summary>
    public static readonly Color CardColor = new(0.12f, 0.13f, 0.17f, 1f);
    public static readonly Color Light = new(0.92f, 0.93f, 0.95f, 1f);
    public static readonly Color Ink = new(0.08f, 0.08f, 0.1f, 1f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static RectTransform Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<UiCanvas>(c => c.sortingOrder = sortingOrder);
        go.AddComponent<CanvasScaler>(sc =>
        {
            sc.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            sc.referenceResolution = new Vector2(1280, 720);
            sc.matchWidthOrHeight = 0.5f;
        });
        return (RectTransform)go.transform;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle at <paramref name="position"/> from the parent's centre.</summary>
    public static RectTransform At(string name, Transform parent, float x, float y, float w, float h) =>
        Rect(name, parent, Centre, Centre, new Vector2(x, y), new Vector2(w, h));

    /// <summary>A rectangle covering the parent.</summary>
    public static RectTransform Fill(string name, Transform parent) => Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public static Image Image(RectTransform rt, Color color, bool raycast = false) =>
        rt.gameObject.AddComponent<Image>(i => { i.color = color; i.raycastTarget = raycast; });

    public static Image Box(string name, Transform parent, float x, float y, float w, float h, Color color, bool raycast = false) =>
        Image(At(name, parent, x, y, w, h), color, raycast);

    public static Text Label(string name, Transform parent, float x, float y, float w, float h, string text, int size,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false) =>
        Label(At(name, parent, x, y, w, h), text, size, align, color, bold, HorizontalWrapMode.Wrap);

    /// <summary>A text on a rect placed by the caller.</summary>
    public static Text Label(RectTransform rt, string text, int size, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null,
        bool bold = false, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap) =>
        rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.alignment = align;
            t.color = color ?? Light;
            t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
            t.horizontalOverflow = wrap;
            t.verticalOverflow = VerticalWrapMode.Overflow;
            t.raycastTarget = false;
        });

    public static Button Button(string name, Transform parent, float x, float y, float w, float h, string label, Action onClick,
        Color? color = null, int fontSize = 26)
    {
        var rt = At(name, parent, x, y, w, h);
        var image = Image(rt, color ?? Accent, raycast: true);
        var b = rt.gameObject.AddComponent<Button>(b => b.targetGraphic = image);
        b.onClick.AddListener(onClick);
        if (label.Length > 0) Label("Label", rt, 0, 0, w - 8, h, label, fontSize, color: (color ?? Accent).r + (color ?? Accent).g > 1.1f ? Ink : Light, bold: true);
        Outline(rt, w, h);
        return b;
    }

    /// <summary>Makes <paramref name="b"/> the one Escape and the pad's B press while its panel is on top.</summary>
    public static Button Back(Button b, bool padOnly = false)
    {
        b.gameObject.AddComponent<BackButton>().padOnly = padOnly;
        return b;
    }

    public static readonly Color OutlineColor = new(1f, 1f, 1f, 0.55f);

    /// <summary>A thin light frame inside a rectangle, so a dark button still reads as a button on a dark card.</summary>
    public static void Outline(Transform rt, float w, float h, float width = 2f)
    {
        Box("OutlineTop", rt, 0, h / 2 - width / 2, w, width, OutlineColor);
        Box("OutlineBottom", rt, 0, -h / 2 + width / 2, w, width, OutlineColor);
        Box("OutlineLeft", rt, -w / 2 + width / 2, 0, width, h, OutlineColor);
        Box("OutlineRight", rt, w / 2 - width / 2, 0, width, h, OutlineColor);
    }

    public static readonly Color StarGold = new(1f, 0.82f, 0.2f, 1f);
    public static readonly Color StarDim = new(0.3f, 0.31f, 0.36f, 1f);

    /// <summary>
    /// Five drawn stars over a dim copy of themselves; the returned image's fill k / 5 lights exactly k stars,
    /// since every star has the same share of the width.
    /// </summary>
    public static Image StarBar(string name, Transform parent, float x, float y, float starSize)
    {
        var row = UiArt.StarRow(5);
        var back = Box(name, parent, x, y, starSize * 5, starSize, StarDim);
        back.sprite = row;
        var fill = Box(name + "Fill", back.transform, 0, 0, starSize * 5, starSize, StarGold);
        fill.sprite = row;
        fill.type = Engine.UI.Image.Type.Filled;
        fill.fillMethod = Engine.UI.Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        return fill;
    }

    /// <summary>A switch with a box, a tick and a label to its right; it starts off.</summary>
    public static Toggle Toggle(string name, Transform parent, float x, float y, float w, string label, ToggleGroup? group = null, int fontSize = 22)
    {
        var rt = At(name, parent, x, y, w, 40);
        var hit = Image(rt, new Color(1, 1, 1, 0.04f), raycast: true);
        var box = Box("Box", rt, -w / 2 + 20, 0, 32, 32, Dark);
        var tick = Box("Tick", box.transform, 0, 0, 20, 20, Accent);
        Label("Label", rt, 20, 0, w - 44, 40, label, fontSize, TextAnchor.MiddleLeft);
        var t = rt.gameObject.AddComponent<Toggle>(t =>
        {
            t.SetIsOnWithoutNotify(false);
            t.graphic = tick;
            t.targetGraphic = hit;
        });
        tick.CrossFadeAlpha(0f, 0f, true);
        if (group is not null) t.group = group;
        return t;
    }

    /// <summary>A horizontal bar; with <paramref name="interactive"/> false it only shows a value.</summary>
    public static Slider Slider(string name, Transform parent, float x, float y, float w, float h, float min, float max, bool interactive = true)
    {
        var rt = At(name, parent, x, y, w, h);
        var bg = Image(rt, new Color(0.24f, 0.25f, 0.3f, 1f), raycast: interactive);
        var area = Fill("Fill Area", rt);
        var fill = Fill("Fill", area);
        Image(fill, Accent);
        var s = rt.gameObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fill;
            s.targetGraphic = bg;
            s.minValue = min;
            s.maxValue = max;
            s.interactable = interactive;
        });
        return s;
    }

    public static GameObject Panel(string name, Transform parent, bool active = true)
    {
        var rt = Fill(name, parent);
        rt.gameObject.SetActive(active);
        return rt.gameObject;
    }

    /// <summary>A text input on a light field with a hint while it is empty; typed text shows as typed, never as markup.</summary>
    public static InputField Input(string name, Transform parent, float x, float y, float w, float h, string hint, InputField.ContentType type)
    {
        var rt = At(name, parent, x, y, w, h);
        var bg = Image(rt, new Color(0.95f, 0.95f, 0.97f, 1f), raycast: true);
        var placeholder = Label("Placeholder", rt, 0, 0, w - 24, h, hint, 22, TextAnchor.MiddleLeft, new Color(0.45f, 0.46f, 0.5f, 1f));
        var text = Label("Text", rt, 0, 0, w - 24, h, "", 22, TextAnchor.MiddleLeft, Ink);
        text.supportRichText = false;
        return rt.gameObject.AddComponent<InputField>(f =>
        {
            f.textComponent = text;
            f.placeholder = placeholder;
            f.targetGraphic = bg;
            f.contentType = type;
        });
    }
}
