using System.Runtime.InteropServices;

namespace Countersteer.Desktop;

/// <summary>Whether a window can open at all, asked before the window library is touched: it crashes the process instead of failing when there is no display.</summary>
static partial class Display
{
    const string Help = "the window needs a display: start it from a desktop session, or on a machine without one run it under a virtual display (xvfb-run -a dotnet run --project src/Countersteer.Desktop), or use --headless";

    /// <summary>Null when a display answers; otherwise one line saying a display is needed and how to get one.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland) ? $"no display (DISPLAY is not set); {Help}" : null;
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"the display {x} does not answer; {Help}";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 client library (libX11.so.6) is not installed, so no window can open; install it, or use --headless";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
