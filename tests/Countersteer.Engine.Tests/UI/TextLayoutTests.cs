/*
 * Checks line breaking, alignment, best fit, caret positions and allocation in text layout. Make
 * puts a Text box on the fixture's canvas, GetLayout lays it out with the Mono metrics, and the
 * tests read the runs that come back. As every glyph is as wide as its font size, expected
 * positions follow from counting characters. The last two tests lay the same components out
 * repeatedly or copy them, to check that what is kept between layouts stays correct.
 */
using System.Numerics;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

[Collection("Engine")]
public sealed class TextLayoutTests : IDisposable
{
    /// <summary>Every glyph one size unit wide (a space too), so positions are easy to read.</summary>
    sealed class Mono : IGlyphMetrics
    {
        /// <summary>
        /// Code point and boldness are ignored, so at size 10 a line of n characters is 10n units
        /// wide.
        /// </summary>
        public float Advance(int codepoint, float size, bool bold) => size;
    }

    readonly UiFixture ui = new();
    readonly Mono mono = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The callback runs last, so a test can override the size of 10 or any other default.
    /// </summary>
    Text Make(string s, float w, float h, Action<Text>? set = null)
    {
        var t = UiFixture.Box("t", ui.canvas, 0, 0, w, h).gameObject.AddComponent<Text>();
        t.text = s;
        t.fontSize = 10;
        set?.Invoke(t);
        return t;
    }

    /// <summary>
    /// Runs that share a baseline are one line, joined in the order they come. An empty line has no
    /// run and so leaves no mark: "a\n\nb" reads as "a|b".
    /// </summary>
    static string Lines(TextLayoutResult r) =>
        string.Join("|", r.runs.GroupBy(x => x.baseline).Select(g => string.Concat(g.Select(x => x.text))));

    [Theory]
    [InlineData("one two three", 80f, "one two|three")]
    [InlineData("one two three", 200f, "one two three")]
    [InlineData("abcdefghijkl", 50f, "abcde|fghij|kl")]
    [InlineData("漂移漂移漂移", 40f, "漂移漂移|漂移")]
    [InlineData("a\n\nb", 100f, "a|b")]
    public void Wraps_at_spaces_between_wide_characters_and_inside_over_long_words(string s, float width, string expected)
    {
        // At 80 units eight glyphs fit: "one two" takes 70 and "three" moves down, with the space
        // at the break dropped. At 50 units the long word is cut after every fifth glyph.
        var r = Make(s, width, 500).GetLayout(mono);
        Assert.Equal(expected, Lines(r));
    }

