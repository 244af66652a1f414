namespace Countersteer.Engine;

/// <summary>
/// The graphics quality level the game chose, 0 (lowest) to 3. It sets the fraction of the window the 3D view is
/// rendered at and how far cameras see; shadows are drawn only at the top level.
/// </summary>
public static class RenderQuality
{
    static readonly float[] Scales = [0.3f, 0.5f, 0.7f, 1f];
    static readonly float[] FarClipFactors = [0.45f, 0.65f, 0.85f, 1f];
    static int current = 3;

    public const int Lowest = 0, Highest = 3;

    public static int level
    {
        get => current;
        set
        {
            current = Math.Clamp(value, Lowest, Highest);
            Screen.renderScale = Scales[current];
        }
    }

    /// <summary>Share of the window's pixel size the 3D view is drawn at.</summary>
    public static float renderScale => Scales[current];

    /// <summary>Factor on a camera's far clip plane.</summary>
    public static float farClipFactor => FarClipFactors[current];

    public static bool shadows => current >= Highest;
}
