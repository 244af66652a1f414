/*
 * Attaches the advert, mail and link behaviours to the menu's own object, then gives them
 * something to be clicked. The main panel gets the buttons and the settings card gets the two
 * switches, each group only where its panel exists.
 */
using Countersteer.Engine;
using static Countersteer.Game.Common.UiKit;
using Countersteer.Game.Common;
using Countersteer.Game.Menu;

namespace Countersteer.Game.Shell;

/// <summary>The main menu's advert and link buttons, and the settings switches for the automatic advert and the ghost.</summary>
public static class MenuShellButtons
{
    public static void Build(MainMenu menu)
    {
        var go = menu.gameObject;
        var ads = go.AddComponent<AdsButton>();
        // Its Awake looks up MainMenu on the same object to pay the gifts; on another object the
        // links would still open but pay nothing.
        var mail = go.AddComponent<SendMail>();
        go.AddComponent<OpenURL>();

        if (menu.menuPanels.MainMenu is { } panel)
        {
            var t = panel.transform;
            var gold = new Color(1f, 0.8f, 0.2f, 1f);
            // The smaller buttons pair up around this one's x of 470: 393 and 547 are 154 apart,
            // leaving 8 between widths of 146.
            Button("WatchVideo", t, 470, -40, 300, 70, ShellTexts.WatchVideo, ads.ShowVid, gold, 24);
            Button("Feedback", t, 393, -130, 146, 56, ShellTexts.Feedback, mail.EmailUs, Dark, 18);
            Button("Rate", t, 547, -130, 146, 56, ShellTexts.Rate, mail.ClickRateButton, Dark, 18);
            Button("Instagram", t, 393, -196, 146, 56, ShellTexts.Instagram, mail.ClickInstaButton, new Color(0.62f, 0.2f, 0.5f, 1f), 18);
            Button("Youtube", t, 547, -196, 146, 56, ShellTexts.Youtube, mail.ClickYoutubeButton, new Color(0.75f, 0.12f, 0.1f, 1f), 18);
        }
        // Found by name: renaming the card silently drops both switches.
        if (menu.menuPanels.Settings?.transform.Find("SettingsCard") is { } card)
        {
            ads.automaticToggle = Toggle("AutoAdverts", card, 330, 25, 260, ShellTexts.AutomaticAdverts);
            StoredSwitch.Bind(Toggle("Ghost", card, -330, -20, 260, ShellTexts.Ghost), StoredKeys.GhostActive);
        }
    }
}
