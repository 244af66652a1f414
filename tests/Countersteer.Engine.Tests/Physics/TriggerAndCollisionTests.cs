/*
 * Checks which trigger and collision callbacks reach which object, and how often. The tests build
 * a small scene from the shared fixtures, put a ContactLog on the objects involved, step the host
 * and then compare the log's counters and recorded colliders. The trigger tests cover dynamic,
 * kinematic, resting and disabled colliders; the collision test looks at the contact data and at
 * delivery to the parent that owns the body. Logs must be attached before the first step, or an
 * early callback would go uncounted.
 */
using System.Numerics;
using static Countersteer.Engine.Tests.Physics.PhysicsFixtures;

namespace Countersteer.Engine.Tests.Physics;

[Collection("Engine")]
public class TriggerAndCollisionTests
{
    /// <summary>
    /// The slow case leaves many steps inside the zone. At 69.4 m/s the body moves about 1.4 m per
    /// 0.02 s step, so the whole crossing takes only a few.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(69.4f)]
    public void A_body_crossing_a_trigger_enters_and_exits_once_and_is_not_stopped(float speed)
    {
        using var host = Host();
        var zone = StaticBox(new Vector3(0, 1, 20), new Vector3(6, 2, 2), trigger: true, name: "zone");
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var car = Box(new Vector3(0, 1, 0), new Vector3(1.8f, 1.2f, 4.2f), 1500f);
        car.useGravity = false;
        car.velocity = new Vector3(0, 0, speed);
        var carLog = car.gameObject.AddComponent<ContactLog>();
        // Enough steps to cover about 60 m at either speed: 600 steps at 5 m/s and 43 at 69.4 m/s.
        // The zone ends at z = 21, so the body is well clear of it.
        host.Steps((int)(60f / speed * 50f));

        Assert.True(car.position.Z > 40f, $"the trigger held the car back at z = {car.position.Z}");
        // With gravity off nothing else should change the speed, so a loss here would mean that
        // the trigger pushed back.
        Assert.Equal(speed, car.velocity.Z, 2);
        foreach (var log in new[] { zoneLog, carLog })
        {
            Assert.Equal(1, log.triggerEnter);
            Assert.Equal(1, log.triggerExit);
            Assert.Equal(0, log.collisionEnter);
        }
        // Each side is handed the other's collider, not its own.
        Assert.Same(car.GetComponent<BoxCollider>(), zoneLog.entered[0]);
        Assert.Same(zone, carLog.entered[0]);
    }

    public static TheoryData<string, bool, bool> KinematicCases => new()
    {
        // label, the zone is the trigger (else the moving body is), moved by MovePosition (else by velocity)
        { "kinematic car through a static zone, MovePosition", true, true },
        { "kinematic car through a static zone, velocity", true, false },
        { "kinematic trigger over a static box", false, true },
    };

