using System.Runtime.InteropServices;

namespace Countersteer.Desktop.Rendering;

/// <summary>The few GL calls the window library does not offer; each falls back to doing nothing where GL cannot be reached.</summary>
static class GlCalls
{
    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    static extern void GlFlush();

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);

    const uint DepthBufferBit = 0x100;
    static bool missing;

    /// <summary>Hands the draws so far to the GPU (or the software driver's rasteriser threads) without waiting for them.</summary>
    public static void Flush()
    {
        if (missing) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; }
    }

    /// <summary>Clears the bound target's depth only; false when it could not (the caller then clears both).</summary>
    public static bool ClearDepth()
    {
        if (missing) return false;
        try { GlClear(DepthBufferBit); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; return false; }
    }
}
