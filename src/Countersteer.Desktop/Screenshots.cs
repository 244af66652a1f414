using Countersteer.Engine;
using Rl = Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>Saves what has been drawn so far this frame (whole window, UI included) as PNG.</summary>
public static class Screenshots
{
    /// <summary>Call after the frame is drawn and before it is shown. Returns whether the file was written.</summary>
    public static bool SaveNow(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rl.Rlgl.DrawRenderBatchActive();
            var img = Rl.Raylib.LoadImageFromScreen();
            bool ok = Rl.Raylib.ExportImage(img, full);
            Rl.Raylib.UnloadImage(img);
            if (ok) Log.Info($"screenshot saved to {full}");
            else Log.Error($"screenshot could not be written to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
