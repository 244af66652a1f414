using Countersteer.Engine;

namespace Countersteer.Game.Platform;

/// <summary>
/// The display's size and densities, read once on first use. Phones report them through their platform
/// bridge; on the desktop the window's pixel size stands in for the display, so the resolution rule works
/// on the window and the densities follow the screen's dots per inch.
/// </summary>
public static class DisplayMetricsAndroid
{
    static bool filled;
    static float density, scaledDensity, xdpi, ydpi;
    static int densityDpi, heightPixels, widthPixels;

    static DisplayMetricsAndroid() => HeadlessHost.EngineReset += Reset;

    public static float Density { get { Fill(); return density; } }
    public static int DensityDPI { get { Fill(); return densityDpi; } }
    public static int HeightPixels { get { Fill(); return heightPixels; } }
    public static int WidthPixels { get { Fill(); return widthPixels; } }
    public static float ScaledDensity { get { Fill(); return scaledDensity; } }
    public static float XDPI { get { Fill(); return xdpi; } }
    public static float YDPI { get { Fill(); return ydpi; } }

    static void Fill()
    {
        if (filled) return;
        filled = true;
        widthPixels = Math.Max(0, Screen.width);
        heightPixels = Math.Max(0, Screen.height);
        xdpi = ydpi = Screen.dpi;
        densityDpi = (int)Screen.dpi;
        // The reference density of 160 dots per inch is density 1.
        density = scaledDensity = Screen.dpi / 160f;
    }

    /// <summary>Forgets the values so that the next read takes them again (host resets; tests).</summary>
    public static void Reset() => filled = false;

    /// <summary>Fixes the display size, e.g. to check the resolution rule for a given display.</summary>
    public static void Set(int width, int height)
    {
        Fill();
        widthPixels = width;
        heightPixels = height;
    }
}
