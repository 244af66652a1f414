/*
 * Covers the level tiles and the free mode choice: best times and stars for each mode, selecting,
 * buying a map, and starting FreeStyle by day or night. Values a test needs from the start are
 * stored in the fixture's callback, while unlocks are set on the account and reach the tiles on
 * the next frame. Tile states are then compared with the account and the store.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Tests.Menu;

[Collection("Engine")]
public sealed class LevelStripTests
{
    static string Line(string time) => "时间:    <color=yellow>" + time + "</color>";

    [Fact]
    public void Tiles_show_best_time_and_stars_of_the_current_mode()
    {
        using var f = new MenuFixture(() =>
        {
            // 83.456 seconds is 1 minute 23.456, shown as 01:23.45: the hundredths are cut, since
            // rounding would give 46.
            SecurePrefs.SetFloat(StoredKeys.BestTime(GameMode.Drift, 4), 83.456f);
            SecurePrefs.SetInt(StoredKeys.LevelStar(GameMode.Drift, 4), 3);
            SecurePrefs.SetFloat(StoredKeys.BestTime(GameMode.Race, 4), 6000f);
            SecurePrefs.SetInt(StoredKeys.LevelStar(GameMode.Race, 4), 5);
        });
        var m = f.Menu;
        var tile = m.levelSetting[0];
        m.SelectGameMode(0);
        m.CurrentPanel((int)Panels.SelectLevel);
        Assert.Equal(Line("01:23.45"), tile.bestTime!.text);
        // Three stars out of five fill 0.6 of the bar.
        Assert.Equal(0.6f, tile.StarsFill!.fillAmount, 5);
        // Level 1 has no stored time, so dashes stand in for it and no star is filled.
        Assert.Equal(Line("--:--.--"), m.levelSetting[1].bestTime!.text);
        Assert.Equal(0f, m.levelSetting[1].StarsFill!.fillAmount);

        m.SelectGameMode(1);
        m.CurrentPanel((int)Panels.SelectLevel);
        // 6000 seconds is 100 minutes, and the minutes grow to three digits without turning into
        // hours.
        Assert.Equal(Line("100:00.00"), tile.bestTime.text);
        Assert.Equal(1f, tile.StarsFill.fillAmount);
    }

    [Fact]
    public void Selecting_stores_an_unlocked_level_and_ignores_a_locked_one()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        f.Account.allLevels[2] = true;
        // The tile takes over the unlock from the account during this frame, and a tile still
        // locked would ignore the selection.
        f.Host.Run(1);
        m.currentLevel(2);
        Assert.Equal(2, f.Store.GetInt(StoredKeys.CurrentLevelNumber));
        // The "selected" image is a cover over the tiles that are not chosen, so it is off on the
        // chosen tile and on for the others.
        Assert.False(m.levelSetting[2].selected!.gameObject.activeSelf);
        Assert.True(m.levelSetting[0].selected!.gameObject.activeSelf);
        Assert.Equal(MainMenu.TileDimmed, m.levelSetting[0].selected!.color);

        Assert.True(m.levelSetting[3].locked);
        m.currentLevel(3);
        Assert.Equal(2, (int)m.currentLevelNumber);
        Assert.Equal(2, f.Store.GetInt(StoredKeys.CurrentLevelNumber));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_map_costs_its_price_and_is_not_selected_by_buying(int spare, bool bought)
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        int price = m.levelSetting[1].price;
        f.SetCoins(price + spare);
        // The map is picked first, as BuyMap takes no argument and works on that pick.
        m.CurrentBuyMapSelect(1);
        m.BuyMap();
        f.Host.Run(1);
        var tile = m.levelSetting[1];
        Assert.Equal(!bought, (bool)tile.locked);
        Assert.Equal(bought, f.Account.allLevels[1]);
        Assert.Equal(!bought, m.menuPanels.EnoughMoney!.activeSelf);
        // Level 0 stays current whether or not the purchase goes through.
        Assert.Equal(0, (int)m.currentLevelNumber);
        if (!bought) return;
        Assert.Equal(0, f.Account.PlayerCoins);
        Assert.True(tile.panel!.interactable);
        Assert.False(tile.lockImage!.gameObject.activeSelf);
        Assert.Equal(MainMenu.TileBought, tile.selected!.color);
        Assert.Equal('1', f.Store.GetString(StoredKeys.Levels)[1]);

        // An unlocked tile cannot be bought again.
        m.menuPanels.EnoughMoney!.SetActive(false);
        // The coins would cover the price again, so only the tile being unlocked can cause the
        // refusal.
        f.SetCoins(price);
        m.BuyMap();
        Assert.True(m.menuPanels.EnoughMoney.activeSelf);
        Assert.Equal(price, f.Account.PlayerCoins);
    }

    [Theory]
    [InlineData(true, 2, "白天")]
    [InlineData(false, 3, "夜晚")]
    public void FreeStyle_loads_day_or_night_without_touching_the_stored_level(bool day, int scene, string status)
    {
        using var f = new MenuFixture(() => SecurePrefs.SetInt(StoredKeys.CurrentLevelNumber, 0));
        var m = f.Menu;
        m.SelectGameMode(2);
        m.ChangeFreeMode(day);
        Assert.Equal(status, m.menuGUI.FreeModeStatusText!.text);
        Assert.Same(day ? m.menuGUI.FreeModeDay : m.menuGUI.FreeModeNight, m.menuGUI.FreeModeBackground!.sprite);
        m.StartGame();
        // The scene loads some time after StartGame, so frames run until the load is recorded, up
        // to 600 of them.
        Assert.True(f.Host.RunUntil(() => f.Loads.Count > 0, 600));
        // Day loads scene 2 and night scene 3, whatever level number is stored.
        Assert.Equal([scene], f.Loads);
        Assert.Equal(0, SecurePrefs.GetInt(StoredKeys.CurrentLevelNumber));
        Assert.Equal("FreeStyle", SecurePrefs.GetString(StoredKeys.GameMode));
    }
}
