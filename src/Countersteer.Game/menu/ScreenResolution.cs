using Countersteer.Engine;
using Countersteer.Game.Platform;

namespace Countersteer.Game.Menu;

/// <summary>
/// The resolution rule of the quality numbers 1..4: the display size times 0.3, 0.5, 0.7 or 1, each product
/// cut toward zero. At 0.7 the width is taken in single and the height in double precision, which differ by
/// a pixel on some sizes (a 720-pixel height gives 503, where single precision would give 504).
/// The desktop draws the 3D view at the resulting share of the window.
/// </summary>
public static class ScreenResolution
{
    /// <summary>The last resolution set by <see cref="Apply"/>; 0 × 0 before.</summary>
    public static int width { get; private set; }
    public static int height { get; private set; }

    static ScreenResolution() => HeadlessHost.EngineReset += () => (width, height) = (0, 0);

    /// <summary>The size for quality <paramref name="quality"/> on a <paramref name="w"/> × <paramref name="h"/> display; null for any other number.</summary>
    public static (int width, int height)? For(int quality, int w, int h) => quality switch
    {
        1 => ((int)(float)(w * 0.3f), (int)(float)(h * 0.3f)),
        2 => ((int)(float)(w * 0.5f), (int)(float)(h * 0.5f)),
        3 => ((int)(float)(w * 0.7f), (int)(h * 0.7)),
        4 => (w, h),
        _ => null,
    };

    /// <summary>
    /// Sets the resolution for <paramref name="quality"/> from the display metrics, always full-screen; on the
    /// desktop that is the 3D view's render scale. Any other number, or a display of unknown size, changes nothing.
    /// </summary>
    public static void Apply(int quality)
    {
        int w = DisplayMetricsAndroid.WidthPixels, h = DisplayMetricsAndroid.HeightPixels;
        if (For(quality, w, h) is not { } size) return;
        (width, height) = size;
        if (w > 0) Screen.renderScale = Math.Clamp((float)size.width / w, 0.01f, 1f);
    }
}
