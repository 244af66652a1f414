using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Platform;

/// <summary>
/// A colour chosen as hue, saturation, value and alpha. Four sliders drive it by mouse; while it has the keyboard
/// (<see cref="keyboardFocus"/>) the arrows and a gamepad stick move hue (left/right) and value (up/down), and
/// Page Up/Down the saturation. A swatch shows the result.
/// </summary>
public sealed class ColorPicker : Behaviour
{
    public float hue, saturation, value = 1f, alpha = 1f;
    public Slider? hueSlider, saturationSlider, valueSlider, alphaSlider;
    public Image? swatch;
    public bool keyboardFocus;
    /// <summary>Share of a slider's range per second while a key is held.</summary>
    public float keySpeed = 0.5f;

    public Color color => WithAlpha(Color.HSVToRGB(hue, saturation, value), alpha);

    static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    public override void Start()
    {
        Bind(hueSlider, v => hue = v);
        Bind(saturationSlider, v => saturation = v);
        Bind(valueSlider, v => value = v);
        Bind(alphaSlider, v => alpha = v);
        ShowSliders();
    }

    static void Bind(Slider? s, Action<float> set) => s?.onValueChanged.AddListener(v => set(Math.Clamp(v, 0f, 1f)));

    public override void Update()
    {
        if (keyboardFocus)
        {
            float step = keySpeed * Time.unscaledDeltaTime;
            float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
            float s = (Input.GetKey(KeyCode.PageUp) ? 1f : 0f) - (Input.GetKey(KeyCode.PageDown) ? 1f : 0f);
            if (h != 0 || v != 0 || s != 0)
            {
                hue = ((hue + h * step) % 1f + 1f) % 1f;
                value = Math.Clamp(value + v * step, 0f, 1f);
                saturation = Math.Clamp(saturation + s * step, 0f, 1f);
                ShowSliders();
            }
        }
        if (swatch) swatch!.color = WithAlpha(color, 1f);
    }

    void ShowSliders()
    {
        hueSlider?.SetValueWithoutNotify(hue);
        saturationSlider?.SetValueWithoutNotify(saturation);
        valueSlider?.SetValueWithoutNotify(value);
        alphaSlider?.SetValueWithoutNotify(alpha);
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
    }
}
