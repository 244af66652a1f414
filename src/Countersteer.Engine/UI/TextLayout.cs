using System.Numerics;
using System.Text;

namespace Countersteer.Engine.UI;

/// <summary>Horizontal advance of glyphs; the desktop supplies one backed by its fonts.</summary>
public interface IGlyphMetrics
{
    /// <summary>Advance in the same units as <paramref name="size"/> (an em of <paramref name="size"/>).</summary>
    float Advance(int codepoint, float size, bool bold);
}

/// <summary>A font-free estimate used headless: Latin about half an em, CJK a full em.</summary>
public sealed class ApproximateGlyphMetrics : IGlyphMetrics
{
    public float Advance(int codepoint, float size, bool bold)
    {
        if (codepoint == ' ') return size * 0.32f;
        float w = TextLayout.IsWide(codepoint) ? 1f : 0.6f;
        return size * w * (bold ? 1.05f : 1f);
    }
}

/// <summary>A stretch of one style placed on a line: x from the rectangle's left, baseline from its top (downwards).</summary>
public readonly record struct PlacedRun(string text, float x, float baseline, float size, Color color, bool bold, bool italic, int firstChar);

public sealed class TextLayoutResult
{
    public readonly List<PlacedRun> runs = new();
    /// <summary>The base font size used (differs from the component's when best fit shrank it).</summary>
    public float fontSize;
    public float width, height;
    /// <summary>Caret stops: for every character index of the displayed text, its x, baseline and size.</summary>
    internal readonly List<(float x, float baseline, float size)> stops = new();

    internal void Clear()
    {
        runs.Clear();
        stops.Clear();
        fontSize = width = height = 0f;
    }

    public (float x, float baseline, float size) CaretAt(int charIndex)
    {
        if (stops.Count == 0) return (0, fontSize * TextLayout.Ascent, fontSize);
        return stops[Math.Clamp(charIndex, 0, stops.Count - 1)];
    }
}

/// <summary>Line breaking and alignment of a <see cref="Text"/> inside its rectangle.</summary>
public static class TextLayout
{
    /// <summary>Line height and ascent as fractions of the font size (those of the bundled Latin face).</summary>
    public const float LineHeight = 1.17f, Ascent = 0.93f;

    public static IGlyphMetrics Metrics { get; set; } = new ApproximateGlyphMetrics();

    /// <summary>CJK ideographs, kana and full-width forms: each one may start a new line.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    struct Glyph
    {
        public int cp;
        public int style;
        public int index;
        public float width;
    }

    public static TextLayoutResult Build(Text text, Vector2 size, IGlyphMetrics? metrics = null) =>
        Build(text, size, metrics, new TextLayoutResult());

