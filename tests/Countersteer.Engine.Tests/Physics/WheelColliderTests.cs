/*
 * Tests the wheel collider on a four-wheeled car from the shared fixtures: resting height, drive,
 * braking, steering, slip and custom friction, and the friction curve by itself. A car test drops
 * the car, steps until the springs settle, then sets torque, angle or velocity and steps again
 * before it measures. Wheels 0 and 1 are the steered front pair, 2 and 3 the driven or handbraked
 * rear pair. CentreOnWheels and IceWheel are small components that act from inside the simulation
 * step.
 */
using System.Numerics;
using static Countersteer.Engine.Tests.Physics.PhysicsFixtures;

namespace Countersteer.Engine.Tests.Physics;

[Collection("Engine")]
public class WheelColliderTests
{
    [Theory]
    [InlineData(0.5f, 1500f)]
    [InlineData(0.2f, 1500f)]
    [InlineData(0.8f, 900f)]
    public void A_car_on_four_wheels_settles_at_the_spring_target_and_sees_the_ground(float target, float mass)
    {
        using var host = Host();
        var ground = Ground("Asphalt");
        ground.sharedMaterial = new PhysicMaterial("asphalt");
        var (rb, wheels) = Car(new Vector3(0, 0.8f, 0), mass);
        foreach (var w in wheels) w.suspensionSpring = new JointSpring(35000f, 4500f, target);
        host.Steps(250);
        // The first 250 steps let the springs settle. The second 250 must then leave the car in
        // place, which catches slow creep as well as bouncing.
        var rest = rb.position;
        host.Steps(250);

        Assert.True(Vector3.Distance(rest, rb.position) < 0.01f, $"moved {Vector3.Distance(rest, rb.position)} m in 5 s");
        // Mount at y = 0.2 above the origin; wheel centre hangs (1 − target) × travel below it, the tyre reaches 0.35 further.
        float expectedOriginY = 0.35f + 0.3f * (1f - target) - 0.2f;
        Assert.Equal(expectedOriginY, rb.position.Y, 2);
        foreach (var w in wheels)
        {
            Assert.True(w.isGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("Asphalt", hit.collider.tag);
            Assert.Same(ground.sharedMaterial, hit.collider.sharedMaterial);
            // Each wheel carries a quarter of the weight: for 1500 kg about 3679 N, with 2 %
            // allowed either way.
            Assert.Equal(mass * 9.81f / 4f, hit.force, mass * 9.81f / 4f * 0.02f);
            Assert.True(MathF.Abs(hit.sidewaysSlip) < 0.01f && MathF.Abs(hit.forwardSlip) < 0.01f);
            w.GetWorldPose(out var pos, out _);
            // On ground at height 0 the wheel centre stands one radius up.
            Assert.Equal(0.35f, pos.Y, 2);
        }
    }

    /// <summary>
    /// Sets the body's centre of mass to the mean of the wheel centres in each fixed step. The
    /// poses are in world space, so the mean is turned into the body's local space first. The
    /// wheels must be assigned before the first step, because an empty array would divide by zero
    /// and give a NaN centre.
    /// </summary>
    sealed class CentreOnWheels : Behaviour
    {
        public WheelCollider[] wheels = [];
        public override void FixedUpdate()
        {
            var sum = Vector3.Zero;
            foreach (var w in wheels) { w.GetWorldPose(out var p, out _); sum += p; }
            GetComponent<Rigidbody>()!.centerOfMass = transform.InverseTransformPoint(sum / wheels.Length);
        }
    }

    [Fact]
    public void A_car_that_moves_its_centre_of_mass_to_its_wheels_every_step_still_rests_and_drives()
    {
        using var host = Host();
        Ground();
        var (rb, wheels) = Car(new Vector3(0, 0.8f, 0));
        rb.gameObject.AddComponent<CentreOnWheels>().wheels = wheels;
        host.Steps(150);
        var rest = rb.position;
        host.Steps(250);
        // The wheel poses depend on the body and the centre of mass on the poses; this shows that
        // the loop does not feed itself and make the car creep.
        Assert.True(Vector3.Distance(rest, rb.position) < 0.01f, $"moved {Vector3.Distance(rest, rb.position)} m");
        Assert.Equal(0.35f, rb.worldCenterOfMass.Y, 2); // at wheel-centre height
        foreach (var w in wheels[2..]) w.motorTorque = 600f;
        host.Steps(150);
        // A dot product above 0.99 keeps the car's up axis within about 8° of vertical.
        Assert.True(rb.velocity.Z > 4f && Vector3.Dot(rb.transform.up, Vector3.UnitY) > 0.99f, "drives off without tipping");
    }

    [Fact]
    public void A_longer_suspension_set_at_run_time_lifts_the_car()
    {
        using var host = Host();
        Ground();
        var (rb, wheels) = Car(new Vector3(0, 0.8f, 0));
        host.Steps(200);
        float before = rb.position.Y;
        // Changed on a settled car, so the new travel has to take effect without the wheel being
        // rebuilt.
        foreach (var w in wheels) w.suspensionDistance = 0.5f;
        host.Steps(200);
        Assert.Equal(before + 0.1f, rb.position.Y, 2); // half of the extra 0.2 m travel at target 0.5
    }

    [Fact]
    public void Motor_torque_drives_the_car_forward_and_brakes_stop_it()
    {
        using var host = Host();
        Ground();
        var (rb, wheels) = Car(new Vector3(0, 0.8f, 0));
        host.Steps(50);
        foreach (var w in wheels[2..]) w.motorTorque = 600f;
        host.Steps(250);
        float speed = rb.velocity.Z;
        Assert.True(speed > 5f, $"speed {speed}");
        Assert.True(wheels[2].rpm > 0f && wheels[0].rpm > 0f, "driven and free wheels roll forward");
        // Rolling speed in turns per minute: v / r gives rad/s, and 60 / 2π turns that into rpm,
        // so 5 m/s on a 0.35 m wheel is about 136 rpm. The undriven front wheel is measured
        // because motor torque makes the rear ones slip.
        Assert.Equal(speed / 0.35f * 60f / (2 * MathF.PI), wheels[0].rpm, wheels[0].rpm * 0.05f);
        Assert.True(MathF.Abs(rb.position.X) < 0.2f, "drives straight");

        // The torque is cleared on all wheels first, so the brakes work against the car's motion
        // alone.
        foreach (var w in wheels) { w.motorTorque = 0f; w.brakeTorque = 3000f; }
        host.Steps(250);
        Assert.True(rb.velocity.Length() < 0.1f, $"still moving at {rb.velocity}");
    }

    [Fact]
    public void A_steered_car_turns_toward_the_steer_side()
    {
        using var host = Host();
        Ground();
        var (rb, wheels) = Car(new Vector3(0, 0.8f, 0));
        host.Steps(50);
        foreach (var w in wheels[2..]) w.motorTorque = 400f;
        // A positive angle steers toward +X for a car facing +Z, which shows as positive x and
        // positive yaw rate.
        wheels[0].steerAngle = wheels[1].steerAngle = 20f;
        host.Steps(200);
        Assert.True(rb.position.X > 1f, $"x = {rb.position.X}");
        Assert.True(rb.angularVelocity.Y > 0.05f);
    }

    [Fact]
    public void A_sliding_car_reports_sideways_slip_and_a_locked_wheel_reports_forward_slip()
    {
        using var host = Host();
        Ground();
        var (rb, wheels) = Car(new Vector3(0, 0.8f, 0));
        host.Steps(50);
        // The car still faces +Z but now moves partly along +X, so its wheels are dragged sideways
        // at once.
        rb.velocity = new Vector3(6, 0, 15);
        wheels[2].brakeTorque = wheels[3].brakeTorque = 1e5f;
        // Only two steps, so the slip is read before friction has used up much of the sideways
        // speed.
        host.Steps(2);
        Assert.True(wheels[3].GetGroundHit(out var rear));
        Assert.True(rear.sidewaysSlip > 0.3f, $"rear right sideways slip {rear.sidewaysSlip}");
        // A forward slip near −1 means that the wheel stands still while the ground passes under
        // it; a rolling wheel is near 0.
        Assert.InRange(rear.forwardSlip, -1.01f, -0.9f);
        Assert.True(Vector3.Dot(rear.sidewaysDir, Vector3.UnitX) > 0.9f && Vector3.Dot(rear.forwardDir, Vector3.UnitZ) > 0.9f);
        // The sudden speed change leaves the front wheels turning too slowly. These steps give
        // them time to spin up, while the brake holds the rear ones.
        host.Steps(20);
        Assert.True(wheels[1].GetGroundHit(out var front));
        Assert.True(MathF.Abs(front.forwardSlip) < 0.1f, $"the free front wheel has spun up to rolling: {front.forwardSlip}");
        Assert.True(wheels[3].GetGroundHit(out rear) && rear.forwardSlip < -0.9f, "the braked rear wheel stays locked");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Locked_rear_wheels_in_a_turn_let_the_rear_slide_and_rolling_ones_grip(bool handbrake)
    {
        using var host = Host();
        Ground();
        var (rb, wheels) = Car(new Vector3(0, 0.8f, 0));
        host.Steps(50);
        rb.velocity = new Vector3(0, 0, 16.7f); // 60 km/h
        host.Steps(5);
        wheels[0].steerAngle = wheels[1].steerAngle = 25f;
        if (handbrake) wheels[2].brakeTorque = wheels[3].brakeTorque = 5000f;
        // The two cases need different measures: with the handbrake the slide must last for at
        // least 50 of 100 steps, without it the slip may not reach 0.3 even once.
        int sliding = 0;
        float most = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.Steps(1);
            Assert.True(wheels[3].GetGroundHit(out var hit));
            most = MathF.Max(most, MathF.Abs(hit.sidewaysSlip));
            if (MathF.Abs(hit.sidewaysSlip) > 0.3f) sliding++;
        }
        if (handbrake) Assert.True(sliding >= 50, $"rear right slid for {sliding} steps");
        else Assert.True(most < 0.3f, $"rolling rear wheels slipped up to {most}");
    }

    [Fact]
    public void Grip_can_be_changed_per_ground_by_a_derived_wheel()
    {
        using var host = Host();
        Ground("Ice");
        var (rb, wheels) = Car(new Vector3(0, 0.8f, 0));
        // The normal wheels are switched off so that they do not add grip beside the ice wheels
        // placed on the same objects. Only radius and suspension travel are carried over.
        foreach (var w in wheels) w.enabled = false;
        var slippery = new List<IceWheel>();
        foreach (var w in wheels)
        {
            var ice = w.gameObject.AddComponent<IceWheel>();
            ice.radius = w.radius;
            ice.suspensionDistance = w.suspensionDistance;
            slippery.Add(ice);
        }
        host.Steps(50);
        rb.velocity = new Vector3(5, 0, 0);
        host.Steps(50);
        // Losing less than 1 m/s in 50 steps (1 s) means that hardly any sideways force acts.
        Assert.True(rb.velocity.X > 4f, "on ice the car keeps sliding sideways");
        // Shows that the override was really called on each wheel, so the slide is not merely due
        // to missing wheels.
        Assert.True(slippery.All(w => w.calls > 0));
    }

    /// <summary>
    /// Scales the base class's friction to 2 % on ground tagged "Ice" and leaves it unchanged
    /// elsewhere, so the ground that was hit decides the grip.
    /// </summary>
    sealed class IceWheel : WheelCollider
    {
        public int calls;
        protected override (float forward, float sideways) EvaluateFriction(in WheelHit hit, float forwardSlip, float sidewaysSlip)
        {
            calls++;
            var (f, s) = base.EvaluateFriction(hit, forwardSlip, sidewaysSlip);
            return hit.collider.CompareTag("Ice") ? (f * 0.02f, s * 0.02f) : (f, s);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 1f)]      // extremum
    [InlineData(-0.4f, 1f)]     // symmetric
    [InlineData(0.8f, 0.5f)]    // asymptote
    [InlineData(3f, 0.5f)]      // flat beyond
    public void Friction_curve_passes_through_its_points(float slip, float expected)
    {
        var curve = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1f);
        Assert.Equal(expected, curve.Evaluate(slip), 4);
        // Stiffness multiplies the result and leaves the slip axis alone. The with expression
        // makes a changed copy, so curve keeps its stiffness of 1.
        Assert.Equal(expected * 2f, (curve with { stiffness = 2f }).Evaluate(slip), 4);
        if (slip > 0f && slip < 0.4f) Assert.True(curve.Evaluate(slip) > curve.Evaluate(slip / 2));
    }

    [Fact]
    public void Friction_curve_rises_to_the_extremum_and_falls_to_the_asymptote()
    {
        var curve = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 1f);
        // Starts below any expected value so that the first sample, at slip 0, passes.
        float previous = -1f;
        for (float s = 0f; s <= 0.2f; s += 0.01f) { float v = curve.Evaluate(s); Assert.True(v >= previous); previous = v; }
        // Adding 0.01 repeatedly in floats may miss 0.2 itself, so the falling half starts from
        // the value taken exactly at the extremum.
        previous = curve.Evaluate(0.2f);
        for (float s = 0.2f; s <= 0.5f; s += 0.01f) { float v = curve.Evaluate(s); Assert.True(v <= previous + 1e-5f); previous = v; }
    }
}
