/*
 * Checks the generated landforms for repeatability, upward-facing triangles, uneven flanks and the
 * surfaces they use. Build collects the geometry by surface without an engine host, and Vertices
 * flattens it so that two builds can be compared. The same theory covers a high and a low ridge
 * value, which differ in the surfaces expected at the end.
 */
using System.Numerics;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Content;

public sealed class TerrainShapesTests
{
    static Dictionary<TerrainShapes.Surface, ShapeBuilder> Build(int seed, float ridges)
    {
        var parts = new Dictionary<TerrainShapes.Surface, ShapeBuilder>();
        // The callback creates a builder when a surface is first requested and returns the same
        // one afterwards, so a key in the dictionary means the landform asked for that surface.
        TerrainShapes.Landform(s => parts.TryGetValue(s, out var b) ? b : parts[s] = new ShapeBuilder(), new Vector3(100, -5, 40), 200f, 180f, seed, ridges);
        return parts;
    }

    /// <summary>
    /// Sorting by surface fixes the order, since a dictionary promises none and the comparison is
    /// sequential.
    /// </summary>
    static List<Vector3> Vertices(Dictionary<TerrainShapes.Surface, ShapeBuilder> parts) =>
        parts.OrderBy(p => p.Key).SelectMany(p => p.Value.vertices).ToList();

    [Theory]
    [InlineData(1f)]    // a mountain
    [InlineData(0.2f)]  // a rolling hill
    public void Landforms_repeat_from_their_seed_face_up_and_are_shaped_rather_than_cones(float ridges)
    {
        var a = Build(7, ridges);
        Assert.Equal(Vertices(a), Vertices(Build(7, ridges)));
        Assert.NotEqual(Vertices(a), Vertices(Build(8, ridges)));

        var foot = new Vector3(100, -5, 40);
        int triangles = 0;
        var mid = new List<float>();
        foreach (var b in a.Values)
        {
            var v = b.vertices;
            for (int i = 0; i < b.triangles.Count; i += 3)
            {
                triangles++;
                Vector3 p = v[b.triangles[i]], q = v[b.triangles[i + 1]], r = v[b.triangles[i + 2]];
                // A triangle with no area gives a zero cross product and fails here too.
                Assert.True(Vector3.Cross(q - p, r - p).Y > 0, $"triangle at {p} faces down");
            }
            foreach (var p in v)
            {
                // Heights half-way out, by direction: a cone or a pyramid has one height all round.
                float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(foot.X, foot.Z));
                if (d is > 70f and < 110f) mid.Add(p.Y - foot.Y);
            }
        }
        Assert.InRange(triangles, 100, 600);
        // With an average height of 90 the spread must exceed 13.5. Max throws on an empty list,
        // so a landform without vertices in the ring also fails.
        Assert.True(mid.Max() - mid.Min() > 0.15f * mid.Average(), $"flanks from {mid.Min():0} to {mid.Max():0} m: no shape");
        if (ridges > 0.5f)
        {
            Assert.True(a.ContainsKey(TerrainShapes.Surface.Snow) && a.ContainsKey(TerrainShapes.Surface.Rock), "a mountain wears rock and a snow cap");
            // The limit is 72 above the foot, which lies at -5, so the lowest snow vertex must be
            // above Y 67.
            Assert.True(a[TerrainShapes.Surface.Snow].vertices.Min(p => p.Y) > foot.Y + 0.4f * 180f, "snow lies low on the mountain");
        }
        else Assert.True(a.ContainsKey(TerrainShapes.Surface.Ground), "a hill is mostly ground");
    }
}
