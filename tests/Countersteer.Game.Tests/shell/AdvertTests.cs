/*
 * Tests when the menu shows adverts and what they pay, through the static Adverts.Provider. With
 * ScriptedAdverts a test marks a placement as ready, runs frames or presses the button, reads what
 * was shown, and then calls the pending callback with a result to see its effect on coins, store
 * and log. The last test runs HouseAdverts instead, which plays a real showcase over the menu and
 * is timed by the frames the test runs.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Tests.Menu;

namespace Countersteer.Game.Tests.Shell;

/// <summary>An advertising service the test steers: readiness per placement, and the result of each show.</summary>
sealed class ScriptedAdverts : IAdvertProvider
{
    /// <summary>
    /// When false, no placement is ready, whatever the set below holds.
    /// </summary>
    public bool supported = true;
    public readonly HashSet<string> ready = new();
    public readonly List<string> shown = new();
    public int initialised;
    /// <summary>
    /// The callback of the latest show. Nothing calls it until the test does, so an advert lasts as
    /// long as the test wants.
    /// </summary>
    public Action<ShowResult>? pending;

    public bool isSupported => supported;
    public void Initialize(string gameId, bool testMode)
    {
        // Fails the test if the game asks for the service's test mode.
        Assert.False(testMode);
        initialised++;
    }
    public bool IsReady(string placementId) => supported && ready.Contains(placementId);
    public void Show(string placementId, Action<ShowResult> resultCallback)
    {
        shown.Add(placementId);
        pending = resultCallback;
    }
}

[Collection("Engine")]
public sealed class AdvertTests
{
    /// <summary>
    /// The provider goes in through the fixture's set-up callback; once the fixture is built, the
    /// menu has already initialised it.
    /// </summary>
    static MenuFixture Menu(IAdvertProvider ads) => new(() => Adverts.Provider = ads);

    [Fact]
    public void The_automatic_advert_plays_once_per_menu_visit_and_again_after_a_level()
    {
        var ads = new ScriptedAdverts();
        using var f = Menu(ads);
        Assert.Equal(1, ads.initialised);
        Assert.Empty(ads.shown);

        // The placement becomes ready only after the menu is open, so the advert has to be picked
        // up by a later frame. It stays ready from here on, which makes the single show below the
        // menu's own restraint.
        ads.ready.Add("rewardedVideo");
        f.Host.Run(30);
        Assert.Equal(["rewardedVideo"], ads.shown);
        ads.pending!(ShowResult.Finished);
        f.Host.Run(30);
        Assert.Single(ads.shown);

        f.Host.LoadScene(LevelCatalogue.FirstTrackScene);
        f.Host.Run(5);
        Assert.Single(ads.shown);
        // Coming back to the menu initialises the service again and allows one more automatic
        // advert.
        f.Host.LoadScene(1);
        f.Host.Run(5);
        Assert.Equal(2, ads.initialised);
        Assert.Equal(["rewardedVideo", "rewardedVideo"], ads.shown);
    }

    [Fact]
    public void The_automatic_advert_stays_off_by_setting_by_option_and_without_a_service()
    {
        var ads = new ScriptedAdverts();
        using var f = Menu(ads);
        ads.ready.Add("rewardedVideo");
        var toggle = f.Menu.GetComponent<AdsButton>()!.automaticToggle!;
        Assert.True(toggle.isOn);
        toggle.isOn = false;
        f.Host.Run(10);
        // The stored value has the opposite sense to the toggle: 1 means that automatic adverts
        // are off.
        Assert.Equal(1, f.Store.GetInt(StoredKeys.AutoAdverts));
        Assert.Empty(ads.shown);

        toggle.isOn = true;
        // The option wins over the player's setting, which is on again here.
        Adverts.AutomaticDisabled = true;
        f.Host.Run(10);
        Assert.Empty(ads.shown);

        // Unsupported: never initialised, the automatic advert never plays and the button does nothing.
        var none = new ScriptedAdverts { supported = false };
        // Both placements count as ready and, below, the option is lifted again, so the missing
        // support is all that can hold the adverts back.
        none.ready.Add("rewardedVideo");
        none.ready.Add("video");
        Adverts.Provider = none;
        Adverts.AutomaticDisabled = false;
        f.Host.LoadScene(1);
        f.Host.Run(10);
        f.Menu.GetComponent<AdsButton>()!.ShowVid();
        Assert.Equal(0, none.initialised);
        Assert.Empty(none.shown);
    }

    /// <summary>
    /// Payment depends on the way in as well as on the result: a finished automatic advert logs the
    /// same line as a finished button advert but pays 0.
    /// </summary>
    public static TheoryData<bool, ShowResult, int, LogLevel, string> Results => new()
    {
        // reward button?, result, coins paid, log level, log line
        { true, ShowResult.Finished, AdsButton.Reward, LogLevel.Info, "Video completed - Offer a reward to the player" },
        { true, ShowResult.Skipped, 0, LogLevel.Warning, "Video was skipped - Do NOT reward the player" },
        { true, ShowResult.Failed, 0, LogLevel.Error, "Video failed to show" },
        { false, ShowResult.Finished, 0, LogLevel.Info, "Video completed - Offer a reward to the player" },
        { false, ShowResult.Skipped, 0, LogLevel.Warning, "Video was skipped - Do NOT reward the player" },
        { false, ShowResult.Failed, 0, LogLevel.Error, "Video failed to show" },
    };

    [Theory, MemberData(nameof(Results))]
    public void Only_a_rewarded_video_watched_to_the_end_pays_2500_and_saves(bool button, ShowResult result, int paid, LogLevel level, string line)
    {
        var ads = new ScriptedAdverts();
        using var f = Menu(ads);
        // A starting balance of 700 shows that the reward is added to the coins and does not
        // replace them.
        f.Menu.GiftScore(700);
        f.Host.Run(60);
        var button0 = f.Menu.GetComponent<AdsButton>()!;
        if (button)
        {
            // A press before the video is ready shows nothing; the player has to press again.
            button0.ShowVid();
            Assert.Empty(ads.shown);
            ads.ready.Add("video");
            button0.ShowVid();
            Assert.Equal(["video"], ads.shown);
        }
        else
        {
            ads.ready.Add("rewardedVideo");
            f.Host.Run(1);
            Assert.Equal(["rewardedVideo"], ads.shown);
        }
        ads.pending!(result);
        f.Host.Run(60);

        // Account, store and the label on screen must agree on the new balance.
        Assert.Equal(700 + paid, f.Account.PlayerCoins);
        Assert.Equal(700 + paid, f.Store.GetInt(StoredKeys.PlayerCoins));
        Assert.Equal((700 + paid).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Menu.menuGUI.GameScore!.text);
        Assert.Contains(f.Host.LogEntries, e => e.Level == level && e.Message == line);
    }

    [Fact]
    public void A_house_advert_shows_track_and_car_over_the_menu_skips_after_5_s_and_pays_when_watched_out()
    {
        var house = new HouseAdverts(TrackBuilder.BuildScenery);
        using var f = Menu(house);
        // Turns the automatic advert off, so the button alone starts one here.
        SecurePrefs.SetInt(StoredKeys.AutoAdverts, 1);
        f.SetCoins(100);
        var ads = f.Menu.GetComponent<AdsButton>()!;
        var menuCamera = Camera.main;
        var garageLight = GameObject.Find("Garage light")!.GetComponent<Light>()!;

        // Still loading: the button shows nothing.
        ads.ShowVid();
        f.Host.Run(1);
        Assert.Null(EngineObject.FindObjectOfType<AdvertShowcase>());

        // Loading is spread over frames; the wait allows 200 of 0.05 s, 10 s in all.
        Assert.True(f.Host.RunUntil(() => house.IsReady("video"), 200, 0.05f));
        ads.ShowVid();
        f.Host.Run(1, 0.05f);
        var advert = EngineObject.FindObjectOfType<AdvertShowcase>()!;
        Assert.NotNull(advert);
        Assert.Contains(advert.track!.Name, advert.caption!.text);
        Assert.Contains(CarCatalogue.Cars[advert.carIndex].name, advert.caption.text);
        Assert.NotSame(menuCamera, Camera.main);
        // While the advert plays, its root object must own every root canvas, so the menu can
        // neither be seen nor clicked behind it.
        Assert.Equal([advert.gameObject], Canvas.allCanvases.Where(c => c.isRootCanvas).Select(c => c.gameObject.transform.root.gameObject).Distinct());
        Assert.False(house.IsReady("video"));
        Assert.False(garageLight.enabled);

        // 40 frames of 0.1 s bring the advert to about 4 s, before the skip button appears at 5 s.
        // Calling Skip directly must then do nothing, and the advert object is still alive.
        f.Host.Run(40, 0.1f);
        Assert.False(advert.skipButton!.gameObject.activeInHierarchy);
        advert.Skip();
        Assert.True(advert);
        // Two more seconds make about 6 s, past the limit.
        f.Host.Run(20, 0.1f);
        Assert.True(advert.skipButton.gameObject.activeInHierarchy);

        // 12 s more let the advert run out by itself; its object is destroyed, and camera, light
        // and menu must be back as they were.
        f.Host.Run(120, 0.1f);
        Assert.False(advert);
        Assert.Same(menuCamera, Camera.main);
        Assert.True(garageLight.enabled);
        Assert.True(f.Menu.menuPanels.MainMenu!.activeInHierarchy);
        Assert.Contains(Canvas.allCanvases, c => c.gameObject.name == "MenuCanvas");
        f.Host.Run(30);
        Assert.Equal(100 + AdsButton.Reward, f.Account.PlayerCoins);

        // The next one is skipped once the button shows: no reward.
        Assert.True(f.Host.RunUntil(() => house.IsReady("video"), 200, 0.05f));
        ads.ShowVid();
        // 6 s of play, enough for the skip button to show; skipping then leaves the balance at its
        // earlier value.
        f.Host.Run(60, 0.1f);
        var second = EngineObject.FindObjectOfType<AdvertShowcase>()!;
        second.skipButton!.onClick.Invoke();
        f.Host.Run(30);
        Assert.False(second);
        Assert.Equal(100 + AdsButton.Reward, f.Account.PlayerCoins);
        Assert.Contains(f.Host.LogEntries, e => e.Level == LogLevel.Warning && e.Message == "Video was skipped - Do NOT reward the player");
    }
}
