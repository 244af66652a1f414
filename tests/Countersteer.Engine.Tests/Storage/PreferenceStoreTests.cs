/*
 * Tests PreferenceStore in its obscuring and plain forms: round trips, defaults, change tracking,
 * flushing, damage and file permissions. Most tests open a store on the test's own folder, write,
 * flush and dispose it, and then open another on the same folder to stand for a restart of the
 * game. Theories fed by Kinds hold both forms to the same behaviour. Tests that count errors wrap
 * the faulty step in a LogCapture, which only counts lines that mention their folder.
 */
using System.Numerics;
using System.Text;
using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Engine.Tests.Storage;

[Collection("Engine")] // the static log and facades
public sealed class PreferenceStoreTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// true selects the obscuring store and false the plain one, here and in each bool obscuring
    /// parameter.
    /// </summary>
    public static TheoryData<bool> Kinds => new() { true, false };

    /// <summary>
    /// The infinite delay turns timed writing off, so the disk changes only on Flush or on Dispose,
    /// which flushes too. Each call gives a new store that has to load from the folder.
    /// </summary>
    PreferenceStore Open(bool obscuring) => obscuring
        ? PreferenceStore.OpenObscuring(folder.Path, Timeout.InfiniteTimeSpan)
        : PreferenceStore.OpenPlain(folder.Path, Timeout.InfiniteTimeSpan);

    string DataFile(bool obscuring) => folder.File(obscuring ? PreferenceStore.ObscuringFileName : PreferenceStore.PlainFileName);

    /// <summary>
    /// Each channel is a whole number of 255ths (51, 255, 0, 128), so it survives storage in 8 bits
    /// and can be compared exactly.
    /// </summary>
    static readonly Color QuantisedColor = new(51 / 255f, 1f, 0f, 128 / 255f);
    /// <summary>
    /// Quotes, a backslash, control characters, markup, non-Latin text and a surrogate pair: what a
    /// text format has to escape or encode with care.
    /// </summary>
    const string Awkward = "Zoë \"漂移\" <color=yellow>\n\t\\ \uD83D\uDE97 end";

    /// <summary>
    /// Writes 14 entries. AssertEveryType expects that count and the delete test expects 13 after
    /// one removal, so a new entry here means changing both.
    /// </summary>
    static void WriteEveryType(PreferenceStore s)
    {
        s.SetInt("i.min", int.MinValue);
        s.SetInt("i.max", int.MaxValue);
        s.SetInt("i.neg", -7);
        s.SetFloat("f", -1.25e-7f);
        s.SetFloat("f.nan", float.NaN);
        s.SetFloat("f.inf", float.NegativeInfinity);
        s.SetString("s", Awkward);
        s.SetString("s.empty", "");
        s.SetBool("b.true", true);
        s.SetBool("b.false", false);
        s.SetColor("c", QuantisedColor);
        s.SetVector2("v2", new Vector2(-0.5f, 1e9f));
        s.SetVector3("v3", new Vector3(1.5f, -2.25f, 3.125f));
        s.SetString("", "the empty key is a key like any other");
    }

    static void AssertEveryType(PreferenceStore s)
    {
        Assert.Equal(14, s.Count);
        Assert.Equal(int.MinValue, s.GetInt("i.min"));
        Assert.Equal(int.MaxValue, s.GetInt("i.max"));
        Assert.Equal(-7, s.GetInt("i.neg"));
        Assert.Equal(-1.25e-7f, s.GetFloat("f"));
        Assert.True(float.IsNaN(s.GetFloat("f.nan")));
        Assert.Equal(float.NegativeInfinity, s.GetFloat("f.inf"));
        Assert.Equal(Awkward, s.GetString("s"));
        Assert.True(s.HasKey("s.empty"));
        // The fallback differs from the stored value, here and for b.false below, so a lost entry
        // can't pass for a stored empty string or false.
        Assert.Equal("", s.GetString("s.empty", "not this"));
        Assert.True(s.GetBool("b.true"));
        Assert.False(s.GetBool("b.false", true));
        Assert.Equal(QuantisedColor, s.GetColor("c"));
        Assert.Equal(new Vector2(-0.5f, 1e9f), s.GetVector2("v2"));
        Assert.Equal(new Vector3(1.5f, -2.25f, 3.125f), s.GetVector3("v3"));
        Assert.Equal("the empty key is a key like any other", s.GetString(""));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Every_type_round_trips_in_memory_and_through_a_reopen(bool obscuring)
    {
        using (var s = Open(obscuring))
        {
            WriteEveryType(s);
            // Checked before the flush, from memory, and again below from a store that has only
            // the file to go by.
            AssertEveryType(s);
            Assert.True(s.HasUnsavedChanges);
            Assert.True(s.Flush());
            Assert.False(s.HasUnsavedChanges);
        }
        using var reopened = Open(obscuring);
        AssertEveryType(reopened);
        // Loading is not a change, so a store that was only read has nothing to write.
        Assert.False(reopened.HasUnsavedChanges);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Absent_keys_and_keys_of_another_type_give_the_defaults(bool obscuring)
    {
        using var s = Open(obscuring);
        // The text would parse as a number, so getting 0 from GetInt shows that a getter does not
        // convert between types.
        s.SetString("text", "5");
        foreach (string key in new[] { "absent", "text" })
        {
            Assert.Equal(0, s.GetInt(key));
            Assert.Equal(0f, s.GetFloat(key));
            Assert.False(s.GetBool(key));
            Assert.Equal(Color.Clear, s.GetColor(key));
            Assert.Equal(Vector2.Zero, s.GetVector2(key));
            Assert.Equal(Vector3.Zero, s.GetVector3(key));
            // A fallback given by the caller is used for a key of another type as well as for an
            // absent one.
            Assert.Equal(21, s.GetInt(key, 21));
            Assert.Equal(Color.White, s.GetColor(key, Color.White));
        }
        Assert.Equal("", s.GetString("absent"));
        Assert.False(s.HasKey("absent"));
        // The mismatched reads above have left the entry and its type as they were.
        Assert.Equal(PrefType.String, s.TypeOf("text"));
        Assert.Null(s.TypeOf("absent"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_colour_reads_back_quantised_to_8_bits_per_channel(bool obscuring)
    {
        // 0.5 × 255 = 127.5 lies between two steps and can't be kept exactly, whereas 0.2 × 255 =
        // 51 can.
        var written = new Color(0.3f, 0.5f, 0.7f, 0.2f);
        using (var s = Open(obscuring))
        {
            s.SetColor("c", written);
            // Out-of-range channels are clamped before rounding: 1.7 and 2 become 1, -0.2 becomes
            // 0, and 0.5 rounds up to 128/255.
            s.SetColor("clamped", new Color(1.7f, -0.2f, 0.5f, 2f));
            // The colour is already quantised before the flush, so a reader gets the same value in
            // this session as after a restart.
            AssertQuantised(s.GetColor("c"));
            s.Flush();
        }
        using var reopened = Open(obscuring);
        var back = reopened.GetColor("c");
        AssertQuantised(back);
        Assert.NotEqual(written, back);
        Assert.Equal(new Color(1f, 0f, 128 / 255f, 1f), reopened.GetColor("clamped"));

        void AssertQuantised(Color c)
        {
            float[] wrote = [written.r, written.g, written.b, written.a];
            float[] got = [c.r, c.g, c.b, c.a];
            for (int i = 0; i < 4; i++)
            {
                float steps = got[i] * 255f;
                // A quantised channel times 255 is a whole number, to within float error.
                Assert.Equal(MathF.Round(steps), steps, 3);
                // Rounding moves a channel by half a step at most, about 0.00196. 127.5 uses all
                // of that, hence the small extra tolerance.
                Assert.InRange(MathF.Abs(got[i] - wrote[i]), 0f, 0.5f / 255f + 1e-6f);
            }
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public void DeleteKey_and_DeleteAll_empty_the_store_on_disk_too(bool obscuring)
    {
        using (var s = Open(obscuring))
        {
            WriteEveryType(s);
            // Puts the full set on disk first, so that the later flush has to replace a file with
            // entries in it.
            s.Flush();
            s.DeleteKey("i.min");
            Assert.False(s.HasKey("i.min"));
            Assert.Equal(13, s.Count);
            s.DeleteAll();
            Assert.Equal(0, s.Count);
            Assert.False(s.HasKey("s"));
            Assert.Equal(0, s.GetInt("i.max"));
            s.Flush();
        }
        using var reopened = Open(obscuring);
        Assert.Equal(0, reopened.Count);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Rewriting_an_unchanged_value_marks_nothing_and_allocates_nothing(bool obscuring)
    {
        using var s = Open(obscuring);
        WriteEveryType(s);
        s.Flush();
        string sameText = new(Awkward.ToCharArray()); // equal text, another instance
        // 0.2 × 255 = 51 and 0.5 × 255 = 127.5, which rounds to 128: the bytes of QuantisedColor.
        // As floats 0.5 and 128/255 differ, so the store must compare what it would keep, not what
        // it is given.
        var sameColor = new Color(0.2f, 1f, 0f, 0.5f); // rounds to the stored bytes

        void RewriteAll()
        {
            s.SetInt("i.max", int.MaxValue);
            // NaN is not equal to itself under ==, so a setter comparing that way would see a
            // change on each call.
            s.SetFloat("f.nan", float.NaN);
            s.SetString("s", sameText);
            s.SetBool("b.true", true);
            s.SetColor("c", sameColor);
            s.SetVector2("v2", new Vector2(-0.5f, 1e9f));
            s.SetVector3("v3", new Vector3(1.5f, -2.25f, 3.125f));
        }

        RewriteAll(); // warm up
        // This counter covers the current thread only, so work on other threads can't disturb it.
        // Over 1000 rounds even one small allocation per round would show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) RewriteAll();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.False(s.HasUnsavedChanges);
        // The counterpart: a value that does differ must still set the flag.
        s.SetInt("i.max", 1);
        Assert.True(s.HasUnsavedChanges);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Changes_reach_the_disk_by_themselves_shortly_after(bool obscuring)
    {
        string path = DataFile(obscuring);
        using (var s = obscuring
            ? PreferenceStore.OpenObscuring(folder.Path, TimeSpan.FromMilliseconds(50))
            : PreferenceStore.OpenPlain(folder.Path, TimeSpan.FromMilliseconds(50)))
        {
            s.SetInt("QN5_CurrentVehicle", 7);
            // Polls for up to 10 s instead of sleeping for the 50 ms delay, so a slow machine does
            // not fail the test and a fast one ends early.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (s.HasUnsavedChanges && DateTime.UtcNow < deadline) Thread.Sleep(10);
            Assert.False(s.HasUnsavedChanges);
            // Checked while the store is still open, because Dispose flushes as well and would
            // hide a timed write that didn't happen.
            Assert.True(File.Exists(path));
        }
        using var reopened = Open(obscuring);
        Assert.Equal(7, reopened.GetInt("QN5_CurrentVehicle"));
    }

    [Fact]
    public void Without_a_flush_delay_nothing_is_written_until_Flush()
    {
        using var s = Open(obscuring: true);
        s.SetInt("a", 1);
        // Twice the delay used in the test above, to give an unwanted timed write the chance to
        // show itself.
        Thread.Sleep(100);
        Assert.False(File.Exists(DataFile(true)));
        s.Flush();
        Assert.True(File.Exists(DataFile(true)));
    }

    /// <summary>
    /// Pairs the kind of store with a damage that the test below knows by name. Losing the key file
    /// concerns the obscuring store alone, and a flipped bit is tried only there, since in plain
    /// text it can leave a document that still reads well.
    /// </summary>
    public static TheoryData<bool, string> Damage => new()
    {
        { true, "cut in half" }, { true, "garbage" }, { true, "empty" }, { true, "one bit flipped" }, { true, "key file lost" },
        { false, "cut in half" }, { false, "garbage" }, { false, "empty" }, { false, "wrong shape" },
    };

    [Theory, MemberData(nameof(Damage))]
    public void A_damaged_file_is_set_aside_with_one_error_and_the_store_starts_from_defaults(bool obscuring, string damage)
    {
        string path = DataFile(obscuring);
        using (var s = Open(obscuring))
        {
            WriteEveryType(s);
            s.Flush();
        }
        byte[] good = File.ReadAllBytes(path);
        // "key file lost" takes the last arm and keeps the good bytes: its damage is the deletion
        // of the key further down. "wrong shape" is valid JSON with a proper header, but has a
        // text where an int belongs.
        byte[] bad = damage switch
        {
            "cut in half" => good[..(good.Length / 2)],
            "garbage" => Enumerable.Range(0, 4096).Select(i => (byte)(i * 131 + 17)).ToArray(),
            "empty" => [],
            "one bit flipped" => Flip(good, good.Length / 2),
            "wrong shape" => Encoding.UTF8.GetBytes("{\"format\":\"countersteer-prefs\",\"version\":1,\"entries\":[{\"key\":\"a\",\"type\":\"int\",\"value\":\"x\"}]}"),
            _ => good,
        };
        File.WriteAllBytes(path, bad);
        if (damage == "key file lost") File.Delete(folder.File(PreferenceStore.KeyFileName));

        // Created after the good store is closed, so the count below starts with the opening of
        // the damaged file.
        using var log = new LogCapture(folder.Path);
        using (var s = Open(obscuring))
        {
            Assert.Equal(0, s.Count);
            Assert.Equal(0, s.GetInt("i.neg"));
            Assert.Equal("", s.GetString("s"));
            Assert.Equal(1, log.Errors);
            // The damaged file is moved, not copied: its own name is free again, and the bytes are
            // kept unchanged under a .corrupt- name that the log line mentions.
            Assert.False(File.Exists(path));
            string aside = Assert.Single(folder.Names(), n => n.StartsWith(Path.GetFileName(path) + ".corrupt-", StringComparison.Ordinal));
            Assert.Equal(bad, File.ReadAllBytes(folder.File(aside)));
            Assert.Contains(aside, log.Text, StringComparison.Ordinal);

            // The store is usable straight away, and its flush creates a new file under the normal
            // name.
            s.SetInt("fresh", 1);
            s.Flush();
        }
        using var reopened = Open(obscuring);
        Assert.Equal(1, reopened.GetInt("fresh"));
        // Still the one error from before: the new file opens without complaint.
        Assert.Equal(1, log.Errors);

        static byte[] Flip(byte[] bytes, int at)
        {
            var copy = (byte[])bytes.Clone();
            // Toggles a single bit, on a copy, so the caller's array stays as it was read.
            copy[at] ^= 0x10;
            return copy;
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_flush_interrupted_before_the_rename_leaves_the_previous_file_intact(bool obscuring)
    {
        string path = DataFile(obscuring);
        using var log = new LogCapture(folder.Path);
        using (var s = Open(obscuring))
        {
            s.SetInt("PlayerCoins", 100);
            s.SetString("Cars", "1000");
            s.Flush();
            // The bytes that must still be there after the failed flush.
            byte[] previous = File.ReadAllBytes(path);

            s.SetInt("PlayerCoins", 999);
            s.SetString("Cars", "1111");
            // The hook runs once the temporary file is written and before it takes the place of
            // the real one, which is the moment that a crash must not spoil.
            s.BeforeRename = () => throw new IOException("simulated power loss");
            // Flush reports the failure through its result and the log and does not throw. The
            // changes stay marked as unsaved, so a later flush can try again.
            Assert.False(s.Flush());
            Assert.Equal(previous, File.ReadAllBytes(path));
            Assert.True(File.Exists(AtomicFile.TemporaryPath(path)));
            Assert.True(s.HasUnsavedChanges);
            Assert.Equal(1, log.Errors);
        } // the process "dies": the last flush in Dispose is cut off the same way

        using (var reopened = Open(obscuring))
        {
            // Both values come from the earlier flush. A mix such as 999 with "1000" would mean
            // that the file had been partly replaced.
            Assert.Equal(100, reopened.GetInt("PlayerCoins"));
            Assert.Equal("1000", reopened.GetString("Cars"));
            Assert.False(File.Exists(AtomicFile.TemporaryPath(path))); // the torn temporary file is cleared on open
            // This store has no hook, so the same change now goes through.
            reopened.SetInt("PlayerCoins", 999);
            Assert.True(reopened.Flush());
        }
        using var third = Open(obscuring);
        Assert.Equal(999, third.GetInt("PlayerCoins"));
    }

    [Fact]
    public void The_obscuring_file_shows_neither_key_names_nor_values()
    {
        // Long, unusual values, so that finding one of them in the file can hardly be chance.
        const string name = "Zanzibar-Quokka-7731";
        const int coins = 123_456_789;
        using (var s = Open(obscuring: true))
        {
            s.SetInt("PlayerCoins", coins);
            s.SetString("PlayerName_", name);
            s.SetFloat("QN5_Sensitivity", 1.375f);
            s.Flush();
        }
        byte[] bytes = File.ReadAllBytes(DataFile(true));
        var needles = new List<byte[]>();
        // "Quokka" is a piece of the name and catches a file that shows the text only in part.
        foreach (string text in new[] { "PlayerCoins", "PlayerName_", "QN5_Sensitivity", name, "Quokka", coins.ToString() })
        {
            // Each text is looked for as UTF-8 and as UTF-16, and the numbers below also in the
            // binary form they have in memory.
            needles.Add(Encoding.UTF8.GetBytes(text));
            needles.Add(Encoding.Unicode.GetBytes(text));
        }
        needles.Add(BitConverter.GetBytes(coins));
        needles.Add(BitConverter.GetBytes(1.375f));
        foreach (var needle in needles)
            Assert.True(bytes.AsSpan().IndexOf(needle) < 0, $"file contains {Convert.ToHexString(needle)}");

        // Reading the values back shows that the file does hold them, so the search did not
        // succeed merely because nothing was written.
        using var reopened = Open(obscuring: true);
        Assert.Equal(coins, reopened.GetInt("PlayerCoins"));
        Assert.Equal(name, reopened.GetString("PlayerName_"));
    }

    [Fact]
    public void Files_and_key_are_readable_by_the_user_only()
    {
        // Unix file modes do not exist on Windows, and asking for one there throws.
        if (OperatingSystem.IsWindows()) return;
        using (var s = Open(obscuring: true))
        {
            s.SetInt("a", 1);
            s.Flush();
        }
        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(userOnly, File.GetUnixFileMode(folder.File(PreferenceStore.KeyFileName)));
        Assert.Equal(userOnly, File.GetUnixFileMode(DataFile(true)));

        // A key file opened up by someone is closed again on the next open.
        File.SetUnixFileMode(folder.File(PreferenceStore.KeyFileName), userOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Getting 1 back shows that the key file was kept and only its mode tightened: with a new
        // key the value could not be read.
        using (var s = Open(obscuring: true)) Assert.Equal(1, s.GetInt("a"));
        Assert.Equal(userOnly, File.GetUnixFileMode(folder.File(PreferenceStore.KeyFileName)));
    }

    [Fact]
    public void Another_install_key_cannot_read_the_file()
    {
        using (var s = Open(obscuring: true))
        {
            s.SetInt("PlayerCoins", 5);
            s.Flush();
        }
        using var other = new TempFolder();
        // Copies the data file without its key file, so the other folder has to do without the key
        // that wrote it.
        File.Copy(DataFile(true), other.File(PreferenceStore.ObscuringFileName));
        using var log = new LogCapture(other.Path);
        // Open is tied to this test's folder, so the second folder is opened directly.
        using var s2 = PreferenceStore.OpenObscuring(other.Path, Timeout.InfiniteTimeSpan);
        Assert.False(s2.HasKey("PlayerCoins"));
        // A file from another install is reported like a damaged one: a single error and a store
        // without the entries.
        Assert.Equal(1, log.Errors);
    }

    [Fact]
    public void An_in_memory_store_never_touches_the_disk()
    {
        using var s = PreferenceStore.CreateInMemory();
        s.SetInt("a", 1);
        // With no file behind it, a flush has nothing to write and still counts as a success.
        Assert.True(s.Flush());
        Assert.Null(s.FilePath);
        Assert.Equal(1, s.GetInt("a"));
    }
}
