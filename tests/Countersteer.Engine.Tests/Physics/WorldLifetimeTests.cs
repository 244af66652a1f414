/*
 * Checks what happens to physics objects when their surroundings change: a scene load, a teleport,
 * a destroyed body, and copies made from a template. The first class loads one scene after another
 * and probes the world with raycasts, then counts exit callbacks through ContactLog. The second
 * builds a car template, shows that it stays out of the world, and steps two instances side by
 * side. Results are read only after some steps where callbacks or settling are involved.
 */
using System.Numerics;
using static Countersteer.Engine.Tests.Physics.PhysicsFixtures;

namespace Countersteer.Engine.Tests.Physics;

[Collection("Engine")]
public class WorldLifetimeTests
{
    [Fact]
    public void A_scene_load_discards_the_old_world_and_carries_surviving_bodies_over()
    {
        using var host = Host();
        SceneManager.Register(0, "first", _ => { Ground(); StaticBox(new Vector3(0, 1, 10), Vector3.One, name: "old-wall"); });
        SceneManager.Register(1, "second", _ => Ground());
        host.LoadScene(0);
        var keeper = Box(new Vector3(0, 3, 0), Vector3.One, 2f, "keeper");
        EngineObject.DontDestroyOnLoad(keeper.gameObject);
        // Differs from the 2 kg given at creation, so the later check shows that a value set at
        // run time survives the load.
        keeper.mass = 7f;
        host.Steps(100);
        // Proves that the ray can find the wall before the load; without this the miss afterwards
        // would mean nothing.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20f));

        host.LoadScene(1);
        host.Steps(1);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20f), "the old scene's wall is gone");
        // The keeper is above the ground, so a ray from overhead must meet it first. That shows
        // its collider is in the new world, not only its game object.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(keeper.gameObject, hit.collider.gameObject);
        Assert.Equal(7f, keeper.mass);
        // From y = 4 the box falls 3.5 m in about 0.85 s, well within the 2 s stepped. It comes to
        // rest at half its height, 0.5.
        keeper.position = new Vector3(0, 4, 0);
        host.Steps(100);
        Assert.Equal(0.5f, keeper.position.Y, 1); // it lands on the new ground
    }

    [Fact]
    public void Collision_exit_comes_once_when_the_bodies_part_and_a_destroyed_body_leaves_its_trigger()
    {
        using var host = Host();
        var ground = Ground();
        var groundLog = ground.gameObject.AddComponent<ContactLog>();
        var box = Box(new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        host.Steps(10);
        Assert.Equal(1, groundLog.collisionEnter);
        // In the three steps that follow the box falls only a few centimetres, so it cannot touch
        // the ground again and blur the count.
        box.position = new Vector3(0, 10, 0);
        host.Steps(3);
        Assert.Equal(1, groundLog.collisionExit);

        var zone = StaticBox(new Vector3(20, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var visitor = Box(new Vector3(20, 1, 0), Vector3.One, 1f, "visitor");
        visitor.useGravity = false;
        host.Steps(2);
        // The visitor is still inside the zone when it is destroyed, so the exit has to come from
        // its removal and not from movement.
        EngineObject.Destroy(visitor.gameObject);
        host.Steps(3);
        Assert.Equal(1, zoneLog.triggerEnter);
        Assert.Equal(1, zoneLog.triggerExit);
    }
}

/// <summary>
/// Covers instances of a template: each must simulate on its own, with its own body and wheels.
/// </summary>
[Collection("Engine")]
public class TemplateTests
{
    [Fact]
    public void Copies_of_a_car_template_each_get_their_own_body_and_wheels()
    {
        using var host = Host();
        Ground();
        var template = GameObject.CreateTemplate("car");
        var shell = new GameObject("shell");
        shell.transform.SetParent(template.transform, false);
        shell.transform.localPosition = new Vector3(0, 0.5f, 0);
        shell.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.6f, 4.2f);
        foreach (var x in new[] { -0.8f, 0.8f })
            foreach (var z in new[] { -1.3f, 1.3f })
            {
                var w = new GameObject("wheel");
                w.transform.SetParent(template.transform, false);
                w.transform.localPosition = new Vector3(x, 0.2f, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.radius = 0.35f;
            }
        template.AddComponent<Rigidbody>().mass = 1200f;
        host.Steps(5);
        // The ray may well hit the ground, so only a hit on the shell counts as failure. The &&
        // reads the collider only when there was a hit.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var none, 10f) && none.collider.name == "shell",
            "a template takes no part in the world");

        var a = EngineObject.Instantiate(template, new Vector3(-5, 1, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(5, 1, 0), Quaternion.Identity);
        // Read before any step has run, when the wheel has no simulated state yet. The position
        // must be finite and the rotation a unit quaternion.
        a.GetComponentsInChildren<WheelCollider>()[0].GetWorldPose(out var early, out var earlyRot);
        Assert.True(float.IsFinite(early.X) && MathF.Abs(earlyRot.Length() - 1f) < 1e-3f, "a pose before the first step is sane");
        host.Steps(150);
        foreach (var car in new[] { a, b })
        {
            var rb = car.GetComponent<Rigidbody>()!;
            Assert.Equal(1200f, rb.mass);
            Assert.All(car.GetComponentsInChildren<WheelCollider>(), w => Assert.True(w.isGrounded));
            // The wheel mounts are 0.2 above the origin and the radius is 0.35, so this range
            // allows the wheels to hang 0.05 to 0.30 m below their mounts.
            Assert.InRange(rb.position.Y, 0.2f, 0.45f);
        }
        Assert.NotSame(a.GetComponent<Rigidbody>(), b.GetComponent<Rigidbody>());
        // Both cars stay where they were placed, 10 m apart, so neither pulls on the other's body.
        Assert.Equal(-5f, a.transform.position.X, 1);
        Assert.Equal(5f, b.transform.position.X, 1);
    }
}
