using Countersteer.Game.Common;

namespace Countersteer.Game.Shell;

/// <summary>The texts of the adverts, in one place for the text tables.</summary>
public static class AdvertTexts
{
    public static string Badge => Texts.Get("advert.badge");
    public static string Skip => Texts.Get("advert.skip");
    public static string Tagline => Texts.Get("advert.tagline");
    public static string Caption(string track, string car) => $"{track}  ·  {car}";
}

/// <summary>The texts of the menu's advert and link buttons.</summary>
public static class ShellTexts
{
    public static string WatchVideo => Texts.Get("shell.watch_video");
    public static string Feedback => Texts.Get("shell.feedback");
    public static string Rate => Texts.Get("shell.rate");
    public const string Instagram = "Instagram +3000";
    public const string Youtube = "YouTube +3000";
    public static string AutomaticAdverts => Texts.Get("shell.automatic_adverts");
    public static string Ghost => Texts.Get("shell.ghost");
}
