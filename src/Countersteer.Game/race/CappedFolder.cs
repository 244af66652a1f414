using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Race;

/// <summary>A folder of the game's own files beside the saves (ghosts, replays): written the safe way, held under a size cap by dropping the oldest first.</summary>
static class CappedFolder
{
    /// <summary>Writes <paramref name="bytes"/> as <paramref name="name"/> (temporary file, flush, rename), then trims the folder; the path, or null when it could not be written (logged).</summary>
    public static string? Write(string folder, string name, byte[] bytes, string pattern, long cap, string what)
    {
        string path = Path.Combine(folder, name);
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.Write(path, bytes, null);
            KeepUnderCap(folder, pattern, what, keep: path, cap);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} not saved to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Drops the oldest files matching <paramref name="pattern"/> until the folder holds at most <paramref name="cap"/> bytes of them.</summary>
    public static void KeepUnderCap(string folder, string pattern, string what, string? keep, long cap)
    {
        var files = new DirectoryInfo(folder).GetFiles(pattern).OrderBy(f => f.LastWriteTimeUtc).ToList();
        long total = files.Sum(f => f.Length);
        foreach (var f in files)
        {
            if (total <= cap) break;
            if (keep is not null && f.FullName == Path.GetFullPath(keep)) continue;
            total -= f.Length;
            f.Delete();
            Log.Info($"{what} {f.Name} dropped: the {what} folder is over {cap / 1024} KiB");
        }
    }
}
