using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;

namespace Countersteer.Game.Hud;

/// <summary>
/// The key bindings, shown and changed from the pause panel: each row names an action and its keys; pressing a
/// row's button waits for the next key (or pad button) and puts it first for that action, stored at once.
/// Escape while waiting leaves the binding as it was (unless it is the pause action's own row).
/// </summary>
public sealed class KeyBindingPanel : Behaviour
{
    public static readonly GameAction[] Rows =
    [
        GameAction.Gas, GameAction.Brake, GameAction.SteerLeft, GameAction.SteerRight, GameAction.Handbrake,
        GameAction.Nitro, GameAction.Smoke, GameAction.Camera, GameAction.Pause,
    ];

    /// <summary>One label per row of <see cref="Rows"/>, showing the keys.</summary>
    public Text?[] keyLabels = [];
    [NonCloned] public GameAction? waiting;

    /// <summary>While a row waits for a key, that key must not also press the panel's buttons.</summary>
    public static bool Capturing
    {
        get => capturing;
        private set => capturing = FocusNavigator.suspended = value;
    }

    static bool capturing;

    static readonly KeyCode[] Bindable = Enum.GetValues<KeyCode>()
        .Where(k => k != KeyCode.None && k is < KeyCode.Mouse0 or > KeyCode.Mouse2).ToArray();

    public override void OnEnable()
    {
        waiting = null;
        Capturing = false;
        Refresh();
    }

    public override void OnDisable()
    {
        waiting = null;
        Capturing = false;
    }

    /// <summary>A row's button: the next key pressed goes to this action.</summary>
    public void Listen(int row)
    {
        if (row < 0 || row >= Rows.Length) return;
        waiting = Rows[row];
        listenFrame = Time.frameCount;
        Capturing = true;
        Refresh();
    }

    // The frame a row started listening: the key that pressed its button (Return on a focused one) is not the new key.
    int listenFrame = -1;

    public override void Update()
    {
        if (waiting is not { } action || listenFrame == Time.frameCount) return;
        foreach (var k in Bindable)
        {
            if (!Input.GetKeyDown(k)) continue;
            if (k != KeyCode.Escape || action == GameAction.Pause)
            {
                var map = InputBindings.Current;
                map.Rebind(action, 0, k);
                map.Save();
            }
            waiting = null;
            break;
        }
        // Released only on the next frame, so the key that was just bound does not also act this frame.
        if (waiting == null) Invoke(() => Capturing = false, 0f);
        Refresh();
    }

    void Refresh()
    {
        var map = InputBindings.Current;
        for (int i = 0; i < Rows.Length && i < keyLabels.Length; i++)
        {
            if (keyLabels[i] is not { } label) continue;
            label.text = waiting == Rows[i] ? "press a key…" : string.Join(", ", map.Keys(Rows[i]).Select(KeyHints.KeyName));
        }
    }
}
