/*
 * Judges an image file in one pass over its pixels, gathering distinct colours and luminance sums.
 * Run first turns away paths it cannot open or decode, with a reason on stderr and result 1.
 * Otherwise it prints the measurements and returns 0 only if both thresholds are met.
 */
using Rl = Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>The CI's check that a screenshot shows a picture rather than a blank or single-colour window.</summary>
public static class ScreenshotCheck
{
    /// <summary>
    /// Inclusive; a half black, half white image deviates by 127.5 yet fails with 2 colours.
    /// </summary>
    public const int MinDistinctColours = 32;
    public const double MinDeviation = 8.0;

    public static unsafe int Run(string path)
    {
        if (Directory.Exists(path))
        {
            Console.Error.WriteLine($"screenshot check: {path} is a directory, not a PNG file");
            return 1;
        }
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"screenshot check: {path} is missing");
            return 1;
        }
        try
        {
            using var _ = File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"screenshot check: {path} cannot be read ({e.Message})");
            return 1;
        }
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        var img = Rl.Raylib.LoadImage(path);
        // LoadImage signals failure by an empty image, not an exception; this also keeps n above
        // zero for the divisions.
        if (img.Width <= 0 || img.Height <= 0)
        {
            Console.Error.WriteLine($"screenshot check: {path} is not a readable image");
            return 1;
        }
        var colours = Rl.Raylib.LoadImageColors(img);
        int n = img.Width * img.Height;
        var distinct = new HashSet<int>();
        double sum = 0, sumSq = 0;
        for (int i = 0; i < n; i++)
        {
            var c = colours[i];
            // Alpha is left out, so pixels differing only in alpha count once.
            distinct.Add(c.R << 16 | c.G << 8 | c.B);
            double lum = 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
            sum += lum;
            sumSq += lum * lum;
        }
        Rl.Raylib.UnloadImageColors(colours);
        Rl.Raylib.UnloadImage(img);
        double mean = sum / n;
        // Rounding can take a flat image's variance just below zero, where Sqrt would give NaN.
        double sd = Math.Sqrt(Math.Max(0, sumSq / n - mean * mean));
        bool ok = distinct.Count >= MinDistinctColours && sd >= MinDeviation;
        Console.Out.WriteLine($"screenshot check: {path} {img.Width}x{img.Height}, {distinct.Count} colours, deviation {sd:F1}: {(ok ? "ok" : "nearly uniform")}");
        return ok ? 0 : 1;
    }
}
