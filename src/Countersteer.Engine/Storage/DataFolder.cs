namespace Countersteer.Engine.Storage;

/// <summary>
/// The one folder that holds every file the game keeps (preferences, key file, logs, secrets fallback).
/// Default: <c>$XDG_DATA_HOME/countersteer</c>, or <c>~/.local/share/countersteer</c> when that variable is
/// unset or not absolute. The desktop's <c>--data-dir</c> sets <see cref="Path"/> (or calls
/// <see cref="Initialise"/>) before anything reads a preference.
/// </summary>
public static class DataFolder
{
    const string AppFolder = "countersteer";
    static readonly object Gate = new();
    static string? path;
    static bool exitHooked;

    /// <summary>The data folder in use (an absolute path). Setting it does not reopen open stores; <see cref="Initialise"/> does.</summary>
    public static string Path
    {
        get
        {
            lock (Gate) return path ??= DefaultPath();
        }
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            lock (Gate) path = System.IO.Path.GetFullPath(value);
        }
    }

    /// <summary>Where the data folder is when nothing says otherwise.</summary>
    public static string DefaultPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, AppFolder);
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>
    /// Makes <paramref name="folder"/> (default: the current <see cref="Path"/>) the data folder and opens the
    /// obscuring and the plain store there as <see cref="SecurePrefs"/> and <see cref="PlainPrefs"/>. Stores
    /// opened before are flushed and closed. From then on both stores are also flushed at every scene
    /// change (<see cref="SceneManager.sceneUnloaded"/>) and when the process exits.
    /// </summary>
    public static void Initialise(string? folder = null, TimeSpan? flushDelay = null)
    {
        lock (Gate)
        {
            if (folder != null) Path = folder;
            string where = Path;
            SecurePrefs.Attach(PreferenceStore.OpenObscuring(where, flushDelay));
            PlainPrefs.Attach(PreferenceStore.OpenPlain(where, flushDelay));
            HookExit();
        }
    }

    /// <summary>Backs both facades with stores that never touch the disk: for tests and headless hosts.</summary>
    public static void InitialiseInMemory()
    {
        lock (Gate)
        {
            SecurePrefs.Attach(PreferenceStore.CreateInMemory(obscuring: true));
            PlainPrefs.Attach(PreferenceStore.CreateInMemory(obscuring: false));
        }
    }

    /// <summary>Writes both stores' pending changes now (scene changes, exit).</summary>
    public static void FlushAll()
    {
        SecurePrefs.Flush();
        PlainPrefs.Flush();
    }

    /// <summary>Flushes and closes both stores; the next facade call opens them again in <see cref="Path"/>.</summary>
    public static void Shutdown()
    {
        lock (Gate)
        {
            SecurePrefs.Attach(null);
            PlainPrefs.Attach(null);
        }
    }

    /// <summary>Called by a facade used before <see cref="Initialise"/>: opens both stores in <see cref="Path"/>.</summary>
    internal static void EnsureInitialised()
    {
        lock (Gate)
        {
            if (SecurePrefs.IsAttached && PlainPrefs.IsAttached) return;
            Log.Info($"Preferences opened in {Path}");
            if (!SecurePrefs.IsAttached) SecurePrefs.Attach(PreferenceStore.OpenObscuring(Path));
            if (!PlainPrefs.IsAttached) PlainPrefs.Attach(PreferenceStore.OpenPlain(Path));
            HookExit();
        }
    }

    public const string LockFileName = "lock";

    /// <summary>
    /// Takes the data folder for this process: an exclusive OS lock (flock) on <c>folder/lock</c>, which the
    /// kernel drops when the process ends however it ends, so a crashed copy never leaves the folder stuck.
    /// Returns null with <paramref name="error"/> saying why when another process holds it or it cannot be taken.
    /// Creates the folder (0700) when it is new.
    /// </summary>
    public static IDisposable? TryLock(string folder, out string? error)
    {
        error = null;
        string lockPath = System.IO.Path.Combine(folder, LockFileName);
        try
        {
            EnsureExists(folder);
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            return new FileStream(lockPath, options);
        }
        catch (IOException) when (File.Exists(lockPath)) // permission problems are UnauthorizedAccessException, below
        {
            error = $"the data folder {folder} is in use by another copy of the game";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the data folder {folder} cannot be used ({e.Message})";
            return null;
        }
    }

    /// <summary>Creates <paramref name="folder"/> (user-only, 0700, when new).</summary>
    public static void EnsureExists(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Flushes both stores as a scene is torn down and when the process exits.</summary>
    static void HookExit()
    {
        // Re-subscribed each time: a host reset of the scene manager drops its subscribers.
        SceneManager.sceneUnloaded -= FlushOnSceneChange;
        SceneManager.sceneUnloaded += FlushOnSceneChange;
        if (exitHooked) return;
        exitHooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();
    }

    static void FlushOnSceneChange(Scene _) => FlushAll();
}
