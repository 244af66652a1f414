/*
 * Checks the layout GlyphPacker.TryPack finds for sets of glyph sizes. Positions come back in the
 * order of the sizes, so each test rebuilds the padded cells from both arrays and looks for
 * overlaps or cells outside the atlas. Sets that exceed the largest atlas must make the call
 * return false.
 */
using Countersteer.Desktop.Ui;

namespace Countersteer.Desktop.Tests;

public class GlyphPackerTests
{
    const int Padding = 4, MaxSide = 4096;

    static (int, int)[] Repeat(int count, int w, int h) => Enumerable.Repeat((w, h), count).ToArray();

    /// <summary>
    /// Sizes are width and height in pixels without padding. The ASCII row mixes widths 6 to 22
    /// with heights 10 to 24.
    /// </summary>
    public static TheoryData<string, (int, int)[]> Sets => new()
    {
        // A few square CJK glyphs as wide as the size band: the case a loader's area guess packs too tightly.
        { "seven CJK glyphs at 48px", Repeat(7, 46, 48) },
        { "two CJK glyphs at 160px", Repeat(2, 158, 160) },
        { "printable ASCII at 24px", Enumerable.Range(0, 95).Select(i => (6 + i % 17, 10 + i % 15)).ToArray() },
        // Accented capitals and some symbols rise above the band the atlas is named after.
        { "glyphs taller than the band", Repeat(20, 30, 32).Concat(Repeat(3, 20, 70)).ToArray() },
        { "blank glyphs among others", Repeat(5, 0, 0).Concat(Repeat(4, 12, 0)).Concat(Repeat(6, 40, 40)).ToArray() },
        { "a long run of CJK at the largest size", Repeat(480, 158, 160) },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_glyph_gets_its_own_padded_cell_inside_a_power_of_two_atlas(string name, (int, int)[] sizes)
    {
        Assert.True(GlyphPacker.TryPack(sizes, Padding, MaxSide, out int w, out int h, out var at), name);
        // A power of two has one bit set, so w & (w - 1) is zero: 256 & 255 is 0, but 384 & 383 is
        // 256.
        Assert.True(w <= MaxSide && h <= MaxSide && (w & (w - 1)) == 0 && (h & (h - 1)) == 0, $"{name}: {w}x{h}");
        // Each position is the glyph's own corner, so the cell grows by the padding on all sides:
        // 46x48 becomes 54x56, and a blank 0x0 glyph still takes 8x8.
        var cells = sizes.Select((s, i) => (x0: at[i].x - Padding, y0: at[i].y - Padding, x1: at[i].x + s.Item1 + Padding, y1: at[i].y + s.Item2 + Padding)).ToArray();
        for (int i = 0; i < cells.Length; i++)
        {
            var a = cells[i];
            Assert.True(a.x0 >= 0 && a.y0 >= 0 && a.x1 <= w && a.y1 <= h, $"{name}: glyph {i} at {at[i]} leaves the {w}x{h} atlas");
            for (int j = i + 1; j < cells.Length; j++)
            {
                var b = cells[j];
                // The comparisons are strict because the end edges are exclusive: cells spanning x
                // 0..54 and 54..108 touch without sharing a pixel.
                bool overlap = a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1;
                Assert.False(overlap, $"{name}: glyphs {i} and {j} share pixels");
            }
        }
    }

    [Fact]
    public void The_atlas_stays_small_for_a_small_set()
    {
        Assert.True(GlyphPacker.TryPack(Repeat(7, 46, 48), Padding, MaxSide, out int w, out int h, out _));
        // Seven 54x56 cells need 21168 of these 65536 pixels. The limit is on area, so the shape
        // is free.
        Assert.True(w * h <= 256 * 256, $"{w}x{h}");
    }

    [Theory]
    [InlineData(1, 5000, 40)]   // one glyph wider than any atlas
    [InlineData(1000, 158, 160)] // more glyphs than the largest atlas holds
    public void Glyphs_that_cannot_fit_are_refused_rather_than_dropped(int count, int w, int h)
    {
        // With padding, 1000 cells of 166x168 need 27,888,000 pixels, while 4096x4096 has
        // 16,777,216.
        Assert.False(GlyphPacker.TryPack(Repeat(count, w, h), Padding, MaxSide, out _, out _, out _));
    }
}
