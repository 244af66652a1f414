using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Common;

/// <summary>The three text sets; the numbers of Persian and English are the stored "QN5_Language" values.</summary>
public enum TextSet
{
    Original = 0,
    Persian = 1,
    English = 2,
}

/// <summary>
/// The game's UI texts, one flat JSON table per set under <c>content/text/</c> (key to text, <c>{0}</c> for
/// arguments). A key the current set lacks shows the original set's text and is remembered in
/// <see cref="Fallbacks"/>, so a missing translation is visible in tests instead of silently blank.
/// </summary>
public static class Texts
{
    static readonly Lazy<Dictionary<TextSet, IReadOnlyDictionary<string, string>>> Tables = new(LoadAll);
    static readonly ConcurrentDictionary<string, byte> fallbacks = new();

    public static readonly IReadOnlyList<TextSet> Sets = [TextSet.Original, TextSet.English, TextSet.Persian];

    /// <summary>The set texts are looked up in; scenes set it from the stored choice when they start.</summary>
    public static TextSet Current { get; set; } = TextSet.Original;

    /// <summary>Turns logical Persian text into what the glyph-by-glyph renderer draws; the shell installs it.</summary>
    public static Func<string, string> PersianShaper
    {
        get => shaper;
        set
        {
            shaper = value;
            shown.Clear();
        }
    }

    static Func<string, string> shaper = s => s;
    // Texts without values are asked for every frame (praise, countdown): each is shaped once per set.
    static readonly ConcurrentDictionary<(TextSet, string), string> shown = new();

    /// <summary>"set/key" of every lookup that fell back since the last <see cref="ClearFallbacks"/>.</summary>
    public static IReadOnlyCollection<string> Fallbacks => fallbacks.Keys.ToArray();

    public static void ClearFallbacks() => fallbacks.Clear();

    public static bool RightToLeft => Current == TextSet.Persian;

    /// <summary>The stored language, or the original texts when none (or an unknown number) is stored.</summary>
    public static TextSet Stored() => SecurePrefs.GetInt(StoredKeys.Language) switch
    {
        1 => TextSet.Persian,
        2 => TextSet.English,
        _ => TextSet.Original,
    };

    public static void ApplyStored() => Current = Stored();

    public static IReadOnlyDictionary<string, string> Table(TextSet set) => Tables.Value[set];

    /// <summary>The text of <paramref name="key"/> in the current set, formatted with <paramref name="args"/> and shaped for display.</summary>
    public static string Get(string key, params object?[] args) => In(Current, key, args);

    public static string In(TextSet set, string key, params object?[] args)
    {
        bool plain = args.Length == 0;
        if (plain && shown.TryGetValue((set, key), out var cached)) return cached;
        var tables = Tables.Value;
        var shownSet = set;
        if (!tables[set].TryGetValue(key, out var text))
        {
            fallbacks.TryAdd($"{set}/{key}", 0);
            text = set != TextSet.Original && tables[TextSet.Original].TryGetValue(key, out var original) ? original : "[" + key + "]";
            shownSet = TextSet.Original;
        }
        if (!plain) text = string.Format(CultureInfo.InvariantCulture, text, args);
        string result = shownSet == TextSet.Persian ? shaper(text) : text;
        // A fallback is not kept, so every lookup of a missing text is still recorded.
        if (plain && shownSet == set) shown[(set, key)] = result;
        return result;
    }

    static Dictionary<TextSet, IReadOnlyDictionary<string, string>> LoadAll() => new()
    {
        [TextSet.Original] = Load("original"),
        [TextSet.English] = Load("en"),
        [TextSet.Persian] = Load("fa"),
    };

    static IReadOnlyDictionary<string, string> Load(string name)
    {
        string resource = $"content/text/{name}.json";
        using var stream = typeof(Texts).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"the text table {resource} is not built into the game");
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(stream)
                ?? throw new InvalidOperationException($"the text table {resource} is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"the text table {resource} is not valid JSON: {e.Message}", e);
        }
    }
}
