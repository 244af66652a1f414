/*
 * Adds the online widgets to an existing HUD and stores them in ui.online, so that other code can
 * fill and show them without searching the scene. Build runs once per HUD and leaves the widgets
 * hidden and the names empty. The standings sit in the play panel when there is one, the result
 * rows in the finish panel, and the finish bar and connection notice directly under the HUD.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;
using Countersteer.Game.Hud;

namespace Countersteer.Game.Scenes;

/// <summary>The HUD's online widgets: standings rows, the finish bar and countdown, result rows and the
/// connection-lost panel. Hidden until an online run shows them.</summary>
public static class OnlineHudBuilder
{
    /// <summary>
    /// Number of standings rows and of result rows. The spacing below is laid out for four: the
    /// last standings row ends 281 down in a box 300 high.
    /// </summary>
    const int Rows = 4;

    public static void Build(GameUI ui, Transform hud)
    {
        var o = ui.online;
        // Inside the play panel the standings vanish with it; without such a panel they hang on
        // the HUD itself.
        var play = ui.panels.gamePlay?.transform ?? hud;
        var root = UiKit.Rect("OnlineUI", play, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-170, 40), new Vector2(220, 300));
        o.root = root.gameObject;
        o.rankRows = new RectTransform?[Rows];
        o.rankTexts = new Text?[Rows];
        for (int i = 0; i < Rows; i++)
        {
            var row = UiKit.Rect("PlayerRank" + i, root, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-55, -40 - i * 70), new Vector2(200, 62));
            UiKit.Image(row, UiKit.PanelColor);
            o.rankRows[i] = row;
            o.rankTexts[i] = UiKit.Label("Status", row, 0, 0, 190, 60, "", 20, TextAnchor.MiddleCenter);
        }
        // Hides the rows through their parent; the rows stay active, so showing the root shows all
        // of them.
        o.root.SetActive(false);

        // Parented to the HUD and not to the play panel, so it can stay up when that panel is
        // hidden.
        var bar = UiKit.Box("GameFinishedBar", hud, 0, 250, 1280, 90, new Color(0, 0, 0, 0.7f));
        o.gameFinishedBar = bar.gameObject;
        o.gameFinishedCD = UiKit.Label("GameFinishedCD", bar.transform, 0, 0, 1000, 80, Texts.Get("online.game_finish"), 48, bold: true);
        bar.gameObject.SetActive(false);

        var results = ui.panels.gameFinish?.transform;
        // Without a finish panel there are no result rows, and finishNames, finishCups and
        // finishRows keep the values they had.
        if (results != null)
        {
            var list = UiKit.Rect("OnlineRows", results, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(260, 320));
            o.finishNames = new Text?[Rows];
            o.finishCups = new GameObject?[Rows];
            o.finishRows = new CanvasGroup?[Rows];
            for (int i = 0; i < Rows; i++)
            {
                var row = UiKit.At("FinishPlayer" + i, list, 0, 120 - i * 75, 250, 64);
                UiKit.Image(row, UiKit.Dark);
                o.finishRows[i] = row.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
                // The place number is fixed to the row, so names must be filled in finishing
                // order, the winner in row 0.
                UiKit.Label("Place", row, -100, 0, 40, 60, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 30, bold: true, color: UiKit.Accent);
                o.finishNames[i] = UiKit.Label("FinishName", row, 10, 0, 160, 60, "", 24, TextAnchor.MiddleLeft);
                var cup = UiKit.Label("FinishCup", row, 100, 0, 40, 60, "★", 30);
                o.finishCups[i] = cup.gameObject;
                // The cup is hidden separately from its row, so showing a row does not yet award
                // one.
                cup.gameObject.SetActive(false);
                row.gameObject.SetActive(false);
            }
        }

        // Created last under the HUD, so it covers the widgets above, and its sheet keeps clicks
        // from reaching them.
        var lost = UiKit.Panel("ConnectionLostPanel", hud, active: false);
        UiKit.Image((RectTransform)lost.transform, new Color(0, 0, 0, 0.8f), raycast: true);
        var card = UiKit.Box("Card", lost.transform, 0, 0, 640, 300, UiKit.Dark).rectTransform;
        UiKit.Label("Title", card, 0, 90, 600, 60, Texts.Get("online.connection_lost"), 34, bold: true, color: UiKit.Accent);
        o.connectionLostText = UiKit.Label("Cause", card, 0, 20, 600, 50, "", 24);
        UiKit.Back(UiKit.Button("Menu", card, 0, -90, 260, 64, Texts.Get("pause.menu"), ui.MainMenu));
        o.connectionLostPanel = lost;
    }
}
