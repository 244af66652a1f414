/*
 * Drives the test-drive car through CarFixture and checks acceleration, braking, gearbox,
 * drifting, crashes, input limits, nitro and ground grip. Nearly every test sets the pedals,
 * advances the simulation in steps of 0.02 s and then reads the car's state, with limits wide
 * enough to allow tuning. Each Inputs call sets all the controls, so whatever it leaves out is
 * released. Comparisons between two set-ups build a new fixture for each run, so that no speed,
 * gear or reserve carries over.
 */
using System.Numerics;
using Countersteer.Driving.TestDrive;
using Countersteer.Engine;

namespace Countersteer.Driving.Tests;

[Collection("Engine")]
public class CarDrivingTests
{
    [Fact]
    public void A_car_at_rest_on_flat_ground_stays_put_for_ten_seconds()
    {
        using var f = new CarFixture();
        var start = f.Body.position;
        f.Seconds(10f);
        // The distance includes height, so a car still sinking on its springs would fail as well
        // as one that rolls.
        float moved = Vector3.Distance(start, f.Body.position);
        Assert.True(moved < 0.01f, $"moved {moved * 100f:0.00} cm");
        Assert.All(f.Car.allWheelColliders, w => Assert.True(w.isGrounded));
    }

    [Fact]
    public void Full_throttle_reaches_100_in_a_mid_class_time_and_shifts_up_on_the_way()
    {
        using var f = new CarFixture();
        // The game passes 4 for full throttle; it must act as 1.
        f.Inputs(gas: 4f);
        int highestGear = 0, shifts = 0, lastGear = 0;
        float t = f.SecondsUntil(() =>
        {
            // The condition doubles as an observer. Gears count from 0, and every change seen must
            // be exactly one up, so a skipped gear or a down-shift on the way fails at once.
            if (f.Car.currentGear != lastGear) { Assert.Equal(lastGear + 1, f.Car.currentGear); shifts++; lastGear = f.Car.currentGear; }
            highestGear = Math.Max(highestGear, f.Car.currentGear);
            return f.Car.speed >= 100f;
        }, 15f);
        // A run that misses 100 km/h within 15 s gives NaN, which falls outside the range too.
        Assert.InRange(t, 3f, 10f);
        Assert.True(shifts >= 2, $"only {shifts} up-shifts to 100 km/h");
        Assert.True(MathF.Abs(f.Body.position.X) < 1f, $"drifted {f.Body.position.X:0.00} m sideways on a straight run");
        Assert.InRange(f.Car.RPM, f.Car.minEngineRPM, f.Car.maxEngineRPM * 1.05f);
    }

