/*
 * Feeds steering keys and a stick value to InputMapper.EmulateTilt frame by frame; the tilt
 * carries over from call to call, so the order of the phases matters and the first one expects a
 * level start.
 */
using Countersteer.Desktop;
using Countersteer.Engine;

namespace Countersteer.Desktop.Tests;

public class TiltTests
{
    [Fact]
    public void Steering_keys_tilt_the_emulated_device_gradually_and_it_levels_out_on_release()
    {
        var right = new HashSet<KeyCode> { KeyCode.D };
        var none = new HashSet<KeyCode>();
        var first = InputMapper.EmulateTilt(right, 0, 1f / 60f);
        Assert.InRange(first.X, 0.01f, 0.2f); // eases in, no jump
        System.Numerics.Vector3 t = first;
        // Sixty frames are one second, enough to settle at 0.8; unit length leaves 0.6 for the
        // other axes.
        for (int i = 0; i < 60; i++) t = InputMapper.EmulateTilt(right, 0, 1f / 60f);
        Assert.Equal(0.8f, t.X, 3);
        Assert.Equal(1f, t.Length(), 3); // still a unit gravity vector
        for (int i = 0; i < 60; i++) t = InputMapper.EmulateTilt(none, -1f, 1f / 60f);
        Assert.Equal(-0.8f, t.X, 3); // the stick tilts too
        for (int i = 0; i < 60; i++) t = InputMapper.EmulateTilt(none, 0, 1f / 60f);
        Assert.Equal(0f, t.X, 3);
    }
}
