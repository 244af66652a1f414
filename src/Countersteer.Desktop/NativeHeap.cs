using System.Runtime.InteropServices;

namespace Countersteer.Desktop;

/// <summary>
/// Keeps the C heap's freed memory in the process. A software GL driver allocates and frees its vertex and bin
/// buffers (hundreds of kilobytes) every frame; with the C library's defaults the freed top of the heap goes back to
/// the system and the next frame faults every page in again, which took a third of the game thread's frame in the
/// profile. On a GPU driver it only changes when the heap shrinks.
/// </summary>
static class NativeHeap
{
    const int TrimThreshold = -1, MmapThreshold = -3;
    /// <summary>Freed memory the heap keeps before returning any, and the size from which a block gets its own mapping.</summary>
    const int KeepBytes = 256 << 20, OwnMappingBytes = 32 << 20;

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    static extern int Mallopt(int param, int value);

    /// <summary>Sets the policy once, before the window opens; true when the C library took it. COUNTERSTEER_DEFAULT_HEAP=1 leaves the defaults (to measure against).</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("COUNTERSTEER_DEFAULT_HEAP") == "1") return false;
        try
        {
            return Mallopt(TrimThreshold, KeepBytes) == 1 & Mallopt(MmapThreshold, OwnMappingBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
