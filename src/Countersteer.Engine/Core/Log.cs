using System.Text;

namespace Countersteer.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>
/// The engine's logger: information, warning and error lines to the console, to an optional log file,
/// and to an in-memory list that tests and the headless host read back.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<LogEntry> entries = new();
    static StreamWriter? file;
    static string? filePath;
    static long dropped;       // lines the file did not take since the last one it did
    static long droppedTotal;

    /// <summary>Whether lines are echoed to standard error; tests turn this off.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Lowest level that reaches the console and the file; the in-memory list keeps all.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error whose <paramref name="detail"/> (a stack trace) goes to the log file only, never to the terminal.</summary>
    public static void Error(string message, string? detail) => Write(LogLevel.Error, message, detail);

    public static void Write(LogLevel level, string message) => Write(level, message, null);

    static void Write(LogLevel level, string message, string? detail)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        lock (Gate)
        {
            entries.Add(entry);
            if (entries.Count > 10000) entries.RemoveRange(0, 5000);
            if (level >= MinimumLevel)
            {
                string line = $"{entry.Time:HH:mm:ss.fff} [{Label(level)}] {message}";
                if (ToConsole) TryConsole(line);
                if (filePath != null) WriteToFile(detail is null ? line : line + "\n" + detail);
            }
        }
        Written?.Invoke(entry);
    }

    /// <summary>Lines the log file could not take (full disk, unwritable file) since it was opened.</summary>
    public static long DroppedLines
    {
        get { lock (Gate) return droppedTotal; }
    }

    // Logging must never take the game down: a line the file cannot take is counted and dropped,
    // and the first line that gets through afterwards says how many were lost.
    static void WriteToFile(string line)
    {
        try
        {
            file ??= OpenWriter(filePath!);
            if (dropped > 0)
            {
                file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [warn] {dropped} log lines were dropped (the log file could not be written)");
                dropped = 0;
            }
            file.WriteLine(line);
        }
        catch (Exception e) // a file-size limit comes back as ArgumentOutOfRangeException, not IOException
        {
            if (dropped++ == 0 && ToConsole) TryConsole($"log file {filePath} cannot be written ({e.Message}); lines are dropped until it can");
            droppedTotal++;
            DisposeWriter(); // its buffer still holds the failed line; the next write opens a fresh one
        }
    }

    static void DisposeWriter()
    {
        try { file?.Dispose(); } catch (Exception) { } // it fails the same way the write did
        file = null;
    }

    static void TryConsole(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception) { } // a terminal that is gone or a full redirect must not stop the game
    }

    /// <summary>A copy of the lines written since the last <see cref="Clear"/>.</summary>
    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (Gate) return entries.ToArray(); }
    }

    public static int Count(LogLevel level)
    {
        lock (Gate) return entries.Count(e => e.Level == level);
    }

    public static void Clear()
    {
        lock (Gate) entries.Clear();
    }

    /// <summary>Appends every later line to <paramref name="path"/> (flushed per line; created 0600, since it names the player's folders).</summary>
    /// <exception cref="IOException">The file cannot be opened (only here: later writes never throw).</exception>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = OpenWriter(path);
            filePath = path;
            dropped = droppedTotal = 0;
        }
    }

    static StreamWriter OpenWriter(string path)
    {
        const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
        var stream = new FileStream(path, options);
        // An older log may be readable by others; tighten it, but only a regular file (never a device the path points at).
        if (OperatingSystem.IsLinux() && IsRegularFile(stream.SafeFileHandle) && (File.GetUnixFileMode(stream.SafeFileHandle) & ~UserOnly) != 0)
            File.SetUnixFileMode(stream.SafeFileHandle, UserOnly);
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    static unsafe bool IsRegularFile(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        Tmds.Linux.stat st;
        return Tmds.Linux.LibC.fstat((int)handle.DangerousGetHandle(), &st) == 0 && (st.st_mode & Tmds.Linux.LibC.S_IFMT) == Tmds.Linux.LibC.S_IFREG;
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        DisposeWriter();
        filePath = null;
    }

    static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}
