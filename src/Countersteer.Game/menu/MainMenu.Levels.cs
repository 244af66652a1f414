/*
 * Keeps the level tiles in step with what the player has unlocked, chosen and achieved, and sells
 * locked levels for coins. currentLevel picks an unlocked tile, stores its index and redraws best
 * times through ShowBest. A purchase takes two calls: CurrentBuyMapSelect records the index on
 * offer, then BuyMap checks it, unlocks the tile and charges through saveCoin.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;

namespace Countersteer.Game.Menu;

/// <summary>Level selection, map purchase and FreeStyle's day/night choice.</summary>
public sealed partial class MainMenu
{
    public static readonly Color TileDimmed = new(0.1f, 0.1f, 0.1f, 0.8f);
    public static readonly Color TileBought = new(0.1f, 0.25f, 0.1f, 0.8f);

    /// <summary>Selects level <paramref name="current"/> when its tile is unlocked, and refreshes every tile.</summary>
    public void currentLevel(int current)
    {
        for (int i = 0; i < levelSetting.Length; i++)
        {
            var tile = levelSetting[i];
            // A locked tile is passed over, so asking for one leaves currentLevelNumber and the
            // stored choice as they were.
            if (!tile.locked)
            {
                if (i == current)
                {
                    currentLevelNumber = current;
                    // The overlay marks tiles that are not chosen, so the chosen one hides it.
                    if (tile.selected) tile.selected!.gameObject.SetActive(false);
                    if (tile.lockImage) tile.lockImage!.gameObject.SetActive(false);
                    SecurePrefs.SetInt(StoredKeys.CurrentLevelNumber, current);
                }
                else if (tile.selected)
                {
                    tile.selected!.gameObject.SetActive(true);
                    tile.selected.color = TileDimmed;
                }
            }
            if (tile.bestTime) ShowBest(tile, i);
        }
    }

    void ShowBest(LevelSetting tile, int level)
    {
        int scene = StoredKeys.LevelScene(level);
        string timeKey = StoredKeys.BestTime(gameMode, scene);
        bool finished = SecurePrefs.HasKey(timeKey);
        float? best = finished ? SecurePrefs.GetFloat(timeKey) : null;
        // Three stored stars fill 3 / 5 = 0.6; the clamp keeps a stored value outside 0 to 5 from
        // overfilling the bar.
        if (tile.StarsFill) tile.StarsFill!.fillAmount = finished ? Math.Clamp(SecurePrefs.GetInt(StoredKeys.LevelStar(gameMode, scene)), 0, 5) / 5f : 0f;
        tile.bestTime!.text = Texts.Get("levels.best_time", TimeFormat.FormatBest(best));
    }

    public void CurrentBuyMapSelect(int number) => currentLevelBuy = number;

    /// <summary>Buys the level offered by <see cref="CurrentBuyMapSelect"/>; the purchase does not select it.</summary>
    public void BuyMap()
    {
        var acc = accountControl;
        int i = currentLevelBuy;
        // A missing account, a bad index or an already unlocked level gets the same panel as a
        // short balance; a balance equal to the price is enough.
        if (acc is null || i < 0 || i >= levelSetting.Length || !levelSetting[i].locked || acc.PlayerCoins < levelSetting[i].price)
        {
            ShowNotEnoughCoins();
            return;
        }
        var tile = levelSetting[i];
        // Set before saveCoin, whose SetPlayerData call then saves the account with the level
        // already marked as owned.
        if (i < acc.allLevels.Length) acc.allLevels[i] = true;
        if (tile.lockImage) tile.lockImage!.gameObject.SetActive(false);
        tile.locked = false;
        if (tile.panel) tile.panel!.interactable = true;
        if (tile.selected)
        {
            tile.selected!.gameObject.SetActive(true);
            tile.selected.color = TileBought;
        }
        saveCoin(-tile.price);
    }

    /// <summary>FreeStyle by day (on) or by night (off); not stored, every visit starts with day.</summary>
    public void ChangeFreeMode(bool toggle)
    {
        if (menuGUI.FreeModeStatusText) menuGUI.FreeModeStatusText!.text = toggle ? Texts.Get("levels.day") : Texts.Get("levels.night");
        if (menuGUI.FreeModeBackground) menuGUI.FreeModeBackground!.sprite = toggle ? menuGUI.FreeModeDay : menuGUI.FreeModeNight;
        currentFreestyleLevel = toggle ? 0 : 1;
    }
}
