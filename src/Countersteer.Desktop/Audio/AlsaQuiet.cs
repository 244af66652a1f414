using System.Runtime.InteropServices;

namespace Countersteer.Desktop.Audio;

/// <summary>
/// On Linux the sound library's ALSA back end prints a page of configuration errors to stderr when a machine has no
/// sound card. The game reports that case itself in one line, so ALSA's own messages are silenced before the device
/// is opened. Nothing happens where ALSA is absent.
/// </summary>
static class AlsaQuiet
{
    static bool done;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern unsafe int SetErrorHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly]
    static void Ignore(nint file, int line, nint function, int err, nint format) { }

    public static unsafe void Apply()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try
        {
            SetErrorHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: the device layer uses another back end or none.
        }
    }
}