    [Fact]
    public void Braking_from_100_stops_within_a_plausible_distance_and_shifts_down()
    {
        using var f = new CarFixture();
        f.AccelerateTo(100f);
        int gearAtSpeed = f.Car.currentGear;
        float z0 = f.Body.position.Z;
        f.Inputs(brake: 1f);
        float t = f.SecondsUntil(() => f.Car.speed < 0.5f, 10f);
        float distance = f.Body.position.Z - z0;
        Assert.False(float.IsNaN(t), "never stopped");
        // 100 km/h is 27.8 m/s, so stopping in 25 m means about 15.4 m/s² and in 60 m about 6.4
        // m/s².
        Assert.InRange(distance, 25f, 60f);
        Assert.True(gearAtSpeed > 0);
        Assert.Equal(0, f.Car.currentGear);
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_selects_reverse_and_gas_goes_forward_again()
    {
        using var f = new CarFixture();
        f.Inputs(brake: 1f);
        // Three seconds have to cover both the switch to reverse and picking up more than 5 km/h
        // backwards, with the brake pedal acting as the throttle.
        f.Seconds(3f);
        Assert.Equal(-1, f.Car.direction);
        Assert.True(f.Car.forwardSpeed < -5f, $"reversing at {f.Car.forwardSpeed:0.0} km/h");
        Assert.Contains("gear R", TestDriveReadout.Format(f.Car));

        // The car is still rolling backwards here, so gas has to stop it and change direction
        // before it can gain speed forward.
        f.Inputs(gas: 1f);
        f.Seconds(4f);
        Assert.Equal(1, f.Car.direction);
        Assert.True(f.Car.forwardSpeed > 5f, $"forward at {f.Car.forwardSpeed:0.0} km/h");
    }

    [Fact]
    public void A_semi_automatic_gearbox_shifts_only_when_told()
    {
        using var f = new CarFixture();
        f.Car.semiAutomaticGear = true;
        f.Inputs(gas: 1f);
        f.Seconds(5f);
        Assert.Equal(0, f.Car.currentGear);
        // Without an automatic shift the revs have to climb to the top and stay there, which shows
        // that the gear was held under load.
        Assert.True(f.Car.RPM > f.Car.maxEngineRPM * 0.95f, "first gear is held at the limiter");

        f.Car.GearShiftUp();
        Assert.True(f.Car.changingGear);
        // The wait is taken from the car's own delay plus 0.1 s, so the test still holds when that
        // delay is tuned.
        f.Seconds(f.Car.gearShiftingDelay + 0.1f);
        Assert.Equal(1, f.Car.currentGear);
        Assert.False(f.Car.changingGear);

        f.Inputs(brake: 1f);
        f.Seconds(6f);
        // This one goes from gear 1 to gear 0 and has to finish before the next call, which can
        // then select reverse.
        f.Car.GearShiftDown();
        f.Seconds(f.Car.gearShiftingDelay + 0.1f);
        f.Car.GearShiftDown(); // from first at a standstill: reverse
        Assert.Equal(-1, f.Car.direction);
    }

    /// <summary>Seconds the rear right wheel slides sideways above 0.3 in a handbrake turn at 60 km/h, and the largest slide.</summary>
    static (float seconds, float peak) HandbrakeTurn(BehaviorType behavior)
    {
        using var f = new CarFixture(behavior);
        f.AccelerateTo(60f);
        f.Inputs(gas: 0.3f, steer: -1f, handbrake: 1f);
        float sliding = 0f, peak = 0f;
        // Samples the slip after every single step, because a longer run would miss short slides
        // and the peak. Both calls add to the same totals, so sliding covers up to about 4.6 s.
        void Watch(float seconds)
        {
            for (float s = 0f; s < seconds; s += CarFixture.Step)
            {
                f.Seconds(CarFixture.Step);
                float slip = MathF.Abs(f.Car.RearRightWheelCollider!.sidewaysSlip);
                if (slip > 0.3f) sliding += CarFixture.Step;
                peak = MathF.Max(peak, slip);
            }
        }
        Watch(0.6f);
        // Off the handbrake, throttle on and a little opposite lock, as a driver holds a slide.
        f.Inputs(gas: 0.8f, steer: 0.3f);
        Watch(4f);
        return (sliding, peak);
    }

    [Fact]
    public void A_handbrake_turn_drifts_in_drift_behaviour_and_grips_in_semi_arcade()
    {
        var drift = HandbrakeTurn(BehaviorType.Drift);
        var arcade = HandbrakeTurn(BehaviorType.SemiArcade);
        Assert.True(drift.seconds >= 1f, $"drift slid {drift.seconds:0.00} s (peak {drift.peak:0.00})");
        // The two behaviours are compared with each other rather than with fixed figures; the one
        // second asked of drift above keeps this ratio from passing on two runs that hardly slide.
        Assert.True(arcade.seconds <= drift.seconds * 0.6f, $"semi-arcade slid {arcade.seconds:0.00} s vs drift {drift.seconds:0.00} s");
        Assert.True(arcade.peak < drift.peak, $"semi-arcade peak {arcade.peak:0.00} vs drift {drift.peak:0.00}");
    }

    [Fact]
    public void A_car_driven_into_the_barrier_at_250_stops_in_front_of_it_and_reports_the_crash()
    {
        using var f = new CarFixture();
        float crash = 0f;
        f.Car.OnCrash += (_, speed) => crash = MathF.Max(crash, speed);
        // At 250 km/h the car moves about 1.39 m per step and covers the 40 m in some 29 steps, so
        // the 150 steps below leave over two seconds for the aftermath.
        f.Launch(new Vector3(0f, 0f, TestDriveScene.EndBarrierZ - 40f), 250f);
        f.Inputs(gas: 1f);
        float maxZ = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            f.Seconds(CarFixture.Step);
            // The furthest point is kept at every step, since the car may bounce back and its
            // final position alone would hide a brief pass into the barrier.
            maxZ = MathF.Max(maxZ, f.Body.position.Z);
        }
        // The car's nose is 2.2 m ahead of its origin; its origin must never reach the barrier's far face.
        Assert.True(maxZ < TestDriveScene.EndBarrierZ + 0.5f, $"car reached z {maxZ:0.00}");
        Assert.True(f.Body.position.Z < TestDriveScene.EndBarrierZ, $"car ended at z {f.Body.position.Z:0.00}");
        // The launch speed is 69.4 m/s, so the crash report has to carry most of it; 50 m/s is 180
        // km/h.
        Assert.True(crash > 50f, $"strongest reported hit {crash:0.0} m/s");
    }

