/*
 * Keeps the content manifest in step with the content folder and pins down what ContentPack.Check
 * reports. One test compares the repository's real folder, found by RepoContent, with its
 * manifest; the others build small folders in a temporary directory and damage them step by step.
 */
using System.Runtime.CompilerServices;

namespace Countersteer.Game.Tests.Shell;

public sealed class ContentManifestTests
{
    /// <summary>
    /// The compiler fills in the path of the calling source file, so the search climbs from the
    /// sources and not from the build output. It needs the sources to be still at the path they
    /// were compiled from, and throws when it reaches the root without a match.
    /// </summary>
    public static string RepoContent([CallerFilePath] string here = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            // Asking for cars.json as well keeps another folder that happens to be called content
            // from being taken.
            if (File.Exists(Path.Combine(c, "cars", "cars.json"))) return c;
        }
        throw new DirectoryNotFoundException("content folder of the repository");
    }

    /// <summary>Fails when content changed without the manifest; COUNTERSTEER_UPDATE_MANIFEST=1 rewrites it.</summary>
    [Fact]
    public void ContentManifest_matches_the_content_folder()
    {
        string folder = RepoContent();
        // The rewrite comes before the read, so the comparison below already sees the new
        // manifest.
        if (Environment.GetEnvironmentVariable("COUNTERSTEER_UPDATE_MANIFEST") == "1") ContentPack.WriteManifest(folder);
        var listed = ContentPack.ReadManifest(folder);
        Assert.True(listed is not null, "content/manifest.json is missing; run COUNTERSTEER_UPDATE_MANIFEST=1 dotnet test --filter ContentManifest");
        var actual = ContentPack.Compute(folder);
        // Looks both ways: files that are unlisted or listed with another value, then listed names
        // that have no file.
        var stale = actual.Where(kv => !listed!.TryGetValue(kv.Key, out var s) || s != kv.Value).Select(kv => kv.Key)
            .Concat(listed!.Keys.Where(k => !actual.ContainsKey(k))).ToArray();
        Assert.True(stale.Length == 0,
            "content/manifest.json is stale for: " + string.Join(", ", stale) + ". Run COUNTERSTEER_UPDATE_MANIFEST=1 dotnet test --filter ContentManifest");
    }

    [Fact]
    public void Check_names_what_is_missing_or_changed()
    {
        using var dir = new Account.TempDir();
        string root = dir.Path;
        Assert.Equal(ContentStatus.FolderMissing, ContentPack.Check(Path.Combine(root, "nope")).status);
        Assert.Equal(ContentStatus.FolderMissing, ContentPack.Check(null).status);
        Directory.CreateDirectory(Path.Combine(root, "cars"));
        File.WriteAllText(Path.Combine(root, "cars", "a.json"), "{}");
        File.WriteAllText(Path.Combine(root, "b.txt"), "b");
        Assert.Equal(ContentStatus.ManifestMissing, ContentPack.Check(root).status);

        ContentPack.WriteManifest(root);
        Assert.True(ContentPack.Check(root).ok);
        // Check accepts a file the manifest does not list, unlike the repository test above, which
        // calls the manifest stale for it.
        File.WriteAllText(Path.Combine(root, "extra.txt"), "not listed");
        Assert.True(ContentPack.Check(root).ok);

        File.WriteAllText(Path.Combine(root, "cars", "a.json"), "{ }");
        File.Delete(Path.Combine(root, "b.txt"));
        var c = ContentPack.Check(root);
        Assert.Equal(ContentStatus.Mismatch, c.status);
        // Sorted, so the order in which Check finds the problems does not matter.
        Assert.Equal(["changed: cars/a.json", "missing: b.txt"], c.problems.Order().ToArray());

        // A manifest that cannot be parsed counts as missing and does not throw.
        File.WriteAllText(Path.Combine(root, ContentPack.ManifestName), "{ not json");
        Assert.Equal(ContentStatus.ManifestMissing, ContentPack.Check(root).status);
    }

    [Fact]
    public void A_manifest_entry_cannot_point_outside_the_folder()
    {
        using var dir = new Account.TempDir();
        string root = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(root);
        // This file does exist, one level above the root, so reporting it as missing shows that
        // the entry was not followed out of the folder.
        File.WriteAllText(Path.Combine(dir.Path, "secret.txt"), "x");
        File.WriteAllText(Path.Combine(root, ContentPack.ManifestName), "{\"files\":{\"../secret.txt\":\"00\"}}");
        Assert.Equal(["missing: ../secret.txt"], ContentPack.Check(root).problems);
    }
}
