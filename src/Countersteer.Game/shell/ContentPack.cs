using System.Security.Cryptography;
using System.Text.Json;
using Countersteer.Game.Content;

namespace Countersteer.Game.Shell;

/// <summary>What the content check found.</summary>
public enum ContentStatus
{
    Ok,
    /// <summary>No content folder beside the game or above it.</summary>
    FolderMissing,
    /// <summary>The folder has no readable manifest.</summary>
    ManifestMissing,
    /// <summary>Files listed in the manifest are missing or their checksums differ.</summary>
    Mismatch,
    /// <summary>The files match the manifest but one of them does not load.</summary>
    Damaged,
}

public sealed record ContentCheck(ContentStatus status, string? folder, IReadOnlyList<string> problems)
{
    public bool ok => status == ContentStatus.Ok;
}

/// <summary>
/// The game's content pack: the <c>content</c> folder and its <c>manifest.json</c>, which lists every content
/// file (paths relative to the folder, forward slashes) with its SHA-256 checksum. The start-up scene refuses to
/// go on when files are missing or changed, so a broken install says what is wrong instead of failing later.
/// Regenerate the manifest after changing content: <c>COUNTERSTEER_UPDATE_MANIFEST=1 dotnet test --filter ContentManifest</c>.
/// </summary>
public static class ContentPack
{
    public const string ManifestName = "manifest.json";

    static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>The content folder the game reads, or null when there is none.</summary>
    public static string? FindFolder() => ContentJson.Folder;

    /// <summary>Checksums of every file under <paramref name="folder"/> but the manifest, ordered by path.</summary>
    public static SortedDictionary<string, string> Compute(string folder)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(folder, path).Replace('\\', '/');
            if (rel == ManifestName) continue;
            files[rel] = Hash(path);
        }
        return files;
    }

    /// <summary>Writes the manifest of <paramref name="folder"/>'s current files.</summary>
    public static void WriteManifest(string folder)
    {
        var doc = new Manifest { files = Compute(folder) };
        File.WriteAllText(Path.Combine(folder, ManifestName), JsonSerializer.Serialize(doc, WriteOptions) + "\n");
    }

    /// <summary>The manifest's entries, or null when it is absent or unreadable.</summary>
    public static IReadOnlyDictionary<string, string>? ReadManifest(string folder)
    {
        try
        {
            var doc = JsonSerializer.Deserialize<Manifest>(File.ReadAllText(Path.Combine(folder, ManifestName)));
            return doc?.files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Checks <paramref name="folder"/> against its manifest: every listed file must exist with its checksum.
    /// Files the manifest does not list are allowed (the stale-manifest test catches them in the repository).
    /// </summary>
    public static ContentCheck Check(string? folder)
    {
        using var _ = Countersteer.Engine.StartupTrace.Phase("content manifest");
        if (folder is null || !Directory.Exists(folder)) return new(ContentStatus.FolderMissing, folder, []);
        var listed = ReadManifest(folder);
        if (listed is null || listed.Count == 0) return new(ContentStatus.ManifestMissing, folder, [ManifestName]);
        var problems = new List<string>();
        foreach (var (rel, sum) in listed)
        {
            // A manifest entry never points outside the folder.
            string full = Path.GetFullPath(Path.Combine(folder, rel));
            if (!full.StartsWith(Path.GetFullPath(folder), StringComparison.Ordinal) || !File.Exists(full))
                problems.Add($"missing: {rel}");
            else if (!string.Equals(Hash(full), sum, StringComparison.OrdinalIgnoreCase))
                problems.Add($"changed: {rel}");
        }
        return new(problems.Count == 0 ? ContentStatus.Ok : ContentStatus.Mismatch, folder, problems);
    }

    static string Hash(string path)
    {
        using var s = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(s));
    }

    sealed class Manifest
    {
        public SortedDictionary<string, string> files { get; set; } = new(StringComparer.Ordinal);
    }
}
