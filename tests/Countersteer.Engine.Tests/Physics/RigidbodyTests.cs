/*
 * Tests how rigid bodies move, collide and respond to forces. The fast-impact tests launch a box
 * or car at an obstacle and step the simulation one frame at a time, keeping the furthest point
 * reached, so a brief pass through is caught even if the body is later pushed back. The others
 * check resting stability, force modes, the centre of mass, the link between transforms and
 * bodies, kinematic motion, compound colliders and collision filtering.
 */
using System.Numerics;
using static Countersteer.Engine.Tests.Physics.PhysicsFixtures;

namespace Countersteer.Engine.Tests.Physics;

[Collection("Engine")]
public class RigidbodyTests
{
    [Fact]
    public void A_box_at_rest_on_the_ground_stays_within_a_centimetre_for_ten_seconds()
    {
        using var host = Host();
        Ground();
        var box = Box(new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 4.2f), 1500f);
        // One second to settle first, so the drift measured over the next ten does not include the
        // landing.
        host.Steps(50);
        var start = box.position;
        host.Steps(500);
        Assert.True(Vector3.Distance(start, box.position) < 0.01f, $"moved {Vector3.Distance(start, box.position)} m");
        Assert.True(Vector3.Distance(box.position, box.transform.position) < 1e-4f);
    }

    [Theory]
    [InlineData(1500f, 0.5f)]
    [InlineData(3000f, 0.5f)]
    [InlineData(1500f, 0.2f)]
    public void A_heavy_body_at_250_kmh_does_not_pass_through_a_barrier(float mass, float thickness)
    {
        using var host = Host();
        Ground();
        StaticBox(new Vector3(0, 1f, 30f), new Vector3(10, 2, thickness));
        var car = Box(new Vector3(0, 0.61f, 0), new Vector3(1.8f, 1.2f, 4.2f), mass);
        // At 69.4 m/s the car moves about 1.39 m in one step, several times the barrier's
        // thickness.
        car.velocity = new Vector3(0, 0, 69.4f);
        float maxFront = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            host.Steps(1);
            // 2.1 is half the car's length, which turns its centre into its front.
            maxFront = MathF.Max(maxFront, car.position.Z + 2.1f);
        }
        // The limit is the barrier's far face plus 5 cm: for a thickness of 0.5 that is 30 + 0.25
        // + 0.05 = 30.3.
        Assert.True(maxFront < 30f + thickness / 2 + 0.05f, $"front reached z = {maxFront}");
        Assert.True(car.velocity.Z < 5f);
    }

    [Fact]
    public void A_car_on_wheels_driven_into_a_barrier_at_250_kmh_stops_at_it()
    {
        using var host = Host();
        Ground();
        StaticBox(new Vector3(0, 1f, 60f), new Vector3(10, 2, 0.5f), name: "barrier");
        // 0.3 is the car's resting height on the ground: radius 0.35 plus half the suspension,
        // 0.15, less the 0.2 wheel offset.
        var (car, wheels) = Car(new Vector3(0, 0.3f, 0));
        var log = car.gameObject.AddComponent<ContactLog>();
        // The car settles on its springs before it is launched, so the run starts from a steady
        // state.
        host.Steps(50);
        car.velocity = new Vector3(0, 0, 69.4f);
        // The motors keep driving during the impact, so the car is also pushed against the barrier
        // after it has stopped.
        foreach (var w in wheels) w.motorTorque = 2000f;
        float maxFront = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            host.Steps(1);
            maxFront = MathF.Max(maxFront, car.position.Z + 2.1f);
        }
        Assert.True(maxFront < 60.3f, $"front reached z = {maxFront}");
        Assert.True(log.collisionEnter >= 1);
        // Reads the first contact, because later ones would report the speed after the car has
        // been slowed.
        Assert.InRange(log.firstCollision!.relativeVelocity.Length(), 40f, 80f);
        // The car has been standing on the ground for a second by now, so wheels touching it must
        // not be reported as a collision.
        Assert.Equal("barrier", log.firstCollision.collider.name);
    }

    /// <summary>
    /// Two cars on wheels closing at 300 km/h (83.3 m/s): head-on, into the side of a crossing car, into the back of
    /// a slower one, and into a parked one. Moving bodies are not swept against each other, so the discrete contacts
    /// alone must stop the striker at the other car's skin: its centre stays on its own side, less than half a car
    /// width deep, and the hit is reported.
    /// </summary>
    [Theory]
    [InlineData("head-on", 41.67f, 0f, -41.67f, 0f, 4.2f)]
    [InlineData("side", 83.3f, 90f, 0f, 10f, 3.0f)]
    [InlineData("rear", 103.3f, 0f, 20f, 0f, 4.2f)]
    [InlineData("parked", 83.3f, 0f, 0f, 0f, 4.2f)]
    public void A_car_does_not_pass_through_another_at_300_kmh_closing_speed(string hit, float strikerSpeed, float targetYaw, float targetSpeed, float targetCross, float touchDistance)
    {
        // Names the case in the test output and has no effect on the run.
        _ = hit;
        using var host = Host();
        Ground();
        var (striker, _) = Car(new Vector3(0, 0.3f, 0));
        // The target starts so that both would meet 40 m ahead of the striker (a crossing target centred on it).
        float meet = 40f / (strikerSpeed - targetSpeed);
        // touchDistance is the gap between centres when the skins meet: 2.1 + 2.1 = 4.2 end to
        // end, or 2.1 + 0.9 = 3.0 when the target stands sideways.
        var (target, _) = Car(new Vector3(-targetCross * meet, 0.3f, 40f + touchDistance));
        target.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, targetYaw * MathF.PI / 180f);
        var log = striker.gameObject.AddComponent<ContactLog>();
        host.Steps(50);
        // Speeds are set only after settling, because the meeting time above counts from this
        // moment with both cars at their starting places.
        striker.velocity = new Vector3(0, 0, strikerSpeed);
        target.velocity = new Vector3(targetCross, 0, targetSpeed);
        float minGap = float.MaxValue;
        for (int i = 0; i < 75; i++)
        {
            host.Steps(1);
            // Signed on purpose: if the striker came out on the other side the gap would turn
            // negative and fail the check below.
            minGap = MathF.Min(minGap, target.position.Z - striker.position.Z);
        }
        Assert.True(log.collisionEnter >= 1, "no collision reported");
        // Allows half a car width of overlap, so head-on the centres may come no nearer than 4.2 -
        // 0.9 = 3.3 m.
        Assert.True(minGap > touchDistance - 0.9f, $"centres came within {minGap} m along the road (touching at {touchDistance} m)");
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.2f)]          // 10 N on 1 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]   // 10 m/s² regardless of mass... on 1 kg the same
    [InlineData(ForceMode.Impulse, 10f, 10f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void Force_modes_change_velocity_by_the_expected_amount(ForceMode mode, float amount, float expectedOnOneKg)
    {
        // Two masses separate the modes that divide by mass from those that do not. On 4 kg, 10 N
        // for one step gives 0.05 m/s and an impulse of 10 gives 2.5, while the other two modes
        // keep their value.
        foreach (float mass in new[] { 1f, 4f })
        {
            using var host = Host();
            var rb = Box(new Vector3(0, 5, 0), Vector3.One, mass);
            rb.useGravity = false;
            rb.AddForce(new Vector3(amount, 0, 0), mode);
            // A continuous force needs a step to act over, so the velocity is read after one.
            host.Steps(1);
            bool massMatters = mode is ForceMode.Force or ForceMode.Impulse;
            float expected = massMatters ? expectedOnOneKg / mass : expectedOnOneKg;
            Assert.Equal(expected, rb.velocity.X, 3);
        }
    }

    [Fact]
    public void Centre_of_mass_is_settable_and_forces_there_do_not_turn_the_body()
    {
        using var host = Host();
        var rb = Box(new Vector3(0, 5, 0), new Vector3(2, 1, 4), 100f);
        rb.useGravity = false;
        rb.angularDrag = 0f;
        Assert.Equal(Vector3.Zero, rb.centerOfMass);
        rb.centerOfMass = new Vector3(0, -0.4f, 0.5f);
        // The centre moves 0.4 below the body's position, 5 - 0.4 = 4.6, while the position itself
        // must stay where it was.
        Assert.Equal(new Vector3(0, 4.6f, 5.5f).Y, rb.worldCenterOfMass.Y, 4);
        Assert.Equal(new Vector3(0, 5, 0), rb.position);

        // The push goes through the centre of mass, so it has no lever arm. Were it measured from
        // the object's origin instead, the body would start to turn.
        rb.AddForceAtPosition(new Vector3(500, 0, 0), rb.worldCenterOfMass, ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        // The lever arm is +Z and the push +X, and their cross product points along +Y, hence the
        // positive yaw.
        rb.AddForceAtPosition(new Vector3(100, 0, 0), rb.worldCenterOfMass + new Vector3(0, 0, 1), ForceMode.Impulse);
        Assert.True(rb.angularVelocity.Y > 0.01f, "a push toward +X at the front turns the nose toward +X (positive yaw)");
        var p = rb.worldCenterOfMass + new Vector3(0, 0, 2);
        // The velocity of a point on a rigid body is that of its centre of mass plus the spin
        // crossed with the offset from it.
        var expected = rb.velocity + Vector3.Cross(rb.angularVelocity, p - rb.worldCenterOfMass);
        Assert.True(Vector3.Distance(expected, rb.GetPointVelocity(p)) < 1e-4f);
    }

    [Fact]
    public void Transforms_and_bodies_follow_each_other()
    {
        using var host = Host();
        Ground();
        var rb = Box(new Vector3(0, 3, 0), Vector3.One, 1f);
        host.Steps(10);
        Assert.True(rb.transform.position.Y < 3f, "the transform follows the falling body");

        rb.transform.position = new Vector3(20, 5, 0);
        // Clears the speed gained in the fall, so the single step below lowers the body by only a
        // few millimetres and y stays within 4.9 to 5.
        rb.velocity = Vector3.Zero;
        host.Steps(1);
        Assert.InRange(rb.position.X, 19.99f, 20.01f);
        Assert.InRange(rb.position.Y, 4.9f, 5f);
    }

    [Fact]
    public void A_kinematic_body_moved_into_a_box_pushes_it_and_ignores_forces()
    {
        using var host = Host();
        Ground();
        var pusher = Box(new Vector3(-3, 0.5f, 0), Vector3.One, 10f, "pusher");
        pusher.isKinematic = true;
        var box = Box(new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        pusher.AddForce(new Vector3(1000, 0, 0));
        for (int i = 0; i < 100; i++)
        {
            // Each target is worked out from the current position, so a step must follow every
            // call. 100 moves of 0.05 m take the pusher from x = -3 to 2.
            pusher.MovePosition(pusher.position + new Vector3(0.05f, 0, 0));
            host.Steps(1);
        }
        Assert.InRange(pusher.position.X, 1.95f, 2.05f);
        // The pusher's face ends at 2.5, so a box that had stayed at 0 or been passed through
        // would fail this.
        Assert.True(box.position.X > 2.4f, $"box at {box.position.X}");
    }

    [Fact]
    public void Colliders_on_children_form_one_body_and_layers_in_the_matrix_pass_through()
    {
        using var host = Host();
        Ground();
        var root = new GameObject("compound");
        root.transform.position = new Vector3(0, 3, 0);
        var child = new GameObject("part");
        child.transform.SetParent(root.transform, false);
        // The sphere hangs 1 m below the root with radius 0.5, so the root comes to rest at 1.5.
        child.transform.localPosition = new Vector3(0, -1, 0);
        child.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = root.AddComponent<Rigidbody>();
        host.Steps(100);
        Assert.InRange(rb.position.Y, 1.45f, 1.55f); // the child's sphere rests on the ground
        Assert.Same(rb, child.GetComponent<SphereCollider>()!.attachedRigidbody);

        Engine.Physics.IgnoreLayerCollision(0, 8);
        // Asks with the layers swapped, since the setting must hold for the pair in either order.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(8, 0));
        var ghost = Box(new Vector3(5, 2, 0), Vector3.One, 1f, "ghost");
        // The layer is changed before the next step, so the body never meets the ground on layer
        // 0. The two bodies stand 5 m to either side, clear of the compound.
        ghost.gameObject.layer = 8;
        var phantom = Box(new Vector3(-5, 2, 0), Vector3.One, 1f, "phantom");
        phantom.detectCollisions = false;
        host.Steps(100);
        Assert.True(ghost.position.Y < -2f, "a layer that ignores the ground falls through it");
        Assert.True(phantom.position.Y < -2f, "a body without collision detection falls through the ground");
    }
}
