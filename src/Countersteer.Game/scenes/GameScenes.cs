using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Common;
using Countersteer.Game.Content;
using Countersteer.Game.Menu;

namespace Countersteer.Game.Scenes;

/// <summary>
/// The game's scene catalogue: 0 start-up, 1 main menu, 2 and 3 free roam by day and night, 4 onward the
/// tracks in level order (level n is scene n + 4).
/// </summary>
public static class GameScenes
{
    /// <summary>Why the track scenes are not in the catalogue (damaged or missing content), or null.</summary>
    public static string? ContentProblem { get; private set; }

    /// <summary>Registers every scene. Never throws for damaged content: the tracks are left out and <see cref="ContentProblem"/> says why, so start-up can show it.</summary>
    public static void Register()
    {
        ContentProblem = null;
        Texts.PersianShaper = Shell.PersianText.ForDisplay;
        Register(0, "Startup", StartupScene.Build);
        Register(1, "MainMenu", MenuScene.Build);
        Register(FreeStyleDayScene, "FreeStyleDay", _ => TownBuilder.Build(night: false));
        Register(FreeStyleNightScene, "FreeStyleNight", _ => TownBuilder.Build(night: true));
        IReadOnlyList<TrackData> tracks = [];
        try
        {
            tracks = LevelCatalogue.Tracks;
        }
        catch (ContentException e)
        {
            // Said once by whoever shows it: the start-up panel, or the desktop before another first scene.
            ContentProblem = e.Message;
        }
        foreach (var track in tracks)
        {
            var t = track;
            Register(t.Scene, t.Name, scene => TrackBuilder.Build(scene, t));
        }
        SceneManager.Register(Countersteer.Driving.TestDrive.TestDriveScene.BuildIndex, Countersteer.Driving.TestDrive.TestDriveScene.Name, Countersteer.Driving.TestDrive.TestDriveScene.Build);
    }

    // Every scene starts in the stored language, so a choice made in one scene holds in all the others.
    static void Register(int index, string name, Action<Scene> build) =>
        SceneManager.Register(index, name, scene =>
        {
            Texts.ApplyStored();
            build(scene);
        });

    public const int FreeStyleDayScene = 2;
    public const int FreeStyleNightScene = 3;

    /// <summary>
    /// The mode a scene started from the command line plays: the town is free roam whatever was stored last
    /// (the menu stores it when the town is picked), and free roam has no track. An error line, or null.
    /// </summary>
    public static string? LaunchMode(int scene, string? mode)
    {
        bool town = scene is FreeStyleDayScene or FreeStyleNightScene;
        bool track = LevelCatalogue.Tracks.Any(t => t.Scene == scene);
        bool freeStyle = string.Equals(mode, GameMode.FreeStyle.StoredName(), StringComparison.OrdinalIgnoreCase);
        if (town && mode != null && !freeStyle)
            return $"option --mode: scene {scene} is the town, which plays {GameMode.FreeStyle.StoredName()} only";
        if (track && freeStyle)
            return $"option --mode: {GameMode.FreeStyle.StoredName()} plays in the town (scene {FreeStyleDayScene} or {FreeStyleNightScene}), not on track scene {scene}";
        if (town) return Race.LevelLaunch.Apply(GameMode.FreeStyle.StoredName(), null, Race.AIControl.autopilot);
        return null;
    }

    /// <summary>The registered scenes as ranges, e.g. "0-13, 30".</summary>
    public static string DescribeScenes()
    {
        var list = SceneManager.RegisteredIndices.OrderBy(i => i).ToList();
        var parts = new List<string>();
        for (int i = 0; i < list.Count;)
        {
            int j = i;
            while (j + 1 < list.Count && list[j + 1] == list[j] + 1) j++;
            parts.Add(j == i ? $"{list[i]}" : $"{list[i]}-{list[j]}");
            i = j + 1;
        }
        return string.Join(", ", parts);
    }

    /// <summary>The level tiles of the menu: name, scene number and map price, in level order.</summary>
    public static IReadOnlyList<LevelTile> Levels => LevelCatalogue.Levels;

    static void BuildPlaceholder()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 4, -12);
        cam.transform.rotation = Quaternion.Euler(15, 0, 0);

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 1f; });
        sun.transform.rotation = Quaternion.Euler(50, -30, 0);

        AddBox("Ground", new Vector3(0, -0.5f, 20), new Vector3(80, 1, 80), new Color(0.35f, 0.55f, 0.3f));
        AddBox("Red box", new Vector3(-3, 1, 0), new Vector3(2, 2, 2), new Color(0.85f, 0.2f, 0.15f));
        AddBox("Blue box", new Vector3(3, 0.75f, 3), new Vector3(1.5f, 1.5f, 3), new Color(0.2f, 0.35f, 0.85f));
        AddBox("Yellow box", new Vector3(0, 0.5f, 8), new Vector3(6, 1, 1), new Color(0.95f, 0.8f, 0.2f));
    }

    static void AddBox(string name, Vector3 centre, Vector3 size, Color colour)
    {
        var go = new GameObject(name);
        go.transform.position = centre;
        go.transform.localScale = size;
        go.AddComponent<MeshFilter>(f => f.sharedMesh = UnitBox);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material(name) { color = colour });
    }

    static Mesh? unitBox;
    static Mesh UnitBox => unitBox ??= Primitives.UnitBox();
}
