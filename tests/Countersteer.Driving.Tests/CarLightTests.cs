/*
 * Switches the car's lights, pedals, gear and indicators in turn and reads the lamp intensities
 * after each change. The phases build on one another: the low beam stays on, and the held brake
 * leads into reverse.
 */
using Countersteer.Engine;

namespace Countersteer.Driving.Tests;

[Collection("Engine")]
public class CarLightTests
{
    /// <summary>
    /// Single makes a missing or duplicated lamp name fail the test instead of reading the wrong
    /// lamp.
    /// </summary>
    static float Level(string lamp) =>
        EngineObject.FindObjectsOfType<CarLight>().Single(l => l.name == lamp).intensity;

    [Fact]
    public void Lamps_follow_the_switches_the_pedals_the_gear_and_the_indicator_blink()
    {
        using var f = new CarFixture();
        Assert.All(EngineObject.FindObjectsOfType<CarLight>(), l => Assert.Equal(0f, l.intensity, 2));

        f.Car.lowBeamHeadLightsOn = true;
        f.Seconds(0.5f);
        Assert.Equal(1f, Level("HeadLightL"), 2);
        Assert.InRange(Level("BrakeLightL"), 0.3f, 0.4f); // tail-light glow with the low beam

        f.Inputs(brake: 1f);
        f.Seconds(0.1f);
        Assert.True(Level("BrakeLightR") > 0.9f);
        f.Seconds(1f); // held at a standstill: reverse is selected
        Assert.Equal(-1, f.Car.direction);
        Assert.True(Level("ReverseLight") > 0.9f);

        f.Inputs();
        f.Car.indicatorsOn = IndicatorsOn.Left;
        var left = new List<float>();
        var right = new List<float>();
        // A hundred steps are two seconds, sampled one by one so that both the lit and the dark
        // part of a blink are caught.
        for (int i = 0; i < 100; i++)
        {
            f.Seconds(CarFixture.Step);
            left.Add(Level("IndicatorL"));
            right.Add(Level("IndicatorR"));
        }
        Assert.True(left.Max() > 0.9f && left.Min() < 0.1f, "the left indicator does not blink");
        Assert.True(right.Max() < 0.05f, "the right indicator lit for a left turn");
    }
}
