using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Common;
using Rl = Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>
/// Reads keyboard, mouse and the first gamepad into <see cref="Input.Next"/> once per frame, and emulates the
/// tilt sensor: the left stick's x or the steering keys tilt the "device" left and right, easing like a real
/// hand would rather than jumping.
/// </summary>
public static class InputMapper
{
    static readonly (Rl.KeyboardKey raylib, KeyCode engine)[] Keys = BuildKeyTable();
    const float TiltRate = 4f; // tilt units per second towards the target

    static float tilt;
    static readonly HashSet<Rl.KeyboardKey> tapped = new();
    static readonly System.Text.StringBuilder typed = new();

    static (Rl.KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var list = new List<(Rl.KeyboardKey, KeyCode)>
        {
            (Rl.KeyboardKey.Backspace, KeyCode.Backspace), (Rl.KeyboardKey.Tab, KeyCode.Tab),
            (Rl.KeyboardKey.Enter, KeyCode.Return), (Rl.KeyboardKey.KpEnter, KeyCode.Return),
            (Rl.KeyboardKey.Escape, KeyCode.Escape), (Rl.KeyboardKey.Space, KeyCode.Space),
            (Rl.KeyboardKey.Delete, KeyCode.Delete), (Rl.KeyboardKey.Insert, KeyCode.Insert),
            (Rl.KeyboardKey.Home, KeyCode.Home), (Rl.KeyboardKey.End, KeyCode.End),
            (Rl.KeyboardKey.PageUp, KeyCode.PageUp), (Rl.KeyboardKey.PageDown, KeyCode.PageDown),
            (Rl.KeyboardKey.Up, KeyCode.UpArrow), (Rl.KeyboardKey.Down, KeyCode.DownArrow),
            (Rl.KeyboardKey.Left, KeyCode.LeftArrow), (Rl.KeyboardKey.Right, KeyCode.RightArrow),
            (Rl.KeyboardKey.LeftShift, KeyCode.LeftShift), (Rl.KeyboardKey.RightShift, KeyCode.RightShift),
            (Rl.KeyboardKey.LeftControl, KeyCode.LeftControl), (Rl.KeyboardKey.RightControl, KeyCode.RightControl),
            (Rl.KeyboardKey.LeftAlt, KeyCode.LeftAlt), (Rl.KeyboardKey.RightAlt, KeyCode.RightAlt),
            (Rl.KeyboardKey.Minus, KeyCode.Minus), (Rl.KeyboardKey.Equal, KeyCode.Equals),
            (Rl.KeyboardKey.Comma, KeyCode.Comma), (Rl.KeyboardKey.Period, KeyCode.Period),
            (Rl.KeyboardKey.Slash, KeyCode.Slash),
        };
        for (int i = 0; i < 26; i++) list.Add((Rl.KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((Rl.KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((Rl.KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    static readonly (Rl.MouseButton, KeyCode)[] MouseButtons =
    [
        (Rl.MouseButton.Left, KeyCode.Mouse0), (Rl.MouseButton.Right, KeyCode.Mouse1), (Rl.MouseButton.Middle, KeyCode.Mouse2),
    ];

    // Face buttons first (south, east, west, north), then shoulders, menu buttons, sticks, d-pad, guide, triggers.
    static readonly Rl.GamepadButton[] PadButtons =
    [
        Rl.GamepadButton.RightFaceDown, Rl.GamepadButton.RightFaceRight, Rl.GamepadButton.RightFaceLeft, Rl.GamepadButton.RightFaceUp,
        Rl.GamepadButton.LeftTrigger1, Rl.GamepadButton.RightTrigger1, Rl.GamepadButton.MiddleLeft, Rl.GamepadButton.MiddleRight,
        Rl.GamepadButton.LeftThumb, Rl.GamepadButton.RightThumb, Rl.GamepadButton.LeftFaceUp, Rl.GamepadButton.LeftFaceDown,
        Rl.GamepadButton.LeftFaceLeft, Rl.GamepadButton.LeftFaceRight, Rl.GamepadButton.Middle, Rl.GamepadButton.LeftTrigger2,
    ];

    /// <summary>Fills <see cref="Input.Next"/> from the devices; the frame loop calls it at the start of every frame.</summary>
    public static void Poll()
    {
        var next = Input.Next;
        next.keys.Clear();
        // A key pressed and released between two polls is up again by now but still in the press queue: it is down
        // for this one frame, so a quick tap counts.
        tapped.Clear();
        for (int k = Rl.Raylib.GetKeyPressed(); k != 0; k = Rl.Raylib.GetKeyPressed()) tapped.Add((Rl.KeyboardKey)k);
        foreach (var (rk, ek) in Keys)
            if (Rl.Raylib.IsKeyDown(rk) || tapped.Contains(rk)) next.keys.Add(ek);
        foreach (var (button, key) in MouseButtons)
            if (Rl.Raylib.IsMouseButtonDown(button)) next.keys.Add(key);
        next.mousePosition = Rl.Raylib.GetMousePosition();
        next.mouseScrollDelta += Rl.Raylib.GetMouseWheelMoveV();

        // Most frames nobody types: the text is only rebuilt when a character came in.
        typed.Clear().Append(next.typedText);
        for (int cp = Rl.Raylib.GetCharPressed(); cp != 0; cp = Rl.Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && cp is not (>= 0xD800 and <= 0xDFFF)) typed.Append(new System.Text.Rune(cp));
        // Backspace and Enter as characters, the way text fields expect them.
        if (Rl.Raylib.IsKeyPressed(Rl.KeyboardKey.Backspace) || Rl.Raylib.IsKeyPressedRepeat(Rl.KeyboardKey.Backspace)) typed.Append('\b');
        if (Rl.Raylib.IsKeyPressed(Rl.KeyboardKey.Enter)) typed.Append('\n');
        if (typed.Length != next.typedText.Length) next.typedText = typed.ToString();

        next.axes.Clear();
        bool pad = Rl.Raylib.IsGamepadAvailable(0);
        next.gamepadConnected = pad;
        float stickX = 0;
        if (pad)
        {
            stickX = Dead(Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftX));
            next.axes[InputBindings.SteerAxis] = stickX;
            next.axes["GamepadLeftY"] = Dead(Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftY));
            next.axes["GamepadRightX"] = Dead(Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.RightX));
            next.axes["GamepadRightY"] = Dead(Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.RightY));
            // Triggers rest at -1 on the native side.
            next.axes["GamepadLeftTrigger"] = Trigger(Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftTrigger));
            next.axes["GamepadRightTrigger"] = Trigger(Rl.Raylib.GetGamepadAxisMovement(0, Rl.GamepadAxis.RightTrigger));
            for (int i = 0; i < PadButtons.Length; i++)
                if (Rl.Raylib.IsGamepadButtonDown(0, PadButtons[i])) next.keys.Add(KeyCode.JoystickButton0 + i);
        }

        next.acceleration = EmulateTilt(next.keys, stickX, Rl.Raylib.GetFrameTime());
        Screen.width = Rl.Raylib.GetScreenWidth();
        Screen.height = Rl.Raylib.GetScreenHeight();
    }

    /// <summary>
    /// Tilt in g as a phone held in landscape would report it: x from -1 (left) to 1 (right), z towards -1 when flat.
    /// The bound steering keys or the left stick set the target; the reading eases towards it.
    /// </summary>
    public static Vector3 EmulateTilt(IReadOnlySet<KeyCode> keys, float stickX, float dt)
    {
        float target = stickX;
        var map = InputBindings.Current;
        if (AnyHeld(map.Keys(GameAction.SteerLeft), keys)) target -= 1f;
        if (AnyHeld(map.Keys(GameAction.SteerRight), keys)) target += 1f;
        target = Math.Clamp(target, -1f, 1f) * 0.8f;
        tilt = Mathf.MoveTowards(tilt, target, TiltRate * Math.Clamp(dt, 0f, 0.1f));
        return new Vector3(tilt, 0f, -MathF.Sqrt(MathF.Max(0f, 1f - tilt * tilt)));
    }

    static bool AnyHeld(IReadOnlyList<KeyCode> bound, IReadOnlySet<KeyCode> held)
    {
        for (int i = 0; i < bound.Count; i++)
            if (held.Contains(bound[i])) return true;
        return false;
    }

    static float Dead(float v) => MathF.Abs(v) < 0.12f ? 0f : Math.Clamp(v, -1f, 1f);

    static float Trigger(float v) => Math.Clamp((v + 1f) * 0.5f, 0f, 1f);
}
