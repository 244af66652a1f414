using System.Runtime.InteropServices;

namespace Countersteer.Desktop.Rendering;

/// <summary>GL calls the window library does not offer; each reports failure where GL cannot be reached.</summary>
static class GlCalls
{
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);

    const uint DepthBufferBit = 0x100;
    static bool missing;

    /// <summary>Clears the bound target's depth only; false when it could not (the caller then clears both).</summary>
    public static bool ClearDepth()
    {
        if (missing) return false;
        try { GlClear(DepthBufferBit); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; return false; }
    }
}
