using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Countersteer.Engine;

/// <summary>
/// Where launch time goes: named phases timed from the moment the process was created (runtime start-up and
/// compiling included), on whichever thread ran them, written as one block when the first frame is on screen.
/// Off unless <c>COUNTERSTEER_STARTUP_TRACE=1</c>; when off a phase costs one flag test.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "COUNTERSTEER_STARTUP_TRACE";

    public static bool Enabled { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>One timed phase; times in milliseconds since the process was created.</summary>
    public readonly record struct Entry(string Name, double StartMs, double EndMs, bool MainThread)
    {
        public double Ms => EndMs - StartMs;
    }

    static readonly object Gate = new();
    static readonly List<Entry> entries = new();
    static int mainThread = -1;
    static volatile bool written;
    // Stopwatch ticks at the process's creation; found once from the wall clock.
    static readonly Lazy<long> origin = new(FindOrigin);

    /// <summary>Milliseconds since the process was created.</summary>
    public static double Now => Stopwatch.GetElapsedTime(origin.Value).TotalMilliseconds;

    static long FindOrigin()
    {
        using var self = Process.GetCurrentProcess();
        double sinceStart = (DateTime.Now - self.StartTime).TotalSeconds;
        return Stopwatch.GetTimestamp() - (long)(sinceStart * Stopwatch.Frequency);
    }

    /// <summary>Marks the calling thread as the one that draws the first frame; the phases on it are the critical path.</summary>
    public static void MainThreadStarts(string name = "runtime")
    {
        if (!Enabled) return;
        mainThread = Environment.CurrentManagedThreadId;
        // The runtime's own start-up, up to the first line of the program.
        Add(name, 0, Now);
    }

    /// <summary>Times the phase until the returned scope is disposed.</summary>
    public static Scope Phase(string name) => Enabled ? new Scope(name, Now) : default;

    public readonly struct Scope(string name, double startMs) : IDisposable
    {
        public void Dispose()
        {
            if (name is not null) Add(name, startMs, Now);
        }
    }

    static void Add(string name, double start, double end)
    {
        // Phases in per-frame code count for the first frame only.
        if (written) return;
        lock (Gate) entries.Add(new Entry(name, start, end, Environment.CurrentManagedThreadId == mainThread));
    }

    public static IReadOnlyList<Entry> Entries
    {
        get { lock (Gate) return entries.ToArray(); }
    }

    /// <summary>
    /// The first frame is on screen: writes one line per phase and a total to standard output and the log, once.
    /// Phases still running on worker threads are not waited for.
    /// </summary>
    public static void FirstFrame()
    {
        if (!Enabled || written) return;
        written = true;
        double total = Now;
        string text = Format(Entries, total) + string.Create(CultureInfo.InvariantCulture,
            $"startup jit_main_ms={System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds:F1} jit_all_ms={System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F1} jit_methods={System.Runtime.JitInfo.GetCompiledMethodCount()}\n");
        Console.Out.Write(text);
        Console.Out.Flush();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Log.Info(line);
    }

    /// <summary>
    /// Lines of <c>startup phase=NAME thread=main|worker start_ms=… ms=…</c> in start order, then
    /// <c>startup first_frame_ms=… main_untraced_ms=…</c> (the main thread's time no phase covers).
    /// </summary>
    public static string Format(IReadOnlyList<Entry> list, double firstFrameMs)
    {
        var sb = new StringBuilder();
        double covered = 0;
        foreach (var e in list.OrderBy(e => e.StartMs))
        {
            sb.Append(CultureInfo.InvariantCulture, $"startup phase={e.Name} thread={(e.MainThread ? "main" : "worker")} start_ms={e.StartMs:F1} ms={e.Ms:F1}\n");
        }
        // Nested phases on the main thread are counted once: the union of their spans.
        double reach = 0;
        foreach (var e in list.Where(e => e.MainThread).OrderBy(e => e.StartMs))
        {
            double from = Math.Max(e.StartMs, reach), to = Math.Min(e.EndMs, firstFrameMs);
            if (to > from) covered += to - from;
            reach = Math.Max(reach, e.EndMs);
        }
        sb.Append(CultureInfo.InvariantCulture, $"startup first_frame_ms={firstFrameMs:F1} main_untraced_ms={Math.Max(0, firstFrameMs - covered):F1}\n");
        return sb.ToString();
    }
}