    [Theory]
    [MemberData(nameof(KinematicCases))]
    public void A_kinematic_body_enters_and_exits_a_static_trigger(string label, bool zoneIsTrigger, bool movePosition)
    {
        using var host = Host();
        var zone = StaticBox(new Vector3(0, 1, 20), new Vector3(6, 2, 2), trigger: zoneIsTrigger, name: "zone");
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var car = Box(new Vector3(0, 1, 0), new Vector3(1.8f, 1.2f, 4.2f), 1500f);
        car.isKinematic = true;
        // Exactly one of the two colliders is a trigger in each case.
        car.GetComponent<BoxCollider>()!.isTrigger = !zoneIsTrigger;
        var carLog = car.gameObject.AddComponent<ContactLog>();
        // Both ways of moving cover 0.4 m per step (20 m/s × 0.02 s), so the car ends near z = 40
        // either way.
        for (int i = 0; i < 100; i++)
        {
            if (movePosition) car.MovePosition(new Vector3(0, 1, (i + 1) * 0.4f));
            else car.velocity = new Vector3(0, 0, 20f);
            host.Steps(1);
        }

        Assert.True(car.position.Z > 39f, $"{label}: the car stopped at z = {car.position.Z}");
        foreach (var log in new[] { zoneLog, carLog })
        {
            Assert.True(log.triggerEnter == 1 && log.triggerExit == 1, $"{label}: {log.triggerEnter} enters, {log.triggerExit} exits");
            Assert.Equal(0, log.collisionEnter);
        }
        // The 4.2 m car overlaps the 2 m zone over 6.2 m of travel, about 15 steps, so stay
        // callbacks must come between enter and exit.
        Assert.True(zoneLog.triggerStay > 0, label);
        Assert.Same(car.GetComponent<BoxCollider>(), zoneLog.entered[0]);
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_stays_inside_while_asleep()
    {
        using var host = Host();
        Ground();
        var zone = StaticBox(new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var log = zone.gameObject.AddComponent<ContactLog>();
        Box(new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        // 400 steps are 8 s, long enough for the box to come to rest on the ground. Falling asleep
        // must not be taken for leaving the zone.
        host.Steps(400);
        Assert.Equal(1, log.triggerEnter);
        Assert.Equal(0, log.triggerExit);
    }

    [Fact]
    public void A_collision_reports_contacts_speed_and_reaches_the_rigidbody_object_of_a_child_collider()
    {
        using var host = Host();
        var wall = StaticBox(new Vector3(0, 1, 10), new Vector3(10, 2, 1), name: "wall");
        var wallLog = wall.gameObject.AddComponent<ContactLog>();
        var root = new GameObject("car");
        root.transform.position = new Vector3(0, 1, 0);
        // The collider sits on a child without a Rigidbody of its own; the body is on the parent.
        // Both carry a log, because the collision has to reach both.
        var part = new GameObject("bumper");
        part.transform.SetParent(root.transform, false);
        part.AddComponent<BoxCollider>();
        var partLog = part.AddComponent<ContactLog>();
        var rb = root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<ContactLog>();
        rb.useGravity = false;
        rb.velocity = new Vector3(0, 0, 20);
        host.Steps(50);

        Assert.Equal(1, wallLog.collisionEnter);
        Assert.Equal(1, partLog.collisionEnter);
        Assert.Equal(1, rootLog.collisionEnter);
        var c = rootLog.lastCollision!;
        Assert.Same(wall, c.collider);
        // The wall has no Rigidbody, so the collision names only its collider and game object.
        Assert.Null(c.rigidbody);
        Assert.Same(wall.gameObject, c.gameObject);
        // Close to the approach speed of 20 m/s: the value describes the impact, not the speed
        // left after it.
        Assert.InRange(c.relativeVelocity.Length(), 15f, 25f);
        Assert.NotEmpty(c.contacts);
        // Normals point toward the object that receives the callback. The wall's near face is at z
        // = 9.5, which the range below allows for.
        Assert.All(c.contacts, p => Assert.True(p.normal.Z < -0.9f, $"normal {p.normal} should point from the wall toward the car"));
        Assert.All(c.contacts, p => Assert.InRange(p.point.Z, 9f, 10f));
        var w = wallLog.lastCollision!;
        Assert.Same(rb, w.rigidbody);
        // The wall is told of the object that holds the body, not of the child whose collider it
        // touched.
        Assert.Same(root, w.gameObject);
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_reports_one_exit_to_the_trigger()
    {
        using var host = Host();
        var zone = StaticBox(new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var log = zone.gameObject.AddComponent<ContactLog>();
        var box = Box(new Vector3(0, 1, 0), Vector3.One, 1f);
        // Without gravity the box stays where it is, so only the enabled flag can cause the exit
        // and the second enter.
        box.useGravity = false;
        host.Steps(3);
        Assert.Equal(1, log.triggerEnter);
        box.GetComponent<BoxCollider>()!.enabled = false;
        host.Steps(3);
        Assert.Equal(1, log.triggerExit);
        box.GetComponent<BoxCollider>()!.enabled = true;
        host.Steps(3);
        // The counter is cumulative: one enter from the start and one from switching the collider
        // back on.
        Assert.Equal(2, log.triggerEnter);
    }
}
