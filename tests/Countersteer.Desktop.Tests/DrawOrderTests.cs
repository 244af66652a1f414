using System.Numerics;
using Countersteer.Desktop.Rendering;

namespace Countersteer.Desktop.Tests;

public class DrawOrderTests
{
    [Fact]
    public void Opaque_draws_go_near_to_far_with_floors_after_what_stands_on_them()
    {
        // (name, centre distance, radius, flat), in the order the early depth test wants them.
        (string name, float dist, float radius, bool flat)[] expected =
        [
            ("the cell of barriers the camera stands in, centre near", 20f, 60f, false),
            ("the cell of trees the camera stands in, centre farther", 45f, 60f, false),
            ("the car ahead", 8f, 2.5f, false),
            ("a car far off", 90f, 2.5f, false),
            ("the road under the camera", 10f, 60f, true),
            ("the next road piece", 120f, 60f, true),
        ];
        var shuffled = expected.Reverse().ToArray();
        var order = shuffled.OrderBy(e => SceneRenderer.OpaqueOrder(e.dist, e.radius, e.flat)).Select(e => e.name);
        Assert.Equal(expected.Select(e => e.name), order);
    }

    [Theory]
    // A road piece: wide, low, facing up.
    [InlineData(80f, 0.3f, 80f, 400, 400, true)]
    // A row of barriers or trees merged over a cell: as wide and low, but facing every way.
    [InlineData(80f, 1.2f, 80f, 150, 400, false)]
    // A small floor (a ramp top, a car's floor pan) is not worth moving to the end.
    [InlineData(6f, 0.2f, 6f, 40, 40, false)]
    // Hilly ground: faces up but is not low.
    [InlineData(80f, 30f, 80f, 390, 400, false)]
    public void A_floor_is_wide_low_and_faces_up(float x, float y, float z, int facingUp, int vertices, bool flat)
    {
        var size = new Vector3(x, y, z);
        Assert.Equal(flat, GpuCache.IsFlat(size, size.Length() * 0.5f, facingUp, vertices));
    }
}
