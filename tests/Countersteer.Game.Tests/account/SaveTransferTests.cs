/*
 * Checks that a saved game can be written to a JSON file and read back without loss, that a bad
 * file leaves the store as it was, and that a good one replaces the store and keeps a copy of the
 * old one. Play fills a store with sample progress, Export or Import then works on it, and the
 * tests compare the files on disk byte by byte as well as the values in memory. Stores live in
 * named folders under one temporary directory per test, removed by Dispose. The race test goes
 * through the process-wide SecurePrefs.Store, so it has to initialise the data folder before it
 * imports.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Tests.Account;

[Collection("Engine")]
public sealed class SaveTransferTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The name is a folder, not a file: the store keeps its prefs.dat inside it. Opening the same
    /// name again after disposing the first store therefore shows what reached the disk.
    /// </summary>
    PreferenceStore Open(string name) => PreferenceStore.OpenObscuring(Path.Combine(dir.Path, name), Timeout.InfiniteTimeSpan);

    /// <summary>
    /// This name hides the static File class within the tests, which is why they spell out
    /// System.IO.File.
    /// </summary>
    string File(string name) => Path.Combine(dir.Path, name);

    /// <summary>
    /// Mixes whole numbers, flag arrays, a float, a colour and a string, so that a round trip
    /// covers each kind. The old password is stored only to prove that an export drops it.
    /// </summary>
    static void Play(PreferenceStore s)
    {
        var record = new ProgressRecord(s) { PlayerCoins = 501, PlayerScore = 7, allCars = [true, false, true], allLevels = [true, true] };
        record.SetPlayerData();
        s.SetFloat(StoredKeys.BestTime(GameMode.Race, 4), 61.25f);
        s.SetInt(StoredKeys.LevelStar(GameMode.Race, 4), 3);
        s.SetColor(CarKeys.BodyColor + "car01", new Color(1f, 0.2f, 0f, 1f));
        s.SetString(StoredKeys.LegacyPassword, "hunter2");
    }

    [Fact]
    public void Export_import_into_a_fresh_folder_and_export_again_give_the_same_file_without_the_password()
    {
        using (var played = Open("a"))
        {
            Play(played);
            Assert.True(SaveTransfer.Export(File("one.json"), played).ok);
        }
        string text = System.IO.File.ReadAllText(File("one.json"));
        Assert.Contains("\"PlayerCoins\"", text);
        Assert.DoesNotContain("hunter2", text);
        Assert.DoesNotContain(StoredKeys.LegacyPassword, text);

        using (var fresh = Open("b"))
        {
            var (ok, message) = SaveTransfer.Import(File("one.json"), fresh);
            Assert.True(ok, message);
            Assert.Contains("there was no saved game before", message);
        }
        // The first store on this folder has been disposed by now, so the values below come from
        // disk and not from the memory of the importing store.
        using var reopened = Open("b");
        var record = new ProgressRecord(reopened) { allCars = new bool[3], allLevels = new bool[2] };
        record.GetPlayerData();
        Assert.Equal((501, 7), (record.PlayerCoins, record.PlayerScore));
        Assert.Equal([true, false, true], record.allCars);
        Assert.True(SaveTransfer.Export(File("two.json"), reopened).ok);
        // Equal bytes need more than equal values: entry order and number formatting must be
        // stable, and nothing that varies between runs may enter the file.
        Assert.Equal(System.IO.File.ReadAllBytes(File("one.json")), System.IO.File.ReadAllBytes(File("two.json")));
    }

    /// <summary>
    /// Each row pairs one JSON entry with a fragment of the refusal it must cause. The test places
    /// the entry second in the list, and the messages count from zero, hence "entry 1".
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { """{"key":"PlayerCoins","type":"int","value":-5}""", "entry 1 (\"PlayerCoins\"): -5 is below 0" },
        { """{"key":"PlayerCoins","type":"string","value":"501"}""", "entry 1 (\"PlayerCoins\"): must be a whole number" },
        { """{"key":"Cars","type":"string","value":"10x1"}""", "entry 1 (\"Cars\"): must be a text of 0 and 1 only" },
        { """{"key":"QN5_LevelStarRace4","type":"int","value":9}""", "9 is outside 0..3" },
        { """{"key":"QN5_BestTimeRace4","type":"float","value":"NaN"}""", "is not a time of 0 seconds or more" },
        { """{"key":"PASSWORD","type":"string","value":"x"}""", "a password is never imported" },
    };

    [Theory, MemberData(nameof(BadEntries))]
    public void A_bad_file_is_refused_naming_its_first_bad_entry_and_changes_nothing(string bad, string expected)
    {
        using var s = Open("a");
        Play(s);
        s.Flush();
        byte[] before = System.IO.File.ReadAllBytes(s.FilePath!);
        // With two dollar signs only double braces interpolate, so the single JSON braces stay
        // literal. A valid entry comes first and another bad one last, so the message must name
        // the first failure and not merely the last one met.
        System.IO.File.WriteAllText(File("bad.json"),
            $$"""{"format":"countersteer-save","version":1,"entries":[{"key":"Levels","type":"string","value":"11"},{{bad}},{"key":"z","type":"int","value":"x"}]}""");
        var (ok, message) = SaveTransfer.Import(File("bad.json"), s);
        Assert.False(ok);
        Assert.Contains(expected, message);
        Assert.EndsWith("nothing was changed", message);
        Assert.Equal(501, s.GetInt(StoredKeys.PlayerCoins));
        Assert.Equal(before, System.IO.File.ReadAllBytes(s.FilePath!));
        // No copy may be set aside either, so the whole file has to be checked before the import
        // touches the disk.
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(dir.Path, "a")), f => f.Contains(".before-import-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_race_after_an_import_pays_onto_the_imported_balance_and_saves_it()
    {
        string data = Path.Combine(dir.Path, "data");
        System.IO.File.WriteAllText(File("save.json"),
            """{"format":"countersteer-save","version":1,"entries":[{"key":"PlayerCoins","type":"int","value":100000}]}""");
        // The callback prepares the run: the folder must be initialised first, so that
        // SecurePrefs.Store is the store which the race later pays into.
        string got = Race.RunFiguresTests.Run("Race", 5, () =>
        {
            DataFolder.Initialise(data, Timeout.InfiniteTimeSpan);
            var (ok, message) = SaveTransfer.Import(File("save.json"), SecurePrefs.Store);
            Assert.True(ok, message);
        });
        // The seeded run's prize lands on the imported balance.
        var figures = System.Text.RegularExpressions.Regex.Match(got, @"prize (\d+) stars \d+ coins (\d+)");
        // For example, "prize 350 stars 3 coins 100350" would yield a prize of 350 and a balance
        // of 100350, which is exactly 100000 more.
        Assert.True(figures.Success, got);
        int prize = int.Parse(figures.Groups[1].Value), coins = int.Parse(figures.Groups[2].Value);
        Assert.True(prize > 0, got);
        Assert.Equal(100000 + prize, coins);
        DataFolder.InitialiseInMemory(); // flushes the folder's store
        using var saved = Open("data");
        Assert.Equal(coins, saved.GetInt(StoredKeys.PlayerCoins));
    }

    [Fact]
    public void An_import_keeps_the_store_it_replaces_beside_it()
    {
        System.IO.File.WriteAllText(File("save.json"),
            """{"format":"countersteer-save","version":1,"entries":[{"key":"PlayerCoins","type":"int","value":42}]}""");
        using var s = Open("a");
        Play(s);
        // Without this flush the file could lag behind the values in memory, and the bytes read
        // next would not be a sound reference for the copy.
        s.Flush();
        byte[] before = System.IO.File.ReadAllBytes(s.FilePath!);
        var (ok, message) = SaveTransfer.Import(File("save.json"), s);
        Assert.True(ok, message);
        Assert.Equal(42, s.GetInt(StoredKeys.PlayerCoins));
        // An import replaces the store and does not merge into it: Play saved Cars, the imported
        // file has no such entry, so the key is gone.
        Assert.False(s.HasKey(StoredKeys.Cars));
        string aside = Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "a"), "prefs.dat.before-import-*"));
        Assert.Contains(Path.GetFileName(aside), message);
        Assert.Equal(before, System.IO.File.ReadAllBytes(aside));
    }
}
