using System.Runtime.InteropServices;

namespace Countersteer.Desktop.Rendering;

/// <summary>GL calls the window library does not offer; each reports failure where GL cannot be reached.</summary>
static class GlCalls
{
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);
    [DllImport("libGL.so.1", EntryPoint = "glColorMask")]
    static extern void GlColorMask(byte r, byte g, byte b, byte a);
    [DllImport("libGL.so.1", EntryPoint = "glGenQueries")]
    static extern void GlGenQueries(int n, out uint ids);
    [DllImport("libGL.so.1", EntryPoint = "glBeginQuery")]
    static extern void GlBeginQuery(uint target, uint id);
    [DllImport("libGL.so.1", EntryPoint = "glEndQuery")]
    static extern void GlEndQuery(uint target);
    [DllImport("libGL.so.1", EntryPoint = "glGetQueryObjectui64v")]
    static extern void GlGetQueryObjectui64v(uint id, uint name, out ulong value);

    const uint DepthBufferBit = 0x100;
    const uint FragmentInvocations = 0x82F4, QueryResult = 0x8866;
    static bool missing;

    /// <summary>Clears the bound target's depth only; false when it could not (the caller then clears both).</summary>
    public static bool ClearDepth()
    {
        if (missing) return false;
        try { GlClear(DepthBufferBit); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; return false; }
    }

    /// <summary>Turns colour writes off or on; false when it could not.</summary>
    public static bool ColourWrites(bool on)
    {
        if (missing) return false;
        try { byte v = on ? (byte)1 : (byte)0; GlColorMask(v, v, v, v); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; return false; }
    }

    static uint query;

    /// <summary>Starts counting fragment shader runs (a bench figure; the driver must offer pipeline statistics).</summary>
    public static void BeginFragmentCount()
    {
        if (missing) return;
        try
        {
            if (query == 0) GlGenQueries(1, out query);
            GlBeginQuery(FragmentInvocations, query);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; }
    }

    /// <summary>The fragment shader runs since <see cref="BeginFragmentCount"/>; waits for the GL to finish them.</summary>
    public static long EndFragmentCount()
    {
        if (missing || query == 0) return 0;
        GlEndQuery(FragmentInvocations);
        GlGetQueryObjectui64v(query, QueryResult, out ulong n);
        return (long)n;
    }
}
