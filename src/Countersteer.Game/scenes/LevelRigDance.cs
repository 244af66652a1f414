/*
 * Builds two sets of in-game widgets in code and hands their references to the objects that drive
 * them later. DancePanel assembles a lane, a hidden key template, four direction buttons and an
 * exit button, stores the buttons in the TouchControls it is given and returns the panel with its
 * hit sound. PoliceWidgets does the same for the sign and the arrest bar, writing into
 * PoliceModeUI. The panel, the sign and the bar all start inactive, so whoever receives them has
 * to switch them on. KeysClick runs every frame and turns key presses into clicks on one button.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Content;
using Countersteer.Game.Hud;

using Countersteer.Game.Common;

namespace Countersteer.Game.Scenes;

/// <summary>The free-roam widgets of the HUD: the dance panel with its keys and buttons, the police sign and the arrest meter.</summary>
public static partial class LevelRig
{
    static readonly Color Lane = new(0.05f, 0.05f, 0.08f, 0.75f);

    /// <summary>
    /// The ui argument is a function because the exit button looks the GameUI up at the moment of
    /// the click. If it returns null then, the click does nothing.
    /// </summary>
    static (GameObject panel, AudioSource audio) DancePanel(Transform play, TouchControls tc, Func<GameUI?> ui)
    {
        var panel = Cover("DancePanel", play);
        var lane = Box(Rect("Lane", panel, new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(900, 120)), Lane);
        // The hit window is the middle tenth of a key's run across the lane.
        Box(Rect("HitWindow", lane.transform, Mid, Vector2.Zero, new Vector2(90, 120)), new Color(1f, 1f, 1f, 0.22f));
        // The lines sit at plus and minus 45, the two edges of the 90 wide window, so change all
        // three together.
        Box(Rect("HitLineL", lane.transform, Mid, new Vector2(-45, 0), new Vector2(4, 120)), Yellow);
        Box(Rect("HitLineR", lane.transform, Mid, new Vector2(45, 0), new Vector2(4, 120)), Yellow);
        var keys = Rect("Keys", lane.transform, Mid, Vector2.Zero, new Vector2(900, 120));

        // The template hangs under the panel, while Cardance gets the Keys rectangle, centred on
        // the lane, as the parent for its keys.
        var template = Rect("DanceKey", panel, new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(90, 90));
        var glyph = Label("Arrow", template, Mid, Vector2.Zero, new Vector2(90, 90), "▶", 72, bold: true);
        // A key's run from 430 to -430 covers 860 units. Its centre enters the window at 45, after
        // 385 units (about 45%), and leaves at -45, after 475 (about 55%).
        template.gameObject.AddComponent<DanceKey>(k => { k.label = glyph; k.fromX = 430f; k.toX = -430f; });
        template.gameObject.SetActive(false);
        // The arrows and the D-pad are the dance's own.
        panel.gameObject.AddComponent<FocusScope>().skip = true;
        panel.gameObject.AddComponent<Cardance>(c => { c.danceKey = template.gameObject; c.parent = keys; });

        // Arrow keys (and WASD) and the pad's direction buttons press the dance buttons.
        tc.DanceLeft = DanceButton("DanceLeft", panel, -330, "◀", KeyCode.LeftArrow, KeyCode.A, KeyCode.JoystickButton12);
        tc.DanceDown = DanceButton("DanceDown", panel, -110, "▼", KeyCode.DownArrow, KeyCode.S, KeyCode.JoystickButton11);
        tc.DanceUp = DanceButton("DanceUp", panel, 110, "▲", KeyCode.UpArrow, KeyCode.W, KeyCode.JoystickButton10);
        tc.DanceRight = DanceButton("DanceRight", panel, 330, "▶", KeyCode.RightArrow, KeyCode.D, KeyCode.JoystickButton13);
        var exit = Button("ExitDance", panel, new Vector2(1f, 0f), new Vector2(-110, 80), new Vector2(160, 64), "X", () => ui()?.ExitDance());
        // Backspace or the pad's B button leaves the dance too.
        exit.gameObject.AddComponent<KeysClick>(k => { k.keys = [KeyCode.Backspace, KeyCode.JoystickButton1]; k.button = exit; });

        // With playOnAwake off, showing the panel does not sound the hit by itself.
        var audio = panel.gameObject.AddComponent<AudioSource>(a => { a.clip = TrafficSounds.DanceHit; a.playOnAwake = false; a.volume = 0.8f; });
        panel.gameObject.SetActive(false);
        return (panel.gameObject, audio);
    }

    static HoldButton DanceButton(string name, Transform panel, float x, string label, params KeyCode[] keys)
    {
        var size = new Vector2(110, 110);
        var rt = Rect(name, panel, new Vector2(0.5f, 0f), new Vector2(x, 210), size);
        var img = Box(rt, new Color(1f, 1f, 1f, 0.18f), true);
        Label("Label", rt, Mid, Vector2.Zero, size, label, 22, bold: true);
        return rt.gameObject.AddComponent<HoldButton>(b => { b.targetGraphic = img; b.keys = keys; });
    }

    static void PoliceWidgets(Transform play, GameUI.PoliceModeUI police)
    {
        var top = new Vector2(0.5f, 1f);
        var sign = Box(Rect("PoliceLights", play, top, new Vector2(0, -30), new Vector2(220, 16)), new Color(0.9f, 0.1f, 0.1f, 0.9f));
        sign.gameObject.SetActive(false);
        police.policeLights = sign.gameObject;
        var arrested = Box(Rect("PoliceArrested", play, top, new Vector2(0, -62), new Vector2(420, 34)), Panel);
        var fill = Box(Rect("ArrestedFill", arrested.transform, Mid, Vector2.Zero, new Vector2(410, 24)), new Color(0.2f, 0.45f, 1f, 1f));
        // The fill amount acts on a Filled image, so the type is set along with it. At 0 the bar
        // is empty; at 0.5 it would cover 205 of its 410 units.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        Label("ArrestedLabel", arrested.transform, Mid, Vector2.Zero, new Vector2(410, 30), Texts.Get("hud.arrest"), 22, bold: true);
        arrested.gameObject.SetActive(false);
        police.policeArrested = arrested.gameObject;
        police.arrestedFill = fill;
    }
}

/// <summary>Clicks a button on any of its own keys (for buttons outside the rebindable action map).</summary>
public sealed class KeysClick : Behaviour
{
    public KeyCode[] keys = [];
    public Button? button;

    public override void Update()
    {
        // Keys are ignored while the button is missing, hidden through itself or a parent, or not
        // interactable, so a key can't do what a tap couldn't.
        if (button == null || !button.gameObject.activeInHierarchy || !button.interactable) return;
        foreach (var k in keys)
            if (Input.GetKeyDown(k))
            {
                button.onClick.Invoke();
                // Stopping at the first pressed key gives one click per frame, even if two of the
                // keys go down together.
                return;
            }
    }
}
