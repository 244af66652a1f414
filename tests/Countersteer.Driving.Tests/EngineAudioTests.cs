/*
 * Gives the car silent engine clips and checks which one is loudest at idle, at high revs and off
 * the throttle, then that switching the audio off leaves no source. Only volumes are compared, so
 * the sound data does not matter.
 */
using Countersteer.Engine;

namespace Countersteer.Driving.Tests;

[Collection("Engine")]
public class EngineAudioTests
{
    /// <summary>
    /// 2205 zero samples at 22050 per second make a clip of 0.1 s.
    /// </summary>
    static AudioClip Tone(string name) => new(name, 22050, 1, new float[2205]);

    /// <summary>
    /// A clip that no source holds counts as 0, so comparisons work even before its source exists.
    /// </summary>
    static float Volume(string clip) =>
        EngineObject.FindObjectsOfType<AudioSource>().Where(s => s.clip?.name == clip).Sum(s => s.volume);

    [Fact]
    public void Three_sources_fade_from_idle_to_the_high_band_and_off_stays_silent()
    {
        using var f = new CarFixture();
        var car = f.Car;
        car.engineClipIdle = Tone("idle");
        car.engineClipLow = Tone("low");
        car.engineClipMed = Tone("med");
        car.engineClipHigh = Tone("high");
        car.engineClipHighOff = Tone("high-off");
        car.audioType = EngineAudioType.ThreeSource;
        f.Seconds(0.2f);
        Assert.True(Volume("idle") > Volume("high"), "idle is not the loudest at rest");

        // Revving on the handbrake: clutch slipping, engine near the top of its range.
        f.Inputs(gas: 1f, handbrake: 1f);
        f.Seconds(1.5f);
        Assert.True(car.engineSound.rpm01 > 0.7f, $"rpm01 {car.engineSound.rpm01:0.00}");
        Assert.True(Volume("high") > Volume("low") && Volume("high") > Volume("idle"), "high band is not the loudest at high revs");
        // Lifting off at speed keeps the revs up with no throttle: the off-throttle clip takes over.
        f.Inputs();
        f.AccelerateTo(80f);
        // Taken at full throttle, which AccelerateTo leaves on, as the level that lifting off has
        // to lower.
        float onBefore = Volume("high");
        f.Inputs();
        f.Seconds(0.1f);
        Assert.True(Volume("high-off") > 0.1f && Volume("high") < onBefore, $"off {Volume("high-off"):0.00}, on {Volume("high"):0.00} (was {onBefore:0.00})");

        car.audioType = EngineAudioType.Off;
        f.Seconds(0.1f);
        Assert.Empty(EngineObject.FindObjectsOfType<AudioSource>());
    }
}
