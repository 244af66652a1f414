/*
 * Hands cloud answers straight to AccountControl's callbacks, with no service involved, and checks
 * what they change in the record, the store, the log and the leaderboard. The constructor loads a
 * menu with one controller and sets the common start: 100 coins, 5 stars, car 2, cars 1000 and
 * levels 100. Theory rows pair an answer with the state expected after it, so a value equal to the
 * start usually means that the field was missing or refused. Dispose clears the static instance
 * for the next test.
 */
using Countersteer.Backend.Contracts;
using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Tests.Account;

/// <summary>What the controller does with cloud answers: which fields they may change, and what they pay.</summary>
[Collection("Engine")]
public sealed class CloudAnswerTests : IDisposable
{
    readonly PreferenceStore store = PreferenceStore.CreateInMemory();
    readonly HeadlessHost host;

    public CloudAnswerTests()
    {
        host = new HeadlessHost(seed: 5, registerScenes: () => SceneManager.Register(1, "Menu", _ =>
            new GameObject("Account").AddComponent<AccountControl>(c =>
            {
                c.UseRecord(new ProgressRecord(store));
                c.allCars = [true, false, false, false];
                c.allLevels = [true, false, false];
                c.logText = new GameObject("LogText").AddComponent<Countersteer.Engine.UI.Text>();
            })));
        host.LoadScene(1);
        host.Run(2);
        // Set after the scene has started, so that values loaded from the empty store cannot
        // replace them.
        A.PlayerCoins = 100;
        A.PlayerScore = 5;
        A.PlayerCar = 2;
    }

    public void Dispose()
    {
        host.Dispose();
        AccountControl.instance = null;
        store.Dispose();
    }

    static AccountControl A => AccountControl.instance!;

    /// <summary>
    /// Fields are judged one by one: in the second row the balance of -5 is dropped, yet 9 stars
    /// and car 3 from the same answer are taken. Car indexes run from 0 to 3 because the catalogue
    /// has four entries, which makes 4 the first invalid one.
    /// </summary>
    public static TheoryData<StatisticValue[], int, int, int> Statistics() => new()
    {
        // answer, then coins, stars and car after it
        { [new("PlayerCoins", 300), new("PlayerScore", 9)], 300, 9, 2 },           // no "PlayerCar": the car stays
        { [new("PlayerCoins", -5), new("PlayerScore", 9), new("PlayerCar", 3)], 100, 9, 3 }, // a negative balance is refused
        { [new("PlayerCar", 4), new(null, 7), new("Other", 1)], 100, 5, 2 },        // car 4 is not in a 4-car catalogue
        { [], 100, 5, 2 },
    };

    [Theory, MemberData(nameof(Statistics))]
    public void A_statistics_answer_changes_only_valid_fields_and_still_marks_the_half_loaded(StatisticValue[] answer, int coins, int stars, int car)
    {
        A.OnGetStatistics(answer.ToList());
        Assert.Equal((coins, stars, car), (A.PlayerCoins, A.PlayerScore, A.PlayerCar));
        // Even an empty answer sets the flag. Saving uploads statistics only while it is True, so
        // an account without cloud values could otherwise never send its first ones.
        Assert.Equal(StoredKeys.True, store.GetString(StoredKeys.GetStatistics));
        Assert.Equal(coins, store.GetInt(StoredKeys.PlayerCoins));
    }

    /// <summary>
    /// Cars start as 1000. The text 0101 clears car 0 as well as setting cars 1 and 3, so the cloud
    /// replaces the flags it covers instead of merging them. The last value tells whether "No
    /// Ancestor" is logged: yes for a null answer or one without Cars, no for a Cars text that is
    /// present but refused.
    /// </summary>
    public static TheoryData<Dictionary<string, UserDataRecord>?, string, bool> UserData() => new()
    {
        { null, "1000", true },
        { new() { ["Levels"] = new("111") }, "1000", true },                  // no "Cars": nothing is decoded
        { new() { ["Cars"] = new("0101"), ["Levels"] = new("011") }, "0101", false },
        { new() { ["Cars"] = new("<color=red>1") }, "1000", false },             // not a flag text
        { new() { ["Cars"] = new(new string('1', 5000)) }, "1000", false },       // too long to be ours
    };

    [Theory, MemberData(nameof(UserData))]
    public void A_user_data_answer_decodes_only_flag_texts_and_logs_no_ancestor_without_cars(
        Dictionary<string, UserDataRecord>? answer, string cars, bool noAncestor)
    {
        // Comparing the count before and after ties the message to this answer, whatever the log
        // already holds.
        int before = host.LogEntries.Count(e => e.Message == "No Ancestor");
        A.OnGetUserData(answer);
        Assert.Equal(cars, A.CarsDataToString());
        Assert.Equal(noAncestor, host.LogEntries.Count(e => e.Message == "No Ancestor") > before);
        Assert.Equal(StoredKeys.True, store.GetString(StoredKeys.GetUserData));
        Assert.Equal(cars, store.GetString(StoredKeys.Cars));
    }

