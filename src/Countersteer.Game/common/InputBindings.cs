using System.Text;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Common;

/// <summary>What the player can do with a key, a mouse button or a pad.</summary>
public enum GameAction
{
    Gas, Brake, SteerLeft, SteerRight, Handbrake, Nitro, Smoke, Camera, Pause, HeadLights, Indicators, Restart, Menu,
}

/// <summary>
/// One map from devices to game actions, used by the on-screen controls and the desktop alike: each action has
/// up to <see cref="Slots"/> keys (keyboard keys, mouse buttons and pad buttons are all key codes) and may have
/// a pad axis. The player rebinds keys; the map is stored as one text, and a damaged or partial text falls
/// back to the defaults action by action.
/// </summary>
public sealed class InputBindings
{
    public const int Slots = 3;

    /// <summary>Pad axis and the direction along it that drives the action.</summary>
    public readonly record struct PadAxis(string Name, float Sign);

    static readonly Dictionary<GameAction, KeyCode[]> DefaultKeys = new()
    {
        [GameAction.Gas] = [KeyCode.UpArrow, KeyCode.W, KeyCode.JoystickButton0],
        [GameAction.Brake] = [KeyCode.DownArrow, KeyCode.S, KeyCode.JoystickButton1],
        [GameAction.SteerLeft] = [KeyCode.LeftArrow, KeyCode.A],
        [GameAction.SteerRight] = [KeyCode.RightArrow, KeyCode.D],
        [GameAction.Handbrake] = [KeyCode.Space, KeyCode.JoystickButton2],
        [GameAction.Nitro] = [KeyCode.N, KeyCode.LeftControl, KeyCode.JoystickButton3],
        [GameAction.Smoke] = [KeyCode.LeftShift, KeyCode.JoystickButton4],
        [GameAction.Camera] = [KeyCode.C, KeyCode.JoystickButton5],
        [GameAction.Pause] = [KeyCode.Escape, KeyCode.JoystickButton7],
        [GameAction.HeadLights] = [KeyCode.L],
        [GameAction.Indicators] = [KeyCode.I],
        [GameAction.Restart] = [KeyCode.R],
        [GameAction.Menu] = [KeyCode.M],
    };

    static readonly Dictionary<GameAction, PadAxis> Axes = new()
    {
        [GameAction.Gas] = new("GamepadRightTrigger", 1f),
        [GameAction.Brake] = new("GamepadLeftTrigger", 1f),
    };

    /// <summary>The pad's steering axis: read as it stands (analogue), never as a held key.</summary>
    public const string SteerAxis = "GamepadLeftX";

    readonly Dictionary<GameAction, KeyCode[]> keys = new();

    public InputBindings() => ResetDefaults();

    static InputBindings? current;

    /// <summary>The stored map, read once per engine start.</summary>
    public static InputBindings Current => current ??= Load();

    static InputBindings() => HeadlessHost.EngineReset += () => current = null;

    public IReadOnlyList<KeyCode> Keys(GameAction action) => keys[action];

    public static PadAxis? Axis(GameAction action) => Axes.TryGetValue(action, out var a) ? a : null;

    /// <summary>Held: one of its keys is down, or its pad axis is past half travel.</summary>
    public bool Held(GameAction action)
    {
        foreach (var k in keys[action]) if (Input.GetKey(k)) return true;
        return Axis(action) is { } a && Input.GetAxisRaw(a.Name) * a.Sign > 0.5f;
    }

    /// <summary>One of its keys went down, and did not press a focused menu control or go back a panel instead.</summary>
    public bool Pressed(GameAction action)
    {
        foreach (var k in keys[action]) if (Input.GetKeyDown(k) && !FocusNavigator.Claimed(k)) return true;
        return false;
    }

    /// <summary>
    /// Puts <paramref name="key"/> into a slot of an action; the key leaves whatever action had it, so one key
    /// never does two things. <see cref="KeyCode.None"/> empties the slot.
    /// </summary>
    public void Rebind(GameAction action, int slot, KeyCode key)
    {
        if (slot < 0 || slot >= Slots) throw new ArgumentOutOfRangeException(nameof(slot), slot, $"a binding slot is 0 to {Slots - 1}");
        if (key != KeyCode.None)
            foreach (var a in keys.Keys.ToList())
                keys[a] = keys[a].Where(k => k != key).ToArray();
        var list = keys[action].ToList();
        if (slot < list.Count) list.RemoveAt(slot);
        if (key != KeyCode.None) list.Insert(Math.Min(slot, list.Count), key);
        keys[action] = list.ToArray();
    }

    public void ResetDefaults()
    {
        foreach (var (a, k) in DefaultKeys) keys[a] = k.ToArray();
    }

    /// <summary>"Gas=UpArrow,W;Brake=…": every action, in declaration order.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var a in Enum.GetValues<GameAction>())
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a).Append('=').Append(string.Join(",", keys[a]));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads what <see cref="ToString"/> wrote; unknown actions and keys are skipped, and actions that are missing
    /// or whose keys all fail to read keep their defaults. A key bound twice stays with the first action.
    /// </summary>
    public static InputBindings Parse(string? text)
    {
        var map = new InputBindings();
        if (string.IsNullOrWhiteSpace(text)) return map;
        var read = new HashSet<GameAction>();
        var used = new HashSet<KeyCode>();
        foreach (var entry in text.Split(';'))
        {
            int eq = entry.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse<GameAction>(entry[..eq], out var action) || !Enum.IsDefined(action)) continue;
            var names = entry[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries);
            var bound = new List<KeyCode>();
            foreach (var name in names)
                if (Enum.TryParse<KeyCode>(name.Trim(), out var k) && Enum.IsDefined(k) && k != KeyCode.None && !used.Contains(k) && !bound.Contains(k))
                    bound.Add(k);
            // "Brake=" is a cleared action; names that all fail to read are damage, and the defaults stay.
            if (names.Length > 0 && bound.Count == 0 || !read.Add(action)) continue;
            map.keys[action] = bound.Take(Slots).ToArray();
            used.UnionWith(map.keys[action]);
        }
        foreach (var a in Enum.GetValues<GameAction>())
            if (!read.Contains(a)) map.keys[a] = map.keys[a].Where(k => !used.Contains(k)).ToArray();
        return map;
    }

    static InputBindings Load() => Parse(SecurePrefs.GetString(StoredKeys.KeyBindings));

    /// <summary>Stores the map (the store flushes it to disk shortly after).</summary>
    public void Save()
    {
        SecurePrefs.SetString(StoredKeys.KeyBindings, ToString());
        current = this;
    }
}
