using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Countersteer.Engine.Storage;

/// <summary>
/// A typed key-value store of preferences (int, float, text, bool, colour, 2- and 3-vectors), served from
/// memory and written to one file in the background.
/// </summary>
/// <remarks>
/// <para>Reads and writes never touch the disk. A write that changes nothing (same type, same bits) costs a
/// dictionary look-up and marks nothing. A change arms a one-shot timer; <see cref="FlushDelay"/> later a
/// thread-pool thread takes a snapshot of the entries under the lock and replaces the file atomically
/// (<c>.tmp</c>, fsync, rename), so a crash leaves either the old file or the new one. Call
/// <see cref="Flush"/> at scene changes and at exit; <see cref="Dispose"/> flushes too.</para>
/// <para>Nothing here throws for a bad file or a full disk: a file that opens but is torn, foreign or fails
/// authentication is renamed to <c>name.corrupt-&lt;UTC time&gt;</c> with one <see cref="Log.Error"/> line
/// and the store starts empty; a file that cannot be read (permissions, a directory in the way) is not damage:
/// it stays in place, the store runs from memory and never writes over it (<see cref="Problem"/>). A failed
/// flush is logged and retried at the next change or flush.</para>
/// <para>Reading a key as another type than it was written with gives the default of the type asked for.
/// Absent keys read as 0, 0.0, "", false, transparent black and zero vectors unless a default is passed.
/// Colours are kept with 8 bits per channel (clamped to 0..1), so they read back as multiples of 1/255.</para>
/// <para>All members are thread-safe; the game calls them from its main thread only, the flush timer
/// touches nothing but this store's snapshot and its file.</para>
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    public const string ObscuringFileName = "prefs.dat";
    public const string KeyFileName = "prefs.key";
    public const string PlainFileName = "plainprefs.json";

    /// <summary>How long after the first unsaved change the background flush runs, unless told otherwise.</summary>
    public static readonly TimeSpan DefaultFlushDelay = TimeSpan.FromSeconds(0.75);

    readonly object gate = new();
    readonly object flushGate = new();
    readonly Dictionary<string, PrefValue> values;
    readonly IPrefsCodec? codec;
    readonly Timer? timer;
    long changes;      // bumped by every change
    long savedChanges; // the value of `changes` whose snapshot is on disk
    bool timerArmed;
    bool disposed;

    PreferenceStore(string? filePath, IPrefsCodec? codec, bool obscuring, TimeSpan flushDelay, Dictionary<string, PrefValue>? loaded)
    {
        FilePath = filePath;
        this.codec = codec;
        IsObscuring = obscuring;
        FlushDelay = flushDelay;
        values = loaded ?? new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        if (filePath != null && flushDelay != Timeout.InfiniteTimeSpan)
            timer = new Timer(static s => ((PreferenceStore)s!).OnTimer(), this, Timeout.Infinite, Timeout.Infinite); // an armed timer keeps the store alive until it has flushed
    }

    /// <summary>
    /// Opens the obscuring store in <paramref name="folder"/> (<see cref="ObscuringFileName"/> and its key
    /// file <see cref="KeyFileName"/>, both created user-only). Key names are stored as keyed hashes and
    /// names with values under AES-256-GCM; see <c>ObscuringCodec</c> for the layout. Never throws: if the
    /// folder cannot be used the store works from memory and says so in the log.
    /// </summary>
    /// <param name="flushDelay">Delay of the background flush; <see cref="Timeout.InfiniteTimeSpan"/> = explicit <see cref="Flush"/> only.</param>
    public static PreferenceStore OpenObscuring(string folder, TimeSpan? flushDelay = null)
    {
        string path = System.IO.Path.Combine(folder, ObscuringFileName);
        string keyPath = System.IO.Path.Combine(folder, KeyFileName);
        var delay = flushDelay ?? DefaultFlushDelay;
        byte[] key;
        bool newKey;
        try
        {
            DataFolder.EnsureExists(folder);
            AtomicFile.RemoveLeftovers(keyPath);
            if (Unusable(keyPath) is { } keyProblem) return Blocked(path, obscuring: true, delay, $"preference key file {keyPath} {keyProblem}");
            try
            {
                key = StoreKeyFile.LoadOrCreate(keyPath, out newKey);
            }
            catch (InvalidDataException e)
            {
                string aside = SetAside(keyPath);
                Log.Error($"Preference key file {keyPath} is damaged ({e.Message}); {aside}; a new key is made");
                key = StoreKeyFile.LoadOrCreate(keyPath, out newKey);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preference folder {folder} cannot be used ({e.Message}); preferences are kept in memory only");
            return new PreferenceStore(null, null, obscuring: true, delay, null);
        }
        var codec = new ObscuringCodec(key);
        System.Security.Cryptography.CryptographicOperations.ZeroMemory(key);
        return Open(path, codec, obscuring: true, delay, newKey ? " (the key file was new)" : "");
    }

    /// <summary>Opens the plain store (<see cref="PlainFileName"/>, readable JSON) in <paramref name="folder"/>; otherwise as <see cref="OpenObscuring"/>.</summary>
    public static PreferenceStore OpenPlain(string folder, TimeSpan? flushDelay = null)
    {
        string path = System.IO.Path.Combine(folder, PlainFileName);
        var delay = flushDelay ?? DefaultFlushDelay;
        try
        {
            DataFolder.EnsureExists(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preference folder {folder} cannot be used ({e.Message}); preferences are kept in memory only");
            return new PreferenceStore(null, null, obscuring: false, delay, null);
        }
        return Open(path, new PlainCodec(), obscuring: false, delay, "");
    }

    static PreferenceStore Open(string path, IPrefsCodec codec, bool obscuring, TimeSpan delay, string note)
    {
        AtomicFile.RemoveLeftovers(path);
        if (Unusable(path) is { } problem) return Blocked(path, obscuring, delay, $"preference file {path} {problem}");
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new PreferenceStore(path, codec, obscuring, delay, null);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damage: the file may be fine for its owner, so it stays where it is.
            return Blocked(path, obscuring, delay, $"preference file {path} cannot be read ({e.Message})");
        }
        try
        {
            return new PreferenceStore(path, codec, obscuring, delay, codec.Decode(bytes));
        }
        catch (Exception e)
        {
            string aside = SetAside(path);
            Log.Error($"Preference file {path} is damaged or not authentic ({e.GetType().Name}: {e.Message}){note}; {aside}; starting from defaults");
            return new PreferenceStore(path, codec, obscuring, delay, null);
        }
    }

    /// <summary>Why <paramref name="path"/> cannot be read and replaced, or null when it can (or does not exist yet).</summary>
    static string? Unusable(string path)
    {
        if (Directory.Exists(path)) return "is a directory";
        if (!File.Exists(path)) return null;
        try
        {
            using var _ = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (UnauthorizedAccessException)
        {
            return "cannot be read (permission denied)";
        }
        catch (IOException e)
        {
            return $"cannot be read ({e.Message})";
        }
        return null;
    }

    /// <summary>A store that keeps its file untouched: it serves defaults and changes from memory and never writes.</summary>
    static PreferenceStore Blocked(string path, bool obscuring, TimeSpan delay, string problem)
    {
        Log.Error($"The {problem}; it is left as it is and this run's changes are not saved");
        return new PreferenceStore(null, null, obscuring, delay, null) { Problem = problem };
    }

    /// <summary>A store with no file: for tests and headless hosts that must not touch the user's data.</summary>
    public static PreferenceStore CreateInMemory(bool obscuring = true) =>
        new(null, null, obscuring, Timeout.InfiniteTimeSpan, null);

    /// <summary>The file behind the store, or null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Why the store's file could not be used (unreadable, a directory in the way), or null. Such a store never writes.</summary>
    public string? Problem { get; private init; }

    /// <summary>Whether the file hides key names and values.</summary>
    public bool IsObscuring { get; }

    public TimeSpan FlushDelay { get; }

    /// <summary>Whether there are changes that have not yet reached the file.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (gate) return changes != savedChanges; }
    }

    public int Count
    {
        get { lock (gate) return values.Count; }
    }

    /// <summary>A copy of the key names, in no particular order.</summary>
    public string[] Keys
    {
        get { lock (gate) return [.. values.Keys]; }
    }

    /// <summary>A copy of every entry.</summary>
    internal KeyValuePair<string, PrefValue>[] Snapshot()
    {
        lock (gate) return [.. values];
    }

    /// <summary>Replaces every entry with <paramref name="entries"/> (an import); the file follows at the next flush.</summary>
    public void ReplaceAll(SaveEntries entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        lock (gate)
        {
            values.Clear();
            foreach (var (k, v) in entries.Entries) values[k] = v;
            Changed();
        }
    }

    /// <summary>Test hook: runs between writing the temporary file and renaming it; throw to simulate a crash.</summary>
    internal Action? BeforeRename { get; set; }

    // ---- writes ----

    public void SetInt(string key, int value) => Set(key, PrefValue.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.OfFloat(value));
    /// <summary>Null is stored as "".</summary>
    public void SetString(string key, string? value) => Set(key, PrefValue.OfString(value ?? ""));
    public void SetBool(string key, bool value) => Set(key, PrefValue.OfBool(value));
    /// <summary>Stored as 8 bits per channel, each clamped to 0..1 and rounded to the nearest 1/255.</summary>
    public void SetColor(string key, Color value) => Set(key, PrefValue.OfColor(value));
    public void SetVector2(string key, Vector2 value) => Set(key, PrefValue.OfVector2(value.X, value.Y));
    public void SetVector3(string key, Vector3 value) => Set(key, PrefValue.OfVector3(value.X, value.Y, value.Z));

    // ---- reads ----

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefType.Int, out var v) ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefType.Float, out var v) ? v.X : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefType.String, out var v) ? v.S! : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) =>
        TryGet(key, PrefType.Bool, out var v) ? v.I != 0 : defaultValue;

    /// <summary>Absent: transparent black (0, 0, 0, 0).</summary>
    public Color GetColor(string key) => GetColor(key, Color.Clear);

    public Color GetColor(string key, Color defaultValue) =>
        TryGet(key, PrefType.Color, out var v) ? v.AsColor() : defaultValue;

    public Vector2 GetVector2(string key) => GetVector2(key, Vector2.Zero);

    public Vector2 GetVector2(string key, Vector2 defaultValue) =>
        TryGet(key, PrefType.Vector2, out var v) ? v.AsVector2() : defaultValue;

    public Vector3 GetVector3(string key) => GetVector3(key, Vector3.Zero);

    public Vector3 GetVector3(string key, Vector3 defaultValue) =>
        TryGet(key, PrefType.Vector3, out var v) ? v.AsVector3() : defaultValue;

    /// <summary>The type <paramref name="key"/> was written with, or null when it is absent.</summary>
    public PrefType? TypeOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) ? v.Type : null;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key)) Changed();
        }
    }

    /// <summary>Removes every key; the file follows at the next flush.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            Changed();
        }
    }

    void Set(string key, in PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ref PrefValue slot = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out bool exists);
            if (exists && slot.Equals(value)) return;
            slot = value;
            Changed();
        }
    }

    bool TryGet(string key, PrefType type, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out value) && value.Type == type) return true;
        }
        value = default;
        return false;
    }

    /// <summary>Under <see cref="gate"/>.</summary>
    void Changed()
    {
        changes++;
        if (timer != null && !timerArmed && !disposed)
        {
            timerArmed = true;
            timer.Change(FlushDelay, Timeout.InfiniteTimeSpan);
        }
    }

    void OnTimer()
    {
        lock (gate) timerArmed = false; // a change from now on arms a new flush
        Flush();
    }

    // ---- disk ----

    /// <summary>
    /// Writes the current entries to the file now if anything changed since the last flush. Returns false
    /// (after one error line in the log) when the file could not be written; the changes stay pending. A store
    /// with a <see cref="Problem"/> returns false and writes nothing.
    /// </summary>
    public bool Flush()
    {
        lock (flushGate)
        {
            KeyValuePair<string, PrefValue>[] snapshot;
            long version;
            lock (gate)
            {
                if (changes == savedChanges) return true;
                version = changes;
                if (FilePath == null || codec == null)
                {
                    savedChanges = version;
                    return Problem == null;
                }
                snapshot = [.. values];
            }
            try
            {
                AtomicFile.Write(FilePath, codec.Encode(snapshot), BeforeRename);
                lock (gate) savedChanges = version;
                return true;
            }
            catch (Exception e)
            {
                string kept = File.Exists(FilePath) ? "the previous file is kept" : "nothing was saved before";
                Log.Error($"Preferences could not be written to {FilePath} ({e.GetType().Name}: {e.Message}); {kept}");
                return false;
            }
        }
    }

    /// <summary>Stops the background timer and flushes what is pending. The store stays readable and writable in memory.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        timer?.Dispose();
        Flush();
    }

    /// <summary>Renames a bad file to <c>path.corrupt-&lt;UTC time&gt;</c> and says what became of it.</summary>
    static string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return $"kept as {System.IO.Path.GetFileName(target)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be set aside ({e.Message}) and will be overwritten";
        }
    }
}
