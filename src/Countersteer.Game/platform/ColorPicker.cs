using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Color = Countersteer.Engine.Color;

namespace Countersteer.Game.Platform;

/// <summary>
/// A colour chosen as hue, saturation, value and alpha: hue round a ring, saturation (across) and value (up) in the
/// square inside it, alpha on a slider; the mouse drags on the ring and the square. While it has the keyboard
/// (<see cref="keyboardFocus"/>, shown by a frame) the arrows and a gamepad stick move hue (left/right) and value
/// (up/down), and Page Up/Down or the pad's shoulder buttons the saturation. A swatch shows the result. Sliders for hue, saturation and value
/// are optional and kept in step.
/// </summary>
public sealed class ColorPicker : Behaviour
{
    /// <summary>Pixels of the saturation-value square's texture along a side, and of the ring's.</summary>
    public const int SquareSize = 32, RingSize = 128;
    /// <summary>Inner edge of the ring as a share of its outer radius.</summary>
    public const float RingInner = 0.76f;

    public float hue, saturation, value = 1f, alpha = 1f;
    public Slider? hueSlider, saturationSlider, valueSlider, alphaSlider;
    public Image? swatch;
    /// <summary>The hue ring and the saturation-value square; their markers sit on the chosen hue and colour.</summary>
    public Image? ring, square;
    public RectTransform? ringMarker, squareMarker;
    /// <summary>Shown while the keyboard and gamepad steer this picker.</summary>
    public GameObject? focusFrame;
    /// <summary>This picker's tab is open; it takes the keys unless menu focus sits on another control.</summary>
    public bool keyboardFocus;
    /// <summary>What menu focus lands on for this picker (the hue ring).</summary>
    public ColorPickerFocus? navigation;

    bool HasKeys => keyboardFocus
        && (FocusNavigator.focused is not { } f || f is ColorPickerFocus { picker: var p } && ReferenceEquals(p, this));
    /// <summary>Share of a slider's range per second while a key is held.</summary>
    public float keySpeed = 0.5f;

    [NonCloned] Texture2D? squareTexture;
    [NonCloned] float squareHue = -1f;

    public Color color => WithAlpha(Color.HSVToRGB(hue, saturation, value), alpha);

    static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    public override void Start()
    {
        Bind(hueSlider, v => hue = v);
        Bind(saturationSlider, v => saturation = v);
        Bind(valueSlider, v => value = v);
        Bind(alphaSlider, v => alpha = v);
        if (ring && ring!.sprite == null) ring.sprite = RingTexture();
        ShowSliders();
        Show();
    }

    static void Bind(Slider? s, Action<float> set) => s?.onValueChanged.AddListener(v => set(Math.Clamp(v, 0f, 1f)));

    public override void Update()
    {
        if (HasKeys)
        {
            float step = keySpeed * Time.unscaledDeltaTime;
            float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
            // Page Up/Down, or the pad's right and left shoulder buttons.
            float s = (Input.GetKey(KeyCode.PageUp) || Input.GetKey(KeyCode.JoystickButton5) ? 1f : 0f)
                - (Input.GetKey(KeyCode.PageDown) || Input.GetKey(KeyCode.JoystickButton4) ? 1f : 0f);
            if (h != 0 || v != 0 || s != 0)
            {
                hue = Wrap(hue + h * step);
                value = Math.Clamp(value + v * step, 0f, 1f);
                saturation = Math.Clamp(saturation + s * step, 0f, 1f);
                ShowSliders();
            }
        }
        Show();
    }

    static float Wrap(float x) => (x % 1f + 1f) % 1f;

    /// <summary>Hue from a point on the ring, relative to its centre (any distance: a drag may leave the ring).</summary>
    public void PointRing(Vector2 fromCentre)
    {
        if (fromCentre.LengthSquared() < 1e-6f) return;
        hue = Wrap(MathF.Atan2(fromCentre.Y, fromCentre.X) / (2f * MathF.PI));
        ShowSliders();
        Show();
    }

    /// <summary>Saturation and value from a point in the square, 0..1 across and up (clamped to its edges).</summary>
    public void PointSquare(Vector2 normalised)
    {
        saturation = Math.Clamp(normalised.X, 0f, 1f);
        value = Math.Clamp(normalised.Y, 0f, 1f);
        ShowSliders();
        Show();
    }

