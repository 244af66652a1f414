using Countersteer.Engine;

namespace Countersteer.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cs-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects the log lines that mention <c>marker</c> (the test's own folder), so lines from other tests never count.</summary>
public sealed class LogCapture : IDisposable
{
    readonly string marker;
    readonly List<LogEntry> lines = new();

    public LogCapture(string marker)
    {
        this.marker = marker;
        Log.Written += OnWritten;
    }

    void OnWritten(LogEntry e)
    {
        if (!e.Message.Contains(marker, StringComparison.Ordinal)) return;
        lock (lines) lines.Add(e);
    }

    public int Errors
    {
        get { lock (lines) return lines.Count(e => e.Level == LogLevel.Error); }
    }

    public string Text
    {
        get { lock (lines) return string.Join("\n", lines.Select(e => e.Message)); }
    }

    public void Dispose() => Log.Written -= OnWritten;
}
