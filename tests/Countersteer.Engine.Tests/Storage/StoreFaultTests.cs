/*
 * Covers the folder lock, stores whose files can't be read, leftover temporary files, a log that
 * can't be written, and the encoding and decoding of save files. The store tests first write good
 * data, then spoil the folder and open it again, with LogCapture counting the errors. The log test
 * works on the static Log and must put its settings back. The save file tests run in memory and go
 * through SaveFile.Encode, SaveFile.Decode and ReplaceAll.
 */
using System.Numerics;
using System.Text;
using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Engine.Tests.Storage;

/// <summary>The store and the log under faults that are not damage: a second writer, files it may not read, a full disk.</summary>
[Collection("Engine")]
public sealed class StoreFaultTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Root is not held back by permission bits, so the "mode 0000" cases would find a readable
    /// file and prove nothing.
    /// </summary>
    static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    [Fact]
    public void A_second_lock_on_the_folder_is_refused_naming_it_and_released_with_the_first()
    {
        // The folder does not exist yet: TryLock creates it, open to the user alone.
        string dir = Path.Combine(folder.Path, "data");
        using (var first = DataFolder.TryLock(dir, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
            // Refused even within one process. The result is null and the reason comes through the
            // out parameter, without an exception.
            Assert.Null(DataFolder.TryLock(dir, out var error));
            Assert.Equal($"the data folder {dir} is in use by another copy of the game", error);
        }
        // Disposing the first lock at the end of its block is what frees the folder.
        using var again = DataFolder.TryLock(dir, out _);
        Assert.NotNull(again);
    }

    /// <summary>
    /// Names a file and what is done to it. The obscuring store needs both its data file and its
    /// key file, so each is made unreadable in turn.
    /// </summary>
    public static TheoryData<string, string> InTheWay => new()
    {
        { PreferenceStore.ObscuringFileName, "directory" },
        { PreferenceStore.KeyFileName, "directory" },
        { PreferenceStore.PlainFileName, "directory" },
        { PreferenceStore.ObscuringFileName, "mode 0000" },
        { PreferenceStore.KeyFileName, "mode 0000" },
    };

    [Theory, MemberData(nameof(InTheWay))]
    public void A_file_the_store_cannot_read_is_kept_in_place_and_never_written_over(string name, string fault)
    {
        if (fault == "mode 0000" && (IsRoot || OperatingSystem.IsWindows())) return; // root reads any mode
        // The key file belongs to the obscuring store, so only the plain file's name selects the
        // plain one.
        bool obscuring = name != PreferenceStore.PlainFileName;
        using (var s = Open(obscuring))
        {
            s.SetInt("PlayerCoins", 501);
            s.Flush();
        }
        string path = folder.File(name);
        // Stays null in the directory case, where there are no old bytes left to compare at the
        // end.
        byte[]? before = null;
        if (fault == "directory")
        {
            File.Delete(path);
            Directory.CreateDirectory(path);
        }
        else
        {
            before = File.ReadAllBytes(path);
            File.SetUnixFileMode(path, UnixFileMode.None);
        }
        using var log = new LogCapture(folder.Path);
        using (var s = Open(obscuring))
        {
            // Opening does not throw. The store keeps the reason in Problem, with the path and the
            // kind of fault.
            Assert.NotNull(s.Problem);
            Assert.Contains(path, s.Problem);
            Assert.Contains(fault == "directory" ? "is a directory" : "permission denied", s.Problem);
            s.SetInt("PlayerCoins", 2);
            // The value can be set in memory, but the flush is refused, since writing would
            // replace data that may be perfectly good. The refusal adds no second error to the one
            // from opening.
            Assert.False(s.Flush());
            Assert.Equal(1, log.Errors);
        }
        // An unreadable file is not treated as a damaged one, which would be renamed.
        Assert.DoesNotContain(folder.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
        if (before is null) return;
        // Gives the access back so that the test itself can read the file, after the store's
        // Dispose has also had its chance to write.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(before, File.ReadAllBytes(path));
        using var reopened = Open(obscuring);
        // The first value and not the 2 that was set while the file could not be read.
        Assert.Equal(501, reopened.GetInt("PlayerCoins"));
    }

    [Fact]
    public void Temporary_files_of_dead_processes_are_removed_and_a_live_ones_kept()
    {
        string path = folder.File(PreferenceStore.ObscuringFileName);
        // The suffix carries a process number: mine has this process's, old has none, dead has one
        // that is taken not to be running, and live has 1, which on Unix is the init process.
        string mine = AtomicFile.TemporaryPath(path), old = path + ".tmp", dead = path + ".tmp-999999999", live = path + ".tmp-1";
        foreach (var f in new[] { mine, old, dead, live }) File.WriteAllText(f, "half");
        File.WriteAllText(folder.File(PreferenceStore.KeyFileName + ".tmp"), "half");
        // Opening alone does the clearing. Nothing is set, so no data file appears, but the key
        // file is created and remains in the list below.
        using (Open(obscuring: true)) { }
        Assert.Equal([Path.GetFileName(live), PreferenceStore.KeyFileName], folder.Names().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_log_on_a_full_disk_drops_lines_without_throwing_and_says_how_many_when_space_returns()
    {
        // /dev/full is a Linux device on which each write fails as if the disk were full.
        if (!File.Exists("/dev/full")) return;
        string link = folder.File("game.log"), real = folder.File("real.log");
        // The log is given a link, so its target can later be swapped for a real file without the
        // log being told.
        File.CreateSymbolicLink(link, "/dev/full");
        // Log is static, so the console setting is saved here and restored in the finally block
        // for the tests that follow.
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            Log.OpenFile(link);
            for (int i = 0; i < 5; i++) Log.Info($"line {i}");
            Assert.Equal(5, Log.DroppedLines);

            File.Delete(link);
            File.CreateSymbolicLink(link, real); // space is back
            // The first line that can be written again is preceded by the notice about the lost
            // ones. The count stays at 5 afterwards and is not reset.
            Log.Info("after");
            Log.Info("and again");
            Assert.Equal(5, Log.DroppedLines);
            Log.CloseFile();
        }
        finally
        {
            Log.CloseFile();
            Log.ToConsole = console;
        }
        string[] lines = File.ReadAllLines(real);
        // The notice and the two later lines. The five lost ones are counted but not written
        // afterwards.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("5 log lines were dropped (the log file could not be written)", lines[0]);
        Assert.EndsWith("after", lines[1]);
        Assert.EndsWith("and again", lines[2]);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(real));
    }

    [Fact]
    public void A_save_file_round_trips_every_type_byte_for_byte_into_a_fresh_store()
    {
        var source = PreferenceStore.CreateInMemory();
        source.SetInt("PlayerCoins", 501);
        source.SetFloat("nan", float.NaN);
        source.SetFloat("tiny", -1.25e-7f);
        source.SetString("text", "Zoë \"漂移\" <color=yellow>\n");
        source.SetBool("b", true);
        source.SetColor("c", new Color(51 / 255f, 1f, 0f, 128 / 255f));
        source.SetVector2("v2", new Vector2(-0.5f, 1e9f));
        source.SetVector3("v3", new Vector3(1.5f, -2.25f, 3.125f));
        source.SetString("secret", "x");
        // The predicate decides by key what goes into the file, so "secret" is left out and the
        // comparison at the end is made without it.
        byte[] first = SaveFile.Encode(source, k => k != "secret");
        Assert.DoesNotContain("secret", Encoding.UTF8.GetString(first));

        // The callback may object to an entry by returning a reason, and null accepts it.
        var entries = SaveFile.Decode(first, (_, _, _) => null, out var error);
        Assert.Null(error);
        var target = PreferenceStore.CreateInMemory();
        // An entry that is not in the save. ReplaceAll must remove it, not merge the two sets.
        target.SetInt("stale", 1);
        target.ReplaceAll(entries!);
        Assert.False(target.HasKey("stale"));
        // Comparing bytes covers each type at once, NaN included. It also needs Encode to write
        // the same entries in the same order each time.
        Assert.Equal(first, SaveFile.Encode(target, _ => true));
    }

    /// <summary>
    /// Each row has a document and a part of the message it must cause. Entries are counted from 0,
    /// so "entry 1" is the second. The last row is well formed and is refused only by the test's
    /// callback.
    /// </summary>
    public static TheoryData<string, string> BadSaves => new()
    {
        { "{", "not a JSON document" },
        { """{"format":"countersteer-prefs","version":1,"entries":[]}""", "not a saved game" },
        { """{"format":"countersteer-save","version":2,"entries":[]}""", "\"version\" is not 1" },
        { """{"format":"countersteer-save","version":1,"entries":[{"key":"a","type":"int","value":1},{"key":"b","type":"int","value":"x"}]}""", "entry 1 (\"b\")" },
        { """{"format":"countersteer-save","version":1,"entries":[{"key":"a","type":"int","value":1},{"key":"a","type":"int","value":2}]}""", "entry 1 (\"a\"): the key appears twice" },
        { """{"format":"countersteer-save","version":1,"entries":[{"key":"a","type":"color","value":"#12"}]}""", "entry 0 (\"a\"): bad colour" },
        { """{"format":"countersteer-save","version":1,"entries":[{"key":"ok","type":"int","value":1},{"key":"vetoed","type":"int","value":1}]}""", "entry 1 (\"vetoed\"): no" },
    };

    [Theory, MemberData(nameof(BadSaves))]
    public void A_bad_save_file_is_refused_naming_the_first_bad_entry(string json, string expected)
    {
        // One bad entry refuses the whole file: the result is null even where the entry before it
        // was good.
        Assert.Null(SaveFile.Decode(Encoding.UTF8.GetBytes(json), (k, _, _) => k == "vetoed" ? "no" : null, out var error));
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        // The message has to stay on one line, whatever the document contains.
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// With timed writing off, the file and the error count change only through the calls that a
    /// test makes.
    /// </summary>
    PreferenceStore Open(bool obscuring) => obscuring
        ? PreferenceStore.OpenObscuring(folder.Path, Timeout.InfiniteTimeSpan)
        : PreferenceStore.OpenPlain(folder.Path, Timeout.InfiniteTimeSpan);
}
