using System.Globalization;

namespace Countersteer.Game.Common;

public static class TimeFormat
{
    /// <summary>
    /// A time in seconds as "mm:ss.hh": n = whole hundredths (t × 100 cut towards zero),
    /// then minutes n / 6000 (not capped: 100 minutes show "100:00.00"), seconds (n mod 6000) / 100 and
    /// hundredths n mod 100, each at least two digits. 83.456 gives "01:23.45", 0 gives "00:00.00".
    /// </summary>
    public static string FormatSeconds(float seconds) => FormatHundredths(Hundredths(seconds));

    /// <summary>The whole hundredths <see cref="FormatSeconds"/> shows: what a display compares to see whether it changed.</summary>
    public static int Hundredths(float seconds) => (int)(seconds * 100f);

    public static string FormatHundredths(int n) =>
        // Interpolated into the string directly: the format's boxed numbers were garbage.
        string.Create(CultureInfo.InvariantCulture, $"{n / 6000:00}:{n % 6000 / 100:00}.{n % 100:00}");

    /// <summary>Shown where a best time belongs to a track never driven: a zero would read as a real time.</summary>
    public const string NoTime = "--:--.--";

    /// <summary>A stored best time, or <see cref="NoTime"/> when there is none (absent, zero or not a number).</summary>
    public static string FormatBest(float? seconds) =>
        seconds is float s && s > 0f && float.IsFinite(s) ? FormatSeconds(s) : NoTime;
}
