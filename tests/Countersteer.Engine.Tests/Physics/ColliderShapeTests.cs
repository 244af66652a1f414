/*
 * Checks that collider shapes behave at the size their settings give them, both as moving bodies
 * and as static targets for rays. The resting test asks Build for a shape and its expected centre
 * height, adds a Rigidbody, lets it fall and then looks at it from above with a ray. The capsule
 * test casts rays without running a step, while the triangle mesh and friction tests run the
 * simulation first. Tests open their own host before creating objects, and disposing it ends that
 * scene.
 */
using System.Numerics;
using static Countersteer.Engine.Tests.Physics.PhysicsFixtures;

namespace Countersteer.Engine.Tests.Physics;

[Collection("Engine")]
public class ColliderShapeTests
{
    static Mesh Cube(float half)
    {
        var m = new Mesh("cube");
        var v = new List<Vector3>();
        // The bits of i choose the corner: bit 0 is x, bit 1 is y, bit 2 is z. For example i = 5
        // gives (half, -half, half). The triangle indices below depend on this order.
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half));
        m.vertices = v.ToArray();
        m.triangles = [0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3];
        return m;
    }

    /// <summary>
    /// A name without its own case in Build falls through to the default branch and is built as the
    /// offset sphere, so a new kind needs a case there too.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "box", "sphere", "capsule-x", "capsule-z", "convex-mesh", "scaled-box", "offset-sphere" };

    /// <summary>Adds the collider kind to a fresh object; returns the expected height of its centre of mass at rest on y = 0.</summary>

    static float Build(string kind, GameObject go)
    {
        switch (kind)
        {
            case "box": go.AddComponent<BoxCollider>().size = new Vector3(1, 0.5f, 2); return 0.25f;
            case "sphere": go.AddComponent<SphereCollider>().radius = 0.3f; return 0.3f;
            // A capsule lying along X or Z rests on its side, so its height above the ground is
            // the radius and the 1.5 length plays no part.
            case "capsule-x": { var c = go.AddComponent<CapsuleCollider>(); c.radius = 0.25f; c.height = 1.5f; c.direction = 0; return 0.25f; }
            case "capsule-z": { var c = go.AddComponent<CapsuleCollider>(); c.radius = 0.25f; c.height = 1.5f; c.direction = 2; return 0.25f; }
            case "convex-mesh": { var c = go.AddComponent<MeshCollider>(); c.sharedMesh = Cube(0.4f); c.convex = true; return 0.4f; }
            // The scale multiplies the size: 0.5 * 3 = 1.5 high, so the centre rests at 0.75.
            case "scaled-box": go.transform.localScale = new Vector3(2, 3, 2); go.AddComponent<BoxCollider>().size = new Vector3(1, 0.5f, 1); return 0.75f;
            default: go.AddComponent<SphereCollider>().center = new Vector3(0, 1, 0); return 0.5f; // the centre of mass follows the sphere
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_collider_kind_comes_to_rest_on_the_ground_at_its_size(string kind)
    {
        using var host = Host();
        Ground();
        var go = new GameObject(kind);
        go.transform.position = new Vector3(0, 2, 0);
        // The collider goes on before the Rigidbody, so the body finds its shape when it is added.
        float expected = Build(kind, go);
        var rb = go.AddComponent<Rigidbody>();
        rb.angularDrag = 1f;
        host.Steps(250);
        // Compares the centre of mass and not the position, because the offset sphere's object
        // origin lies 1 m away from its centre.
        Assert.InRange(rb.worldCenterOfMass.Y, expected - 0.03f, expected + 0.03f);
        Assert.True(rb.velocity.Length() < 0.05f, $"{kind} still moves at {rb.velocity}");
        // The ray goes down the line x = z = 0, so it also fails if the body has rolled away from
        // where it was dropped.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(go, hit.collider.gameObject);
        Assert.Same(rb, hit.rigidbody);
    }

    [Theory]
    [InlineData(0, 1.5f, 0f)]   // capsule along X: the ray from above meets its side
    [InlineData(1, 1.5f, 0.75f)] // along Y: its top cap
    [InlineData(2, 1.5f, 0f)]
    public void A_static_capsule_answers_rays_along_its_axis(int direction, float height, float expectedTop)
    {
        using var host = Host();
        var go = new GameObject("capsule");
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = 0.25f;
        c.height = height;
        c.direction = direction;
        // An expectedTop of 0 stands for "lying on its side", where the top is the radius.
        // Upright, the top is half the height, 1.5 / 2 = 0.75.
        float top = expectedTop == 0f ? 0.25f : expectedTop;
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(top, hit.point.Y, 3);
        var along = direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        // Looks back at the origin from 5 m out along the capsule's own axis. The tip is met at
        // height / 2, which shows that height includes the round caps.
        Assert.True(Engine.Physics.Raycast(along * 5f, -along, out var end, 10f));
        Assert.Equal(height / 2, Vector3.Dot(end.point, along), 3);
    }

    [Fact]
    public void A_static_triangle_mesh_carries_bodies_and_answers_rays()
    {
        using var host = Host();
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, 1, 0);
        var mesh = new Mesh("quad")
        {
            vertices = [new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)],
            triangles = [0, 2, 1, 0, 3, 2],
        };
        floor.AddComponent<MeshCollider>().sharedMesh = mesh;
        // The quad's two triangles share the diagonal x = z, so a box dropped at (1, 1) lands
        // right across that seam. It should rest at 1 + 0.5 = 1.5.
        var box = Box(new Vector3(1, 3, 1), Vector3.One, 5f);
        host.Steps(150);
        Assert.InRange(box.position.Y, 1.47f, 1.53f);
        Assert.True(Engine.Physics.Raycast(new Vector3(-5, 5, -2), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(floor, hit.collider.gameObject);
        Assert.Equal(1f, hit.point.Y, 3);
    }

    [Fact]
    public void A_slippery_material_lets_a_box_slide_further()
    {
        // Runs the same slide in a host of its own, so the second run starts from a clean scene.
        // The box starts at z = 0, so the returned z is the distance slid.
        float Slide(float friction)
        {
            using var host = Host();
            var ground = Ground();
            ground.sharedMaterial = new PhysicMaterial { dynamicFriction = friction, staticFriction = friction };
            var box = Box(new Vector3(0, 0.5f, 0), Vector3.One, 10f);
            // Only the ground's material changes: the pair's mix must follow it.

            host.Steps(10);
            box.velocity = new Vector3(0, 0, 5);
            // Two seconds at 5 m/s gives at most about 10 m without friction.
            host.Steps(100);
            return box.position.Z;
        }
        float ice = Slide(0f), rubber = Slide(1.2f);
        Assert.True(ice > rubber * 2f, $"ice {ice} m, rubber {rubber} m");
    }
}
