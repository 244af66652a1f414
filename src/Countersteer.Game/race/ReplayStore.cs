using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Common;

namespace Countersteer.Game.Race;

/// <summary>
/// The finished runs' replays, one file each in their own folder beside the saves (never inside them, so exported
/// saves carry none), held under <see cref="SizeCap"/> bytes by dropping the oldest first. A fresh engine keeps
/// them in memory only; the desktop names the folder.
/// </summary>
public static class ReplayStore
{
    public const long SizeCap = 64L * 1024 * 1024;
    public const string Extension = ".replay";

    static readonly Dictionary<string, byte[]> memory = new(StringComparer.Ordinal);

    static ReplayStore() => HeadlessHost.EngineReset += () =>
    {
        Folder = null;
        memory.Clear();
    };

    /// <summary>Where replay files live; null = in memory (tests, headless hosts).</summary>
    public static string? Folder { get; set; }

    public static string FileName(RunReplay r) => string.Concat(r.mode.StoredName(), r.scene.ToString(CultureInfo.InvariantCulture), "-",
        r.recordedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture), Extension);

    /// <summary>Keeps <paramref name="replay"/>; returns where it went (a file path, or its name in memory), or null when it could not be written (logged).</summary>
    public static string? Save(RunReplay replay)
    {
        string name = FileName(replay);
        var bytes = replay.Encode();
        if (Folder is null)
        {
            memory[name] = bytes;
            return name;
        }
        return CappedFolder.Write(Folder, name, bytes, "*" + Extension, SizeCap, "replay");
    }

    /// <summary>The replay at <paramref name="path"/> (or kept in memory under that name), or null with <paramref name="why"/> naming the cause.</summary>
    public static RunReplay? Read(string path, out string? why)
    {
        byte[] bytes;
        if (Folder is null && memory.TryGetValue(path, out var kept)) bytes = kept;
        else
        {
            try
            {
                if (Directory.Exists(path)) return Fail($"{path} is a folder, not a replay", out why);
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return Fail($"{path} does not exist", out why);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Fail($"cannot read {path}: {e.Message}", out why);
            }
        }
        var replay = RunReplay.Decode(bytes, out string? bad);
        if (replay is null) return Fail($"{path} is not a usable replay: {bad}", out why);
        why = null;
        return replay;
    }

    /// <summary>The replays kept, newest first; a damaged one is left out with one log line.</summary>
    public static List<(string path, RunReplay replay)> List()
    {
        var names = Folder is null
            ? memory.Keys.ToList()
            : Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*" + Extension).ToList() : [];
        var found = new List<(string, RunReplay)>();
        foreach (var n in names)
        {
            if (Read(n, out string? why) is { } r) found.Add((n, r));
            else Log.Warning($"replay ignored: {why}");
        }
        return found.OrderByDescending(f => f.Item2.recordedUtc).ToList();
    }

    /// <summary>Drops the oldest replay files until the folder holds at most <paramref name="cap"/> bytes.</summary>
    public static void KeepUnderCap(string folder, string? keep = null, long cap = SizeCap) =>
        CappedFolder.KeepUnderCap(folder, "*" + Extension, "replay", keep, cap);

    static RunReplay? Fail(string reason, out string? why)
    {
        why = reason;
        return null;
    }
}
