using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Common;

namespace Countersteer.Game.Race;

/// <summary>
/// The best-lap ghosts, one file per mode and scene in their own folder beside the saves (never inside them, so
/// exported saves carry none). A fresh engine keeps ghosts in memory only; the desktop names the folder. The
/// folder is held under <see cref="SizeCap"/> bytes by dropping the oldest files first.
/// </summary>
public static class GhostStore
{
    public const long SizeCap = 16L * 1024 * 1024;

    static readonly Dictionary<string, byte[]> memory = new(StringComparer.Ordinal);

    static GhostStore() => HeadlessHost.EngineReset += () =>
    {
        Folder = null;
        memory.Clear();
    };

    /// <summary>Where ghost files live; null = in memory (tests, headless hosts).</summary>
    public static string? Folder { get; set; }

    public static string FileName(GameMode mode, int scene) =>
        string.Concat("best-", mode.StoredName(), scene.ToString(CultureInfo.InvariantCulture), ".ghost");

    /// <summary>The stored ghost of <paramref name="mode"/> on <paramref name="scene"/>; null when there is none or it fails its check (logged once).</summary>
    public static GhostLap? Load(GameMode mode, int scene)
    {
        string name = FileName(mode, scene);
        byte[]? bytes;
        string where = Folder is { } f ? Path.Combine(f, name) : name;
        try
        {
            bytes = Folder is null ? memory.GetValueOrDefault(name) : File.Exists(where) ? File.ReadAllBytes(where) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ghost {where} ignored: cannot read it: {e.Message}");
            return null;
        }
        if (bytes is null) return null;
        var lap = GhostLap.Decode(bytes, out string? why);
        if (lap is not null && (lap.mode != mode || lap.scene != scene))
        {
            why = $"it is the ghost of {lap.mode.StoredName()} {lap.scene}";
            lap = null;
        }
        if (lap is null) Log.Warning($"ghost {where} ignored: {why}");
        return lap;
    }

    /// <summary>Keeps <paramref name="lap"/> if it beats the stored one; true when it was written.</summary>
    public static bool Offer(GhostLap lap)
    {
        var old = Load(lap.mode, lap.scene);
        if (old is not null && !(lap.lapTime < old.lapTime)) return false;
        string name = FileName(lap.mode, lap.scene);
        var bytes = lap.Encode();
        if (Folder is null)
        {
            memory[name] = bytes;
            return true;
        }
        return CappedFolder.Write(Folder, name, bytes, "*.ghost", SizeCap, "ghost") is not null;
    }

    /// <summary>Drops the oldest ghost files until the folder holds at most <see cref="SizeCap"/> bytes.</summary>
    public static void KeepUnderCap(string folder, string? keep = null, long cap = SizeCap) =>
        CappedFolder.KeepUnderCap(folder, "*.ghost", "ghost", keep, cap);
}
