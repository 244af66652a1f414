using System.Numerics;

namespace Countersteer.Engine;

public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash,
    Mouse0, Mouse1, Mouse2,
    JoystickButton0, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4, JoystickButton5,
    JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9, JoystickButton10, JoystickButton11,
    JoystickButton12, JoystickButton13, JoystickButton14, JoystickButton15,
}

/// <summary>One frame's reading of the devices, filled by the host before the frame.</summary>
public sealed class InputSnapshot
{
    public readonly HashSet<KeyCode> keys = new();
    public Vector2 mousePosition;
    public Vector2 mouseScrollDelta;
    /// <summary>Tilt of the device in g, x to the right, y up, z out of the screen; emulated on the desktop.</summary>
    public Vector3 acceleration = new(0, 0, -1);
    /// <summary>Named axes in -1..1 (e.g. "GamepadLeftX", "GamepadRightTrigger").</summary>
    public readonly Dictionary<string, float> axes = new();
    public string typedText = "";
    public bool gamepadConnected;

    public void CopyTo(InputSnapshot o)
    {
        o.keys.Clear();
        o.keys.UnionWith(keys);
        o.mousePosition = mousePosition;
        o.mouseScrollDelta = mouseScrollDelta;
        o.acceleration = acceleration;
        o.axes.Clear();
        foreach (var (k, v) in axes) o.axes[k] = v;
        o.typedText = typedText;
        o.gamepadConnected = gamepadConnected;
    }
}

/// <summary>
/// The input model, polled once per frame: keys, mouse, tilt and gamepad axes. Hosts write <see cref="Next"/>;
/// the frame loop moves it into the current reading so held/down/up are stable for the whole frame.
/// </summary>
public static class Input
{
    static readonly InputSnapshot current = new();
    static readonly InputSnapshot previous = new();

    /// <summary>The reading the next frame will see; the desktop or a test script fills it.</summary>
    public static InputSnapshot Next { get; } = new();

    internal static void BeginFrame()
    {
        current.CopyTo(previous);
        Next.CopyTo(current);
        Next.mouseScrollDelta = Vector2.Zero;
        Next.typedText = "";
    }

    public static bool GetKey(KeyCode k) => current.keys.Contains(k);
    public static bool GetKeyDown(KeyCode k) => current.keys.Contains(k) && !previous.keys.Contains(k);
    public static bool GetKeyUp(KeyCode k) => !current.keys.Contains(k) && previous.keys.Contains(k);
    public static bool anyKey => current.keys.Count > 0;
    public static bool anyKeyDown => current.keys.Any(k => !previous.keys.Contains(k));

    public static bool GetMouseButton(int b) => GetKey(KeyCode.Mouse0 + b);
    public static bool GetMouseButtonDown(int b) => GetKeyDown(KeyCode.Mouse0 + b);
    public static bool GetMouseButtonUp(int b) => GetKeyUp(KeyCode.Mouse0 + b);

    /// <summary>Mouse position in window pixels, origin at the top left.</summary>
    public static Vector2 mousePosition => current.mousePosition;
    public static Vector2 mouseScrollDelta => current.mouseScrollDelta;
    public static Vector3 acceleration => current.acceleration;
    public static string inputString => current.typedText;
    public static bool gamepadConnected => current.gamepadConnected;

    public static float GetAxisRaw(string name) => current.axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>"Horizontal" and "Vertical" combine arrows/WASD with the gamepad's left stick.</summary>
    public static float GetAxis(string name)
    {
        float keys = name switch
        {
            "Horizontal" => (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1f : 0f),
            "Vertical" => (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1f : 0f) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1f : 0f),
            _ => 0f,
        };
        float pad = name switch
        {
            "Horizontal" => GetAxisRaw("GamepadLeftX"),
            "Vertical" => -GetAxisRaw("GamepadLeftY"),
            _ => GetAxisRaw(name),
        };
        return Math.Clamp(keys + pad, -1f, 1f);
    }

    internal static void Reset()
    {
        foreach (var s in new[] { current, previous, Next })
        {
            s.keys.Clear();
            s.axes.Clear();
            s.mousePosition = Vector2.Zero;
            s.mouseScrollDelta = Vector2.Zero;
            s.acceleration = new Vector3(0, 0, -1);
            s.typedText = "";
        }
    }
}
