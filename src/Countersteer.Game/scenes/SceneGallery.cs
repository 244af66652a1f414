/*
 * Lists named scene builds for taking still pictures, two per track and four of the town. An entry
 * builds nothing until its action is called; it then builds the level first and places a camera
 * second. That order matters, because ShotCamera switches off the cameras it finds in the active
 * scene before adding its own.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Content;
using Countersteer.Game.Race;

namespace Countersteer.Game.Scenes;

/// <summary>
/// Review shots of the tracks and the town: each scene built as in the game, seen from a high overview
/// camera and from the start. The desktop's --gallery option renders every entry.
/// </summary>
public static class SceneGallery
{
    public static IReadOnlyList<(string name, Action<Scene> build)> SceneEntries()
    {
        var list = new List<(string, Action<Scene>)>();
        foreach (var track in LevelCatalogue.Tracks)
        {
            var t = track;
            list.Add(($"track_{t.Level}_{t.Id}_overview", scene => { TrackBuilder.Build(scene, t); Overview(TrackLayout.From(t.Points)); }));
            list.Add(($"track_{t.Level}_{t.Id}_start", scene => { TrackBuilder.Build(scene, t); StartView(); }));
        }
        foreach (bool night in new[] { false, true })
        {
            string when = night ? "night" : "day";
            list.Add(($"town_{when}_overview", _ => { TownBuilder.Build(night); TownView(new Vector3(-420, 230, -380), new Vector3(-40, 0, 0)); }));
            list.Add(($"town_{when}_street", _ => { TownBuilder.Build(night); TownView(new Vector3(40, 6, -236), new Vector3(160, 2, -222)); }));
        }
        return list;
    }

    /// <summary>A camera of its own, so the level's chase camera cannot move the shot.</summary>
    static Camera ShotCamera(Vector3 position, Vector3 target, float far)
    {
        // Runs before the new camera is created, which would otherwise be switched off too, being
        // a root object itself. Cameras are looked for on the root objects, and the whole object
        // is deactivated, including its children.
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.GetComponent<Camera>() is not null) root.SetActive(false);
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.farClipPlane = far;
        cam.fieldOfView = 50f;
        go.transform.position = position;
        go.transform.LookAt(target);
        return cam;
    }

    /// <summary>
    /// Frames the track from the box around its samples, so the layout needs at least one. The
    /// distance grows with the longer ground side: for 400 by 200 the eye stands 140 to the side,
    /// 260 above and 300 back from the centre. The fixed 40 keeps small tracks from being seen too
    /// flat.
    /// </summary>
    static void Overview(TrackLayout layout)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var s in layout.Samples)
        {
            min = Vector3.Min(min, s.Position);
            max = Vector3.Max(max, s.Position);
        }
        Vector3 centre = (min + max) / 2;
        float extent = MathF.Max(max.X - min.X, max.Z - min.Z);
        var eye = centre + new Vector3(-0.35f * extent, 0.55f * extent + 40f, -0.75f * extent);
        ShotCamera(eye, centre, 4000f);
    }

    /// <summary>
    /// Looks over the player's grid place from 14 behind, 6 to the right and 5 up, towards a point
    /// 25 ahead. It reads LevelInfo.Current, so the track must be built first. With no start point
    /// it returns, and the level's own cameras stay on.
    /// </summary>
    static void StartView()
    {
        var info = LevelInfo.Current;
        var grid = info?.startPointPlayer;
        if (grid is null) return;
        var eye = grid.position - grid.forward * 14f + grid.right * 6f + new Vector3(0, 5f, 0);
        ShotCamera(eye, grid.position + grid.forward * 25f, 2000f);
    }

    static void TownView(Vector3 eye, Vector3 target) => ShotCamera(eye, target, 3000f);
}
