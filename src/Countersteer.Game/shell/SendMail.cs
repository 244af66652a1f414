using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Common;
using Countersteer.Game.Platform;
using Countersteer.Game.Menu;

namespace Countersteer.Game.Shell;

/// <summary>
/// The menu's buttons that leave the game, next to <see cref="MainMenu"/> on its object: feedback mail, the game's
/// page, and the maker's Instagram profile and YouTube channel, each of which pays a gift the first time.
/// </summary>
public sealed class SendMail : Behaviour
{
    public const int Gift = 3000;

    public string supportAddress = BuildSettings.SupportAddress;
    public string storePage = BuildSettings.StorePage;
    public string instagramHandle = BuildSettings.InstagramHandle;
    public string youtubeChannel = BuildSettings.YoutubeChannel;

    MainMenu? mainMenu;

    public override void Awake() => mainMenu = GetComponent<MainMenu>();

    /// <summary>Escapes for a mail link: form escaping, then every "+" (only blanks make one) as "%20".</summary>
    public static string MyEscapeURL(string text) => UrlEscape.EscapeURL(text).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>The feedback mail's link, with the machine's model and system in the body.</summary>
    public string MailLink()
    {
        string subject = MyEscapeURL("FEEDBACK/RW7");
        string body = MyEscapeURL("Please Enter your message here\n\n\n\n________\n\nPlease Do Not Modify This\n\nModel: "
            + DeviceInfo.deviceModel + "\n\nOS: " + DeviceInfo.operatingSystem + "\n\n________");
        return "mailto:" + supportAddress + "?subject=" + subject + "&body=" + body;
    }

    public void EmailUs() => Links.Open(MailLink());

    public void ClickRateButton() => Links.Open(storePage);

    /// <summary>The web profile: the desktop has no app for the "instagram://" links of phones.</summary>
    public string InstagramLink => "https://www.instagram.com/" + instagramHandle + "/";

    public void ClickInstaButton()
    {
        PayOnce(StoredKeys.Instagram);
        Links.Open(InstagramLink);
    }

    public void ClickYoutubeButton()
    {
        PayOnce(StoredKeys.Youtube);
        Links.Open(youtubeChannel + "/?sub_confirmation=1");
    }

    // Paid before the link opens: the game never learns whether opening worked.
    void PayOnce(string key)
    {
        // Without the menu there is no one to pay through; the key stays unset so the gift is not lost.
        if (SecurePrefs.HasKey(key) || !mainMenu) return;
        SecurePrefs.SetString(key, StoredKeys.True);
        mainMenu!.GiftScore(Gift);
    }
}

/// <summary>Opens whatever link a UI event hands it.</summary>
public sealed class OpenURL : Behaviour
{
    public void OpenTab(string url) => Links.Open(url);
}
