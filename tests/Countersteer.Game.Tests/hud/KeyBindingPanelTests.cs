using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Tests.Hud;

[Collection("Engine")]
public class KeyBindingPanelTests
{
    static void Tap(HeadlessHost host, KeyCode key)
    {
        Input.Next.keys.Add(key);
        host.Run(1);
        Input.Next.keys.Remove(key);
        host.Run(1);
    }

    [Fact]
    public void A_row_takes_the_next_key_stores_it_and_escape_leaves_the_binding_alone()
    {
        using var host = TestLevels.Open("Race", LevelCatalogue.FirstTrackScene);
        var ui = GameUI.manage!;
        host.Run(5);
        ui.PauseGame();
        var panel = EngineObject.FindObjectsOfType<KeyBindingPanel>(true).Single();
        panel.gameObject.SetActive(true);
        host.Run(1);
        int gas = Array.IndexOf(KeyBindingPanel.Rows, GameAction.Gas);
        Assert.Equal("Up, W, Pad 0", panel.keyLabels[gas]!.text);

        panel.Listen(gas);
        host.Run(1);
        Assert.Equal("press a key…", panel.keyLabels[gas]!.text);
        Tap(host, KeyCode.K);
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
}
