using Countersteer.Game.Common;
using Countersteer.Game.Hud;

namespace Countersteer.Game.Tests.Common;

public sealed class UiArtTests
{
    // A horizontal fill of k / 5 must end in the gap after star k: the column at every fifth of the width is
    // clear and every cell's centre is painted, so one star lit is one star, not part of two.
    [Fact]
    public void Star_row_fill_fractions_fall_between_whole_stars()
    {
        var tex = UiArt.StarRow(5, 40);
        for (int k = 1; k < 5; k++)
            for (int y = 0; y < tex.height; y++)
                Assert.True(tex.GetPixel(k * 40, y).a < 0.05f, $"column at {k}/5, row {y} is painted");
        for (int k = 0; k < 5; k++) Assert.True(tex.GetPixel(k * 40 + 20, 20).a > 0.95f, $"star {k + 1} has no centre");
    }

    [Theory]
    [InlineData(null, "--:--.--")]
    [InlineData(0f, "--:--.--")]
    [InlineData(float.NaN, "--:--.--")]
    [InlineData(83.456f, "01:23.45")]
    public void Best_time_shows_dashes_until_a_track_has_a_time(float? stored, string shown) =>
        Assert.Equal(shown, TimeFormat.FormatBest(stored));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 0.25f)]
    [InlineData(100f, 0.5f)]
    [InlineData(180f, 0.5f)]
    [InlineData(-5f, 0f)]
    public void Gauges_fill_half_a_circle_at_full(float value, float fill) =>
        Assert.Equal(fill, Dashboard.GaugeFill(value), 5);

    [Theory]
    [InlineData(0f, 85f)]
    [InlineData(2550f, 0f)]
    [InlineData(5100f, -85f)]
    public void Rpm_needle_sweeps_from_left_through_up_to_right(float rpm, float rotation) =>
        Assert.Equal(rotation, Dashboard.NeedleRotation(rpm), 3);
}
