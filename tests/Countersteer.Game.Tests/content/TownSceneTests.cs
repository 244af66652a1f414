/*
 * Checks that the town scenes offer what free roam and traffic need: zone candidates, a start on
 * asphalt, a connected road graph and lighting that suits the time of day. Load brings a town up
 * and runs it once, and All<T> then gathers components from whichever scene is active. The road
 * test follows links in both directions, from paths to the junctions at their ends and from
 * junctions back to the path nodes they list. Because the active scene is shared static state, the
 * class belongs to the "Engine" collection and a query is valid only while its host is alive.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Content;

/// <summary>The free-roam town by day and by night: candidates, road network, junctions, walkable area, lights.</summary>
[Collection("Engine")]
public sealed class TownSceneTests
{
    public static TheoryData<int> TownScenes() => new() { GameScenes.FreeStyleDayScene, GameScenes.FreeStyleNightScene };

    static HeadlessHost Load(int scene)
    {
        var host = new HeadlessHost(3, GameScenes.Register);
        host.LoadScene(scene);
        host.Run(1);
        return host;
    }

    /// <summary>
    /// Includes inactive objects and searches the active scene, so it must be called after Load.
    /// </summary>
    static T[] All<T>() where T : class =>
        SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<T>(true)).ToArray();

    [Theory]
    [MemberData(nameof(TownScenes))]
    public void Candidates_are_enough_inactive_and_spread_out(int scene)
    {
        using var host = Load(scene);
        var info = LevelInfo.Current!;
        Assert.True(info.freeRoam);
        var start = info.startPointPlayerDrift!.position;
        // Each row pairs a candidate list with its minimum size and the tag its points must carry,
        // so the three kinds of zone go through the same checks.
        foreach (var (points, min, tag) in new[]
                 {
                     (info.DriftZonePoints, 8, "DriftZone"),
                     (info.Drift360ZonePoints, 6, "DriftZone360"),
                     (info.DancePoints, 6, "DanceZone"),
                 })
        {
            Assert.True(points.Length >= min, $"{tag}: {points.Length} candidates");
            Assert.All(points, p => Assert.False(p.gameObject.activeSelf, $"{p.name} is active before it is chosen"));
            Assert.All(points, p => Assert.Equal(tag, p.gameObject.tag));
            Assert.All(points, p => Assert.True(p.GetComponent<BoxCollider>()!.isTrigger));
            int pairs = 0, far = 0;
            // The inner loop's iterator counts the pairs. Eight points make 28 pairs, so at least
            // 26 must lie more than 100 apart; six points make 15, so at least 14.
            for (int i = 0; i < points.Length; i++)
                for (int j = i + 1; j < points.Length; j++, pairs++)
                    if (Vector3.Distance(points[i].position, points[j].position) > 100f) far++;
            Assert.True(far >= pairs * 0.9f, $"{tag}: only {far} of {pairs} pairs lie more than 100 apart");
            // The set-up needs a candidate more than 100 from the start, and a relocation one more than 100 from any candidate.
            Assert.Contains(points, p => Vector3.Distance(p.position, start) > 100f);
            // A point may be compared with itself, but that distance is 0 and cannot satisfy the
            // condition.
            Assert.All(points, p => Assert.Contains(points, q => Vector3.Distance(p.position, q.position) > 100f));
        }
        Assert.NotEmpty(info.JumpZones);
        Assert.All(info.JumpZones, z => Assert.True(z.gameObject.activeSelf && z.CompareTag("JumpZone")));
        Assert.NotEmpty(info.ResetZones);
    }

    [Theory]
    [MemberData(nameof(TownScenes))]
    public void Start_stands_on_a_road(int scene)
    {
        using var host = Load(scene);
        var start = LevelInfo.Current!.startPointPlayerDrift!;
        Assert.True(Physics.Raycast(start.position, -Vector3.UnitY, out var hit, 1f));
        Assert.Equal("Asphalt", hit.collider.gameObject.tag);
    }

    [Fact]
    public void Road_paths_link_junctions_that_every_car_can_leave()
    {
        using var host = Load(GameScenes.FreeStyleDayScene);
        var paths = All<TVehiclePath>();
        // The count is tested first because reading Nodes[0] of an empty path would throw. Parking
        // paths are left out since they do not link junctions; they are checked separately below.
        var roads = paths.Where(p => p.Nodes.Count > 0 && p.Nodes[0].mode != RoadModes.ParkWay).ToArray();
        Assert.Contains(roads, r => r.Nodes[0].mode == RoadModes.OneWay);
        Assert.Contains(roads, r => r.Nodes[0].mode == RoadModes.TwoWay);
        foreach (var road in roads)
        {
            var nodes = road.Nodes;
            // Node names run from "1" in driving order, matching their position in the list.
            Assert.Equal(Enumerable.Range(1, nodes.Count).Select(i => i.ToString()), nodes.Select(n => n.name));
            Assert.NotNull(nodes[0].previousNode?.GetComponent<WaysControl>());
            Assert.NotNull(nodes[^1].nextNode?.GetComponent<WaysControl>());
            Assert.Equal(RoadModes.NextPoint, nodes[^1].nodeState);
            Assert.All(nodes, n => Assert.True(n.GetComponent<SphereCollider>() is { isTrigger: true } && n.gameObject.layer == TrafficLayers.Node));
        }

        var junctions = All<WaysControl>();
        Assert.Contains(junctions, j => Enumerable.Range(1, 4).Count(k => j.Way(k) is not null) == 2);
        Assert.Contains(junctions, j => Enumerable.Range(1, 4).Count(k => j.Way(k) is not null) >= 4);
        foreach (var j in junctions)
        {
            var listed = Enumerable.Range(1, 4).Where(k => j.Way(k) is not null).ToArray();
            Assert.NotEmpty(listed);
            // ways must reach the highest slot in use, not merely the number of slots: if only
            // roads 1 and 3 are listed, it must be 3 or 4.
            Assert.InRange(j.ways, listed.Max(), 4);
            foreach (int k in listed)
            {
                var end = j.Way(k)!.GetComponent<TNode>()!;
                // A listed road starts here (node "1") or, when two-way, ends here; never a one-way road's far end.
                bool startsHere = end.firistNode && end.previousNode == j.transform;
                bool endsHere = end.lastNode && end.nextNode == j.transform;
                Assert.True(startsHere || (endsHere && j.WayMode(k) == 1), $"{j.name} road {k} is wired the wrong way");
            }
            if (j.TCActive)
            {
                Assert.True(j.TrafficTime > 0);
                // Each signal group is a bit mask in which road k is bit k - 1. ORing the groups
                // in use shows which roads ever get a turn: masks 5 and 2 give 7, which covers
                // roads 1 to 3. Entries beyond TrafficWays are ignored.
                int covered = j.trafficNumbers.Take(j.TrafficWays).Aggregate(0, (a, m) => a | m);
                foreach (int k in listed) Assert.True((covered & (1 << (k - 1))) != 0, $"{j.name} road {k} is in no signal group");
                // One light per listed road, so adding a road to a signalled junction also means
                // adding a light.
                Assert.Equal(listed.Length, j.GetComponentsInChildren<TrafficLight>().Length);
            }
        }
        // Every junction that a road ends at must offer some other road to leave by.
        foreach (var road in roads)
        {
            var j = road.Nodes[^1].nextNode!.GetComponent<WaysControl>()!;
            // Excludes the node the car has just arrived on, so turning back along the same
            // two-way road does not count as a way out.
            Assert.Contains(Enumerable.Range(1, 4), k => j.Way(k) is { } w && w != road.Nodes[^1].transform);
        }

        var parking = paths.Where(p => p.Nodes.Count == 1 && p.Nodes[0].mode == RoadModes.ParkWay).ToArray();
        Assert.True(parking.Length >= 10);
        Assert.NotNull(GameObject.Find("TrafficSpawner")?.GetComponent<CreateAI>());
        Assert.NotNull(AIContoller.manager);
        // Samples 12 units to the side of a road node along Z and accepts walkable ground within
        // 20 units of that point.
        Assert.True(WalkableArea.SamplePosition(roads[0].Nodes[0].transform.position + new Vector3(0, 0, 12f), out _, 20f));
    }

    [Fact]
    public void Night_town_has_street_lights_and_the_day_town_none()
    {
        // The player's car and the traffic bring their own lamps; only the town's lights count here.
        int PointLights() => All<Light>().Count(l => l.type == LightType.Point && l.GetComponentInParent<CarController>() == null
            && l.GetComponentInParent<Countersteer.Game.AI.VehicleControl>() == null);
        // The day host is disposed before the night host is built. PointLights reads the active
        // scene, so it has to be called inside the block of the town it counts.
        using (var host = Load(GameScenes.FreeStyleDayScene))
        {
            Assert.False(RenderSettings.night);
            Assert.Equal(0, PointLights());
        }
        using (var host = Load(GameScenes.FreeStyleNightScene))
        {
            Assert.True(RenderSettings.night);
            Assert.InRange(PointLights(), 20, 64);
        }
    }
}
