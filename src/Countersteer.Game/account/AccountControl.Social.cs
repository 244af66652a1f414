/*
 * Runs the leaderboard, profile edits and coupon redemption as requests to `Backend`, whose
 * callbacks take down the loading cover and fill the panels or the message log. Leaderboard rows
 * are clones of `listingTemplate` placed under `listingContainer`. A changed name or handle
 * reaches the local store only in the success callback, so a refused edit leaves the stored value
 * alone. Names and handles read from the cloud pass through `CloudValues` first, and a null result
 * falls back to another text. A coupon's item class is looked up in `CouponClasses` to find the
 * coins to pay.
 */
using System.Globalization;
using Countersteer.Backend.Contracts;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;

namespace Countersteer.Game.Account;

/// <summary>The star leaderboard, the profile (display name, social handle) and coupons.</summary>
public partial class AccountControl
{
    /// <summary>
    /// The template must not be a child of `listingContainer`, because refilling the board destroys
    /// all children of that container.
    /// </summary>
    public GameObject? leaderboardPanel, listingTemplate;
    public Transform? listingContainer;
    /// <summary>Car pictures by car number (the lobby's); a row whose car has none keeps the template's.</summary>
    public List<Texture2D> carPictures = new();

    /// <summary>What each coupon item class pays, and the text key of its message.</summary>
    public static readonly IReadOnlyDictionary<string, (int Coins, string MessageKey)> CouponClasses = new Dictionary<string, (int, string)>
    {
        ["100K"] = (100000, "account.coupon_100k"),
        ["200K"] = (200000, "account.coupon_200k"),
        ["300K"] = (300000, "account.coupon_300k"),
        ["400K"] = (400000, "account.coupon_400k"),
        ["500K"] = (500000, "account.coupon_500k"),
    };

    public void GetLeaderboarder()
    {
        Show(loadingPanel);
        Backend.GetLeaderboard(StoredKeys.PlayerScore, 0, 25, OnGetLeaderboard, OnLeaderboardOrCouponFailure);
    }

    public void OnGetLeaderboard(List<LeaderboardEntry> entries)
    {
        Show(leaderboardPanel);
        // Clears the previous rows, otherwise each opening would add to them. Going from the last
        // child down keeps the remaining indexes valid even if a child leaves the list at once.
        if (listingContainer is not null)
            for (int i = listingContainer.childCount - 1; i >= 0; i--) Destroy(listingContainer.GetChild(i).gameObject);
        foreach (var e in entries)
        {
            // Without a template or container no row is built, but the loop still ends normally
            // and the loading cover comes off below.
            if (e is null || listingTemplate is null || listingContainer is null) continue;
            var row = Instantiate(listingTemplate, listingContainer, false);
            row.SetActive(true);
            var l = row.GetComponent<LeaderboardListing>();
            if (l is null) continue;
            string shownName = CloudValues.DisplayName(e.DisplayName) ?? Texts.Get("account.unknown_player");
            if (l.name is not null) l.name.text = shownName;
            if (l.score is not null) l.score.text = e.StatValue.ToString(CultureInfo.InvariantCulture);
            // Positions count from 0, so position 0 is shown as rank 1.
            if (l.rank is not null) l.rank.text = Saturating.Add(e.Position, 1).ToString(CultureInfo.InvariantCulture);
            // Only positions 0 to 2 can earn a cup, and only if the row has a sprite for it: with
            // two sprites, position 2 gets none.
            if (e.Position is >= 0 and <= 2 && l.cup is not null && e.Position < l.cups.Count)
            {
                l.cup.sprite = l.cups[e.Position];
                l.cup.gameObject.SetActive(true);
            }
            // A missing statistic is null and fails the `is int` test, so the row keeps the
            // template's picture and number. Car numbers also start at 0: car 3 takes
            // `carPictures[3]` and is shown as "4".
            if (CloudValues.Statistic(e.Profile?.Statistics, StoredKeys.PlayerCar) is int car && car >= 0 && car < carPictures.Count)
            {
                if (l.carSprite is not null) l.carSprite.sprite = carPictures[car];
                if (l.car is not null) l.car.text = (car + 1).ToString(CultureInfo.InvariantCulture);
            }
            // The social handle travels in the profile's avatar URL field, which
            // `UpdateInstagramID` writes. Without a handle the row's button is disabled.
            l.instaID = CloudValues.Handle(e.Profile?.AvatarUrl) ?? "";
            if (l.instagram is not null) l.instagram.interactable = l.instaID.Length > 0;
            Log.Info(shownName + ": " + e.StatValue.ToString(CultureInfo.InvariantCulture));
        }
        Hide(loadingPanel);
    }

