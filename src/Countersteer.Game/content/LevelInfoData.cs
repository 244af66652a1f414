using System.Text.Json;
using System.Text.Json.Serialization;

namespace Countersteer.Game.Content;

/// <summary>What a track file under content/tracks holds; read once into immutable records.</summary>
public sealed record TrackData
{
    public required string Id { get; init; }
    public required string Name { get; init; }
    /// <summary>Level number (0-based); the track is scene level + 4.</summary>
    public int Level { get; init; }
    /// <summary>Map price in coins; level 0 is free.</summary>
    public int Price { get; init; }
    public string Character { get; init; } = "";
    public int Laps { get; init; } = 2;
    public float NormalTime { get; init; } = 100f;
    public float NormalScore { get; init; } = 1000f;
    public int LevelRank { get; init; } = 1;
    public float[] FarClips { get; init; } = [300f, 500f, 800f, 1200f];
    public float RoadHalfWidth { get; init; } = 6f;
    public float VergeWidth { get; init; } = 8f;
    /// <summary>"day", "dusk", "overcast" or "night".</summary>
    public string Atmosphere { get; init; } = "day";
    public TrackScenery Scenery { get; init; } = new();
    /// <summary>Centre-line control points (x, y, z) in driving order; the loop closes from the last to the first.</summary>
    public required float[][] Points { get; init; }

    public int Scene => Level + LevelCatalogue.FirstTrackScene;
}

/// <summary>How much of each kind of scenery a track gets around it.</summary>
public sealed record TrackScenery
{
    public int Trees { get; init; }
    public bool Pines { get; init; }
    public int Stands { get; init; }
    public int Buildings { get; init; }
    public bool Lamps { get; init; }
    public int Cones { get; init; } = 16;
    public int Mountains { get; init; }
    /// <summary>Height of the rolling ground around the track in metres.</summary>
    public float Hills { get; init; } = 2f;
    public bool Water { get; init; }
}

/// <summary>A tile of the level strip in the menu.</summary>
public sealed record LevelTile(int Level, int Scene, string Name, int Price)
{
    /// <summary>Level 0 starts unlocked; the others are bought.</summary>
    public bool LockedAtStart => Price > 0;
}

/// <summary>The tracks in level order, read from content/tracks/*.json.</summary>
public static class LevelCatalogue
{
    public const int FirstTrackScene = 4;

    static readonly LoadOnce<IReadOnlyList<TrackData>> tracks = new(Load);

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public static IReadOnlyList<TrackData> Tracks => tracks.Value;

    public static IReadOnlyList<LevelTile> Levels => Tracks.Select(t => new LevelTile(t.Level, t.Scene, t.Name, t.Price)).ToArray();

    public static TrackData? ByScene(int scene) => Tracks.FirstOrDefault(t => t.Scene == scene);

    /// <exception cref="ContentException">The folder or a track file is missing, unreadable or damaged.</exception>
    static IReadOnlyList<TrackData> Load()
    {
        string[] files = ContentException.Guard("tracks", () =>
            Directory.GetFiles(Countersteer.Engine.ContentPaths.Get("tracks"), "*.json").Order(StringComparer.Ordinal).ToArray());
        if (files.Length == 0) throw new ContentException("tracks", "holds no track");
        var list = new List<TrackData>();
        foreach (var file in files)
        {
            string name = "tracks/" + Path.GetFileName(file);
            list.Add(ContentException.Guard(name, () =>
            {
                var t = JsonSerializer.Deserialize<TrackData>(File.ReadAllText(file), Json);
                if (t is not null && (t.Points is null || t.Points.Length < 4 || t.Points.Any(p => p is null || p.Length != 3)))
                    throw new InvalidDataException("a track needs at least four (x, y, z) points");
                return t;
            }));
        }
        list.Sort((a, b) => a.Level.CompareTo(b.Level));
        for (int i = 0; i < list.Count; i++)
            if (list[i].Level != i)
                throw new ContentException("tracks", $"do not run 0..{list.Count - 1} without gaps (found level {list[i].Level} at {i})");
        return list;
    }
}
