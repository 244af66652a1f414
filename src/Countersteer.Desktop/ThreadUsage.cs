using System.Runtime.InteropServices;

namespace Countersteer.Desktop;

/// <summary>
/// CPU time and page faults of the calling thread, for the render bench: unlike wall time they barely move when
/// other work shares the machine. Zero where the C library's per-thread usage is not available.
/// </summary>
static class ThreadUsage
{
    [StructLayout(LayoutKind.Sequential)]
    struct RUsage
    {
        public long userSec, userMicro, sysSec, sysMicro;
        public long maxRss, sharedRss, dataRss, stackRss, minorFaults, majorFaults;
        // The rest of the record, unread.
        public long swaps, blockIn, blockOut, msgSent, msgReceived, signals, voluntarySwitches, involuntarySwitches;
    }

    const int ThisThread = 1;

    [DllImport("libc.so.6", EntryPoint = "getrusage")]
    static extern int GetRUsage(int who, out RUsage usage);

    static bool failed = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds of CPU (user and system) the thread used so far, and its minor page faults.</summary>
    public static (double cpuMs, long faults) Now()
    {
        if (failed) return (0, 0);
        try
        {
            if (GetRUsage(ThisThread, out var u) != 0) return (0, 0);
            return ((u.userSec + u.sysSec) * 1000.0 + (u.userMicro + u.sysMicro) / 1000.0, u.minorFaults);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failed = true;
            return (0, 0);
        }
    }
}
