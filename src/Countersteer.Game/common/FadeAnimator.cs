using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Common;

/// <summary>
/// The full-screen fade. The scene starts black and clears; setting the bool "FadeOut" darkens it again and,
/// while dark, it catches the pointer so nothing behind it can be pressed during a scene change.
/// </summary>
public sealed class FadeAnimator : Behaviour
{
    public const string FadeOut = "FadeOut";

    /// <summary>Seconds of real time for a full fade.</summary>
    public float duration = 0.6f;
    public Image? image;
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    float alpha = 1f;

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public float Alpha => alpha;

    public override void Awake() => image ??= GetComponent<Image>();

    public override void Update()
    {
        float target = GetBool(FadeOut) ? 1f : 0f;
        alpha = Mathf.MoveTowards(alpha, target, Time.unscaledDeltaTime / Math.Max(0.01f, duration));
        if (image is null) return;
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, alpha);
        image.raycastTarget = alpha > 0.01f && GetBool(FadeOut);
    }
}