    void ShowSliders()
    {
        hueSlider?.SetValueWithoutNotify(hue);
        saturationSlider?.SetValueWithoutNotify(saturation);
        valueSlider?.SetValueWithoutNotify(value);
        alphaSlider?.SetValueWithoutNotify(alpha);
    }

    /// <summary>Swatch, markers, focus frame and the square's colours for the current hue.</summary>
    void Show()
    {
        if (swatch) swatch!.color = WithAlpha(color, 1f);
        if (focusFrame != null && focusFrame.activeSelf != HasKeys) focusFrame.SetActive(HasKeys);
        if (ring && ringMarker)
        {
            var r = ring!.rectTransform.rect;
            float mid = MathF.Min(r.width, r.height) * 0.5f * (1f + RingInner) * 0.5f;
            float a = hue * 2f * MathF.PI;
            ringMarker!.anchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * mid;
        }
        if (square && squareMarker)
        {
            var r = square!.rectTransform.rect;
            squareMarker!.anchoredPosition = new Vector2((saturation - 0.5f) * r.width, (value - 0.5f) * r.height);
        }
        if (square && hue != squareHue)
        {
            squareHue = hue;
            squareTexture ??= new Texture2D(SquareSize, SquareSize, "SaturationValue") { repeat = false };
            PaintSquare(squareTexture, hue);
            square!.sprite = squareTexture;
        }
    }

    /// <summary>Saturation grows to the right, value upwards (texture rows run bottom to top).</summary>
    public static void PaintSquare(Texture2D tex, float hue)
    {
        int n = tex.width;
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < n; x++)
                tex.SetPixel(x, y, Color.HSVToRGB(hue, x / (float)(n - 1), y / (float)(tex.height - 1)));
        tex.Apply();
    }

    /// <summary>The hue ring: hue 0 (red) to the right, rising anticlockwise; clear outside the ring.</summary>
    public static Texture2D RingTexture()
    {
        var tex = new Texture2D(RingSize, RingSize, "HueRing") { repeat = false };
        float outer = RingSize * 0.5f, inner = outer * RingInner;
        for (int y = 0; y < RingSize; y++)
            for (int x = 0; x < RingSize; x++)
            {
                float dx = x + 0.5f - outer, dy = y + 0.5f - outer, d = MathF.Sqrt(dx * dx + dy * dy);
                // One pixel of soft edge on both sides.
                float cover = Math.Clamp(MathF.Min(outer - d, d - inner) + 0.5f, 0f, 1f);
                var c = Color.HSVToRGB(Wrap(MathF.Atan2(dy, dx) / (2f * MathF.PI)), 1f, 1f);
                tex.SetPixel(x, y, new Color(c.r, c.g, c.b, cover));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>Sets the picker to <paramref name="c"/> (its hue is kept for a grey).</summary>
    public void SetColor(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b)), d = max - min;
        value = max;
        saturation = max <= 0 ? 0 : d / max;
        if (d > 0)
        {
            float h = max == c.r ? (c.g - c.b) / d : max == c.g ? 2 + (c.b - c.r) / d : 4 + (c.r - c.g) / d;
            hue = ((h / 6f) % 1f + 1f) % 1f;
        }
        alpha = c.a;
        ShowSliders();
        Show();
    }
}

/// <summary>The ring or the square of a <see cref="ColorPicker"/>: a press or drag on it picks.</summary>
/// <summary>Lets menu focus reach a picker; while focused, the arrows and the stick steer the picker instead of moving on.</summary>
public sealed class ColorPickerFocus : Selectable, INavigationCapture
{
    public ColorPicker? picker;

    public bool capturesArrows => picker != null && picker.keyboardFocus;
}

public sealed class ColorPickerArea : Behaviour, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    public ColorPicker? picker;
    public bool isRing;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!eventData.isVirtual) Pick(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData) => Pick(eventData.position);

    /// <summary>Picks at a screen point (window pixels, origin bottom left).</summary>
    public void Pick(Vector2 screen)
    {
        if (!picker || transform is not RectTransform rt) return;
        var r = rt.rect;
        var local = rt.WorldToLocal(screen);
        if (isRing) picker!.PointRing(local - r.center);
        else if (r.width > 0 && r.height > 0) picker!.PointSquare(new Vector2((local.X - r.xMin) / r.width, (local.Y - r.yMin) / r.height));
    }
}
