/*
 * Loads the bundled fonts to check which characters each face covers and how wide its glyphs are
 * in ems, then feeds malformed byte arrays to the constructor to check that it refuses them with
 * InvalidDataException.
 */
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

public sealed class FontFileTests
{
    static FontFile Load(string name) => new(Path.Combine(ContentPaths.Fonts, name));

    [Fact]
    public void Bundled_faces_split_the_scripts_between_them()
    {
        var latin = Load(BundledFonts.Regular);
        var cjk = Load(BundledFonts.Cjk);
        Assert.All("Countersteer", c => Assert.True(latin.Covers(c)));
        Assert.All("سلام", c => Assert.True(latin.Covers(c), $"Arabic script U+{(int)c:X4}"));
        Assert.False(latin.Covers('开'));
        Assert.All("开始在线漂移", c => Assert.True(cjk.Covers(c)));
        // Proportional widths are read per glyph: a single fixed advance would make these two
        // equal. The Chinese glyph below should instead fill about one em.
        Assert.True(latin.AdvanceEm('W') > latin.AdvanceEm('i'));
        Assert.InRange(cjk.AdvanceEm('开'), 0.9f, 1.1f);
        Assert.InRange(latin.ascentEm, 0.8f, 1.0f);
    }

    [Fact]
    public void Files_that_are_not_single_fonts_are_rejected_with_a_reason()
    {
        Assert.Throws<InvalidDataException>(() => new FontFile("short", new byte[5]));
        var collection = new byte[64];
        "ttcf"u8.CopyTo(collection);
        Assert.Contains("collection", Assert.Throws<InvalidDataException>(() => new FontFile("x.ttc", collection)).Message);
        // Twelve bytes hold a whole font header that lists zero tables, so loading gets past the
        // header and fails on the missing cmap.
        var noCmap = new byte[12];
        Assert.Contains("cmap", Assert.Throws<InvalidDataException>(() => new FontFile("empty.ttf", noCmap)).Message);
    }
}
