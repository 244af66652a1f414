using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;

namespace Countersteer.Game.Hud;

/// <summary>
/// On the desktop the on-screen driving buttons only get in the way of a player on keys or a pad: the first
/// key or pad input hides them (they keep working, through their bindings) and shows a strip of the bound
/// keys instead; moving or clicking the mouse, or a touch, brings the buttons back.
/// </summary>
public sealed class KeyHints : Behaviour
{
    /// <summary>The group over the on-screen buttons.</summary>
    public CanvasGroup? buttons;
    public Text? strip;
    /// <summary>What is shown or hidden with the strip (its backing); the strip's own object when unset.</summary>
    public GameObject? stripRoot;
    [NonCloned] public bool keysInUse;
    [NonCloned] Vector2 lastMouse;
    [NonCloned] bool haveMouse;

    static readonly KeyCode[] KeysAndPad = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && k is < KeyCode.Mouse0 or > KeyCode.Mouse2).ToArray();

    static readonly (GameAction action, string label)[] Shown =
    [
        (GameAction.Gas, "gas"), (GameAction.Brake, "brake"), (GameAction.SteerLeft, "left"), (GameAction.SteerRight, "right"),
        (GameAction.Handbrake, "handbrake"), (GameAction.Nitro, "nitro"), (GameAction.Smoke, "smoke"),
        (GameAction.Camera, "camera"), (GameAction.Pause, "pause"),
    ];

    public override void Update()
    {
        var mouse = Input.mousePosition;
        bool pointer = (haveMouse && Vector2.DistanceSquared(mouse, lastMouse) > 4f) || Input.GetKeyDown(KeyCode.Mouse0);
        lastMouse = mouse;
        haveMouse = true;
        bool keys = false;
        if (Input.anyKeyDown)
            foreach (var k in KeysAndPad)
                if (Input.GetKeyDown(k)) { keys = true; break; }
        keys |= MathF.Abs(Input.GetAxisRaw(InputBindings.SteerAxis)) > 0.3f;
        if (pointer) keysInUse = false;
        else if (keys) keysInUse = true;

        if (buttons != null)
        {
            buttons.alpha = keysInUse ? 0f : 1f;
            buttons.blocksRaycasts = !keysInUse;
        }
        if (strip != null)
        {
            (stripRoot ?? strip.gameObject).SetActive(keysInUse);
            if (keysInUse) strip.text = Describe(InputBindings.Current);
        }
    }

    /// <summary>"W gas · S brake · …": the first keyboard key of each driving action.</summary>
    public static string Describe(InputBindings map)
    {
        var parts = new List<string>();
        foreach (var (action, label) in Shown)
        {
            var key = map.Keys(action).FirstOrDefault(k => k < KeyCode.Mouse0);
            if (key != KeyCode.None) parts.Add($"{KeyName(key)} {label}");
        }
        return string.Join("  ·  ", parts);
    }

    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.LeftShift or KeyCode.RightShift => "Shift",
        KeyCode.LeftControl or KeyCode.RightControl => "Ctrl",
        KeyCode.LeftAlt or KeyCode.RightAlt => "Alt",
        KeyCode.Escape => "Esc",
        KeyCode.Return => "Enter",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= KeyCode.JoystickButton0 => "Pad " + ((int)(k - KeyCode.JoystickButton0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };
}