    [Theory]
    [InlineData("gas", 3f, 1f)]
    [InlineData("gas", 4f, 1f)]
    [InlineData("gas", -100f, 0f)]
    [InlineData("gas", float.NaN, 0f)]
    [InlineData("brake", 3f, 1f)]
    [InlineData("brake", -100f, 0f)]
    [InlineData("steer", 2f, 1f)]
    [InlineData("steer", -100f, -1f)]
    [InlineData("handbrake", 4f, 1f)]
    [InlineData("handbrake", -100f, 0f)]
    [InlineData("boost", 0f, 1f)]
    [InlineData("boost", 4f, 2.5f)]
    [InlineData("clutch", 3f, 1f)]
    [InlineData("fuel", -100f, 0f)]
    public void Inputs_are_clamped_to_their_physical_range(string input, float given, float expected)
    {
        // The limits belong to the input properties themselves, so a bare car without scene or
        // physics is enough.
        var car = new VehicleCar();
        // Each entry writes the value and reads it back through the same property. The last arm
        // takes every other name, which in the data above is only fuel.
        Func<float> read = input switch
        {
            "gas" => () => { car.gasInput = given; return car.gasInput; },
            "brake" => () => { car.brakeInput = given; return car.brakeInput; },
            "steer" => () => { car.steerInput = given; return car.steerInput; },
            "handbrake" => () => { car.handbrakeInput = given; return car.handbrakeInput; },
            "boost" => () => { car.boostInput = given; return car.boostInput; },
            "clutch" => () => { car.clutchInput = given; return car.clutchInput; },
            _ => () => { car.fuelInput = given; return car.fuelInput; },
        };
        Assert.Equal(expected, read());
    }

    [Fact]
    public void Nitro_burns_the_reserve_for_more_pull_and_refills_after_a_pause()
    {
        // Runs the same launch with or without nitro and returns the speed after two seconds of
        // it. The reserve is read before the refill check, so that check cannot change the
        // reported amount.
        float Gain(bool nitro, out float reserve)
        {
            using var f = new CarFixture();
            f.Launch(new Vector3(0f, 0f, -150f), 80f);
            f.Inputs(gas: 1f);
            f.Seconds(1.5f); // let the gearbox find its gear first
            f.Inputs(gas: 1f, boost: nitro ? 2.5f : 1f);
            f.Seconds(2f);
            reserve = f.Car.NoS;
            float kmh = f.Car.speed;
            if (nitro)
            {
                // Burning may already have ended by now, but only if the reserve is empty.
                Assert.True(f.Car.nosBurning || f.Car.NoS == 0f);
                f.Inputs(gas: 1f);
                float low = f.Car.NoS;
                // Refilling starts only after the delay, so one more second is added for the
                // reserve to rise visibly.
                f.Seconds(f.Car.NoSRegenerateDelay + 1f);
                Assert.True(f.Car.NoS > low, "reserve did not refill");
            }
            return kmh;
        }
        float plain = Gain(false, out float untouched);
        float boosted = Gain(true, out float burnt);
        // A boost input of 1 is the neutral value and must not use up any of the full reserve of
        // 100.
        Assert.Equal(100f, untouched);
        Assert.InRange(burnt, 40f, 60f); // 2 s at 25 per second
        Assert.True(boosted > plain + 3f, $"boosted {boosted:0.0} km/h vs {plain:0.0}");
    }

    [Fact]
    public void Wheels_on_grass_find_the_grass_ground_and_the_car_is_slower_there()
    {
        // Only the sideways offset differs between the two runs: x 0 is on the road, x 200 on the
        // grass. The tag is read at the end, from the ground that a driven wheel last touched.
        float TopAfter(float x, out string tag)
        {
            using var f = new CarFixture();
            f.Launch(new Vector3(x, 0f, -150f), 0f);
            f.Settle();
            f.Inputs(gas: 1f);
            f.Seconds(6f);
            tag = f.Car.RearRightWheelCollider!.groundMaterial!.tag;
            return f.Car.speed;
        }
        float road = TopAfter(0f, out var roadTag);
        float grass = TopAfter(200f, out var grassTag);
        Assert.Equal("Asphalt", roadTag);
        Assert.Equal("Grass", grassTag);
        Assert.True(grass < road - 10f, $"grass {grass:0.0} km/h vs road {road:0.0}");
    }
}
