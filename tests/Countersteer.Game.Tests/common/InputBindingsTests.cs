/*
 * Checks how keys are bound to game actions, kept as text and read back. The first tests work on
 * separate maps through Rebind, Parse and ToString. The last one runs a host, where the stored
 * text feeds the current map and a saved change reaches the next frame's input.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Tests.Common;

[Collection("Engine")]
public class InputBindingsTests
{
    [Fact]
    public void A_rebound_key_leaves_its_old_action_and_the_map_survives_its_stored_text()
    {
        var map = new InputBindings();
        Assert.Contains(KeyCode.W, map.Keys(GameAction.Gas));
        // W replaces the first key of SteerLeft and is taken away from Gas, since a key serves one
        // action at a time.
        map.Rebind(GameAction.SteerLeft, 0, KeyCode.W);
        // Binding None clears the slot, and the list returned for Nitro then holds just the two
        // remaining keys.
        map.Rebind(GameAction.Nitro, 2, KeyCode.None);
        Assert.Equal([KeyCode.W, KeyCode.A], map.Keys(GameAction.SteerLeft));
        Assert.DoesNotContain(KeyCode.W, map.Keys(GameAction.Gas));
        Assert.Equal([KeyCode.N, KeyCode.LeftControl], map.Keys(GameAction.Nitro));

        var back = InputBindings.Parse(map.ToString());
        foreach (var a in Enum.GetValues<GameAction>()) Assert.Equal(map.Keys(a), back.Keys(a));
        Assert.Throws<ArgumentOutOfRangeException>(() => map.Rebind(GameAction.Gas, InputBindings.Slots, KeyCode.G));
    }

    /// <summary>
    /// An unknown key name leaves its action on the defaults, and an unknown action is ignored.
    /// This differs from an empty list such as "Brake=", which clears the action.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("garbage without structure")]
    [InlineData("Gas=NoSuchKey;Warp=W")]
    public void A_missing_or_damaged_text_gives_the_default_keys(string? text)
    {
        var map = InputBindings.Parse(text);
        var defaults = new InputBindings();
        foreach (var a in Enum.GetValues<GameAction>()) Assert.Equal(defaults.Keys(a), map.Keys(a));
    }

    [Fact]
    public void A_partial_text_keeps_the_other_defaults_without_binding_a_key_twice()
    {
        // The player cleared the brake and put the arrow up on smoke; gas keeps its other defaults.
        var map = InputBindings.Parse("Brake=;Smoke=UpArrow,UpArrow");
        Assert.Empty(map.Keys(GameAction.Brake));
        Assert.Equal([KeyCode.UpArrow], map.Keys(GameAction.Smoke));
        Assert.Equal([KeyCode.W, KeyCode.JoystickButton0], map.Keys(GameAction.Gas));
    }

    [Fact]
    public void The_stored_map_drives_the_actions_and_a_saved_change_applies_at_once()
    {
        using var host = new HeadlessHost(1);
        // Stored before the first frame, so the map in use is built from this text and B becomes
        // the handbrake's only key.
        SecurePrefs.SetString(StoredKeys.KeyBindings, "Handbrake=B");
        Input.Next.keys.Add(KeyCode.B);
        host.Run(1);
        Assert.True(InputBindings.Current.Held(GameAction.Handbrake));
        Assert.True(InputBindings.Current.Pressed(GameAction.Handbrake));

        var map = InputBindings.Current;
        map.Rebind(GameAction.Handbrake, 0, KeyCode.Space);
        map.Save();
        Input.Next.keys.Remove(KeyCode.B);
        Input.Next.keys.Add(KeyCode.Space);
        host.Run(1);
        Input.Next.keys.Remove(KeyCode.Space);
        Assert.True(InputBindings.Current.Held(GameAction.Handbrake));
        // Entries are split by semicolons, each as an action, an equals sign and its keys. Space
        // took B's slot, so it is the only key left.
        Assert.Equal("Space", SecurePrefs.GetString(StoredKeys.KeyBindings).Split(';').Single(e => e.StartsWith("Handbrake=")).Split('=')[1]);
    }
}
