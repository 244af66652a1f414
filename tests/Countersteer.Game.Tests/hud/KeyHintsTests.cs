/*
 * Checks the switch between the on-screen buttons and the key strip, which follows the device in
 * use: a bound key hides the buttons, a mouse movement brings them back.
 */
using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.Tests.Hud;

[Collection("Engine")]
public class KeyHintsTests
{
    [Fact]
    public void Keys_hide_the_on_screen_buttons_behind_a_strip_of_the_bound_keys_and_the_mouse_brings_them_back()
    {
        using var host = TestLevels.Open("Race", LevelCatalogue.FirstTrackScene);
        var hints = EngineObject.FindObjectOfType<KeyHints>()!;
        var gas = TouchControls.manage!.gasButton!;
        host.Run(5);
        Assert.Equal(1f, hints.buttons!.alpha);
        Assert.False(hints.stripRoot!.activeSelf);

        var map = InputBindings.Current;
        // Gas moves to G first, so the strip's "G gas" can only come from the current bindings and
        // not from a fixed text.
        map.Rebind(GameAction.Gas, 0, KeyCode.G);
        map.Save();
        Input.Next.keys.Add(KeyCode.G);
        host.Run(2);
        Assert.Equal(0f, hints.buttons.alpha);
        Assert.False(hints.buttons.blocksRaycasts);
        Assert.True(hints.stripRoot.activeSelf);
        Assert.StartsWith("G gas  ·  Down brake  ·  Left left  ·  Right right  ·  Space handbrake", hints.strip!.text);
        // Hidden, the buttons still take their keys.
        Assert.True(gas.held);

        Input.Next.keys.Remove(KeyCode.G);
        // A move of 40 without a click is enough to bring the buttons back.
        Input.Next.mousePosition += new Vector2(40f, 0f);
        host.Run(2);
        Assert.Equal(1f, hints.buttons.alpha);
        Assert.False(hints.stripRoot.activeSelf);
    }
}