    /// <summary>Lays the text out into <paramref name="result"/>, replacing what it held; returns it.</summary>
    public static TextLayoutResult Build(Text text, Vector2 size, IGlyphMetrics? metrics, TextLayoutResult result)
    {
        metrics ??= Metrics;
        var runs = text.runs;
        int baseSize = Math.Clamp(text.fontSize, RichText.MinSize, RichText.MaxSize);
        if (text.resizeTextForBestFit)
        {
            // Whether a size fits is known before anything is placed: only the chosen size is laid out.
            int lo = Math.Clamp(Math.Min(text.resizeTextMinSize, text.resizeTextMaxSize), RichText.MinSize, RichText.MaxSize);
            int hi = Math.Clamp(text.resizeTextMaxSize, lo, RichText.MaxSize);
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (Place(text, runs, size, mid, metrics, null)) lo = mid;
                else hi = mid - 1;
            }
            baseSize = lo;
        }
        Place(text, runs, size, baseSize, metrics, result);
        return result;
    }

    /// <summary>Font sizes of the runs at a base size; a struct, so laying out allocates no closure.</summary>
    readonly struct RunSizes(IReadOnlyList<TextRun> runs, int fontSize, float ratio)
    {
        public float Of(int style) => runs[style].size is int s ? Math.Max(1f, s * ratio) : fontSize;
    }

    /// <summary>Lays the text out at one base size into <paramref name="result"/>, or with a null result only says whether it fits.</summary>
    static bool Place(Text text, IReadOnlyList<TextRun> runs, Vector2 box, int fontSize, IGlyphMetrics m, TextLayoutResult? result)
    {
        float ratio = text.resizeTextForBestFit ? (float)fontSize / Math.Max(1, text.fontSize) : 1f;
        var sizes = new RunSizes(runs, fontSize, ratio);
        bool fits;

        // Scratch lists shared by every layout (the UI runs on one thread): changing texts re-lay out every frame.
        var glyphs = scratchGlyphs;
        glyphs.Clear();
        int index = 0;
        for (int s = 0; s < runs.Count; s++)
        {
            float sz = sizes.Of(s);
            foreach (var rune in runs[s].text.EnumerateRunes())
            {
                int cp = rune.Value;
                float w = cp == '\n' ? 0f : m.Advance(cp, sz, runs[s].bold);
                glyphs.Add(new Glyph { cp = cp, style = s, index = index, width = w });
                index += rune.Utf16SequenceLength;
            }
        }

        bool wrap = text.horizontalOverflow == HorizontalWrapMode.Wrap;
        float maxWidth = MathF.Max(0f, box.X);
        fits = true;
        var lines = scratchLines;
        lines.Clear();
        int lineStart = 0;
        float lineWidth = 0f;
        int i = 0;
        while (i < glyphs.Count)
        {
            if (glyphs[i].cp == '\n')
            {
                lines.Add((lineStart, i));
                lineStart = i + 1;
                lineWidth = 0f;
                i++;
                continue;
            }
            int segEnd = SegmentEnd(glyphs, i);
            float segWidth = 0f;
            for (int k = i; k < segEnd; k++) segWidth += glyphs[k].width;
            bool isSpace = glyphs[i].cp == ' ';
            if (wrap && !isSpace && lineWidth + segWidth > maxWidth + 0.01f)
            {
                if (i > lineStart)
                {
                    lines.Add((lineStart, i));
                    lineStart = i;
                    lineWidth = 0f;
                    continue;
                }
                // A word longer than the whole line breaks between its characters.
                int k = i;
                float w = 0f;
                while (k < segEnd && (k == i || w + glyphs[k].width <= maxWidth + 0.01f)) w += glyphs[k++].width;
                fits = false;
                if (k < segEnd)
                {
                    lines.Add((lineStart, k));
                    lineStart = k;
                    lineWidth = 0f;
                    i = k;
                    continue;
                }
            }
            if (isSpace && wrap && i == lineStart && lines.Count > 0 && glyphs[i - 1].cp != '\n')
            {
                // Spaces that caused a wrap do not indent the next line.
                lineStart = segEnd;
                i = segEnd;
                continue;
            }
            lineWidth += segWidth;
            i = segEnd;
        }
        lines.Add((lineStart, glyphs.Count));
        if (!wrap)
            foreach (var (s0, e0) in lines)
            {
                float w = 0f;
                for (int k = s0; k < e0; k++) w += glyphs[k].width;
                if (w > maxWidth + 0.01f) fits = false;
            }

        float spacing = text.lineSpacing <= 0f || !float.IsFinite(text.lineSpacing) ? 1f : text.lineSpacing;
        var heights = scratchHeights;
        var maxSizes = scratchMaxSizes;
        heights.Clear();
        maxSizes.Clear();
        foreach (var (s, e) in lines)
        {
            float ms = 0f;
            for (int k = s; k < e; k++) ms = MathF.Max(ms, sizes.Of(glyphs[k].style));
            if (ms == 0f) ms = s < glyphs.Count ? sizes.Of(glyphs[Math.Min(s, glyphs.Count - 1)].style) : fontSize;
            maxSizes.Add(ms);
            heights.Add(ms * LineHeight * spacing);
        }

        int keep = lines.Count;
        if (text.verticalOverflow == VerticalWrapMode.Truncate)
        {
            float acc = 0f;
            keep = 0;
            for (int k = 0; k < lines.Count; k++)
            {
                acc += k == 0 ? maxSizes[0] * LineHeight : heights[k];
                if (acc > box.Y + 0.5f && k > 0) break;
                keep++;
            }
        }
        float total = 0f;
        for (int k = 0; k < lines.Count; k++) total += k == 0 ? maxSizes[0] * LineHeight : heights[k];
        if (total > box.Y + 0.5f) fits = false;
        if (result is null) return fits;
        result.Clear();
        result.fontSize = fontSize;
        float shown = 0f;
        for (int k = 0; k < keep; k++) shown += k == 0 ? maxSizes[0] * LineHeight : heights[k];

        int align = (int)text.alignment;
        int col = align % 3, row = align / 3;
        float top = row switch { 0 => 0f, 1 => (box.Y - shown) * 0.5f, _ => box.Y - shown };
        float maxLineWidth = 0f;
        float y = top;
        for (int li = 0; li < keep; li++)
        {
            var (s, e) = lines[li];
            float w = 0f;
            int visibleEnd = e;
            while (visibleEnd > s && glyphs[visibleEnd - 1].cp == ' ') visibleEnd--;
            for (int k = s; k < visibleEnd; k++) w += glyphs[k].width;
            maxLineWidth = MathF.Max(maxLineWidth, w);
            float x = col switch { 0 => 0f, 1 => (box.X - w) * 0.5f, _ => box.X - w };
            if (li > 0) y += heights[li] - maxSizes[li] * LineHeight;
            float baseline = y + maxSizes[li] * Ascent;
            EmitLine(text, runs, glyphs, s, e, visibleEnd, x, baseline, sizes, fontSize, result);
            y += maxSizes[li] * LineHeight;
        }
        result.width = maxLineWidth;
        result.height = shown;
        return fits;
    }

    static readonly List<Glyph> scratchGlyphs = new();
    static readonly List<(int start, int end)> scratchLines = new();
    static readonly List<float> scratchHeights = new(), scratchMaxSizes = new();
    static readonly StringBuilder scratchText = new();

    static int SegmentEnd(List<Glyph> g, int i)
    {
        int cp = g[i].cp;
        if (cp == ' ' || IsWide(cp)) return i + 1;
        int k = i + 1;
        while (k < g.Count && g[k].cp != ' ' && g[k].cp != '\n' && !IsWide(g[k].cp)) k++;
        return k;
    }

    static void EmitLine(Text text, IReadOnlyList<TextRun> runs, List<Glyph> glyphs, int s, int e, int visibleEnd, float x, float baseline,
        RunSizes sizes, float baseSize, TextLayoutResult result)
    {
        var sb = scratchText;
        sb.Clear();
        int style = -1, first = 0;
        float runX = x, pen = x;
        void Flush()
        {
            if (sb.Length == 0) return;
            var r = runs[style];
            var c = r.color is Color tag ? new Color(tag.r, tag.g, tag.b, tag.a * text.color.a) : text.color;
            // A line that holds its whole run (most HUD texts) draws the run's own string, no copy.
            string placed = sb.Equals(r.text.AsSpan()) ? r.text : sb.ToString();
            result.runs.Add(new PlacedRun(placed, runX, baseline, sizes.Of(style), c, r.bold, r.italic, first));
            sb.Clear();
        }
        for (int k = s; k < e; k++)
        {
            var gl = glyphs[k];
            while (result.stops.Count <= gl.index) result.stops.Add((pen, baseline, sizes.Of(gl.style)));
            if (k >= visibleEnd)
            {
                // Trailing spaces take caret stops but are not drawn.
                pen += gl.width;
                continue;
            }
            if (gl.style != style)
            {
                Flush();
                style = gl.style;
                runX = pen;
                first = gl.index;
            }
            if (gl.cp <= 0xFFFF) sb.Append((char)gl.cp);
            else sb.Append((char)(0xD800 + ((gl.cp - 0x10000) >> 10))).Append((char)(0xDC00 + ((gl.cp - 0x10000) & 0x3FF)));
            pen += gl.width;
        }
        Flush();
        int endIndex = e < glyphs.Count ? glyphs[e].index : TotalLength(glyphs);
        while (result.stops.Count <= endIndex) result.stops.Add((pen, baseline, style >= 0 ? sizes.Of(style) : baseSize));
    }

    static int TotalLength(List<Glyph> g) => g.Count == 0 ? 0 : g[^1].index + (g[^1].cp > 0xFFFF ? 2 : 1);
}
