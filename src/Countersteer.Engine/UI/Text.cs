using System.Numerics;

namespace Countersteer.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// Text in a rectangle. With <see cref="supportRichText"/> the colour, size, bold and italic tags are
/// interpreted (see <see cref="RichText"/>); sizes are in canvas units.
/// </summary>
public class Text : Graphic
{
    string value = "";
    string? parsedFrom;
    bool parsedRich;
    FontStyle parsedStyle;
    List<TextRun> parsed = new();
    TextLayoutResult? layout;
    (string, Vector2, int, FontStyle, TextAnchor, HorizontalWrapMode, VerticalWrapMode, bool, int, int, float, bool, Color, IGlyphMetrics) layoutKey;

    public int fontSize = 14;
    public FontStyle fontStyle;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    public float lineSpacing = 1f;
    public bool supportRichText = true;
    /// <summary>A face name for the desktop's font table; null picks the default chain.</summary>
    public string? font;

    /// <summary>Index of the caret in the displayed text while an input field edits it, else -1.</summary>
    public int caretIndex { get; internal set; } = -1;

    public virtual string text
    {
        get => value;
        set => this.value = value ?? "";
    }

    /// <summary>The styled runs of the text; the component's own style (bold, italic) applies to all of them.</summary>
    public IReadOnlyList<TextRun> runs
    {
        get
        {
            if (!ReferenceEquals(parsedFrom, value) || parsedRich != supportRichText || parsedStyle != fontStyle)
            {
                // Parsed into the same list each time: a text that changes every frame (a timer) makes no garbage here.
                var list = parsed;
                if (supportRichText) RichText.Parse(value, list);
                else
                {
                    list.Clear();
                    if (value.Length > 0) list.Add(new TextRun(value, null, null, false, false));
                }
                bool b = fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic, it = fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
                if (b || it)
                    for (int i = 0; i < list.Count; i++) list[i] = list[i] with { bold = list[i].bold || b, italic = list[i].italic || it };
                parsedFrom = value;
                parsedRich = supportRichText;
                parsedStyle = fontStyle;
            }
            return parsed;
        }
    }

    /// <summary>The laid-out runs for the current rectangle; cached until something that affects it changes.</summary>
    public TextLayoutResult GetLayout(IGlyphMetrics? metrics = null)
    {
        metrics ??= TextLayout.Metrics;
        var size = rectTransform.rect.size;
        var key = (value, size, fontSize, fontStyle, alignment, horizontalOverflow, verticalOverflow, resizeTextForBestFit,
            resizeTextMinSize, resizeTextMaxSize, lineSpacing, supportRichText, color, metrics);
        if (layout is null || !key.Equals(layoutKey))
        {
            layout = TextLayout.Build(this, size, metrics, layout ?? new TextLayoutResult());
            layoutKey = key;
        }
        return layout;
    }

    /// <summary>Width the text needs on one line, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            float w = 0f, line = 0f;
            foreach (var run in runs)
            {
                float size = run.size ?? fontSize;
                foreach (var r in run.text.EnumerateRunes())
                {
                    if (r.Value == '\n') { line = 0f; continue; }
                    line += TextLayout.Metrics.Advance(r.Value, size, run.bold);
                    w = MathF.Max(w, line);
                }
            }
            return w;
        }
    }

    public float preferredHeight => GetLayout().height;

    protected internal override void OnCloned(Component original)
    {
        // The clone must not fill the original's lists.
        parsedFrom = null;
        parsed = new();
        layout = null;
    }
}
