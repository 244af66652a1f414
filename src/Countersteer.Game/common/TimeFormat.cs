using System.Globalization;

namespace Countersteer.Game.Common;

public static class TimeFormat
{
    /// <summary>
    /// A time in seconds as "mm:ss.hh": n = whole hundredths (t × 100 cut towards zero),
    /// then minutes n / 6000 (not capped: 100 minutes show "100:00.00"), seconds (n mod 6000) / 100 and
    /// hundredths n mod 100, each at least two digits. 83.456 gives "01:23.45", 0 gives "00:00.00".
    /// </summary>
    public static string FormatSeconds(float seconds)
    {
        int n = (int)(seconds * 100f);
        // Interpolated into the string directly: the HUD calls this every frame, and the format's boxed numbers were garbage.
        return string.Create(CultureInfo.InvariantCulture, $"{n / 6000:00}:{n % 6000 / 100:00}.{n % 100:00}");
    }
}
