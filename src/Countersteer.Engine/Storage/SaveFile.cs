using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Countersteer.Engine.Storage;

/// <summary>
/// A backup a player can read and keep: every entry of a store as readable JSON,
/// <c>{"format":"countersteer-save","version":1,"entries":[{"key":"PlayerCoins","type":"int","value":501}, …]}</c>,
/// in the plain store's entry form, sorted by key so that the same store always gives the same bytes.
/// </summary>
public static class SaveFile
{
    public const string FormatName = "countersteer-save";
    const int Version = 1;

    /// <summary>Checks one entry: null when it is acceptable, else why not. Values are boxed int, float, string, bool, <see cref="Color"/>, <see cref="Vector2"/> or <see cref="Vector3"/>.</summary>
    public delegate string? EntryCheck(string key, PrefType type, object value);

    /// <summary>The entries of <paramref name="store"/> that <paramref name="include"/> accepts, as file bytes.</summary>
    public static byte[] Encode(PreferenceStore store, Func<string, bool> include)
    {
        var entries = store.Snapshot().Where(e => include(e.Key)).OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
        return PlainCodec.Document(FormatName, Version, entries, "\n");
    }

    /// <summary>
    /// Reads and checks a whole file before anything is used: the document, then every entry's form and
    /// <paramref name="check"/>. Null with <paramref name="error"/> naming the first bad entry when any fails.
    /// </summary>
    public static SaveEntries? Decode(byte[] bytes, EntryCheck check, out string? error)
    {
        error = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            error = $"not a JSON document ({e.Message})";
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
            {
                error = $"not a saved game (\"format\" is not \"{FormatName}\")";
                return null;
            }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != Version)
            {
                error = $"\"version\" is not {Version}";
                return null;
            }
            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "\"entries\" is not a list";
                return null;
            }
            var result = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            int index = 0;
            foreach (var e in list.EnumerateArray())
            {
                string where = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String
                    ? $"entry {index} (\"{k.GetString()}\")" : $"entry {index}";
                try
                {
                    var (key, value) = PlainCodec.ReadEntry(e);
                    if (key.Length == 0 || key.Any(char.IsControl)) throw new InvalidDataException("the key is empty or holds control characters");
                    if (check(key, value.Type, Box(value)) is { } why) throw new InvalidDataException(why);
                    if (!result.TryAdd(key, value)) throw new InvalidDataException("the key appears twice");
                }
                catch (Exception x) when (x is InvalidDataException or InvalidOperationException or FormatException or JsonException)
                {
                    error = $"{where}: {Reason(x)}";
                    return null;
                }
                index++;
            }
            return new SaveEntries(result);
        }
    }

    static string Reason(Exception x) => x is InvalidDataException ? x.Message : "the value does not fit its type";

    static object Box(in PrefValue v) => v.Type switch
    {
        PrefType.Int => v.I,
        PrefType.Float => v.X,
        PrefType.String => v.S!,
        PrefType.Bool => v.I != 0,
        PrefType.Color => v.AsColor(),
        PrefType.Vector2 => v.AsVector2(),
        PrefType.Vector3 => v.AsVector3(),
        _ => throw new InvalidDataException($"unknown type {v.Type}"),
    };

    /// <summary>A name beside <paramref name="path"/> for the copy kept before an import: <c>path.before-import-&lt;UTC time&gt;</c>.</summary>
    public static string AsideName(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.before-import-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.before-import-{stamp}-{n}";
        return target;
    }
}

/// <summary>The checked entries of a save file, ready for <see cref="PreferenceStore.ReplaceAll"/>.</summary>
public sealed class SaveEntries
{
    internal SaveEntries(Dictionary<string, PrefValue> entries) => Entries = entries;

    internal Dictionary<string, PrefValue> Entries { get; }

    public int Count => Entries.Count;
}
