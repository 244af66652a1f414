using System.Globalization;
using System.Text;

namespace Countersteer.Engine.UI;

/// <summary>A stretch of text in one style. A null colour or size means the text component's own.</summary>
public readonly record struct TextRun(string text, Color? color, int? size, bool bold, bool italic);

/// <summary>
/// Parses the rich-text tags &lt;color=NAME|#RGB[A]|#RRGGBB[AA]&gt;, &lt;size=N&gt;, &lt;b&gt; and &lt;i&gt;, with any
/// letter case and optional quotes around values. A closing tag ends the innermost open tag of its own kind.
/// Anything else that looks like a tag (unknown names, bad values, a closing tag with nothing open) stays
/// literal text, and tags left open run to the end of the text.
/// </summary>
public static class RichText
{
    /// <summary>Sizes are clamped so a typed or received text cannot ask for giant glyph atlases.</summary>
    public const int MinSize = 1, MaxSize = 300;

    static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00ffff), ["cyan"] = Hex(0x00ffff), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000ff),
        ["brown"] = Hex(0xa52a2a), ["darkblue"] = Hex(0x0000a0), ["fuchsia"] = Hex(0xff00ff), ["magenta"] = Hex(0xff00ff),
        ["green"] = Hex(0x008000), ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xadd8e6),
        ["lime"] = Hex(0x00ff00), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xffa500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xff0000), ["silver"] = Hex(0xc0c0c0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xffffff), ["yellow"] = Hex(0xffff00),
    };

    static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> namedBySpan = named.GetAlternateLookup<ReadOnlySpan<char>>();

    public static bool TryParseColor(string value, out Color color) => TryParseColor(value.AsSpan(), out color);

    static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        value = value.Trim().Trim(Quotes);
        if (namedBySpan.TryGetValue(value, out color)) return true;
        color = default;
        if (value.Length < 4 || value[0] != '#') return false;
        var hex = value[1..];
        foreach (var ch in hex)
            if (!char.IsAsciiHexDigit(ch)) return false;
        switch (hex.Length)
        {
            case 3: color = Color.FromBytes(Nib(hex, 0), Nib(hex, 1), Nib(hex, 2)); return true;
            case 4: color = Color.FromBytes(Nib(hex, 0), Nib(hex, 1), Nib(hex, 2), Nib(hex, 3)); return true;
            case 6: color = Color.FromBytes(Byte(hex, 0), Byte(hex, 2), Byte(hex, 4)); return true;
            case 8: color = Color.FromBytes(Byte(hex, 0), Byte(hex, 2), Byte(hex, 4), Byte(hex, 6)); return true;
            default: return false;
        }
    }

    const string Quotes = "\"'";
    static byte Nib(ReadOnlySpan<char> hex, int i) => (byte)(int.Parse(hex.Slice(i, 1), NumberStyles.HexNumber) * 17);
    static byte Byte(ReadOnlySpan<char> hex, int i) => byte.Parse(hex.Slice(i, 2), NumberStyles.HexNumber);

    /// <summary>The runs of <paramref name="source"/>; adjacent runs of one style are merged.</summary>
    public static List<TextRun> Parse(string? source)
    {
        var runs = new List<TextRun>();
        Parse(source, runs);
        return runs;
    }

    /// <summary>The runs of <paramref name="source"/> into <paramref name="runs"/> (cleared first).</summary>
    public static void Parse(string? source, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(source)) return;
        // Counters and timers change every frame and carry no tags: one run of the text itself, nothing copied.
        if (!source.Contains('<')) runs.Add(new TextRun(source, null, null, false, false));
        else ParseTags(source, runs);
    }

    /// <summary>What a parse with tags works with; one per thread, kept, since a drift's coin text is parsed every frame it changes.</summary>
    sealed class TagState
    {
        public readonly List<Color> colours = new();
        public readonly List<int> sizes = new();
        public readonly StringBuilder sb = new();
        public int bold, italic;
        public List<TextRun>? runs;

        public void Flush()
        {
            if (sb.Length == 0) return;
            var run = new TextRun(sb.ToString(), colours.Count > 0 ? colours[^1] : null, sizes.Count > 0 ? sizes[^1] : null, bold > 0, italic > 0);
            sb.Clear();
            var into = runs!;
            if (into.Count > 0 && SameStyle(into[^1], run)) into[^1] = into[^1] with { text = into[^1].text + run.text };
            else into.Add(run);
        }
    }

    [ThreadStatic] static TagState? tagState;

    static void ParseTags(string source, List<TextRun> runs)
    {
        var st = tagState ??= new TagState();
        st.colours.Clear();
        st.sizes.Clear();
        st.sb.Clear();
        st.bold = st.italic = 0;
        st.runs = runs;
        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            int close = ch == '<' ? source.IndexOf('>', i + 1) : -1;
            if (close >= 0 && TryApply(source.AsSpan(i + 1, close - i - 1), st))
            {
                i = close + 1;
                continue;
            }
            st.sb.Append(ch);
            i++;
        }
        st.Flush();
        st.runs = null;
    }

    static bool SameStyle(TextRun a, TextRun b) =>
        a.color == b.color && a.size == b.size && a.bold == b.bold && a.italic == b.italic;

    static bool TryApply(ReadOnlySpan<char> tag, TagState st)
    {
        const StringComparison Any = StringComparison.OrdinalIgnoreCase;
        if (tag.Length == 0 || tag.Contains('<')) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..].Trim();
            if (name.Equals("color", Any) && st.colours.Count > 0) { st.Flush(); st.colours.RemoveAt(st.colours.Count - 1); return true; }
            if (name.Equals("size", Any) && st.sizes.Count > 0) { st.Flush(); st.sizes.RemoveAt(st.sizes.Count - 1); return true; }
            if (name.Equals("b", Any) && st.bold > 0) { st.Flush(); st.bold--; return true; }
            if (name.Equals("i", Any) && st.italic > 0) { st.Flush(); st.italic--; return true; }
            return false;
        }
        if (tag.Equals("b", Any)) { st.Flush(); st.bold++; return true; }
        if (tag.Equals("i", Any)) { st.Flush(); st.italic++; return true; }
        int eq = tag.IndexOf('=');
        if (eq < 0) return false;
        var key = tag[..eq].Trim();
        var value = tag[(eq + 1)..];
        if (key.Equals("color", Any))
        {
            if (!TryParseColor(value, out var c)) return false;
            st.Flush();
            st.colours.Add(c);
            return true;
        }
        if (key.Equals("size", Any))
        {
            if (!float.TryParse(value.Trim().Trim(Quotes), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s)) return false;
            st.Flush();
            st.sizes.Add((int)Math.Clamp(MathF.Round(s), MinSize, MaxSize));
            return true;
        }
        return false;
    }

    /// <summary>The text without its tags, as it is displayed.</summary>
    public static string Strip(string? source)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(source)) sb.Append(r.text);
        return sb.ToString();
    }
}