    [Fact]
    public void A_cloud_flag_never_takes_a_local_true_away()
    {
        store.SetString(StoredKeys.Instagram, StoredKeys.True);
        // Cars is included because an answer without it is not decoded. Instagram is True locally
        // and empty in the cloud, Youtube is True in the cloud alone; True on either side must
        // give True.
        A.OnGetUserData(new() { ["Cars"] = new("1"), ["Instagram"] = new(""), ["Youtube"] = new("True") });
        Assert.Equal((StoredKeys.True, StoredKeys.True), (store.GetString(StoredKeys.Instagram), store.GetString(StoredKeys.Youtube)));
    }

    /// <summary>
    /// In the last row int.MaxValue - 10 plus 500,000 would not fit an int, so the balance stops at
    /// int.MaxValue while the message still names the full 500k. The GOLD row expects the text
    /// "before" because an unknown class must not touch the log text either.
    /// </summary>
    [Theory]
    [InlineData("300K", 100, 300100, "Successfully Get <color=yellow>300k</color> Coins ")]
    [InlineData("100K", 100, 100100, "Successfully Get <color=yellow>100k</color> Coins ")]
    [InlineData("GOLD", 100, 100, "before")]                   // a class the game does not know pays nothing
    [InlineData("500K", int.MaxValue - 10, int.MaxValue, "Successfully Get <color=yellow>500k</color> Coins ")] // saturates
    public void A_coupon_pays_its_class_once(string itemClass, int balance, int after, string message)
    {
        A.PlayerCoins = balance;
        // Stores the starting balance first, so the final check of the store also holds for the
        // row that pays nothing.
        A.SetPlayerData();
        A.logText!.text = "before";
        A.OnRedeemCoupon([new(itemClass)]);
        Assert.Equal(after, A.PlayerCoins);
        Assert.Equal(message, A.logText.text);
        Assert.Equal(after, store.GetInt(StoredKeys.PlayerCoins));
    }

    [Fact]
    public void The_leaderboard_shows_names_places_cups_cars_and_only_safe_handles()
    {
        var panel = new GameObject("Board");
        var container = new GameObject("Rows");
        var template = new GameObject("Row");
        var l = template.AddComponent<LeaderboardListing>();
        // Adds a text on its own child of the template, so that a row copied from the template
        // carries its own set of fields.
        Countersteer.Engine.UI.Text T(string n) { var g = new GameObject(n); g.transform.SetParent(template.transform); return g.AddComponent<Countersteer.Engine.UI.Text>(); }
        l.name = T("Name"); l.rank = T("Rank"); l.score = T("Score"); l.car = T("Car");
        var cupObject = new GameObject("Cup");
        cupObject.transform.SetParent(template.transform);
        l.cup = cupObject.AddComponent<Countersteer.Engine.UI.Image>();
        var carObject = new GameObject("CarPicture");
        carObject.transform.SetParent(template.transform);
        l.carSprite = carObject.AddComponent<Countersteer.Engine.UI.Image>();
        l.cups = [new Texture2D(1, 1, "gold"), new Texture2D(1, 1, "silver"), new Texture2D(1, 1, "bronze")];
        // The cup starts hidden, and the fourth row is expected to leave it so, since there are
        // pictures for three places.
        cupObject.SetActive(false);
        template.SetActive(false);
        A.leaderboardPanel = panel;
        A.listingContainer = container.transform;
        A.listingTemplate = template;
        A.carPictures = [new Texture2D(1, 1, "car0"), new Texture2D(1, 1, "car1")];
        PlayerProfile P(string? avatar, params StatisticValue[] s) => new("x", null, avatar, null, s.ToList());

        // Positions count from 0. The four entries cover a complete row, a missing name with a
        // handle that holds a blank and an ampersand, a name with markup and a car without a
        // picture, and a place below the cups with an empty handle.
        A.OnGetLeaderboard([
            new("a", "Leader", 90, 0, P("good.handle", new StatisticValue("PlayerCar", 1))),
            new("b", null, 80, 1, P("bad handle&x=1")),
            new("c", "<color=red>x", 70, 2, P(null, new StatisticValue("PlayerCar", 9))),
            new("d", "Fourth", 60, 3, P("")),
        ]);
        host.Run(1);
        var rows = Enumerable.Range(0, container.transform.childCount).Select(i => container.transform.GetChild(i).GetComponent<LeaderboardListing>()!).ToList();
        // The columns are name, rank, score and car. Position 0 shows as rank 1 and car 1 as 2. A
        // missing name and one with markup both become Unknown, and the car text stays empty
        // without a PlayerCar value or for car 9.
        Assert.Equal(["Leader|1|90|2", "Unknown|2|80|", "Unknown|3|70|", "Fourth|4|60|"], rows.Select(r => $"{r.name!.text}|{r.rank!.text}|{r.score!.text}|{r.car!.text}"));
        Assert.Equal(["gold", "silver", "bronze"], rows.Take(3).Select(r => r.cup!.sprite!.name));
        Assert.False(rows[3].cup!.gameObject.activeSelf);
        Assert.Equal("car1", rows[0].carSprite!.sprite!.name);
        Assert.Null(rows[2].carSprite!.sprite); // car 9 has no picture: the template's stays
        // A handle that is refused or missing becomes an empty string, not null.
        Assert.Equal(["good.handle", "", "", ""], rows.Select(r => r.instaID));

        A.OnGetLeaderboard([]); // an empty board clears the rows
        host.Run(1);
        Assert.Equal(0, container.transform.childCount);
        Assert.True(panel.activeSelf);
    }
}
