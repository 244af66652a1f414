using System.Numerics;
using static Countersteer.Engine.Tests.Physics.PhysicsFixtures;

namespace Countersteer.Engine.Tests.Physics;

/// <summary>
/// Fast bodies against triangle meshes, which have no thickness: a body skimming along a mesh is not swept against
/// it, one closing on it fast still is.
/// </summary>
[Collection("Engine")]
public class MeshSweepTests
{
    /// <summary>A 40 × 40 m grid of 2 m squares in the plane through <paramref name="origin"/>, spanned by the two axes.</summary>
    static GameObject Grid(string name, Vector3 origin, Vector3 u, Vector3 v)
    {
        const int n = 20;
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
                verts[j * (n + 1) + i] = u * (i * 2f - 20f) + v * (j * 2f - 20f);
        var tris = new List<int>();
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int k = j * (n + 1) + i;
                tris.AddRange([k, k + n + 1, k + 1, k + 1, k + n + 1, k + n + 2]);
            }
        var go = new GameObject(name);
        go.transform.position = origin;
        go.AddComponent<MeshCollider>().sharedMesh = new Mesh(name) { vertices = verts, triangles = tris.ToArray() };
        return go;
    }

    [Theory]
    [InlineData(1500f, 1.8f, 1.2f, 4.2f)]
    [InlineData(20f, 1.8f, 0.2f, 4.2f)]
    [InlineData(5f, 0.3f, 0.3f, 0.3f)]
    public void A_body_at_250_kmh_does_not_pass_through_a_mesh_wall(float mass, float width, float height, float length)
    {
        using var host = Host();
        Ground();
        Grid("wall", new Vector3(0, 0, 30f), Vector3.UnitX, Vector3.UnitY);
        var body = Box(new Vector3(0, height / 2 + 0.01f, 0), new Vector3(width, height, length), mass);
        body.velocity = new Vector3(0, 0, 69.4f);
        float maxFront = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            host.Steps(1);
            maxFront = MathF.Max(maxFront, body.position.Z + length / 2);
        }
        // A wall without thickness: some give while the heavy body is stopped, nothing like its 4.2 m length.
        Assert.True(maxFront < 30.25f, $"front reached z = {maxFront}");
        Assert.True(body.velocity.Z < 5f, $"still at {body.velocity.Z} m/s");
    }

    [Theory]
    [InlineData(0.2f, 40f)]
    [InlineData(0.5f, 60f)]
    public void A_thin_body_dropped_fast_onto_a_mesh_floor_stays_on_it(float thickness, float speed)
    {
        using var host = Host();
        Grid("floor", Vector3.Zero, Vector3.UnitX, Vector3.UnitZ);
        var body = Box(new Vector3(0.3f, 3f, 0.7f), new Vector3(1.5f, thickness, 1.5f), 50f);
        body.velocity = new Vector3(0, -speed, 0);
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            host.Steps(1);
            lowest = MathF.Min(lowest, body.position.Y);
        }
        Assert.True(lowest > -0.05f, $"centre went down to y = {lowest}");
        Assert.InRange(body.position.Y, thickness / 2 - 0.05f, thickness / 2 + 0.05f);
    }

    [Fact]
    public void A_box_sliding_fast_along_a_mesh_floor_stays_on_it_and_keeps_going()
    {
        using var host = Host();
        Grid("floor", Vector3.Zero, Vector3.UnitX, Vector3.UnitZ);
        var body = Box(new Vector3(0, 0.3f, -18f), new Vector3(1.8f, 0.6f, 4.2f), 1500f);
        host.Steps(20);
        body.velocity = new Vector3(0, 0, 40f);
        float lowest = float.MaxValue;
        for (int i = 0; i < 20; i++)
        {
            host.Steps(1);
            lowest = MathF.Min(lowest, body.position.Y);
        }
        Assert.True(lowest > 0.2f, $"centre went down to y = {lowest}");
        // 0.4 s at 40 m/s less what friction takes: a snag on the triangles would stop it short.
        Assert.True(body.position.Z > -18f + 13f, $"stopped at z = {body.position.Z}");
    }
}
