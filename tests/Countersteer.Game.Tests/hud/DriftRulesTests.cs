/*
 * Pins the rules that turn sliding into coins, and those of the free-roam zones and the smoke
 * meter. DriftDetector.Step adds to a DriftTally's driftAmount, and DriftTally.Display converts
 * that amount into coins, a multiplier, praise and text, then banks the coins once the drift has
 * ended. The two share the canDrift flag: Step can clear it and Display sets it again after
 * banking. The tests drive these classes directly with fixed time steps, so no engine host is
 * needed.
 */
using Countersteer.Game;

namespace Countersteer.Game.Tests.Hud;

public class DriftRulesTests
{
    /// <summary>
    /// Returns a tally that is ready to score; the flag has to be set by hand because no Display
    /// call has armed it yet.
    /// </summary>
    static DriftTally Armed() => new() { canDrift = true };

    [Theory]
    [InlineData(30f, 0)]
    [InlineData(30.1f, 2)]
    public void Slide_scores_only_above_speed_30(float speed, int amount)
    {
        var hud = Armed();
        new DriftDetector().Step(0.5f, speed, freeStyle: false, onBest: true, hud, 0.02f);
        Assert.Equal(amount, hud.driftAmount);
    }

    [Theory]
    [InlineData(true, false, true, false)]   // off-road
    [InlineData(false, true, true, false)]   // wrong way
    [InlineData(false, false, false, false)] // behind its best progress
    [InlineData(false, false, true, true)]
    public void Penalty_wrong_way_and_backtracking_stop_scoring(bool penalty, bool wrongWay, bool onBest, bool scores)
    {
        var hud = Armed();
        hud.carPenalty = penalty;
        hud.carWrongWay = wrongWay;
        var d = new DriftDetector();
        d.Step(0.5f, 60f, false, onBest, hud, 0.02f);
        Assert.Equal(scores ? 2 : 0, hud.driftAmount);
        // A blocked slide must leave the drift meter at zero as well, not just the amount.
        Assert.Equal(scores, d.driftTime > 0f);
    }

    /// <summary>
    /// Coins are (amount - 100) / 2, and the total is coins times the band's factor: 602 gives 251
    /// x 2 = 502, and 1302 gives 601 x 3 = 1803. At 100 nothing has been earned yet. An empty
    /// praise string stands for an expected null.
    /// </summary>
    [Theory]
    [InlineData(100, "", 0, 0)]
    [InlineData(102, "", 1, 1)]
    [InlineData(602, "好漂移 !", 251, 502)]
    [InlineData(1302, "真棒 !", 601, 1803)]
    public void Coins_and_multiplier_of_a_drift(int amount, string praise, int earn, int total)
    {
        var hud = Armed();
        // Bring the label to the band just below so the praise for this band can fire.
        hud.driftX = DriftTally.Band(Math.Max(0, (amount - 100) / 2)).from ?? "";
        hud.driftAmount = amount;
        var frame = hud.Display(driftTime: 0.5f, 0.016f);
        Assert.Equal(praise == "" ? null : praise, frame.Praise);
        Assert.Equal(earn, hud.earnCoins);
        Assert.Equal(total, hud.totalEarnCoins);
        Assert.Equal(total, hud.totalDriftCoins);
    }

    [Fact]
    public void Label_climbs_one_band_per_frame_and_only_from_the_band_below()
    {
        var hud = Armed();
        hud.driftAmount = 102;
        // The first display only moves the label to " X 1"; the text that includes the label is
        // checked on the following frame.
        Assert.Null(hud.Display(0.5f, 0.016f).Praise);
        Assert.Equal(" X 1", hud.driftX);
        Assert.StartsWith("1<color=white><size=30> X 1", hud.Display(0.5f, 0.016f).DriftText);

        hud.driftAmount = 100 + 2 * 700; // skips the x2 band: factor 3, label stays
        Assert.Null(hud.Display(0.5f, 0.016f).Praise);
        Assert.Equal(" X 1", hud.driftX);
        Assert.Equal(700 * 3, hud.totalEarnCoins);
        // An amount of 6100 gives 3000 coins at factor 5 while the label still reads " X 1": the
        // payout follows the coins, not the label.
        hud.driftAmount = 100 + 2 * 3000;
        hud.Display(0.5f, 0.016f);
        Assert.Equal(" X 1", hud.driftX);
        Assert.Equal(3000 * 5, hud.totalEarnCoins);
    }

