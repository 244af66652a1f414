using System.Numerics;
using Countersteer.Desktop.Rendering;

namespace Countersteer.Desktop.Tests;

public class LightRankingTests
{
    static LightRanking.Lamp Lamp(float x, float z, float range) => new() { position = new Vector3(x, 1f, z), range = range };

    /// <summary>A road piece in town: ten street lights round its centre and the player's car, with the camera behind it, at its edge.</summary>
    static LightRanking.Lamp[] Town()
    {
        var lamps = new List<LightRanking.Lamp>();
        for (int i = 0; i < 10; i++) lamps.Add(Lamp(-20 + i * 4, 0, 24));
        lamps.Add(Lamp(38, 0, 4));    // tail lamps
        lamps.Add(Lamp(42, 0, 35));   // low beams
        lamps.Add(Lamp(42, 0, 200));  // high beams
        return [.. lamps];
    }

    [Fact]
    public void The_lamps_near_the_camera_light_a_surface_that_street_lights_crowd()
    {
        var lamps = Town();
        var camera = new Vector3(34, 2.5f, 0);
        LightRanking.MarkFocus(lamps, camera, 14f, 4);
        Span<int> chosen = stackalloc int[8];
        Span<float> rank = stackalloc float[8];

        int n = LightRanking.Choose(lamps, new Vector3(0, 0, 0), 40f, chosen, rank);

        // All three of the car's lamps, then the five street lights nearest the centre.
        Assert.Equal([3, 4, 5, 6, 7, 10, 11, 12], chosen[..n].ToArray().Order());
    }

    [Fact]
    public void Focus_goes_to_the_longest_reaching_lamps_which_still_need_to_reach_the_surface()
    {
        var lamps = Town();
        LightRanking.MarkFocus(lamps, new Vector3(34, 2.5f, 0), 14f, 2);
        Assert.Equal([11, 12], Enumerable.Range(0, lamps.Length).Where(i => lamps[i].focus).ToArray());

        Span<int> chosen = stackalloc int[8];
        Span<float> rank = stackalloc float[8];
        // A piece 100 m beyond the car: the tail lamps and low beams do not reach it, the high beams do.
        int n = LightRanking.Choose(lamps, new Vector3(148, 0, 0), 5f, chosen, rank);
        Assert.Equal([12], chosen[..n].ToArray());
    }
}
