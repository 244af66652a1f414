/*
 * Measures how the car handles by sampling it step by step: steering by key and by axis, scraping
 * along a wall, driving on grass, shifting, and revving on the handbrake. Each test places the car
 * with Launch, or sets its body directly when it must not face +Z, then applies inputs and
 * compares angles, distances or times with limits. Times come from SecondsUntil, whose NaN for a
 * missed limit fails every comparison made with it.
 */
using System.Numerics;
using Countersteer.Driving.TestDrive;
using Countersteer.Engine;

namespace Countersteer.Driving.Tests;

/// <summary>How the car feels on keys, against barriers, off the road, through its gears and on the start line.</summary>
[Collection("Engine")]
public class HandlingTests
{
    /// <summary>
    /// The angular velocity around the vertical axis, turned from radians to degrees per second.
    /// </summary>
    static float YawRate(CarFixture f) => Vector3.Dot(f.Body.angularVelocity, Vector3.UnitY) * Mathf.Rad2Deg;

    /// <summary>
    /// 0° is along +Z and positive angles lean towards +X, the way a positive steer input turns the
    /// car.
    /// </summary>
    static float Heading(CarFixture f) => MathF.Atan2(f.Car.transform.forward.X, f.Car.transform.forward.Z) * Mathf.Rad2Deg;

    [Theory]
    [InlineData(BehaviorType.SemiArcade)]
    [InlineData(BehaviorType.Drift)]
    public void A_second_of_full_key_lock_at_80_turns_within_a_30_m_road_and_the_car_straightens_on_release(BehaviorType behavior)
    {
        using var f = new CarFixture(behavior);
        f.Launch(new Vector3(0f, 0f, -150f), 80f);
        f.Car.digitalSteer = true;
        f.Inputs(gas: 0.5f);
        f.Seconds(0.3f);
        float x0 = f.Body.position.X, maxOff = 0f;
        f.Inputs(gas: 0.5f, steer: 1f);
        // Fifty steps are the one second of lock. The largest offset is kept rather than the last,
        // as the car could swing out and come back.
        for (int i = 0; i < 50; i++) { f.Seconds(CarFixture.Step); maxOff = MathF.Max(maxOff, MathF.Abs(f.Body.position.X - x0)); }
        float turned = Heading(f);
        Assert.True(turned > 8f, $"a second of lock turned the car only {turned:0.0}°");

        f.Inputs(gas: 0.5f);
        float settled = f.SecondsUntil(() => MathF.Abs(YawRate(f)) < 8f, 2f);
        // NaN is not <= 0.5, so a car that never settles fails here; the message then shows the 2
        // s limit instead.
        Assert.True(settled <= 0.5f, $"still turning {YawRate(f):0}°/s after {(float.IsNaN(settled) ? 2f : settled):0.00} s");
        // Straight again, and half a second more to catch it: still inside the road's half width.
        for (int i = 0; i < 25; i++) { f.Seconds(CarFixture.Step); maxOff = MathF.Max(maxOff, MathF.Abs(f.Body.position.X - x0)); }
        // The offset counts from where the turn began and covers the turn, the settling point and
        // the half second after it.
        Assert.True(maxOff < 15f, $"the car went {maxOff:0.0} m sideways (heading {turned:0.0}°)");
        Assert.True(f.Car.speed > 60f, $"the turn cost too much speed: {f.Car.speed:0} km/h");
    }

    /// <summary>Seconds a full key takes to turn the steering 90 % in at a speed, and to bring it back to centre.</summary>
    static (float turnIn, float recentre) KeyTimes(float kmh)
    {
        using var f = new CarFixture();
        f.Launch(new Vector3(0f, 0f, -150f), kmh);
        f.Car.digitalSteer = true;
        f.Inputs(gas: 0.3f, steer: 1f);
        float turnIn = f.SecondsUntil(() => f.Car.steerPosition >= 0.9f, 2f);
        // The key stays down for another second so that the return is timed from a settled lock,
        // not from the 90 % where the turn-in ended.
        f.Seconds(1f);
        f.Inputs(gas: 0.3f);
        float recentre = f.SecondsUntil(() => MathF.Abs(f.Car.steerPosition) < 0.05f, 2f);
        return (turnIn, recentre);
    }

    [Fact]
    public void Keys_ease_the_wheels_in_more_slowly_at_speed_and_always_straighten_quickly_but_an_axis_is_followed_as_it_stands()
    {
        var slow = KeyTimes(20f);
        var fast = KeyTimes(110f);
        // If either time is NaN the comparison is false, so a wheel that never reaches 90 % cannot
        // pass.
        Assert.True(fast.turnIn > slow.turnIn * 1.5f, $"turn-in {slow.turnIn:0.00} s at 20 km/h vs {fast.turnIn:0.00} s at 110");
        Assert.InRange(slow.recentre, 0f, 0.5f);
        Assert.InRange(fast.recentre, 0f, 0.5f);

        // A gamepad stick at half travel gives half the lock within a few steps, at any speed.
        using var f = new CarFixture();
        f.Launch(new Vector3(0f, 0f, -150f), 110f);
        f.Inputs(gas: 0.3f, steer: 0.5f);
        f.Seconds(0.1f);
        // The available lock shifts from the normal angle to the high-speed one as speed rises, so
        // the expected angle is worked out from the car's speed at this moment.
        float lockAngle = Mathf.Lerp(f.Car.handling.steerAngle, f.Car.handling.highSpeedSteerAngle, f.Car.speed / f.Car.handling.highSpeedSteerAngleAtSpeed);
        Assert.Equal(0.5f * lockAngle, f.Car.FrontLeftWheelCollider!.wheelCollider.steerAngle, 0.6f);
    }

