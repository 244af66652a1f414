using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Splits frame time into named sections for the render bench. Off unless the bench turns it on. With
/// <see cref="SyncGpu"/> each section ends with a GL finish, so the software rasteriser's work is charged to the
/// section that submitted it instead of piling up at the buffer swap (this costs a little overlap, so the bench
/// reports the unsynced frame rate separately).
/// </summary>
public static class FrameProfile
{
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    public static bool Enabled { get; set; }
    public static bool SyncGpu { get; set; }

    static readonly List<string> names = new();
    static readonly List<double> totals = new(), rasterTotals = new();
    /// <summary>Set by the bench: CPU milliseconds the GL driver's own threads have used so far; their share per section is reported too.</summary>
    public static Func<double>? RasterCpuMs { get; set; }
    static double lastRaster;
    static readonly Stopwatch clock = new();
    static double lastMark;
    static int frames;
    static bool finishFailed;
    static long gcAtReset;
    static long allocAtReset;

    /// <summary>Starts a frame's first section.</summary>
    public static void BeginFrame()
    {
        if (!Enabled) return;
        Finish();
        clock.Restart();
        lastMark = 0;
        lastRaster = RasterCpuMs?.Invoke() ?? 0;
        frames++;
    }

    /// <summary>Ends the section running since the last mark and charges it to <paramref name="section"/>.</summary>
    public static void Mark(string section)
    {
        if (!Enabled) return;
        Finish();
        double now = clock.Elapsed.TotalMilliseconds;
        int i = names.IndexOf(section);
        if (i < 0) { names.Add(section); totals.Add(0); rasterTotals.Add(0); i = names.Count - 1; }
        totals[i] += now - lastMark;
        if (RasterCpuMs is { } raster)
        {
            double r = raster();
            rasterTotals[i] += r - lastRaster;
            lastRaster = r;
        }
        lastMark = clock.Elapsed.TotalMilliseconds;
    }

    static void Finish()
    {
        if (!SyncGpu || finishFailed) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { finishFailed = true; }
    }

    public static void Reset()
    {
        names.Clear();
        totals.Clear();
        rasterTotals.Clear();
        frames = 0;
        gcAtReset = GC.CollectionCount(0);
        allocAtReset = GC.GetTotalAllocatedBytes();
    }

    /// <summary>"name=ms ..." per frame averages since <see cref="Reset"/>, plus gen-0 collections and bytes allocated per frame.</summary>
    public static string Report()
    {
        var sb = new StringBuilder();
        int n = Math.Max(1, frames);
        for (int i = 0; i < names.Count; i++)
            sb.Append(names[i]).Append('=').Append((totals[i] / n).ToString("F2", CultureInfo.InvariantCulture)).Append(' ');
        if (RasterCpuMs is not null)
        {
            sb.Append("| driver threads' cpu:");
            for (int i = 0; i < names.Count; i++)
                if (rasterTotals[i] > 0) sb.Append(' ').Append(names[i]).Append('=').Append((rasterTotals[i] / n).ToString("F1", CultureInfo.InvariantCulture));
            sb.Append(" | ");
        }
        sb.Append("gc0=").Append(GC.CollectionCount(0) - gcAtReset)
          .Append(" alloc_kb_per_frame=").Append(((GC.GetTotalAllocatedBytes() - allocAtReset) / 1024.0 / n).ToString("F1", CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
