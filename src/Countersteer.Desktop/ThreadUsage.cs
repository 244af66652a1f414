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

    static string[] statPaths = [];
    static string? statPrefix;
    static readonly byte[] statBuffer = new byte[1024];

    /// <summary>
    /// CPU milliseconds used so far by the process's threads whose name starts with <paramref name="prefix"/> (the GL
    /// driver's rasteriser threads, looked up once they exist), from /proc at the kernel's clock-tick resolution; 0
    /// where there is no /proc.
    /// </summary>
    public static double ThreadsCpuMs(string prefix)
    {
        const string Tasks = "/proc/self/task";
        if (statPrefix != prefix || statPaths.Length == 0)
        {
            if (!Directory.Exists(Tasks)) return 0;
            statPrefix = prefix;
            statPaths = [.. Directory.EnumerateDirectories(Tasks)
                .Where(t => { try { return File.ReadAllText(Path.Combine(t, "comm")).StartsWith(prefix, StringComparison.Ordinal); } catch (IOException) { return false; } })
                .Select(t => Path.Combine(t, "stat"))];
        }
        long ticks = 0;
        foreach (var path in statPaths)
        {
            try
            {
                using var handle = File.OpenHandle(path);
                int n = RandomAccess.Read(handle, statBuffer, 0);
                ticks += UserAndSystemTicks(statBuffer.AsSpan(0, n));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // The kernel reports in clock ticks of 1/100 s on Linux.
        return ticks * 10.0;
    }

    /// <summary>User plus system time of a /proc stat line: the 14th and 15th fields, counted after the name's closing parenthesis.</summary>
    internal static long UserAndSystemTicks(ReadOnlySpan<byte> stat)
    {
        int at = stat.LastIndexOf((byte)')');
        if (at < 0) return 0;
        int field = 3;
        long sum = 0, value = 0;
        for (int i = at + 2; i < stat.Length; i++)
        {
            byte b = stat[i];
            if (b == (byte)' ')
            {
                if (field is 14 or 15) sum += value;
                if (++field > 15) break;
                value = 0;
            }
            else if (b is >= (byte)'0' and <= (byte)'9') value = value * 10 + (b - '0');
        }
        if (field == 15) sum += value;
        return sum;
    }
}