    [Fact]
    public void A_30_degree_glancing_hit_on_a_barrier_at_100_scrapes_along_it_at_60_or_more()
    {
        using var f = new CarFixture();
        // The side wall at x 40 runs from z 20 to 100; aim at its middle from 20 m out.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * Mathf.Deg2Rad);
        var dir = Vector3.Transform(Vector3.UnitZ, rot);
        // With the heading at 30° the direction is (0.5, 0, 0.866), so the car starts at x 30, z
        // 42.7, and its path meets the wall at z 60.
        f.Body.position = new Vector3(40f, ProceduralCar.WheelRadius, 60f) - dir * 20f;
        f.Body.rotation = rot;
        f.Body.angularVelocity = Vector3.Zero;
        f.Body.velocity = dir * (100f / 3.6f);
        float crash = 0f;
        f.Car.OnCrash += (_, s) => crash = MathF.Max(crash, s);
        f.Seconds(1.5f);
        Assert.True(crash > 0f, "the car never touched the wall");
        // Of 100 km/h, about 87 run along the wall and 50 into it; losing only the second part
        // would still leave well over 60.
        Assert.True(f.Car.speed >= 60f, $"{f.Car.speed:0} km/h left after the hit");
        Assert.True(f.Body.position.X < 40f, "went through the wall");
    }

    [Theory]
    [InlineData(BehaviorType.SemiArcade)]
    [InlineData(BehaviorType.Drift)]
    public void Full_throttle_on_grass_reaches_40_like_a_loose_surface(BehaviorType behavior)
    {
        using var f = new CarFixture(behavior);
        f.Launch(new Vector3(200f, 0f, -150f), 0f);
        f.Settle();
        f.Inputs(gas: 1f);
        float t = f.SecondsUntil(() => f.Car.speed >= 40f, 6f);
        // Confirms that the time was really measured on grass and not on some other ground.
        Assert.Equal("Grass", f.Car.RearLeftWheelCollider!.groundMaterial!.tag);
        Assert.False(float.IsNaN(t), $"only {f.Car.speed:0} km/h after 6 s on grass");
    }

    [Fact]
    public void Gear_changes_take_under_a_third_of_a_second_and_never_show_neutral()
    {
        using var f = new CarFixture();
        // A slow car's settle time (the game's weakest class) must not lengthen the shift itself.
        f.Car.gearShiftingDelay = 0.5f;
        f.Inputs(gas: 1f);
        float longest = 0f, shifting = 0f;
        int shifts = 0;
        bool neutral = false;
        // The loop ends at 150 km/h or after 600 steps, which is 12 s.
        for (int i = 0; i < 600 && f.Car.speed < 150f; i++)
        {
            f.Seconds(CarFixture.Step);
            neutral |= f.Car.NGear;
            // Steps spent shifting are added up, and the shift is counted when the flag drops; one
            // still running when the loop ends is left out.
            if (f.Car.changingGear) shifting += CarFixture.Step;
            else if (shifting > 0f) { longest = MathF.Max(longest, shifting); shifting = 0f; shifts++; }
        }
        Assert.True(shifts >= 3, $"{shifts} shifts on the way to {f.Car.speed:0} km/h");
        // The limit lies below the 0.5 s delay set above, so a shift that waited for the whole
        // delay would fail.
        Assert.True(longest < 0.3f, $"a shift took {longest:0.00} s");
        Assert.False(neutral, "the gearbox showed N between gears");
    }

    [Fact]
    public void Revving_on_the_handbrake_before_the_start_does_not_creep()
    {
        using var f = new CarFixture();
        var p = f.Body.position;
        for (int i = 0; i < 10; i++)
        {
            // Blipping the throttle as a driver waiting for the lights does.
            f.Inputs(gas: i % 2 == 0 ? 1f : 0.2f, handbrake: 1f);
            f.Seconds(0.5f);
        }
        // Height is left out, because the body may move on its springs while the engine revs
        // without the car creeping.
        float moved = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(f.Body.position.X, f.Body.position.Z));
        Assert.True(moved < 0.005f, $"crept {moved * 100f:0.0} cm");
        // The last blip is at 0.2 throttle, so even that has to hold the revs above one and a half
        // times the minimum.
        Assert.True(f.Car.RPM > f.Car.minEngineRPM * 1.5f, "the engine did not rev");
    }
}