    [Fact]
    public void Overflow_mode_keeps_one_line_and_truncation_drops_lines_below_the_box()
    {
        // The text needs 130 units in a 30-unit box, yet stays on one line.
        Assert.Equal("one two three", Lines(Make("one two three", 30, 500, t => t.horizontalOverflow = HorizontalWrapMode.Overflow).GetLayout(mono)));
        // 10-unit font, 11.7-unit lines: a 25-unit box shows two.
        Assert.Equal("aa|bb", Lines(Make("aa bb cc dd", 20, 25).GetLayout(mono)));
        // All four lines need 46.8 units, so with vertical overflow they run past the 25-unit box
        // instead of being dropped.
        Assert.Equal("aa|bb|cc|dd", Lines(Make("aa bb cc dd", 20, 25, t => t.verticalOverflow = VerticalWrapMode.Overflow).GetLayout(mono)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 30f, 44.15f)]
    [InlineData(TextAnchor.LowerRight, 60f, 88.3f)]
    public void Alignment_places_the_block_inside_the_rectangle(TextAnchor anchor, float x, float top)
    {
        var r = Make("abcd", 100, 100, t => t.alignment = anchor).GetLayout(mono);
        // The block is 40 wide and 11.7 high in a 100×100 box. That leaves 60 and 88.3 units, of
        // which centring takes half and lower right takes all. Heights count down from the top of
        // the box.
        Assert.Equal(x, r.runs[0].x, 2);
        Assert.Equal(top + 10 * TextLayout.Ascent, r.runs[0].baseline, 2);
    }

    [Fact]
    public void Rich_runs_keep_their_size_and_colour_and_best_fit_shrinks_to_the_box()
    {
        var r = Make("a<size=20><color=red>B</color></size>c", 500, 100).GetLayout(mono);
        // Each pair is x and size: the 20-unit glyph starts after the first 10 and pushes the next
        // one to 30.
        Assert.Equal([(0f, 10f), (10f, 20f), (30f, 10f)], r.runs.Select(x => (x.x, x.size)));
        Assert.Equal(Color.FromBytes(255, 0, 0), r.runs[1].color);
        Assert.Equal(r.runs[0].baseline, r.runs[2].baseline); // one line, one baseline

        // Ten glyphs on one line fill the 100 units at size 10. The height would allow the maximum
        // of 40, so width is what decides.
        var fit = Make("abcdefghij", 100, 100, t => { t.resizeTextForBestFit = true; t.resizeTextMinSize = 2; t.resizeTextMaxSize = 40; t.horizontalOverflow = HorizontalWrapMode.Overflow; }).GetLayout(mono);
        Assert.Equal(10f, fit.fontSize);
    }

    [Fact]
    public void Caret_stops_follow_the_glyphs()
    {
        var r = Make("ab", 100, 100).GetLayout(mono);
        Assert.Equal(0f, r.CaretAt(0).x);
        Assert.Equal(20f, r.CaretAt(2).x);
        // An index past the end gives the last stop, and the empty text below still has one stop
        // at 0.
        Assert.Equal(20f, r.CaretAt(99).x);
        Assert.Equal(0f, Make("", 100, 100).GetLayout(mono).CaretAt(0).x);
    }

    [Fact]
    public void A_text_that_changes_every_frame_is_laid_out_again_without_garbage()
    {
        // A lap timer, plain and with best fit: the strings exist already, as the HUD's formatted ones do.
        var timer = Make("00:00.00", 200, 40);
        var fitted = Make("00:00.00", 60, 40, t => { t.resizeTextForBestFit = true; t.resizeTextMinSize = 2; t.resizeTextMaxSize = 30; });
        // The strings are built before counting starts, so their own memory is not charged to the
        // layout.
        var times = Enumerable.Range(0, 50).Select(i => $"00:{i:00}.{i * 7 % 100:00}").ToArray();
        var both = new[] { timer, fitted };
        // The first layout may allocate its buffers; only the later ones must reuse them.
        foreach (var t in both) t.GetLayout(mono);
        // The count is for this thread alone, so other threads cannot disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var s in times)
            foreach (var t in both)
            {
                t.text = s;
                t.GetLayout(mono);
            }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(times[^1], Lines(timer.GetLayout(mono)));
        // Text without tags must hand on the very string it was given; a copy would show up as
        // garbage above.
        Assert.Same(times[^1], timer.GetLayout(mono).runs[0].text);
        // Eight glyphs of 7.5 units fill the 60-unit box: best fit still picks the largest size that fits.
        Assert.Equal(7f, fitted.GetLayout(mono).fontSize);

        // A drift's coin count with its tagged multiplier: only the two run strings are new.
        var drift = Make("", 400, 60);
        var coins = Enumerable.Range(100, 50).Select(i => $"{i}<color=white><size=30>x2</size></color>").ToArray();
        drift.text = coins[0];
        drift.GetLayout(mono);
        before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var s in coins)
        {
            drift.text = s;
            drift.GetLayout(mono);
        }
        // A string of two or three characters takes 32 bytes on a 64-bit runtime, and each text
        // yields two such runs. The limit is therefore 50 × 2 × 32 = 3200 bytes, with no room for
        // anything else.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, coins.Length * 2 * 32);
        Assert.Equal(["149", "x2"], drift.GetLayout(mono).runs.Select(r => r.text));
    }

    [Fact]
    public void A_copied_text_lays_out_on_its_own()
    {
        var original = Make("first", 200, 40);
        // The original is laid out before copying, so it already holds layout results that a copy
        // could wrongly share.
        Assert.Equal("first", Lines(original.GetLayout(mono)));
        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<Text>()!;
        copy.text = "second";
        Assert.Equal("second", Lines(copy.GetLayout(mono)));
        // Laying out the copy must change neither the layout nor the runs of the original.
        Assert.Equal("first", Lines(original.GetLayout(mono)));
        Assert.Equal("first", original.runs[0].text);
    }
}
