using System.Text;

namespace Countersteer.Game.Shell;

/// <summary>
/// Persian (and Arabic) text for a renderer that draws glyphs left to right one by one: letters are replaced by
/// their contextual presentation forms (isolated, final, initial, medial; lam-alef as one ligature) and the line
/// is put into visual order, right to left, with runs of Latin letters and digits kept left to right.
/// Rich-text tags survive: they are mirrored with the text so that every colour still covers its words.
/// </summary>
public static class PersianText
{
    // Per letter: isolated, final, initial, medial (0 = the letter has no such form: it joins on the right only).
    static readonly Dictionary<char, (char iso, char fin, char ini, char med)> Forms = BuildForms();

    static Dictionary<char, (char, char, char, char)> BuildForms()
    {
        var d = new Dictionary<char, (char, char, char, char)>();
        void Dual(char c, int first) => d[c] = ((char)first, (char)(first + 1), (char)(first + 2), (char)(first + 3));
        void Right(char c, int first) => d[c] = ((char)first, (char)(first + 1), '\0', '\0');
        d['\u0621'] = ('\uFE80', '\uFE80', '\0', '\0');
        Right('\u0622', 0xFE81); Right('\u0623', 0xFE83); Right('\u0624', 0xFE85); Right('\u0625', 0xFE87);
        Dual('\u0626', 0xFE89); Right('\u0627', 0xFE8D); Dual('\u0628', 0xFE8F); Right('\u0629', 0xFE93);
        Dual('\u062A', 0xFE95); Dual('\u062B', 0xFE99); Dual('\u062C', 0xFE9D); Dual('\u062D', 0xFEA1);
        Dual('\u062E', 0xFEA5); Right('\u062F', 0xFEA9); Right('\u0630', 0xFEAB); Right('\u0631', 0xFEAD);
        Right('\u0632', 0xFEAF); Dual('\u0633', 0xFEB1); Dual('\u0634', 0xFEB5); Dual('\u0635', 0xFEB9);
        Dual('\u0636', 0xFEBD); Dual('\u0637', 0xFEC1); Dual('\u0638', 0xFEC5); Dual('\u0639', 0xFEC9);
        Dual('\u063A', 0xFECD); Dual('\u0641', 0xFED1); Dual('\u0642', 0xFED5); Dual('\u0643', 0xFED9);
        Dual('\u0644', 0xFEDD); Dual('\u0645', 0xFEE1); Dual('\u0646', 0xFEE5); Dual('\u0647', 0xFEE9);
        Right('\u0648', 0xFEED); Right('\u0649', 0xFEEF); Dual('\u064A', 0xFEF1);
        Dual('\u067E', 0xFB56); Dual('\u0686', 0xFB7A); Right('\u0698', 0xFB8A); Dual('\u06A9', 0xFB8E);
        Dual('\u06AF', 0xFB92); Dual('\u06CC', 0xFBFC);
        d['\u0640'] = ('\u0640', '\u0640', '\u0640', '\u0640');
        return d;
    }

