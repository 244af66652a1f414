using Countersteer.Engine;
using Countersteer.Game.Content;

namespace Countersteer.Game.Scenes;

public static partial class TrackBuilder
{
    /// <summary>
    /// The track's look alone, under <paramref name="root"/>: road, verges, barriers, start line, terrain and
    /// scenery, without colliders, cones, racer path or level rig. For views that only fly over it.
    /// Sets the render settings of the track's atmosphere; the sun is created under <paramref name="root"/>.
    /// </summary>
    public static TrackLayout BuildScenery(TrackData data, Transform root)
    {
        var layout = TrackLayout.From(data.Points);
        var ctx = new Context(data, layout);
        SceneAtmosphere.Apply(data.Atmosphere).transform.SetParent(root, false);
        Road(ctx);
        Verges(ctx);
        Barriers(ctx);
        StartLine(ctx);
        Terrain(ctx);
        Scenery(ctx, root);
        ctx.Batch.Build(root, colliders: false);
        return layout;
    }
}
