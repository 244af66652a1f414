using Countersteer.Desktop;

namespace Countersteer.Desktop.Tests;

public class QualityProbeTests
{
    /// <summary>Milliseconds per frame of the probe scene at quality 0 and 3, and the level a first start gets.</summary>
    [Theory]
    [InlineData(3.0, 12.0, 3)]      // fast: even the full picture fits
    [InlineData(5.0, 24.0, 2)]      // the full picture is too slow, 70 % scale fits
    [InlineData(8.0, 40.0, 1)]
    [InlineData(16.0, 60.0, 0)]     // the software rasteriser on a loaded machine
    [InlineData(25.0, double.PositiveInfinity, 0)] // the top was not drawn: the bottom was already too slow
    [InlineData(double.NaN, 10.0, 0)]
    [InlineData(0.0, 0.0, 0)]
    public void The_highest_quality_that_keeps_50_fps_is_chosen(double lowMs, double highMs, int expected) =>
        Assert.Equal(expected, QualityProbe.Pick(lowMs, highMs));
}