    /// <summary>
    /// The full report goes to the log, while the player sees only the short message.
    /// </summary>
    void OnLeaderboardOrCouponFailure(BackendError error)
    {
        if (logText is not null) logText.color = LogRed;
        Log.Error(error.GenerateErrorReport());
        Hide(loadingPanel);
        if (logText is not null) logText.text = error.ErrorMessage;
        Show(logPanel);
    }

    public void CloseLeaderboardPanel()
    {
        Hide(leaderboardPanel);
        Hide(loadingPanel);
    }

    public void GetPlayerProfile() => Backend.GetPlayerProfile(OnGetPlayerProfile, OnCloudFailureShort);

    /// <summary>The profile button: the same as <see cref="GetPlayerProfile"/>.</summary>
    public void GetPlayerName() => GetPlayerProfile();

    public void OnGetPlayerProfile(PlayerProfile profile)
    {
        // A null result here keeps the current `userDisplayName`, which the panel then shows.
        if (CloudValues.DisplayName(profile.DisplayName) is { } name)
        {
            userDisplayName = name;
            Record.Store.SetString(StoredKeys.PlayerName, name);
        }
        var p = profilePanels;
        if (p.playerName is not null) p.playerName.text = userDisplayName;
        if (p.playerEmailName is not null) p.playerEmailName.text = Email;
        p.displaynameUI?.SetTextWithoutNotify(userDisplayName);
        p.instagramIDUI?.SetTextWithoutNotify(CloudValues.Handle(profile.AvatarUrl) ?? "");
        Hide(loadingPanel);
        if (OtherRoomPlayerNames is not null) OnNetPlayerNameChanged?.Invoke(userDisplayName);
    }

    public void UpdateDisplayName()
    {
        Show(loadingPanel);
        string wanted = userDisplayNameInput.Value ?? "";
        // The comparison is exact, so "Ann" and "ann" count as different names. With no delegate,
        // or a null list from it, the check is skipped.
        if (OtherRoomPlayerNames?.Invoke() is { } others && others.Contains(wanted))
        {
            OnCloudFailureLog(Texts.Get("account.name_taken"));
            return;
        }
        Backend.UpdateDisplayName(wanted, stored =>
        {
            Hide(loadingPanel);
            Show(logPanel);
            WriteLog(LogWhite, Texts.Get("account.name_edited"));
            // Uses the name the backend returned rather than the one typed, so the screen, the
            // store and the online player all get the same text.
            string name = CloudValues.DisplayName(stored) ?? userDisplayName;
            if (profilePanels.playerName is not null) profilePanels.playerName.text = name;
            Record.Store.SetString(StoredKeys.PlayerName, name);
            userDisplayName = name;
            if (OtherRoomPlayerNames is not null) OnNetPlayerNameChanged?.Invoke(name);
        }, OnCloudFailure);
    }

    public void UpdateInstagramID()
    {
        Show(loadingPanel);
        string handle = userInstaIDInput.Value ?? "";
        Backend.UpdateAvatarUrl(handle, () =>
        {
            Record.Store.SetString(StoredKeys.PlayerInstaId, handle);
            Hide(loadingPanel);
            Show(logPanel);
            WriteLog(LogWhite, Texts.Get("account.handle_edited"));
        }, OnCloudFailure);
    }

    public void GetFreeCoinsCode()
    {
        Show(loadingPanel);
        string code = profilePanels.redeemCouponUI?.text ?? "";
        Backend.RedeemCoupon(code, OnRedeemCoupon, OnLeaderboardOrCouponFailure);
    }

    public void OnRedeemCoupon(List<GrantedItem> items)
    {
        if (logText is not null) logText.color = LogGreen;
        // Only the first granted item counts, and its class must match a key exactly: "200K" pays
        // 200000, "200k" pays nothing.
        if (items.Count > 0 && items[0]?.ItemClass is { } cls && CouponClasses.TryGetValue(cls, out var pay))
        {
            // The menu's operation does its own saving and uploading, so the record is changed
            // directly only when none is set; doing both would pay twice.
            if (payCoins is not null) payCoins(pay.Coins);
            else
            {
                Record.AddCoins(pay.Coins);
                SetPlayerData();
            }
            if (logText is not null) logText.text = Texts.Get(pay.MessageKey);
        }
        Show(logPanel);
        Hide(loadingPanel);
    }
}
