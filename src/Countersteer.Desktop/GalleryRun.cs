using Countersteer.Engine;
using Countersteer.Game;

namespace Countersteer.Desktop;

/// <summary>
/// --gallery DIR: renders every review scene of the content gallery (cars, traffic, parts, textures) and every game
/// scene to DIR/&lt;name&gt;.png, a few frames after each load so lights and batches have settled.
/// </summary>
static class GalleryRun
{
    const int FramesPerShot = 4;
    // Far above the game's own scene indices.
    const int FirstIndex = 10_000;

    /// <summary>Makes sure PNG files can be written into <paramref name="dir"/>; null when they can, else why not (one line).</summary>
    public static string? Prepare(string dir)
    {
        try
        {
            if (File.Exists(dir)) return $"'{dir}' is a file, not a folder";
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, $".probe-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write into '{dir}': {e.Message}";
        }
    }

    public static int Run(string dir)
    {
        var shots = new List<(int index, string name)>();
        foreach (int scene in SceneManager.RegisteredIndices.Where(i => i < FirstIndex).ToArray())
            shots.Add((scene, $"scene_{scene:00}_{SceneManager.NameOf(scene)}"));
        var entries = Gallery.Entries();
        for (int i = 0; i < entries.Count; i++)
        {
            SceneManager.Register(FirstIndex + i, entries[i].name, entries[i].build);
            shots.Add((FirstIndex + i, entries[i].name));
        }
        int failed = 0;
        foreach (var (index, name) in shots)
        {
            string file = Path.Combine(dir, Safe(name) + ".png");
            int errorsBefore = Log.Count(LogLevel.Error);
            SceneManager.LoadScene(index);
            for (int f = 0; f < FramesPerShot; f++)
            {
                GameLoop.RunFrame(1f / 60f);
                DesktopHost.DrawFrame(f == FramesPerShot - 1 ? file : null);
            }
            if (!File.Exists(file) || Log.Count(LogLevel.Error) > errorsBefore) failed++;
            Console.Out.WriteLine($"gallery {file}");
        }
        return failed == 0 ? 0 : 1;
    }

    static string Safe(string name) => new(name.Select(c => char.IsLetterOrDigit(c) || c is '_' or '-' ? c : '_').ToArray());
}
