/*
 * Checks ProgressRecord without a scene or controller: how owned cars and levels turn into digit
 * texts and back, what loading, saving and resetting touch, when a save uploads, and how a guest
 * name is drawn. Each test gets a fresh in-memory store and a FakeAccount that is signed out until
 * the test changes it; NewRecord joins the two in a record whose flags are false. The restart test
 * uses a store in a real folder instead and opens it twice.
 */
using System.Text.RegularExpressions;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Tests.Account;

[Collection("Engine")] // the engine's scene manager, random source and log
public sealed class ProgressRecordTests : IDisposable
{
    readonly PreferenceStore store = PreferenceStore.CreateInMemory();
    readonly FakeAccount account = new();

    public void Dispose() => store.Dispose();

    /// <summary>
    /// Cars and levels have the same default length, so one text can be tried on both arrays.
    /// </summary>
    ProgressRecord NewRecord(int cars = 4, int levels = 4) => new(store, account)
    {
        allCars = new bool[cars],
        allLevels = new bool[levels],
    };

    [Theory]
    [InlineData(new[] { true, true, true, true }, "1111")]
    [InlineData(new[] { false, false, false, false }, "0000")]
    [InlineData(new[] { true, false, true, false }, "1010")]
    [InlineData(new bool[0], "")]
    public void Flag_arrays_become_one_digit_per_entry(bool[] flags, string text)
    {
        var r = NewRecord();
        r.allCars = flags;
        r.allLevels = flags;
        Assert.Equal(text, r.CarsDataToString());
        Assert.Equal(text, r.LevelsDataToString());
    }

    /// <summary>
    /// Digits apply by position: 01 on 1010 clears entry 0, sets entry 1 and leaves the rest,
    /// giving 0110. In 1x11 decoding ends at the x, so 0010 becomes 1010 and the last two digits
    /// have no effect. The character U+0661 must not count although char.IsDigit accepts it.
    /// </summary>
    [Theory]
    [InlineData("1010", "01", "0110")]        // clears 0, sets 1, keeps 2 and 3
    [InlineData("0000", "7", "1000")]         // any digit above 0 owns
    [InlineData("1111", "0000000000", "0000")] // characters past the array are ignored
    [InlineData("0010", "1x11", "1010")]      // a non-digit stops the decoding
    [InlineData("0101", "", "0101")]
    [InlineData("0000", "1\u0661\u0661", "1000")] // only ASCII digits count
    public void Decoding_a_flag_text(string before, string text, string after)
    {
        var r = NewRecord();
        // The starting flags are set with the decoder too; a text of full length fixes every
        // entry.
        r.CarsStringToData(before);
        r.LevesStringToData(before);
        r.CarsStringToData(text);
        r.LevesStringToData(text);
        Assert.Equal(after, r.CarsDataToString());
        Assert.Equal(after, r.LevelsDataToString());
    }

    [Fact]
    public void Loading_reads_the_keys_and_keeps_the_scene_flags_when_a_text_key_is_absent()
    {
        store.SetInt(StoredKeys.PlayerCoins, 5400);
        store.SetInt(StoredKeys.PlayerScore, 17);
        store.SetInt(StoredKeys.CurrentVehicle, 3);
        store.SetString(StoredKeys.Levels, "11");
        var r = NewRecord();
        r.allCars[0] = true; // owned from the start (scene data)

        // Levels holds two digits for four entries, so the last two stay false. Cars has no key,
        // so car 0 remains owned.
        r.GetPlayerData();

        Assert.Equal((5400, 17, 3), (r.PlayerCoins, r.PlayerScore, r.PlayerCar));
        Assert.Equal("1000", r.CarsDataToString());
        Assert.Equal("1100", r.LevelsDataToString());
    }

    [Fact]
    public void Saving_writes_the_record_but_never_the_current_vehicle()
    {
        var r = NewRecord();
        r.PlayerCoins = 250;
        r.PlayerScore = 9;
        r.PlayerCar = 7;
        r.allCars[2] = true;

        // The first save must not create the vehicle key, and the second must not replace the
        // stored 1 with the record's 7.
        r.SetPlayerData();
        Assert.False(store.HasKey(StoredKeys.CurrentVehicle));
        store.SetInt(StoredKeys.CurrentVehicle, 1);
        r.SetPlayerData();

        Assert.Equal(1, store.GetInt(StoredKeys.CurrentVehicle));
        Assert.Equal(250, store.GetInt(StoredKeys.PlayerCoins));
        Assert.Equal(9, store.GetInt(StoredKeys.PlayerScore));
        Assert.Equal("0010", store.GetString(StoredKeys.Cars));
        Assert.Equal("0000", store.GetString(StoredKeys.Levels));
        Assert.False(store.HasKey(StoredKeys.PlayerCar));
        Assert.Empty(account.Calls); // not signed in
    }

    /// <summary>
    /// Being signed in is needed for both halves, and each half then depends on its own flag.
    /// Statistics come first in the joined text. The blank at the end of the data line is the empty
    /// Youtube value, as only Instagram is stored.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, "")]
    [InlineData(true, false, false, "")]
    [InlineData(true, true, false, "stats 250 9 7")]
    [InlineData(true, false, true, "data 0010 0000 True ")]
    [InlineData(true, true, true, "stats 250 9 7|data 0010 0000 True ")]
    public void Saving_uploads_each_half_only_when_signed_in_and_its_flag_is_True(bool signedIn, bool statistics, bool userData, string expected)
    {
        account.IsSignedIn = signedIn;
        if (statistics) store.SetString(StoredKeys.GetStatistics, "True");
        if (userData) store.SetString(StoredKeys.GetUserData, "True");
        store.SetString(StoredKeys.Instagram, "True");
        var r = NewRecord();
        (r.PlayerCoins, r.PlayerScore, r.PlayerCar) = (250, 9, 7);
        r.allCars[2] = true;

        r.SetPlayerData();

        Assert.Equal(expected, string.Join("|", account.Calls));
    }

