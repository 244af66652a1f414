using Countersteer.Engine.Storage;

namespace Countersteer.Game.Common;

/// <summary>
/// Backups a player can keep: every key of the obscuring store (coins, stars, cars, levels, best times, ratings,
/// each car's look) as a readable save file, and the way back in. The remembered password never goes out or in.
/// </summary>
public static class SaveTransfer
{
    /// <summary>Longest text a key or a text value may have in an imported file.</summary>
    public const int MaxText = 4096;

    /// <summary>Writes <paramref name="store"/> to <paramref name="file"/> (replaced atomically, user-only). Returns one line saying what happened.</summary>
    public static (bool ok, string message) Export(string file, PreferenceStore store)
    {
        byte[] bytes = SaveFile.Encode(store, key => key != StoredKeys.LegacyPassword);
        try
        {
            if (Directory.Exists(file)) return (false, $"cannot write the save to {file}: it is a directory");
            string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir is not null && !Directory.Exists(dir)) return (false, $"cannot write the save to {file}: the folder {dir} does not exist");
            AtomicFile.Write(file, bytes, beforeRename: null);
            return (true, $"saved game exported to {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (false, $"cannot write the save to {file}: {e.Message}");
        }
    }

    /// <summary>
    /// Reads <paramref name="file"/>, checks all of it, keeps the current store file aside, then replaces every key
    /// of <paramref name="store"/> and writes it. Nothing changes unless the whole file is good.
    /// </summary>
    public static (bool ok, string message) Import(string file, PreferenceStore store)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(file)) return (false, $"cannot import {file}: it is a directory");
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (false, $"cannot import {file}: it does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (false, $"cannot import {file}: {e.Message}");
        }
        if (SaveFile.Decode(bytes, Check, out string? error) is not { } entries)
            return (false, $"cannot import {file}: {error}; nothing was changed");
        if (store.Problem is { } problem) return (false, $"cannot import {file}: the {problem}; nothing was changed");
        if (store.FilePath is null) return (false, $"cannot import {file}: the store has no file; nothing was changed");
        string kept = "there was no saved game before";
        try
        {
            if (File.Exists(store.FilePath))
            {
                string aside = SaveFile.AsideName(store.FilePath);
                File.Copy(store.FilePath, aside);
                kept = $"the previous store is kept as {Path.GetFileName(aside)}";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (false, $"cannot import {file}: the current store could not be kept aside ({e.Message}); nothing was changed");
        }
        store.ReplaceAll(entries);
        if (!store.Flush()) return (false, $"imported {file} but it could not be written to {store.FilePath}; see the log");
        return (true, $"imported {entries.Count} keys from {file}; {kept}");
    }

    /// <summary>The game's rules for the keys it knows: types, ranges and text forms. Unknown keys pass as they are.</summary>
    public static string? Check(string key, PrefType type, object value)
    {
        if (key.Length > MaxText) return "the key is too long";
        if (value is string s && s.Length > MaxText) return "the text is too long";
        if (key == StoredKeys.LegacyPassword) return "a password is never imported";
        switch (key)
        {
            case StoredKeys.PlayerCoins or StoredKeys.PlayerScore or StoredKeys.CurrentVehicle or StoredKeys.CurrentLevelNumber:
                return value is int n ? n >= 0 ? null : $"{n} is below 0" : "must be a whole number (\"int\")";
            case StoredKeys.Cars or StoredKeys.Levels:
                return value is string flags ? flags.All(c => c is '0' or '1') ? null : "must be a text of 0 and 1 only" : "must be a text (\"string\")";
            case StoredKeys.QualitySettings:
                return value is int q ? q is >= 0 and <= 3 ? null : $"{q} is outside 0..3" : "must be a whole number (\"int\")";
        }
        if (key.StartsWith(StoredKeys.BestTimePrefix, StringComparison.Ordinal))
            return value is float t ? float.IsFinite(t) && t >= 0 ? null : $"{t} is not a time of 0 seconds or more" : "must be a number (\"float\")";
        if (key.StartsWith(StoredKeys.LevelStarPrefix, StringComparison.Ordinal))
            return value is int r ? r is >= 0 and <= 3 ? null : $"{r} is outside 0..3" : "must be a whole number (\"int\")";
        return null;
    }
}
