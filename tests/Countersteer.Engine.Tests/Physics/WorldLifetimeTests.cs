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
        keeper.mass = 7f;
        host.Steps(100);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20f));

        host.LoadScene(1);
        host.Steps(1);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20f), "the old scene's wall is gone");
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(keeper.gameObject, hit.collider.gameObject);
        Assert.Equal(7f, keeper.mass);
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
        box.position = new Vector3(0, 10, 0);
        host.Steps(3);
        Assert.Equal(1, groundLog.collisionExit);

        var zone = StaticBox(new Vector3(20, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var visitor = Box(new Vector3(20, 1, 0), Vector3.One, 1f, "visitor");
        visitor.useGravity = false;
        host.Steps(2);
        EngineObject.Destroy(visitor.gameObject);
        host.Steps(3);
        Assert.Equal(1, zoneLog.triggerEnter);
        Assert.Equal(1, zoneLog.triggerExit);
    }
}
