using System.Runtime.CompilerServices;

namespace Countersteer.Engine;

/// <summary>
/// Finds the game's <c>content/</c> folder: the COUNTERSTEER_CONTENT environment variable when set, else a
/// <c>content/</c> next to the executable, else the one at the repository root found by walking up from the
/// executable's folder and from the current directory (the root is recognised by its solution file or .git,
/// so source folders that happen to be called "content" are not mistaken for it), and last from where this
/// file was compiled, which finds the checkout when the build output lives outside it.
/// </summary>
public static class ContentPaths
{
    static string? cached;

    public static string Root => cached ??= Locate() ?? throw new DirectoryNotFoundException(
        "the content folder was not found next to the executable or at the repository root; set COUNTERSTEER_CONTENT");

    /// <summary>True when a content folder exists; never throws.</summary>
    public static bool TryGetRoot(out string root)
    {
        root = cached ??= Locate() ?? "";
        return root.Length > 0;
    }

    /// <summary>A path below the content folder, e.g. <c>Get("fonts", "DejaVuSans.ttf")</c>.</summary>
    public static string Get(params string[] parts) => Path.Combine([Root, .. parts]);

    public static string Fonts => Get("fonts");

    /// <summary>Forgets the located folder (tests that move it).</summary>
    public static void Reset() => cached = null;

    static string? Locate()
    {
        var env = Environment.GetEnvironmentVariable("COUNTERSTEER_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "fonts"))) return beside;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory(), CompiledFrom() })
        {
            if (string.IsNullOrEmpty(start) || !Directory.Exists(start)) continue;
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (!Directory.Exists(candidate)) continue;
                bool isRoot = Directory.Exists(Path.Combine(dir.FullName, ".git")) || File.Exists(Path.Combine(dir.FullName, ".git"))
                    || dir.EnumerateFiles("*.sln").Any() || dir.EnumerateFiles("*.slnx").Any();
                if (isRoot) return candidate;
            }
        }
        return null;
    }

    static string CompiledFrom([CallerFilePath] string path = "") => Path.GetDirectoryName(path) ?? "";
}
