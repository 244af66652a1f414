/*
 * Follows the main menu from opening to leaving for a level and coming back: stored mode and car,
 * switching panels, starting a level and the account that lives on across scenes. Stored values
 * are set in the fixture's callback so that the menu finds them when it opens. Tests then call the
 * menu as its buttons would, run frames where a fade or load needs them, and compare widgets,
 * account, store and recorded scene loads.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Tests.Menu;

[Collection("Engine")]
public sealed class MainMenuTests
{
    [Fact]
    public void Fresh_install_opens_in_Drift_with_car_0_and_stores_only_the_defaults_it_must()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        Assert.Equal(GameMode.Drift, m.gameMode);
        Assert.True(m.drift!.isOn);
        Assert.False(m.race!.isOn || m.freeStyle!.isOn || m.network!.isOn);
        Assert.Equal(0, (int)m.currentVehicleNumber);
        Assert.Equal(0, (int)m.currentLevelNumber);
        Assert.True(m.menuPanels.MainMenu!.activeSelf);
        Assert.False(m.menuPanels.SelectVehicle!.activeSelf || m.menuPanels.SelectMode!.activeSelf || m.menuPanels.SelectLevel!.activeSelf);
        Assert.NotNull(m.currentCarP);
        Assert.True(m.menuGUI.audio!.isOn && m.menuGUI.music!.isOn && m.menuGUI.vibrateToggle!.isOn);

        // The menu writes sensitivity, control mode and current car on a first start, but leaves
        // game mode and quality unset, so a missing key there still means that no choice was made.
        var s = f.Store;
        Assert.Equal(1f, s.GetFloat(StoredKeys.Sensitivity));
        Assert.Equal("Buttons", s.GetString(StoredKeys.ControlMode));
        Assert.Equal(0, s.GetInt(StoredKeys.CurrentVehicle));
        Assert.True(s.HasKey(StoredKeys.CurrentVehicle));
        Assert.False(s.HasKey(StoredKeys.GameMode));
        Assert.False(s.HasKey(StoredKeys.QualitySettings));
        Assert.StartsWith(StoredKeys.GuestNamePrefix, m.menuGUI.profileName!.text);
    }

    /// <summary>
    /// Names must match exactly: "race" in lower case falls back to Drift, and so does "MainMenu",
    /// just like a missing value.
    /// </summary>
    public static TheoryData<string?, GameMode, bool, bool, bool> Restores => new()
    {
        // stored, mode, RaceTracks, FreeStyleTracks, offline level UI
        { null, GameMode.Drift, true, false, true },
        { "Race", GameMode.Race, true, false, true },
        { "FreeStyle", GameMode.FreeStyle, false, true, true },
        { "Networking", GameMode.Networking, false, false, false },
        { "race", GameMode.Drift, true, false, true },
        { "MainMenu", GameMode.Drift, true, false, true },
    };

    [Theory, MemberData(nameof(Restores))]
    public void Stored_mode_is_restored(string? stored, GameMode mode, bool raceTracks, bool freeTracks, bool offline)
    {
        using var f = new MenuFixture(() => { if (stored is not null) SecurePrefs.SetString(StoredKeys.GameMode, stored); });
        var m = f.Menu;
        Assert.Equal(mode, m.gameMode);
        var toggle = mode switch { GameMode.Race => m.race, GameMode.FreeStyle => m.freeStyle, GameMode.Networking => m.network, _ => m.drift };
        Assert.True(toggle!.isOn);
        Assert.Equal(raceTracks, m.RaceTracks!.activeSelf);
        Assert.Equal(freeTracks, m.FreeStyleTracks!.activeSelf);
        Assert.Equal(offline, m.menuGUI.offlineRaceLevelUI!.activeSelf);
        Assert.Equal(!offline, m.menuGUI.onlineRaceLevelUI!.activeSelf);
        // Only the Networking case is checked here, so the rows for other modes say nothing about
        // this object.
        if (mode == GameMode.Networking) Assert.True(m.networkMode!.activeSelf);
        // The title waits for a panel change.
        Assert.Equal("选择赛道 - 漂移", m.selectLevelTitle!.text);
    }

    /// <summary>
    /// Index 9 matches no mode: the menu goes to Drift with the short title, and nothing is
    /// written, so the store keeps its seeded "Race".
    /// </summary>
    [Theory]
    [InlineData(0, "Drift", GameMode.Drift, "选择赛道 - 漂移")]
    [InlineData(1, "Race", GameMode.Race, "选择赛道 - 比赛")]
    [InlineData(2, "FreeStyle", GameMode.FreeStyle, "自由风格")]
    [InlineData(3, "Networking", GameMode.Networking, "选择赛道 - 在线")]
    [InlineData(9, null, GameMode.Drift, "漂移")]
    public void Mode_choice_stores_the_name_and_shows_its_tracks(int i, string? stored, GameMode mode, string title)
    {
        // Starting from Race makes a write visible for the other modes, and the lack of one
        // visible for index 9.
        using var f = new MenuFixture(() => SecurePrefs.SetString(StoredKeys.GameMode, "Race"));
        var m = f.Menu;
        m.SelectGameMode(i);
        Assert.Equal(stored ?? "Race", f.Store.GetString(StoredKeys.GameMode));
        Assert.Equal(mode, m.gameMode);
        Assert.Equal(title, m.selectLevelTitle!.text);
        Assert.Equal(mode is GameMode.Drift or GameMode.Race, m.RaceTracks!.activeSelf);
        Assert.Equal(mode == GameMode.FreeStyle, m.FreeStyleTracks!.activeSelf);
        Assert.Equal(mode == GameMode.Networking, m.networkMode!.activeSelf);
        Assert.Equal(mode != GameMode.Networking, m.menuGUI.offlineRaceLevelUI!.activeSelf);
    }

    /// <summary>
    /// Main menu and car choice share the garage scene, while mode and level choice share the level
    /// background, so those two flags are opposite in every row.
    /// </summary>
    [Theory]
    [InlineData(Panels.MainMenu, true, false, false, false, false, true)]
    [InlineData(Panels.SelectVehicle, false, true, false, false, false, true)]
    [InlineData(Panels.SelectMode, false, false, true, false, true, false)]
    [InlineData(Panels.SelectLevel, false, false, false, true, true, false)]
    public void Panels_show_as_the_table_says(Panels p, bool main, bool vehicle, bool mode, bool level, bool levelBg, bool garage)
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        // Settings are opened first so that the check below proves that changing panels closes
        // them.
        m.SettingActive(true);
        m.CurrentPanel((int)p);
        var mp = m.menuPanels;
        Assert.Equal((main, vehicle, mode, level), (mp.MainMenu!.activeSelf, mp.SelectVehicle!.activeSelf, mp.SelectMode!.activeSelf, mp.SelectLevel!.activeSelf));
        Assert.False(mp.Settings!.activeSelf);
        Assert.Equal(levelBg, m.levelBG!.gameObject.activeSelf);
        Assert.Equal(garage, m.garage!.activeSelf);
        Assert.Equal(garage, m.projectTilt!.activeSelf);
        Assert.Equal(p, m.lastPanel);
    }

    [Fact]
    public void The_car_stays_hidden_back_on_the_main_panel_until_the_garage_opens()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        // The object is kept from the start because it is switched off and on again, not built
        // anew.
        var car = m.currentCarP!.gameObject;
        m.CurrentPanel((int)Panels.SelectMode);
        Assert.False(car.activeSelf);
        m.CurrentPanel((int)Panels.MainMenu);
        // The garage itself is shown on the main panel, yet the car stays off until the vehicle
        // panel turns it on.
        Assert.False(car.activeSelf);
        m.CurrentPanel((int)Panels.SelectVehicle);
        Assert.True(car.activeSelf);
        // Unknown panel numbers change only the two fields.
        m.CurrentPanel(7);
        Assert.True(m.menuPanels.SelectVehicle!.activeSelf);
        Assert.Equal((Panels)7, m.lastPanel);
    }

    [Fact]
    public void Level_panel_selects_the_stored_level_and_moves_the_strip_to_it()
    {
        using var f = new MenuFixture(() => SecurePrefs.SetInt(StoredKeys.CurrentLevelNumber, 3));
        var m = f.Menu;
        // Level 3 has to be unlocked, and a frame run for its tile to notice, before the panel
        // opens, because a locked level cannot be selected.
        f.Account.allLevels[3] = true;
        f.Host.Run(1);
        m.CurrentPanel((int)Panels.SelectLevel);
        Assert.Equal(3, (int)m.currentLevelNumber);
        Assert.Equal(new Vector2(400, 0), m.menuGUI.groupRect!.anchoredPosition);
        // The cover image is off on the chosen tile.
        Assert.False(m.levelSetting[3].selected!.gameObject.activeSelf);
    }

    [Fact]
    public void StartGame_twice_fades_once_and_loads_the_level_once()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        var account = f.Account;
        m.StartGame();
        // The second call comes while the first start is still fading and must not queue another
        // load.
        m.StartGame();
        Assert.True(m.FadeBackGround!.GetBool(FadeAnimator.FadeOut));
        // The account object has to stand at the root, without a parent, to be carried over into
        // the next scene.
        Assert.Null(account.transform.parent);
        Assert.True(f.Host.RunUntil(() => f.Loads.Count > 0, 600));
        // The extra 30 frames give a second load time to show up in the list before it is
        // compared.
        f.Host.Run(30);
        // Level 0 in Drift is build scene 4.
        Assert.Equal([4], f.Loads);
        Assert.Same(account, AccountControl.instance);
    }

    [Fact]
    public void A_level_that_is_not_in_the_build_does_not_start()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        // The number is set directly, past the level tiles, to reach a level for which there is no
        // scene.
        m.currentLevelNumber = 500;
        m.StartGame();
        // The refusal comes before any state changes, so neither the starting flag nor the fade is
        // set and the menu stays usable.
        Assert.False(m.startingGame);
        Assert.False(m.FadeBackGround!.GetBool(FadeAnimator.FadeOut));
    }

    [Fact]
    public void Returning_from_a_level_shows_the_new_balance_with_one_account_controller()
    {
        using var f = new MenuFixture();
        var account = f.Account;
        f.Menu.StartGame();
        // The level scene must be active before the menu is loaded again, or this would not be a
        // return from a level.
        Assert.True(f.Host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 4, 600));
        // What a finished level pays, saved as the results do.
        account.PlayerCoins += 1234;
        account.PlayerScore += 3;
        // The new balance is saved as well as held in memory, so the account and the store agree
        // when the menu comes back.
        account.SetPlayerData();
        f.Host.LoadScene(1);
        f.Host.Run(3);
        // The account that went into the level must be the one that remains after scene 1 loads,
        // with no second controller beside it. Otherwise the payment could be lost or shown from
        // the wrong one.
        Assert.Same(account, AccountControl.instance);
        Assert.Single(Engine.EngineObject.FindObjectsOfType<AccountControl>());
        Assert.Equal("1234", f.Menu.menuGUI.GameScore!.text);
        Assert.Equal("3", f.Menu.menuGUI.GameStar!.text);
    }

    [Fact]
    public void Developer_grant_is_added_once_and_saved()
    {
        // The grant is static and is set before the fixture, because the menu's start uses it up.
        DevOptions.GrantCoins = 5000;
        using var f = new MenuFixture();
        Assert.Equal(5000, f.Account.PlayerCoins);
        Assert.Equal(5000, f.Store.GetInt(StoredKeys.PlayerCoins));
        // The grant goes back to 0 once paid, which keeps a later menu start from adding it again.
        Assert.Equal(0, DevOptions.GrantCoins);
        Assert.Equal("5000", f.Menu.menuGUI.GameScore!.text);
    }

    /// <summary>
    /// Car 5 exists but is not owned: it is shown with the way on locked, and the store keeps 5.
    /// Both 400 and -3 lie outside the garage, so car 0 is shown and 0 replaces the stored number.
    /// </summary>
    [Theory]
    // What --car leaves in the store: an unowned car is shown for sale and stays stored; a number past the garage shows car 0.
    [InlineData(5, 5, false)]
    [InlineData(400, 0, true)]
    [InlineData(-3, 0, true)]
    public void A_stored_car_from_the_command_line_is_shown_as_it_stands(int stored, int shown, bool owned)
    {
        using var f = new MenuFixture(() => SecurePrefs.SetInt(StoredKeys.CurrentVehicle, stored));
        var m = f.Menu;
        Assert.Equal(shown, (int)m.currentVehicleNumber);
        Assert.Equal(owned, m.menuGUI.GarageNext!.interactable);
        Assert.Equal(owned ? 0 : stored, f.Store.GetInt(StoredKeys.CurrentVehicle));
    }
}
