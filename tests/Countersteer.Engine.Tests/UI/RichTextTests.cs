/*
 * Checks how tagged text is split into styled runs, how tags are stripped for display, and how a
 * Text component combines its own style with the parsed runs. Describe turns a run list into one
 * line, so each parsing case is a plain comparison of strings. The parser is called directly in
 * the first two tests; the last one goes through a component and needs a running engine.
 */
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

[Collection("Engine")]
public sealed class RichTextTests
{
    static readonly Color Red = Color.FromBytes(255, 0, 0);

    /// <summary>Runs written as "text|colour|size|b|i" with "-" for the component's own value.</summary>
    static string Describe(List<TextRun> runs) => string.Join(" ; ", runs.Select(r =>
        $"{r.text}|{(r.color is Color c ? Hex(c) : "-")}|{(r.size is int s ? s.ToString() : "-")}|{(r.bold ? "b" : "-")}|{(r.italic ? "i" : "-")}"));

    /// <summary>
    /// Writes red, green, blue and alpha as two lower-case hex digits each, so opaque red is
    /// ff0000ff.
    /// </summary>
    static string Hex(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return $"{r:x2}{g:x2}{b:x2}{a:x2}";
    }

    /// <summary>
    /// The cases fix these rules: tag and colour names ignore case, a closing tag brings back the
    /// enclosing value, and an unclosed tag lasts to the end. An unknown tag, a bad value or a
    /// stray closing tag stays in the text as written, along with its partner. Sizes are held
    /// between 1 and 300.
    /// </summary>
    [Theory]
    [InlineData("<color=YELLOW>在线</COLOR>", "在线|ffff00ff|-|-|-")]
    [InlineData("<color=yellow>漂移</color> done", "漂移|ffff00ff|-|-|- ;  done|-|-|-|-")]
    [InlineData("120<color=white><size=30>x2</size></color>", "120|-|-|-|- ; x2|ffffffff|30|-|-")]
    [InlineData("<color=#ff000080>a<color=#00ff00>b</color>c</color>", "a|ff000080|-|-|- ; b|00ff00ff|-|-|- ; c|ff000080|-|-|-")]
    [InlineData("<size=40>a<size=20>b</size>c</size>d", "a|-|40|-|- ; b|-|20|-|- ; c|-|40|-|- ; d|-|-|-|-")]
    [InlineData("<b>bold <i>both</i></b>", "bold |-|-|b|- ; both|-|-|b|i")]
    [InlineData("a <tag> b", "a <tag> b|-|-|-|-")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x</color>|-|-|-|-")]
    [InlineData("<size=big>x</size>", "<size=big>x</size>|-|-|-|-")]
    [InlineData("2 < 3 and 4 > 1", "2 < 3 and 4 > 1|-|-|-|-")]
    [InlineData("stray </color> close", "stray </color> close|-|-|-|-")]
    [InlineData("<color=red>open to the end", "open to the end|ff0000ff|-|-|-")]
    [InlineData("<b>unclosed <color=red>x</color>", "unclosed |-|-|b|- ; x|ff0000ff|-|b|-")]
    [InlineData("<color=\"red\">q</color>", "q|ff0000ff|-|-|-")]
    [InlineData("<color=#f00>s</color>", "s|ff0000ff|-|-|-")]
    [InlineData("<size=100000>huge</size>", "huge|-|300|-|-")]
    [InlineData("<size=0>tiny</size>", "tiny|-|1|-|-")]
    [InlineData("<<b>x</b>", "<|-|-|-|- ; x|-|-|b|-")]
    public void Parses_tags_into_runs(string source, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(source)));
    }

    [Fact]
    public void Strip_keeps_only_the_displayed_text()
    {
        // Only tags the parser accepts are removed, so the unknown one is still shown; null gives
        // an empty string.
        Assert.Equal("在线 x2 <tag>", RichText.Strip("<color=YELLOW>在线</COLOR> <size=30>x2</size> <tag>"));
        Assert.Equal("", RichText.Strip(null));
    }

    [Fact]
    public void Text_without_rich_text_shows_tags_literally_and_component_style_applies_to_every_run()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").AddComponent<Text>();
        t.text = "<b>x</b> <color=red>y</color>";
        t.supportRichText = false;
        Assert.Equal("<b>x</b> <color=red>y</color>|-|-|-|-", Describe(t.runs.ToList()));
        // Switching the flag back on must parse the same string again, since the text itself is
        // not reassigned.
        t.supportRichText = true;
        t.fontStyle = FontStyle.Italic;
        Assert.All(t.runs, r => Assert.True(r.italic));
        // The last run is the "y": it takes italic from the component and keeps the red from its
        // tag.
        Assert.Equal(Red, t.runs[^1].color);
    }
}
