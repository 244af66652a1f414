/*
 * Generates the town from TownData on a grid where columns give X and rows give Z. Build creates
 * one Ctx and passes it through the stages: ground, roads, blocks and boundary add their static
 * geometry to its shared batch, which is turned into meshes once they are done. RoadNetwork also
 * leaves the junctions and roads in Ctx, and its second half wires them together into ways and
 * signals. Build then fills LevelInfo with the start, zones and autopilot path, and hands it to
 * the level rig last, when it is complete.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.AI;
using Countersteer.Game.Content;
using Countersteer.Game.Race;

namespace Countersteer.Game.Scenes;

/// <summary>
/// Builds the free-roam town (scene 2 by day, 3 by night) from its data: a grid of one-way and two-way roads
/// as road paths between junctions with signal groups, pavements registered as walkable area, blocks of
/// buildings, parks, a plaza, a parking lot and a jump park, the FreeStyle candidates (inactive), jump and
/// reset zones, the traffic spawner and manager, street lights at night, and the level rig that makes it playable.
/// </summary>
public static partial class TownBuilder
{
    /// <summary>Junction slots: 1 north, 2 east, 3 south, 4 west; signal group 1 is north-south, 2 east-west.</summary>
    static readonly (int dc, int dr)[] Slots = [(0, 1), (1, 0), (0, -1), (-1, 0)];
    /// <summary>
    /// Bit slot - 1 stands for a junction slot, so 0b0101 selects slots 1 and 3 and 0b1010 selects
    /// slots 2 and 4. Reordering Slots would break these masks.
    /// </summary>
    const int NorthSouthMask = 0b0101, EastWestMask = 0b1010;
    const float CurbHeight = 0.15f;
    const int MaxStreetLights = 64;

    sealed class Road
    {
        public (int c, int r) From, To;
        public bool OneWay;
        public float HalfWidth;
        public TVehiclePath? Path;
        /// <summary>
        /// Valid only after AddRoad has linked the nodes and set Path; the junction wiring runs
        /// after that.
        /// </summary>
        public TNode First => Path!.Nodes[0];
        public TNode Last => Path!.Nodes[^1];
    }

    sealed class Ctx
    {
        public required TownData D;
        public required bool Night;
        public readonly StaticBatch Batch = new();
        /// <summary>
        /// The fixed seed gives the same town on each run, by day and by night. The stages share
        /// this one sequence, so an added, removed or reordered draw changes everything placed
        /// after it.
        /// </summary>
        public readonly System.Random Rng = new(20240601);
        public readonly List<Road> Roads = new();
        public readonly Dictionary<(int, int), WaysControl> Junctions = new();
        /// <summary>
        /// Half the side of a junction square. Roads stop this far from the grid point at both
        /// ends, and blocks begin one pavement width beyond it.
        /// </summary>
        public float J;
        public Transform Root = null!;
        public int Lights;
        public Vector3 Pos(int c, int r) => new(D.Columns[c], 0, D.Rows[r]);
    }

    public static void Build(bool night)
    {
        var d = TownData.Load();
        SceneAtmosphere.Apply(night ? "night" : "day");
        LayerMask.SetLayerName(TrafficLayers.Node, "TrafficNode");
        var ctx = new Ctx { D = d, Night = night };
        ctx.J = d.TwoWayHalfWidth;
        ctx.Root = new GameObject("Town_" + d.Name).transform;

        // These four stages only collect geometry, so Batch.Build must stay behind them. Blocks
        // also fills jumpZones, which is read further down.
        Ground(ctx);
        RoadNetwork(ctx);
        Blocks(ctx);
        Boundary(ctx);
        ctx.Batch.Build(ctx.Root);

        var info = new GameObject(LevelInfo.ObjectName).AddComponent<LevelInfo>();
        info.sceneNumber = night ? GameScenes.FreeStyleNightScene : GameScenes.FreeStyleDayScene;
        info.levelName = d.Name + (night ? " by night" : "");
        info.freeRoam = true;
        info.night = night;
        info.laps = 1;
        info.FarClips = d.FarClips.ToArray();
        var start = new GameObject("StartPointPlayerDrift");
        start.transform.SetPositionAndRotation(new Vector3(d.Start[0], d.Start[1] + 0.45f, d.Start[2]), Quaternion.Euler(0, d.Start[3], 0));
        info.startPointPlayerDrift = start.transform;
        info.startPointPlayer = start.transform;
        info.DriftZonePoints = d.DriftZones.Select((p, i) => Candidate(ctx, LevelZoneKind.DriftZone, i, p)).ToArray();
        info.Drift360ZonePoints = d.Zones360.Select((p, i) => Candidate(ctx, LevelZoneKind.Drift360Zone, i, p)).ToArray();
        info.DancePoints = d.DanceSpots.Select((p, i) => Candidate(ctx, LevelZoneKind.DanceSpot, i, p)).ToArray();
        // The list is static and outlives this build, so it is copied and then emptied; otherwise
        // the next town would inherit transforms from this one.
        info.JumpZones = jumpZones.ToArray();
        jumpZones.Clear();
        info.ResetZones = [ResetZone(ctx)];
        info.aiPath = AutopilotLoop(ctx);
        info.firstAINode = info.aiPath.FirstNode;

        Traffic(ctx, start.transform.position);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.farClipPlane = d.FarClips[^1]);
        cam.transform.position = start.transform.position - start.transform.forward * 12f + new Vector3(0, 5f, 0);
        cam.transform.LookAt(start.transform.position + start.transform.forward * 20f);
        LevelRig.Build(SceneManager.GetActiveScene(), info);
    }

    static readonly List<Transform> jumpZones = new();

    static void Ground(Ctx ctx)
    {
        var d = ctx.D;
        float m = 90f;
        // The margin of 90 carries the grass past the boundary wall, which stands 60 out. The
        // grass lies at -0.02, just under the asphalt at 0, so the two surfaces do not flicker.
        float x0 = d.Columns[0] - m, x1 = d.Columns[^1] + m, z0 = d.Rows[0] - m, z1 = d.Rows[^1] + m;
        ctx.Batch.For(ScenePalette.Grass, "Grass").Quad(new Vector3(x0, -0.02f, z0), new Vector3(x0, -0.02f, z1), new Vector3(x1, -0.02f, z1), new Vector3(x1, -0.02f, z0), new Vector2((z1 - z0) / 6f, (x1 - x0) / 6f));
        // Beyond the town the land rolls away to low hills.
        for (int k = 0; k < 14; k++)
        {
            // Fourteen hills stand evenly on an ellipse round the world origin, 720 by 620. The
            // two size figures cycle by 3 and by 4, so their pairing repeats after twelve hills,
            // while the seed differs for each.
            float a = k * MathF.Tau / 14 + 0.2f;
            var p = new Vector3(MathF.Sin(a) * 720f, -6f, MathF.Cos(a) * 620f);
            TerrainShapes.Landform(surface => ctx.Batch.For(surface == TerrainShapes.Surface.Ground ? ScenePalette.Meadow : ScenePalette.Rock, null, 3),
                p, 200f + (k % 3) * 40f, 40f + (k % 4) * 18f, 4099 + 31 * k, ridges: 0.2f, segments: 18, rings: 6);
        }
    }

    /// <summary>
    /// A missing road matches whichever end is listed first, and an entry that does not hold
    /// exactly two points is ignored.
    /// </summary>
    static bool Missing(Ctx ctx, (int c, int r) a, (int c, int r) b) =>
        ctx.D.MissingRoads.Any(m => m.Length == 2 &&
            ((m[0][0] == a.c && m[0][1] == a.r && m[1][0] == b.c && m[1][1] == b.r) ||
             (m[0][0] == b.c && m[0][1] == b.r && m[1][0] == a.c && m[1][1] == a.r)));

    static void RoadNetwork(Ctx ctx)
    {
        var d = ctx.D;
        int nc = d.Columns.Length, nr = d.Rows.Length;
        var paths = new GameObject("RoadPaths").transform;
        // All junctions are created before any road, because AddRoad looks up the junctions at
        // both of its ends.
        for (int c = 0; c < nc; c++)
            for (int r = 0; r < nr; r++)
            {
                var go = new GameObject($"Junction_{c}_{r}");
                go.transform.position = ctx.Pos(c, r) + new Vector3(0, 1f, 0);
                ctx.Junctions[(c, r)] = go.AddComponent<WaysControl>();
                var j = ctx.Batch.For(ctx.Night ? ScenePalette.AsphaltNight : ScenePalette.Asphalt, "Asphalt");
                var p = ctx.Pos(c, r);
                float h = ctx.J;
                j.Quad(p + new Vector3(-h, 0, -h), p + new Vector3(-h, 0, h), p + new Vector3(h, 0, h), p + new Vector3(h, 0, -h), new Vector2(2 * h / 8f, 2 * h / 8f));
                foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
                {
                    float pw = d.PavementWidth;
                    var corner = p + new Vector3(sx * (h + pw / 2), CurbHeight / 2, sz * (h + pw / 2));
                    Pavement(ctx, corner, new Vector2(pw, pw), 0);
                }
            }

        // East-west rows first, then north-south columns; a column may be one-way.
        for (int r = 0; r < nr; r++)
            for (int c = 0; c + 1 < nc; c++)
                AddRoad(ctx, paths, (c, r), (c + 1, r), oneWay: false);
        for (int c = 0; c < nc; c++)
        {
            // If a column is listed twice the first entry wins. A road that is not northbound is
            // added with its ends swapped, so From to To is the direction of travel in both cases.
            var ow = d.OneWayColumns.FirstOrDefault(o => o.Column == c);
            for (int r = 0; r + 1 < nr; r++)
            {
                if (ow is null) AddRoad(ctx, paths, (c, r), (c, r + 1), oneWay: false);
                else if (ow.North) AddRoad(ctx, paths, (c, r), (c, r + 1), oneWay: true);
                else AddRoad(ctx, paths, (c, r + 1), (c, r), oneWay: true);
            }
        }

        // Wire the junctions: every road is reached at its start; two-way roads also at their end.
        foreach (var (key, w) in ctx.Junctions)
        {
            int roads = 0;
            for (int slot = 1; slot <= 4; slot++)
            {
                var (dc, dr) = Slots[slot - 1];
                var other = (key.Item1 + dc, key.Item2 + dr);
                // At the edge of the grid the neighbour does not exist, so no road is found and
                // the slot stays empty, just as for a missing road.
                var road = ctx.Roads.FirstOrDefault(x => (x.From == key && x.To == other) || (x.To == key && x.From == other));
                if (road is null) continue;
                // Counted before the direction is tested, so a one-way road that ends here counts
                // towards the three below although it fills no slot.
                roads++;
                if (road.From == key) w.SetWay(slot, road.First.transform, !road.OneWay);
                else if (!road.OneWay) w.SetWay(slot, road.Last.transform, true);
            }
            w.waysConnected = [w.way1?.GetComponent<TNode>(), w.way2?.GetComponent<TNode>(), w.way3?.GetComponent<TNode>(), w.way4?.GetComponent<TNode>()];
            // Corners and dead ends, with fewer than three roads, get no signals.
            if (roads >= 3)
            {
                w.TCActive = true;
                w.TrafficTime = d.GreenSeconds;
                w.TrafficWays = 2;
                w.trafficNumbers = [NorthSouthMask, EastWestMask, 0];
                w.TrafficTimer = d.GreenSeconds;
                for (int slot = 1; slot <= 4; slot++)
                    if (w.Way(slot)?.GetComponent<TNode>() is { } node) Signal(ctx, key, slot, node);
            }
        }
    }

    static void AddRoad(Ctx ctx, Transform paths, (int c, int r) from, (int c, int r) to, bool oneWay)
    {
        if (Missing(ctx, from, to)) return;
        var d = ctx.D;
        var road = new Road { From = from, To = to, OneWay = oneWay, HalfWidth = oneWay ? d.OneWayHalfWidth : d.TwoWayHalfWidth };
        ctx.Roads.Add(road);
        Vector3 a = ctx.Pos(from.c, from.r), b = ctx.Pos(to.c, to.r);
        Vector3 dir = Vector3.Normalize(b - a);
        // Up cross forward gives the right-hand side: heading north (+Z) it is +X, heading east
        // (+X) it is -Z.
        Vector3 right = Vector3.Cross(Vector3.UnitY, dir);
        float len = Vector3.Distance(a, b) - 2 * ctx.J;
        Vector3 s = a + dir * ctx.J, e = b - dir * ctx.J;
        // The pavement width below is J - hw + pw, so its outer edge lies at J + pw for either
        // road type. With J 7 and pw 3, a road of hw 4 gets 6 of pavement and ends at 10, as does
        // one of hw 7 with 3.
        float hw = road.HalfWidth, pw = d.PavementWidth;
        var asphalt = ctx.Batch.For(ctx.Night ? ScenePalette.AsphaltNight : ScenePalette.Asphalt, "Asphalt");
        asphalt.Quad(s - right * hw, e - right * hw, e + right * hw, s + right * hw, new Vector2(len / 8f, 2 * hw / 8f));
        // Narrow one-way roads get a wider pavement so the blocks line up.
        float side = ctx.J - hw + pw;
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        foreach (int sgn in new[] { -1, 1 })
            Pavement(ctx, (s + e) / 2 + right * sgn * (hw + side / 2) + new Vector3(0, CurbHeight / 2, 0), new Vector2(side, len), yaw);

        // Markings: a yellow centre dash on two-way roads, white lane edges on one-way roads.
        var mark = ctx.Batch.For(oneWay ? ScenePalette.LineWhite : ScenePalette.LineYellow);
        // Both road types get the same centre dashes, 3 long and 8 apart, and differ in colour
        // only. A dash that would not fit is left out: with len 86 the last of ten starts at 76.
        for (float t = 4f; t + 3f < len; t += 8f)
        {
            Vector3 p0 = s + dir * t + new Vector3(0, 0.012f, 0), p1 = p0 + dir * 3f;
            Vector3 w = right * 0.12f;
            mark.Quad(p0 - w, p1 - w, p1 + w, p0 + w, Vector2.One);
        }

        var pathGo = new GameObject($"Road_{from.c}{from.r}_{to.c}{to.r}");
        pathGo.transform.SetParent(paths, false);
        var path = pathGo.AddComponent<TVehiclePath>();
        // Nodes keep 3 clear of each road end. With len 86 and spacing 20 that gives 80 / 20 + 1 =
        // 5 nodes, at 3, 23, 43, 63 and 83. At least two are needed, since the position formula
        // divides by count - 1.
        int count = Math.Max(2, (int)MathF.Round((len - 6f) / d.NodeSpacing) + 1);
        for (int k = 0; k < count; k++)
        {
            var p = s + dir * (3f + k * (len - 6f) / (count - 1)) + new Vector3(0, 1f, 0);
            var n = new GameObject("node") { layer = TrafficLayers.Node };
            n.transform.SetParent(pathGo.transform, false);
            n.transform.position = p;
            n.AddComponent<TNode>(t =>
            {
                t.mode = oneWay ? RoadModes.OneWay : RoadModes.TwoWay;
                t.widthDistance = oneWay ? hw * 0.55f : hw - 2f;
            });
            n.AddComponent<SphereCollider>(sc => { sc.isTrigger = true; sc.radius = 1f; });
        }
        // Link comes after the last node has been added and before Nodes is read; StreetFurniture
        // and the wiring rely on neither.
        path.Link();
        road.Path = path;
        var nodes = path.Nodes;
        foreach (var n in nodes) n.nodeState = RoadModes.PreviousPoint;
        // Cars running forwards meet the signal at the last node, cars running backwards at node "1".
        nodes[^1].nodeState = RoadModes.NextPoint;
        nodes[0].previousNode = ctx.Junctions[from].transform;
        nodes[^1].nextNode = ctx.Junctions[to].transform;

        StreetFurniture(ctx, s, e, dir, right, hw, side, len);
    }

    static void Pavement(Ctx ctx, Vector3 centre, Vector2 size, float yaw)
    {
        ctx.Batch.For(ScenePalette.Pavement, "Asphalt").Box(centre, new Vector3(size.X, CurbHeight, size.Y), yaw, 0.5f);
        // The box is centred at half the kerb height, while people walk on its top face, hence the
        // lift by the other half.
        WalkableArea.AddRectangle(centre + new Vector3(0, CurbHeight / 2, 0), size, yaw);
    }

    static void Signal(Ctx ctx, (int c, int r) junction, int slot, TNode node)
    {
        var (dc, dr) = Slots[slot - 1];
        Vector3 outward = new(dc, 0, dr);
        // Traffic on this road approaches heading -outward; its right-hand kerb carries the signal.
        Vector3 approachRight = Vector3.Cross(Vector3.UnitY, -outward);
        // For slot 1 outward is north, so traffic arrives heading south and its right is west: the
        // post stands at the north-west corner, up on the pavement.
        Vector3 foot = ctx.Pos(junction.c, junction.r) + outward * (ctx.J + 1f) + approachRight * (ctx.J + 1.2f) + new Vector3(0, CurbHeight, 0);
        float yaw = MathF.Atan2(outward.X, outward.Z) * 180f / MathF.PI;
        ctx.Batch.For(ScenePalette.DarkMetal).Cylinder(foot, 0.12f, 0.12f, 3.2f, 6);
        ctx.Batch.For(ScenePalette.DarkMetal).Box(foot + new Vector3(0, 3.9f, 0), new Vector3(0.5f, 1.5f, 0.4f), yaw);
        var head = new GameObject("TrafficLight");
        head.transform.SetParent(ctx.Junctions[junction].transform, true);
        head.transform.position = foot + new Vector3(0, 3.9f, 0);
        head.transform.rotation = Quaternion.Euler(0, yaw, 0);
        GameObject Lamp(string name, Material m, float y)
        {
            var l = new GameObject(name);
            l.transform.SetParent(head.transform, false);
            // The housing is 0.4 deep, so its front is at 0.2, and the lamp at 0.22 shows just
            // proud of it.
            l.transform.localPosition = new Vector3(0, y, 0.22f);
            l.AddComponent<MeshFilter>().sharedMesh = LampMesh;
            l.AddComponent<MeshRenderer>().sharedMaterials = [m];
            return l;
        }
        var red = Lamp("Red", ScenePalette.SignalRed, 0.45f);
        var amber = Lamp("Yellow", ScenePalette.SignalAmber, 0f);
        var green = Lamp("Green", ScenePalette.SignalGreen, -0.45f);
        head.AddComponent<TrafficLight>(t => { t.currentNode = node; t.redLight = red; t.yellowLight = amber; t.greenLight = green; });
    }

    static Mesh? lampMesh;
    /// <summary>
    /// Made on first use and then shared by all lamps, also across later builds.
    /// </summary>
    static Mesh LampMesh => lampMesh ??= MakeLamp();

    static Mesh MakeLamp()
    {
        var b = new ShapeBuilder();
        b.Box(Vector3.Zero, new Vector3(0.3f, 0.3f, 0.06f));
        return b.ToMesh("SignalLamp");
    }
}
