using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Countersteer.Engine;

namespace Countersteer.Game.Platform;

/// <summary>Hands a link to whatever the operating system opens links with.</summary>
public interface ILinkOpener
{
    void Open(string url);
}

/// <summary>
/// Opens links with the desktop's opener (<c>xdg-open</c> on Linux, <c>open</c> on macOS, the shell's URL handler
/// on Windows), started directly, never through a shell, with the link as one argument: a link holding
/// <c>;</c>, <c>$( )</c> or quotes reaches the opener exactly as written.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    /// <summary>The opener program and the arguments before the link; null = the platform's usual one.</summary>
    public (string program, string[] leading)? Command { get; init; }

    public static (string program, string[] leading) DefaultCommand()
    {
        if (OperatingSystem.IsWindows()) return ("rundll32", ["url.dll,FileProtocolHandler"]);
        if (OperatingSystem.IsMacOS()) return ("open", []);
        return ("xdg-open", []);
    }

    /// <summary>The process to start for <paramref name="url"/>: no shell, the link as the last single argument.</summary>
    public ProcessStartInfo StartInfo(string url)
    {
        var (program, leading) = Command ?? DefaultCommand();
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            CreateNoWindow = true,
        };
        foreach (var a in leading) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(url);
        return psi;
    }

    public void Open(string url)
    {
        if (Links.Refusal(url) is { } why)
        {
            Log.Error($"link not opened: {why}");
            return;
        }
        var psi = StartInfo(url);
        try
        {
            var p = Process.Start(psi);
            if (p is null)
            {
                Log.Error($"link not opened: {psi.FileName} did not start");
                return;
            }
            Log.Info($"link handed to {psi.FileName}: {url}");
            // Reap the opener when it ends, off the game thread; its exit code is all it could tell us.
            _ = Task.Run(() =>
            {
                using (p)
                {
                    p.WaitForExit();
                    if (p.ExitCode != 0) Log.Warning($"{psi.FileName} ended with code {p.ExitCode} for {url}");
                }
            });
        }
        catch (Win32Exception e)
        {
            Log.Error($"link not opened: cannot start {psi.FileName}: {e.Message}");
        }
    }
}

/// <summary>Keeps the links instead of opening them: headless runs and tests.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();

    public void Open(string url)
    {
        Opened.Add(url);
        Log.Info($"link not opened (no desktop): {url}");
    }
}

/// <summary>The link opener of this run; a fresh engine records links rather than starting programs.</summary>
public static class Links
{
    static ILinkOpener opener = new RecordingLinkOpener();

    static Links() => HeadlessHost.EngineReset += () => opener = new RecordingLinkOpener();

    public static ILinkOpener Opener
    {
        get => opener;
        set => opener = value ?? new RecordingLinkOpener();
    }

    public static void Open(string url) => opener.Open(url);

    /// <summary>
    /// Why <paramref name="url"/> must not reach an opener, or null. Only absolute links: a text starting with
    /// "-" would be read as an option of the opener, and a line break would split it in two.
    /// </summary>
    public static string? Refusal(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "the link is empty";
        if (url.StartsWith('-')) return $"'{url}' starts with '-'";
        foreach (char c in url)
            if (char.IsControl(c)) return $"'{url.ReplaceLineEndings(" ")}' holds a control character";
        // A bare path parses as a file link on Unix; a link must name its scheme itself.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || !url.StartsWith(u.Scheme + ":", StringComparison.OrdinalIgnoreCase))
            return $"'{url}' is not an absolute link";
        return null;
    }
}
