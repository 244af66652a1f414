using Countersteer.Game;

namespace Countersteer.Game.Tests.Content;

/// <summary>The level numbers of the tracks leave every star count in reach and the layouts are drivable.</summary>
public sealed class TrackDataTests
{
    public static TheoryData<string> TrackIds()
    {
        var data = new TheoryData<string>();
        foreach (var t in LevelCatalogue.Tracks) data.Add(t.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(TrackIds))]
    public void Reference_time_and_score_fit_the_layout(string id)
    {
        var t = LevelCatalogue.Tracks.Single(x => x.Id == id);
        var layout = TrackLayout.From(t.Points);
        // The reference lap is a fast one (the autopilot laps a few seconds slower, see the lap target
        // tests), but no faster than a car can average round a closed circuit: 90..250 km/h.
        float speed = layout.Length / t.NormalTime;
        Assert.InRange(speed, 25f, 70f);
        // Five stars needs five times the reference drift score in one drift lap, which runs slower than a
        // race lap: most of it sliding in linked drifts (50 coins a second before the multiplier); one star
        // a few good slides.
        Assert.InRange(t.NormalScore * 5f, t.NormalTime * 60f, t.NormalTime * 150f);
        Assert.InRange(t.Laps, 1, 5);
        Assert.InRange(t.LevelRank, 1, 5);
        Assert.Equal(4, t.FarClips.Length);
        Assert.True(t.FarClips.Zip(t.FarClips.Skip(1)).All(p => p.First < p.Second), "far clip rises with quality");
    }

    [Theory]
    [MemberData(nameof(TrackIds))]
    public void Layout_never_comes_back_within_barrier_reach_of_itself(string id)
    {
        var t = LevelCatalogue.Tracks.Single(x => x.Id == id);
        var layout = TrackLayout.From(t.Points);
        float clearance = 2 * (t.RoadHalfWidth + TrackBuilder.ShoulderWidth + t.VergeWidth + TrackBuilder.BarrierThickness) + 2f;
        var s = layout.Samples;
        for (int i = 0; i < s.Count; i += 2)
            for (int j = i + 2; j < s.Count; j += 2)
            {
                float along = MathF.Min(j - i, s.Count - (j - i)) * layout.Spacing;
                if (along < 150f) continue;
                float d = new System.Numerics.Vector2(s[i].Position.X - s[j].Position.X, s[i].Position.Z - s[j].Position.Z).Length();
                Assert.True(d > clearance, $"{id}: the road at {s[i].Distance:F0} m and {s[j].Distance:F0} m is only {d:F1} m apart");
            }
        float tightest = s.Max(x => MathF.Abs(x.Curvature));
        Assert.True(1f / tightest > t.RoadHalfWidth + TrackBuilder.ShoulderWidth + 4f, $"{id}: a corner of radius {1f / tightest:F1} m folds the road");
    }
}
