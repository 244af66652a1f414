using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Account;

/// <summary>One row of the star leaderboard: cup for places 1 to 3, car picture, name, car, score, place, social handle.</summary>
public class LeaderboardListing : Behaviour
{
    /// <summary>Cup pictures for places 1, 2 and 3.</summary>
    public List<Texture2D> cups = new();
    public Image? cup, carSprite;
    public new Text? name;
    public Text? car, score, rank;
    public string instaID = "";
    public Button? instagram;

    /// <summary>Opens links; the desktop sets the OS opener. The handle was checked (letters, digits, '.', '_'), so the link holds nothing else.</summary>
    public static Action<string>? OpenUrl;

    public void ClickInstaButton()
    {
        if (CloudValues.Handle(instaID) is not { } handle) return;
        string url = "instagram://user?username=" + handle;
        if (OpenUrl is null) Log.Info("open " + url);
        else OpenUrl(url);
    }
}
