namespace Countersteer.Engine;

/// <summary>
/// Marks a model (a car) that the renderer may draw, when it covers few pixels, as one merged and simplified copy
/// of the renderers under it. The copy keeps the pose its parts had when it was made: wheels and needles stop
/// turning in it, which at that size nobody sees.
/// </summary>
public sealed class LodGroup : Component
{
    /// <summary>Radius on screen, in pixels of the 3D view, below which the merged copy is drawn.</summary>
    public float mergeBelowPixels = 20f;
}
