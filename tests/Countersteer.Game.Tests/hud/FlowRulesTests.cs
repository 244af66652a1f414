/*
 * Checks the small rule classes that run without an engine: the start countdown, the light cycles
 * and flash patterns, and the stage that turns touch or AI values into car inputs. The countdown
 * keeps its own state between steps, whereas the light cycles hand back a position that the caller
 * must pass in again. InputStage.Player takes the vehicle mode by reference and may change it, so
 * the order of those calls matters.
 */
using Countersteer.Game;

namespace Countersteer.Game.Tests.Hud;

public class FlowRulesTests
{
    [Fact]
    public void Countdown_ticks_at_2_3_4_5_seconds_and_releases_on_the_last()
    {
        var c = new StartCountdown();
        var ticks = new List<(int frame, string text, int clip)>();
        for (int f = 1; f <= 400; f++)
        {
            // Step returns null on frames without a tick, so only the ticks are recorded, with the
            // frame they fell on.
            if (c.Step(1 / 60f) is { } t) ticks.Add((f, t.Text, t.Clip));
            // Frame 299 is 4.98 seconds in, so the cars must still be held just before the fifth
            // second.
            if (f == 299) Assert.False(c.gameStarted);
        }
        Assert.Equal(["3", "2", "1", "开始"], ticks.Select(t => t.text));
        Assert.Equal([0, 1, 2, 3], ticks.Select(t => t.clip));
        // Each tick restarts a one-second wait, so ticks land at 2, 3, 4, 5 s give or take a frame each.
        Assert.Equal([120, 180, 240, 300], ticks.Select(t => t.frame), new Within(4));
        Assert.True(c.gameStarted);
        Assert.True(c.Hidden);
    }

    /// <summary>
    /// Treats numbers up to slack apart as equal: with 4, frames 180 and 184 match but 180 and 185
    /// do not. The hash is constant because values that compare equal must share one.
    /// </summary>
    sealed class Within(int slack) : IEqualityComparer<int>
    {
        public bool Equals(int a, int b) => Math.Abs(a - b) <= slack;
        public int GetHashCode(int v) => 0;
    }

    [Fact]
    public void Head_lights_cycle_low_high_off_then_low()
    {
        int pos = 0;
        var states = new List<(bool, bool)>();
        for (int i = 0; i < 4; i++)
        {
            (pos, bool low, bool high) = LightCycles.NextHeadLights(pos);
            states.Add((low, high));
        }
        Assert.Equal([(true, false), (false, true), (false, false), (true, false)], states);
        // There are three states for four presses, so the last press repeats the first and the
        // position ends at 1, not 0.
        Assert.Equal(1, pos);
    }

    [Fact]
    public void Indicators_pressed_four_times_return_to_off()
    {
        int pos = 0;
        var states = new List<IndicatorState>();
        for (int i = 0; i < 4; i++) { (pos, var s) = LightCycles.NextIndicators(pos); states.Add(s); }
        Assert.Equal([IndicatorState.Left, IndicatorState.Right, IndicatorState.All, IndicatorState.Off], states);
        Assert.Equal(0, pos);
    }

    /// <summary>
    /// Mode 1 is lit early in the phase and dark later. Mode 2 flashes twice, lit at 0.1 and 0.3
    /// and dark at 0.2 and 0.4. The 0.33 passed in is the current target, which comes back
    /// unchanged at phase 0.7.
    /// </summary>
    [Theory]
    [InlineData(0, 0.7f, 1f)]
    [InlineData(1, 0.2f, 0.8f)]
    [InlineData(1, 0.6f, 0f)]
    [InlineData(2, 0.1f, 0.9f)]
    [InlineData(2, 0.2f, 0f)]
    [InlineData(2, 0.3f, 0.9f)]
    [InlineData(2, 0.4f, 0f)]
    [InlineData(2, 0.7f, 0.33f)] // outside the flashes: keeps the current target
    public void Light_flash_patterns(int mode, float phase, float target) =>
        Assert.Equal(target, LightCycles.ModeTarget(mode, phase, 0.33f));

    [Fact]
    public void Flash_phase_wraps_once_it_reaches_one()
    {
        float h = 0f;
        int wraps = 0;
        // Each step adds 2/60, so the phase wraps about every 30 steps, twice in 60. Comparing
        // with exactly 0 works because a wrap resets the phase and does not carry the excess over.
        for (int i = 0; i < 60; i++) { h = LightCycles.AdvancePhase(h, 1 / 60f, 2f); if (h == 0f) wraps++; }
        Assert.Equal(2, wraps);
    }

    [Fact]
    public void Touch_stage_before_start_holds_every_car_on_the_handbrake()
    {
        var touch = new TouchValues(0.7f, 0, 0, 0, 0, 0, 0, 1, 0);
        var ai = new AIOutputs(1, 0.5f, 0, false, true);
        // Before the start the racer's first input is 3 whatever the AI asks for, while the
        // player's is the touch value 0.7. Both get 1 in the fourth place, the handbrake, and the
        // remaining inputs stay null.
        Assert.Equal(new CarInputs(3f, null, null, 1f, null, null), InputStage.Racer(false, ai));
        var mode = VehicleMode.Player;
        Assert.Equal(new CarInputs(0.7f, null, null, 1f, null, null), InputStage.Player(ref mode, false, false, touch, ai));
    }

    [Fact]
    public void Touch_stage_after_start_and_after_results()
    {
        var touch = new TouchValues(1f, 0.2f, 0.5f, 0f, 0.1f, 0f, 0f, TouchValues.Boost(1f), 1f);
        var braking = new AIOutputs(-25f, 0.3f, 0f, true, true);
        Assert.Equal(new CarInputs(-100f, 2f, 0.6f, 0f, 1.5f, null), InputStage.Racer(true, braking));

        var mode = VehicleMode.Player;
        var p = InputStage.Player(ref mode, true, false, touch, braking);
        // Steering is 0.1 - 0.5 = -0.4, the difference of two opposing touch values, and the 2.5
        // is the boost of a fully pressed nitro button.
        Assert.Equal(new CarInputs(1f, 0.2f, -0.4f, 0f, 2.5f, 1f), p);

        mode = VehicleMode.AICar; // autopilot after the results: brake 3, no boost
        Assert.Equal(new CarInputs(-100f, 3f, 0.6f, 0f, null, null), InputStage.Player(ref mode, true, true, touch, braking));
        Assert.Equal(VehicleMode.AICar, mode);
        // Uses the mode left by the call above. With the results flag now false, the stage writes
        // Player back through the reference.
        InputStage.Player(ref mode, true, false, touch, braking);
        Assert.Equal(VehicleMode.Player, mode); // race still running: back to the player
    }

    /// <summary>
    /// The three cases fit 2.5 times the button value with a floor of 1: 0.6 gives 1.5, and a
    /// released button gives 1 rather than 0. The last argument compares to four decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 2.5f)]
    [InlineData(0.6f, 1.5f)]
    public void Nitro_button_boost(float button, float boost) => Assert.Equal(boost, TouchValues.Boost(button), 4);
}
