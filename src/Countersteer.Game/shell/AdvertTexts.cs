namespace Countersteer.Game.Shell;

/// <summary>The texts of the adverts, in one place for the text tables.</summary>
public static class AdvertTexts
{
    public const string Badge = "AD  广告";
    public const string Skip = "SKIP  跳过 ▶";
    public const string Tagline = "Drift, race and roam: Countersteer";
    public static string Caption(string track, string car) => $"{track}  ·  {car}";
}

/// <summary>The texts of the menu's advert and link buttons.</summary>
public static class ShellTexts
{
    public const string WatchVideo = "▶ VIDEO  +2500  视频";
    public const string Feedback = "Feedback  反馈";
    public const string Rate = "Rate  评分";
    public const string Instagram = "Instagram +3000";
    public const string Youtube = "YouTube +3000";
    public const string AutomaticAdverts = "Menu adverts";
    public const string Ghost = "Best-lap ghost";
}
