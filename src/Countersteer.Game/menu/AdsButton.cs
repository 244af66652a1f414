using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;
using Countersteer.Game.Platform;

namespace Countersteer.Game.Menu;

/// <summary>
/// The menu's adverts, next to <see cref="MainMenu"/> on its object: one advert that plays by itself once per
/// visit of the menu when the service has one ready (never paying), and the reward button's video, which pays
/// 2500 coins when watched to the end. A new menu scene makes a new component, so the automatic advert can
/// play again after a level.
/// </summary>
public sealed class AdsButton : Behaviour
{
    public const int Reward = 2500;

    public string gameId = BuildSettings.AdvertGameId;
    public string placementId = "rewardedVideo";
    public string placementId2 = "video";
    /// <summary>True once the advert that plays by itself has been started in this visit.</summary>
    public bool once;
    /// <summary>The settings switch for the advert that plays by itself.</summary>
    public Toggle? automaticToggle;

    MainMenu? mainMenu;

    public override void Start()
    {
        mainMenu = GetComponent<MainMenu>();
        if (automaticToggle) StoredSwitch.Bind(automaticToggle!, StoredKeys.AutoAdverts);
        var ads = Adverts.Provider;
        if (ads.isSupported) ads.Initialize(gameId, testMode: false);
    }

    public override void Update()
    {
        if (once || !AutomaticAllowed()) return;
        if (Adverts.Provider.IsReady(placementId))
        {
            ShowAd();
            once = true;
        }
    }

    /// <summary>The player's switch and <c>--no-adverts</c>; and never over a level that is already loading.</summary>
    bool AutomaticAllowed() =>
        !Adverts.AutomaticDisabled && StoredSwitch.IsOn(StoredKeys.AutoAdverts) && !(mainMenu && mainMenu!.startingGame);

    public void ShowAd() => Adverts.Provider.Show(placementId, HandleShowResult);

    /// <summary>The reward button: nothing happens unless the video is ready.</summary>
    public void ShowVid()
    {
        if (!Adverts.Provider.IsReady(placementId2)) return;
        Adverts.Provider.Show(placementId2, HandleShowResultVid);
    }

    public void HandleShowResult(ShowResult result) => LogResult(result);

    public void HandleShowResultVid(ShowResult result)
    {
        LogResult(result);
        if (result == ShowResult.Finished && mainMenu) mainMenu!.GiftScore(Reward);
    }

    static void LogResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished: Log.Info("Video completed - Offer a reward to the player"); break;
            case ShowResult.Skipped: Log.Warning("Video was skipped - Do NOT reward the player"); break;
            case ShowResult.Failed: Log.Error("Video failed to show"); break;
        }
    }
}
