namespace Countersteer.Engine;

/// <summary>
/// Screenshots of the whole window (3D view and UI). A request is served by the desktop at the end of the frame
/// being drawn; without a window it is dropped with a warning.
/// </summary>
public static class ScreenCapture
{
    static readonly Queue<string> pending = new();

    /// <summary>Set by the host that can take screenshots.</summary>
    public static bool Supported { get; set; }

    /// <summary>Raised after a screenshot was written (path, success).</summary>
    public static event Action<string, bool>? Captured;

    /// <summary>Saves the next drawn frame as a PNG file at <paramref name="path"/>.</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (!Supported)
        {
            Log.Warning($"screenshot '{path}' skipped: no window");
            return;
        }
        lock (pending) pending.Enqueue(path);
    }

    /// <summary>For the host: takes the next queued path, if any.</summary>
    public static bool TryTakeRequest(out string path)
    {
        lock (pending)
        {
            if (pending.Count > 0) { path = pending.Dequeue(); return true; }
        }
        path = "";
        return false;
    }

    public static void ReportCaptured(string path, bool ok) => Captured?.Invoke(path, ok);
}
