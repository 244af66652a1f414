using System.Runtime.InteropServices;

namespace Countersteer.Game.Platform;

/// <summary>
/// The machine's model and system texts for the feedback mail, read once from the desktop: on Linux the board
/// maker and product (DMI) with the CPU model, and the distribution's name with the kernel release.
/// </summary>
public static class DeviceInfo
{
    static readonly Lazy<(string model, string os)> read = new(Read);

    /// <summary>Overrides what is read (tests); null goes back to the machine's own texts.</summary>
    public static (string model, string os)? Override { get; set; }

    public static string deviceModel => Override?.model ?? read.Value.model;
    public static string operatingSystem => Override?.os ?? read.Value.os;

    static (string, string) Read()
    {
        string cpu = CpuModel(TryRead("/proc/cpuinfo")) ?? RuntimeInformation.ProcessArchitecture.ToString();
        if (!OperatingSystem.IsLinux()) return (cpu, RuntimeInformation.OSDescription);
        string board = string.Join(' ', new[] { TryRead("/sys/devices/virtual/dmi/id/sys_vendor"), TryRead("/sys/devices/virtual/dmi/id/product_name") }
            .Select(s => s?.Trim()).Where(s => !string.IsNullOrEmpty(s)));
        string model = board.Length > 0 ? $"{board}, {cpu}" : cpu;
        string distro = OsReleaseName(TryRead("/etc/os-release") ?? TryRead("/usr/lib/os-release")) ?? "Linux";
        string kernel = TryRead("/proc/sys/kernel/osrelease")?.Trim() ?? Environment.OSVersion.Version.ToString();
        return (model, $"{distro}, kernel {kernel}");
    }

    /// <summary>The first "model name" of a /proc/cpuinfo text (ARM boards write "Model" or "Hardware").</summary>
    public static string? CpuModel(string? cpuinfo)
    {
        if (cpuinfo is null) return null;
        string? fallback = null;
        foreach (var line in cpuinfo.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            string key = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
            if (value.Length == 0) continue;
            if (key == "model name") return value;
            if (key is "Model" or "Hardware") fallback ??= value;
        }
        return fallback;
    }

    /// <summary>PRETTY_NAME of an os-release text, else NAME and VERSION, unquoted.</summary>
    public static string? OsReleaseName(string? osRelease)
    {
        if (osRelease is null) return null;
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in osRelease.Split('\n'))
        {
            int eq = line.IndexOf('=');
            if (eq <= 0 || line.StartsWith('#')) continue;
            string v = line[(eq + 1)..].Trim();
            if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
            fields[line[..eq].Trim()] = v;
        }
        if (fields.TryGetValue("PRETTY_NAME", out var pretty) && pretty.Length > 0) return pretty;
        if (!fields.TryGetValue("NAME", out var name)) return null;
        return fields.TryGetValue("VERSION", out var ver) ? $"{name} {ver}" : name;
    }

    static string? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