    [Fact]
    public void Drift_is_banked_once_the_meter_decays_and_the_text_clears()
    {
        var hud = Armed();
        var car = new DriftDetector();
        // 200 steps of 2 give 400, and (400 - 100) / 2 = 150 coins at factor 1.
        for (int i = 0; i < 200; i++) car.Step(0.5f, 60f, false, true, hud, 0.02f); // 400 amount
        var frame = hud.Display(car.driftTime, 0.016f);
        Assert.Equal(150, hud.earnCoins);
        Assert.NotEqual("", frame.DriftText);

        // With no slide the meter runs down. The cap of 1000 steps ends the loop even if the meter
        // never reaches zero.
        int steps = 0;
        while (car.driftTime > 0f && steps++ < 1000) car.Step(0f, 60f, false, true, hud, 0.02f);
        Assert.Equal(0, hud.driftAmount);
        Assert.False(hud.canDrift);
        // Step has already cleared the amount and the flag, but banking happens in this Display
        // call: the 150 coins move to LasttotalDriftCoins, the running total returns to 0 and the
        // tally is armed again.
        frame = hud.Display(car.driftTime, 0.016f);
        Assert.Equal("", frame.DriftText);
        Assert.Equal(150, hud.LasttotalDriftCoins);
        Assert.Equal(150, hud.totalDriftCoins);
        Assert.Equal(0, hud.totalEarnCoins);
        Assert.True(hud.canDrift);
        Assert.Equal(0f, frame.AlphaTarget);
    }

    [Fact]
    public void Results_bank_the_running_drift_once()
    {
        // An amount of 180 is worth (180 - 100) / 2 = 40 coins, so with the 100 already banked the
        // shown total is 140. Adding the 40 again on top of that would give 180.
        var hud = new DriftTally { LasttotalDriftCoins = 100, totalEarnCoins = 40, driftAmount = 180 };
        hud.totalDriftCoins = 140; // as the display shows it
        hud.BankForResults();
        Assert.Equal(140, hud.totalDriftCoins);
        Assert.Equal(0, hud.totalEarnCoins);
    }

    [Fact]
    public void FreeStyle_zone_needs_1000_steps_and_spin_zone_counts_only_slow()
    {
        var hud = Armed();
        var d = new DriftDetector { canDriftZone = true };
        ZoneDone done = ZoneDone.None;
        // Allows up to 1001 steps and stops at the first finished zone. Display is not called
        // here, so the loop sets canDrift itself before each step.
        for (int i = 0; i < 1001 && done == ZoneDone.None; i++)
        {
            hud.canDrift = true;
            done = d.Step(0.5f, 40f, freeStyle: true, onBest: true, hud, 0.02f);
        }
        Assert.Equal(ZoneDone.Drift, done);
        Assert.Equal(1, hud.currentStarts);
        // Finishing the zone closes it and resets its counter, so the same slide cannot complete
        // it twice.
        Assert.False(d.canDriftZone);
        Assert.Equal(0, d.driftingZone);

        var spin = new DriftDetector { canDrift360 = true };
        var h2 = Armed();
        spin.Step(0.5f, 35f, true, true, h2, 0.02f);
        Assert.Equal(0, spin.driftingZone360);
        spin.Step(0.5f, 20f, true, true, h2, 0.02f);
        Assert.Equal(1, spin.driftingZone360);
        // A single counted step still shows as 0 of 100.
        Assert.Equal("0/100", DriftDetector.ZoneText(spin.driftingZone360));
    }

    [Fact]
    public void FreeStyle_outside_zones_clears_the_drift()
    {
        var hud = Armed();
        hud.driftAmount = 300;
        // In free roam with neither zone flag set, one step drops the 300 already collected, even
        // though the slide itself is fast enough to score.
        new DriftDetector().Step(0.5f, 50f, true, true, hud, 0.02f);
        Assert.Equal(0, hud.driftAmount);
        Assert.False(hud.canDrift);
    }

    [Fact]
    public void Smoke_starts_only_from_full_and_runs_until_below_5()
    {
        float value = 99.9f;
        bool smoking = false;
        SmokeMeter.Step(ref value, ref smoking, 1f, 0.02f);
        Assert.False(smoking);
        Assert.False(SmokeMeter.ButtonUsable(99f));

        value = 100f;
        SmokeMeter.Step(ref value, ref smoking, 1f, 0.02f);
        Assert.True(smoking);
        int steps = 1;
        // The button is released, yet smoke keeps running. Each step drains 5 x 0.02 = 0.1, so 95
        // units take about 950 steps, or 19 seconds; steps starts at 1 to include the step that
        // lit it.
        while (smoking) { SmokeMeter.Step(ref value, ref smoking, 0f, 0.02f); steps++; }
        Assert.InRange(steps * 0.02f, 18.9f, 19.1f); // 95 units at 5 per second
        Assert.True(value < 5f);
        // 600 steps are 12 seconds, which must be enough to refill the meter from below 5 to a
        // usable level; 99 was not enough above.
        for (int i = 0; i < 600; i++) SmokeMeter.Step(ref value, ref smoking, 0f, 0.02f);
        Assert.True(SmokeMeter.ButtonUsable(value));
    }
}
