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

    /// <summary>Whether lines are echoed to standard error; tests turn this off.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Lowest level that reaches the console and the file; the in-memory list keeps all.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        lock (Gate)
        {
            entries.Add(entry);
            if (entries.Count > 10000) entries.RemoveRange(0, 5000);
            if (level >= MinimumLevel)
            {
                string line = $"{entry.Time:HH:mm:ss.fff} [{Label(level)}] {message}";
                if (ToConsole) Console.Error.WriteLine(line);
                file?.WriteLine(line);
            }
        }
        Written?.Invoke(entry);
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

    /// <summary>Appends every later line to <paramref name="path"/> (flushed per line).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}