    static bool IsTransparent(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    static bool JoinsForward(char c) => Forms.TryGetValue(c, out var f) && f.ini != '\0';

    static bool Joins(char c) => Forms.ContainsKey(c);

    public static bool IsArabicLetter(char c) => c is >= '\u0600' and <= '\u06FF' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    /// <summary>Contextual forms in logical order (no reordering).</summary>
    public static string Shape(string text) => string.Concat(ShapeParts(text));

    /// <summary>The shaped form of every character of <paramref name="text"/>: one character, or none for an alef taken into a lam-alef.</summary>
    static string[] ShapeParts(string text)
    {
        var parts = new string[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (parts[i] is not null) continue;
            if (!Forms.TryGetValue(c, out var f)) { parts[i] = c.ToString(); continue; }
            char prev = Neighbour(text, i, -1), next = Neighbour(text, i, +1);
            if (c == '\u0644' && next is '\u0622' or '\u0623' or '\u0625' or '\u0627')
            {
                // Lam-alef ligature; it only ever joins to the letter before it.
                int iso = next switch { '\u0622' => 0xFEF5, '\u0623' => 0xFEF7, '\u0625' => 0xFEF9, _ => 0xFEFB };
                parts[i] = ((char)(JoinsForward(prev) ? iso + 1 : iso)).ToString();
                int alef = text.IndexOf(next, i + 1);
                for (int j = i + 1; j < alef; j++) parts[j] = text[j].ToString();
                parts[alef] = "";
                i = alef;
                continue;
            }
            bool joinPrev = JoinsForward(prev);
            bool joinNext = f.ini != '\0' && Joins(next);
            parts[i] = (joinPrev && joinNext ? f.med : joinPrev ? f.fin : joinNext ? f.ini : f.iso).ToString();
        }
        return parts;
    }

    static char Neighbour(string s, int i, int step)
    {
        for (int j = i + step; j >= 0 && j < s.Length; j += step)
            if (!IsTransparent(s[j])) return s[j];
        return '\0';
    }

    static bool IsLeftToRight(char c) => char.IsLetterOrDigit(c) && !IsArabicLetter(c) || c is >= '\u06F0' and <= '\u06F9';

    /// <summary>
    /// One line of plain text shaped and put in visual order: the characters reversed, then every run of
    /// left-to-right letters and digits (with the dots, colons and spaces inside it) turned back.
    /// </summary>
    public static string ToVisual(string line) => Reorder(Shape(line));

    static string Reorder(string shaped)
    {
        var chars = shaped.ToCharArray();
        Array.Reverse(chars);
        // Reversed, an opening bracket would face the wrong way: mirror it, as a right-to-left line does.
        for (int i = 0; i < chars.Length; i++)
            chars[i] = chars[i] switch { '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '«' => '»', '»' => '«', var c => c };
        int k = 0;
        while (k < chars.Length)
        {
            if (!IsLeftToRight(chars[k])) { k++; continue; }
            int end = k;
            while (end + 1 < chars.Length && (IsLeftToRight(chars[end + 1])
                   || chars[end + 1] is '.' or ':' or ',' or ' ' or '-' or '/' && end + 2 < chars.Length && IsLeftToRight(chars[end + 2])))
                end++;
            Array.Reverse(chars, k, end - k + 1);
            k = end + 1;
        }
        return new string(chars);
    }

    /// <summary>
    /// Like <see cref="ToVisual"/> for a single line that may hold rich-text tags: the text between tags is
    /// reversed as a whole and each tag pair is swapped so that it still encloses the same words.
    /// </summary>
    public static string ToVisualRich(string line)
    {
        var tokens = new List<(string text, bool tag, int pair)>();
        var open = new Stack<int>();
        int pos = 0;
        while (pos < line.Length)
        {
            int lt = line.IndexOf('<', pos);
            int gt = lt >= 0 ? line.IndexOf('>', lt) : -1;
            if (lt < 0 || gt < 0) { tokens.Add((line[pos..], false, -1)); break; }
            if (lt > pos) tokens.Add((line[pos..lt], false, -1));
            string tag = line[lt..(gt + 1)];
            int index = tokens.Count;
            if (tag.StartsWith("</", StringComparison.Ordinal))
            {
                int o = open.Count > 0 ? open.Pop() : -1;
                tokens.Add((tag, true, o));
                if (o >= 0) tokens[o] = tokens[o] with { pair = index };
            }
            else
            {
                tokens.Add((tag, true, -1));
                open.Push(index);
            }
            pos = gt + 1;
        }
        // Visual order of the text: reverse the plain text as one line, then cut it back at the tag positions.
        string plain = string.Concat(tokens.Where(t => !t.tag).Select(t => t.text));
        var parts = ShapeParts(plain);
        string visual = Reorder(string.Concat(parts));
        // Shaped length of every text token (a lam-alef makes it shorter).
        var shapedLength = new Dictionary<int, int>();
        int at = 0;
        for (int i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].tag) continue;
            int n = 0;
            for (int j = 0; j < tokens[i].text.Length; j++) n += parts[at + j].Length;
            at += tokens[i].text.Length;
            shapedLength[i] = n;
        }
        var sb = new StringBuilder(line.Length);
        int taken = 0;
        for (int i = tokens.Count - 1; i >= 0; i--)
        {
            var t = tokens[i];
            if (!t.tag)
            {
                sb.Append(visual, taken, shapedLength[i]);
                taken += shapedLength[i];
            }
            else if (t.pair >= 0) sb.Append(tokens[t.pair].text);
            else sb.Append(t.text);
        }
        return sb.ToString();
    }

    /// <summary>Every line of <paramref name="text"/> in visual order; lines keep their top-to-bottom order.</summary>
    public static string ForDisplay(string text) =>
        string.Join('\n', text.Split('\n').Select(ToVisualRich));
}
