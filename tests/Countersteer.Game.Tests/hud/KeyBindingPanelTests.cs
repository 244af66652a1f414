/*
 * Drives the key binding list over a paused race with simulated key presses and checks that a
 * change reaches the bindings, the stored text and the row's label. Paused opens the level and
 * pauses it; Tap then feeds single presses through the input model's next frame. One test calls
 * Listen itself, the other goes through focus and keys, which also shows which layer takes Escape.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Tests.Hud;

[Collection("Engine")]
public class KeyBindingPanelTests
{
    /// <summary>
    /// Holds the key for one frame and leaves it up for one, so a second Tap of the same key counts
    /// as a new press.
    /// </summary>
    static void Tap(HeadlessHost host, KeyCode key)
    {
        Input.Next.keys.Add(key);
        host.Run(1);
        Input.Next.keys.Remove(key);
        host.Run(1);
    }

    /// <summary>A race a few frames in, paused.</summary>
    static HeadlessHost Paused(out GameUI ui)
    {
        var host = TestLevels.Open("Race", LevelCatalogue.FirstTrackScene);
        ui = GameUI.manage!;
        host.Run(5);
        ui.PauseGame();
        return host;
    }

    [Fact]
    public void A_row_takes_the_next_key_stores_it_and_escape_leaves_the_binding_alone()
    {
        using var host = Paused(out var ui);
        // The search includes inactive objects because the list is only switched on in the next
        // step.
        var panel = EngineObject.FindObjectsOfType<KeyBindingPanel>(true).Single();
        panel.gameObject.SetActive(true);
        host.Run(1);
        int gas = Array.IndexOf(KeyBindingPanel.Rows, GameAction.Gas);
        Assert.Equal("Up, W, Pad 0", panel.keyLabels[gas]!.text);

        panel.Listen(gas);
        host.Run(1);
        Assert.Equal("press a key…", panel.keyLabels[gas]!.text);
        Tap(host, KeyCode.K);
        // Only the first slot changes: W and the pad button keep their places behind the new key.
        Assert.Equal([KeyCode.K, KeyCode.W, KeyCode.JoystickButton0], InputBindings.Current.Keys(GameAction.Gas));
        Assert.StartsWith("Gas=K,W,", SecurePrefs.GetString(StoredKeys.KeyBindings));
        Assert.Equal("K, W, Pad 0", panel.keyLabels[gas]!.text);

        // Escape while a row waits cancels it, and does not resume the game underneath.
        panel.Listen(gas);
        Tap(host, KeyCode.Escape);
        Assert.Equal(KeyCode.K, InputBindings.Current.Keys(GameAction.Gas)[0]);
        Assert.True(ui.gamePaused);
        Assert.Null(panel.waiting);
    }

    [Fact]
    public void On_keys_alone_a_row_is_rebound_and_the_list_closed_while_the_game_stays_paused_then_pad_B_resumes()
    {
        using var host = Paused(out var ui);
        host.Run(1);
        Tap(host, KeyCode.DownArrow);
        Assert.Equal("Resume", FocusNavigator.focused?.name);
        FocusNavigator.Focus(GameObject.Find("Keys")!.GetComponent<Button>());
        Tap(host, KeyCode.Return);
        var panel = EngineObject.FindObjectOfType<KeyBindingPanel>()!;
        Assert.Equal("Change0", FocusNavigator.focused?.name);

        // The Return that pressed the row's button is not taken as its new key.
        var first = KeyBindingPanel.Rows[0];
        Tap(host, KeyCode.Return);
        Assert.Equal(first, panel.waiting);
        Tap(host, KeyCode.K);
        Assert.Equal(KeyCode.K, InputBindings.Current.Keys(first)[0]);

        // Escape closes the list only (the pause's own Escape is covered by it); focus goes back to its button.
        Tap(host, KeyCode.Escape);
        Assert.False(panel.gameObject.activeInHierarchy);
        Assert.True(ui.gamePaused);
        Assert.Equal("Keys", FocusNavigator.focused?.name);
        // With the list closed, the pad's B reaches the pause itself and resumes the game.
        Tap(host, KeyCode.JoystickButton1);
        Assert.False(ui.gamePaused);
    }
}