    [Fact]
    public void A_flag_other_than_the_exact_text_True_uploads_nothing()
    {
        account.IsSignedIn = true;
        store.SetString(StoredKeys.GetStatistics, "true");
        // A value written by SetBool is not the text True either, so it must not switch the upload
        // on.
        store.SetBool(StoredKeys.GetUserData, true);
        NewRecord().SetPlayerData();
        Assert.Empty(account.Calls);
    }

    [Fact]
    public void The_progress_reset_zeroes_the_record_and_clears_the_store_but_keeps_name_and_rank()
    {
        store.SetInt(CarKeys.For(CarKeys.Wheel, "Car"), 3);
        store.SetString(StoredKeys.PlayerName, "Guest_42");
        var r = NewRecord();
        (r.PlayerCoins, r.PlayerScore, r.PlayerCar) = (10, 20, 3);
        r.allCars[1] = r.allLevels[3] = true;
        r.userDisplayName = "Someone";
        r.userDisplayRank = 4;
        int cleared = 0;
        // The event must be raised once for the whole reset, not once per removed key.
        r.StoreCleared += () => cleared++;

        r.RestVariables();

        Assert.Equal((0, 0, 0), (r.PlayerCoins, r.PlayerScore, r.PlayerCar));
        Assert.Equal("0000", r.CarsDataToString());
        Assert.Equal("0000", r.LevelsDataToString());
        Assert.Equal(0, store.Count);
        // The stored name is gone with the other keys, but the name and rank held in memory stay.
        Assert.Equal(("Someone", 4), (r.userDisplayName, r.userDisplayRank));
        Assert.Equal(1, cleared);
    }

    [Fact]
    public void A_new_record_starts_as_the_spec_table_says()
    {
        var r = new ProgressRecord(store);
        // The rank of -1 matters beyond this class: the cloud tests take a different value as the
        // sign that a rank has arrived.
        Assert.Equal((0, 0, 0, "Unknown", -1), (r.PlayerCoins, r.PlayerScore, r.PlayerCar, r.userDisplayName, r.userDisplayRank));
    }

    [Fact]
    public void A_guest_name_is_Guest_and_a_number_from_1_to_999998_and_is_kept()
    {
        var draws = new List<(int, int)>();
        // The injected draw notes its bounds and returns the highest value they allow, max - 1, so
        // one call pins both the range and the largest name.
        var r = new ProgressRecord(store, account, (min, max) => { draws.Add((min, max)); return max - 1; });

        r.EnsureGuestName();
        Assert.Equal("Guest_999998", store.GetString(StoredKeys.PlayerName));
        Assert.Equal("Guest_999998", r.userDisplayName);
        Assert.Equal([(1, 999_999)], draws); // max exclusive: 999999 is never drawn

        // Overwritten so that the name found afterwards must have been read from the store.
        r.userDisplayName = "Unknown";
        r.EnsureGuestName(); // key exists: no new draw, the name is read back
        Assert.Single(draws);
        Assert.Equal("Guest_999998", r.userDisplayName);

        // With drawNew a second draw happens even though the key exists.
        r.EnsureGuestName(drawNew: true);
        Assert.Equal(2, draws.Count);
    }

    [Fact]
    public void The_default_guest_draw_uses_the_engine_random_and_stays_in_range()
    {
        var r = new ProgressRecord(store);
        // Allows 1 to 999999 without leading zeros. The top value fits the pattern but lies
        // outside the range, so it is ruled out by a separate assert.
        var pattern = new Regex("^Guest_[1-9][0-9]{0,5}$");
        for (int i = 0; i < 200; i++)
        {
            r.EnsureGuestName(drawNew: true);
            Assert.Matches(pattern, r.userDisplayName);
            Assert.NotEqual("Guest_999999", r.userDisplayName);
        }
        // Seeding twice with the same number gives the same name only if the draw comes from the
        // engine's random source.
        Countersteer.Engine.Random.InitState(99);
        r.EnsureGuestName(drawNew: true);
        string first = r.userDisplayName;
        Countersteer.Engine.Random.InitState(99);
        r.EnsureGuestName(drawNew: true);
        Assert.Equal(first, r.userDisplayName);
    }

    [Fact]
    public void A_fresh_install_keeps_its_guest_name_and_progress_across_restarts()
    {
        using var folder = new TempDir();
        string name;
        using (var s = PreferenceStore.OpenObscuring(folder.Path, Timeout.InfiniteTimeSpan))
        {
            var r = new ProgressRecord(s) { allCars = new bool[4], allLevels = new bool[2] };
            r.GetPlayerData();
            r.EnsureGuestName();
            name = r.userDisplayName;
            Assert.Matches("^Guest_[0-9]{1,6}$", name);
            r.PlayerCoins += 2500;
            r.allCars[3] = true;
            r.SetPlayerData();
        } // closing flushes, like exit

        // Opened after the first store has been disposed, so what it returns must have been
        // written to the folder.
        using var reopened = PreferenceStore.OpenObscuring(folder.Path, Timeout.InfiniteTimeSpan);
        // The new arrays are false throughout, so car 3 can come back only from the stored text
        // 0001.
        var again = new ProgressRecord(reopened) { allCars = new bool[4], allLevels = new bool[2] };
        again.GetPlayerData();
        again.EnsureGuestName();
        Assert.Equal(name, again.userDisplayName);
        Assert.Equal(2500, again.PlayerCoins);
        Assert.Equal("0001", again.CarsDataToString());
    }
}
