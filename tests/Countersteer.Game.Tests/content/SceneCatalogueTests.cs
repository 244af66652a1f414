/*
 * Loads registered scenes into a headless engine and checks the data that racing code depends on.
 * AllScenes and TrackScenes supply the scene indices for the theories, and Load builds the host a
 * test works on. The tests then read engine state through static entry points such as
 * SceneManager, LevelInfo.Current and Physics, so a scene must be loaded first and its host kept
 * alive until the last assertion. That shared state is also why the class sits in the "Engine"
 * collection: xUnit does not run tests of one collection in parallel.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Content;

/// <summary>Every scene of the catalogue builds headless and carries what the race controller and HUD read.</summary>
[Collection("Engine")]
public sealed class SceneCatalogueTests
{
    /// <summary>
    /// The indices exist only once a host has run GameScenes.Register, so a short-lived host is
    /// built here. They are copied into the theory data before that host is disposed, and each test
    /// case later builds its own.
    /// </summary>
    public static TheoryData<int> AllScenes()
    {
        // Every index the catalogue registers, whoever added it.
        using var host = new HeadlessHost(1, GameScenes.Register);
        var data = new TheoryData<int>();
        foreach (int i in SceneManager.RegisteredIndices.ToArray()) data.Add(i);
        return data;
    }

    public static TheoryData<int> TrackScenes()
    {
        var data = new TheoryData<int>();
        foreach (var t in LevelCatalogue.Tracks) data.Add(t.Scene);
        return data;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. No frame has run yet when this
    /// returns, so a test that needs one calls Run itself.
    /// </summary>
    static HeadlessHost Load(int scene)
    {
        var host = new HeadlessHost(7, GameScenes.Register);
        host.LoadScene(scene);
        return host;
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void Scene_loads_and_runs_without_errors(int scene)
    {
        using var host = Load(scene);
        host.Run(5);
        // Joins the error messages into the assertion text, so a failing scene reports the whole
        // list at once.
        var errors = host.LogEntries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
        Assert.Equal(scene, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(Camera.main);
    }

    [Fact]
    public void Catalogue_has_every_scene_kind_and_six_tracks_from_scene_four()
    {
        using var host = new HeadlessHost(1, GameScenes.Register);
        Assert.Equal("FreeStyleDay", SceneManager.NameOf(2));
        Assert.Equal("FreeStyleNight", SceneManager.NameOf(3));
        Assert.Equal("MainMenu", SceneManager.NameOf(1));
        var levels = GameScenes.Levels;
        Assert.True(levels.Count >= 6);
        // Compares in order, not as a set: with six levels the scenes must be exactly 4, 5, 6, 7,
        // 8, 9, without gaps or swaps.
        Assert.Equal(Enumerable.Range(4, levels.Count), levels.Select(l => l.Scene));
        Assert.Equal(0, levels[0].Price);
        Assert.All(levels.Skip(1), l => Assert.True(l.Price > 0, $"{l.Name} should be priced"));
        Assert.Equal(levels.Count, levels.Select(l => l.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(TrackScenes))]
    public void Racer_path_is_closed_named_in_order_and_faces_forward(int scene)
    {
        using var host = Load(scene);
        var info = LevelInfo.Current;
        Assert.NotNull(info);
        var nodes = info!.aiPath!.Nodes;
        Assert.True(nodes.Count >= 12);
        Assert.Same(nodes[0].transform, info.firstAINode);
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            // The modulo closes the loop: with 12 nodes, index 11 is followed by 0. The previous
            // index below adds the count first because % keeps the sign in C#, so -1 % 12 would be
            // -1 and not 11.
            var next = nodes[(i + 1) % nodes.Count];
            Assert.Equal((i + 1).ToString(), node.name);
            Assert.Same(next.transform, node.nextNode);
            Assert.Same(nodes[(i - 1 + nodes.Count) % nodes.Count].transform, node.previousNode);
            Vector3 to = Vector3.Normalize(next.transform.position - node.transform.position);
            // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
            // returns NaN. NaN < 3 is false, so without the clamp a perfectly aligned node could
            // fail.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(node.transform.forward, to), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(angle < 3f, $"node {node.name} is {angle:F1} degrees off its next node");
            // Racers reach a node within 25 m; closer nodes would be skipped.
            Assert.InRange(Vector3.Distance(node.transform.position, next.transform.position), 26f, 80f);
        }
        Assert.Contains(nodes, n => n.nodeSetting.brakeing);
        Assert.Contains(nodes, n => n.nodeSetting.nitro);
    }

    [Theory]
    [MemberData(nameof(TrackScenes))]
    public void Track_has_grid_places_on_asphalt_behind_node_one(int scene)
    {
        using var host = Load(scene);
        host.Run(1);
        var info = LevelInfo.Current!;
        // The start point is appended last, after the grid places. With five in total, Take(4)
        // further down picks just the grid places, and the start point stays out of the overlap
        // check.
        var places = info.GridPlaces().Append(info.startPointPlayerDrift!).ToArray();
        Assert.Equal(5, places.Length);
        var first = info.firstAINode!;
        foreach (var p in places)
        {
            Assert.True(Physics.Raycast(p.position, -Vector3.UnitY, out var hit, 1f), $"{p.name} does not stand on ground");
            Assert.Equal("Asphalt", hit.collider.gameObject.tag);
            // The car must start short of node 1 so its first pass of node 1 counts.
            Assert.True(Vector3.Dot(first.forward, first.position - p.position) > 0, $"{p.name} is past node 1");
            // A dot product of 0.7 between unit vectors is about 45 degrees, so a place may be
            // angled but not sideways to the track.
            Assert.True(Vector3.Dot(p.forward, first.forward) > 0.7f, $"{p.name} does not face along the track");
        }
        var positions = places.Take(4).Select(p => p.position).ToArray();
        for (int i = 0; i < 4; i++)
            for (int j = i + 1; j < 4; j++)
                Assert.True(Vector3.Distance(positions[i], positions[j]) > 4.5f, "grid places overlap");
    }

    [Theory]
    [MemberData(nameof(TrackScenes))]
    public void Track_has_tagged_grounds_barriers_and_loose_cones(int scene)
    {
        using var host = Load(scene);
        // Passing true includes inactive objects, and the search starts at each root itself, so
        // the whole hierarchy is listed.
        var objects = SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<Transform>(true)).Select(t => t.gameObject).ToArray();
        foreach (var tag in new[] { "Asphalt", "Grass", "Sand" })
            Assert.Contains(objects, o => o.tag == tag && o.GetComponent<MeshCollider>() is not null);
        var cones = objects.Where(o => o.tag == "Rigidbody").ToArray();
        Assert.NotEmpty(cones);
        Assert.All(cones, c => Assert.NotNull(c.GetComponent<Rigidbody>()));
        // Static geometry is merged: a few hundred renderers at most, not one per tree.
        Assert.InRange(objects.Count(o => o.GetComponent<MeshRenderer>() is not null && o.tag != "Rigidbody"), 5, 200);
    }
}
