using System.Numerics;
using Countersteer.Desktop.Rendering;

namespace Countersteer.Desktop.Tests;

public class LightRankingTests
{
    static LightRanking.Lamp Lamp(float x, float z, float range) => new() { position = new Vector3(x, 1f, z), range = range, cosHalfAngle = -1f };

    /// <summary>A pair of beams pointing along +x with a 45° cone.</summary>
    static LightRanking.Lamp Beam(float x, float range) => new()
    {
        position = new Vector3(x, 1f, 0), range = range, direction = Vector3.UnitX, cosHalfAngle = MathF.Cos(22.5f * MathF.PI / 180f),
    };

    /// <summary>A road piece in town: ten street lights round its centre, and at its edge the player's car facing along the piece with the camera behind it.</summary>
    static LightRanking.Lamp[] Town()
    {
        var lamps = new List<LightRanking.Lamp>();
        for (int i = 0; i < 10; i++) lamps.Add(Lamp(40 + i * 4, 0, 24));
        lamps.Add(Lamp(18, 0, 4));    // tail lamps
        lamps.Add(Beam(22, 35));      // low beams
        lamps.Add(Beam(22, 200));     // high beams
        return [.. lamps];
    }

    [Fact]
    public void The_lamps_near_the_camera_light_a_surface_that_street_lights_crowd()
    {
        var lamps = Town();
        var camera = new Vector3(14, 2.5f, 0);
        LightRanking.MarkFocus(lamps, camera, 14f, 4);
        Span<int> chosen = stackalloc int[8];
        Span<float> rank = stackalloc float[8];

        int n = LightRanking.Choose(lamps, new Vector3(60, 0, 0), 40f, chosen, rank);

        // All three of the car's lamps, then the five street lights nearest the centre.
        Assert.Equal([3, 4, 5, 6, 7, 10, 11, 12], chosen[..n].ToArray().Order());
    }

    [Fact]
    public void Focus_goes_to_the_longest_reaching_lamps_which_still_need_to_reach_the_surface()
    {
        var lamps = Town();
        LightRanking.MarkFocus(lamps, new Vector3(14, 2.5f, 0), 14f, 2);
        Assert.Equal([11, 12], Enumerable.Range(0, lamps.Length).Where(i => lamps[i].focus).ToArray());

        Span<int> chosen = stackalloc int[8];
        Span<float> rank = stackalloc float[8];
        // A piece 100 m beyond the car: the tail lamps and low beams do not reach it, the high beams do.
        int n = LightRanking.Choose(lamps, new Vector3(128, 0, 0), 5f, chosen, rank);
        Assert.Equal([12], chosen[..n].ToArray());
        // Beside the beams' cone, and behind the car, they take no slot; a lamp that shines all round still does.
        Assert.Equal(0, LightRanking.Choose(lamps, new Vector3(40, 0, 60), 5f, chosen, rank));
        n = LightRanking.Choose(lamps, new Vector3(10, 0, 0), 5f, chosen, rank);
        Assert.DoesNotContain(11, chosen[..n].ToArray());
        Assert.DoesNotContain(12, chosen[..n].ToArray());
        Assert.Contains(10, chosen[..n].ToArray());
    }
}
