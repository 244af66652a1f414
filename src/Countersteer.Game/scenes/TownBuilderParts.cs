/*
 * Fills in what stands between and around the roads, and what makes the town playable. Blocks
 * gives each grid cell one use and calls the matching builder, while AddRoad calls StreetFurniture
 * for each road it lays. These methods draw into the shared batch and take their random values
 * from the one generator in Ctx, so the order of calls decides the layout. Candidate, ResetZone,
 * Traffic and AutopilotLoop run after the batch is built, because they create game objects of
 * their own instead of batch geometry.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.AI;
using Countersteer.Game.Common;
using Countersteer.Game.Content;
using Countersteer.Game.Race;

namespace Countersteer.Game.Scenes;

public static partial class TownBuilder
{
    /// <summary>
    /// Matches a cell by its lower column and row; an entry without exactly two numbers is skipped.
    /// </summary>
    static bool Is(int[][] list, int c, int r) => list.Any(b => b.Length == 2 && b[0] == c && b[1] == r);

    static void Blocks(Ctx ctx)
    {
        var d = ctx.D;
        // The outer edge of the pavement is J plus its width from the road's centre line, for
        // one-way roads too, so a block starts exactly where the pavement stops.
        float inset = ctx.J + d.PavementWidth;
        for (int c = 0; c + 1 < d.Columns.Length; c++)
            for (int r = 0; r + 1 < d.Rows.Length; r++)
            {
                var min = new Vector2(d.Columns[c] + inset, d.Rows[r] + inset);
                var max = new Vector2(d.Columns[c + 1] - inset, d.Rows[r + 1] - inset);
                // The first match wins, so a cell listed under two uses takes the earlier one in
                // this chain. A cell in no list gets buildings.
                if (Is(d.Blocks.Park, c, r)) Park(ctx, min, max);
                else if (Is(d.Blocks.JumpPark, c, r)) JumpPark(ctx, min, max);
                else if (Is(d.Blocks.Parking, c, r)) Parking(ctx, min, max);
                else if (Is(d.Blocks.Plaza, c, r)) Plaza(ctx, min, max);
                else Buildings(ctx, min, max);
            }
    }

    /// <summary>
    /// Uses one draw from the shared generator per call, so an extra call shifts the random values
    /// that follow it.
    /// </summary>
    static float Rand(Ctx ctx, float a, float b) => a + (float)ctx.Rng.NextDouble() * (b - a);

    static void Flat(Ctx ctx, Material m, string tag, Vector2 min, Vector2 max, float y)
    {
        ctx.Batch.For(m, tag).Quad(new Vector3(min.X, y, min.Y), new Vector3(min.X, y, max.Y), new Vector3(max.X, y, max.Y), new Vector3(max.X, y, min.Y), new Vector2((max.Y - min.Y) / 6f, (max.X - min.X) / 6f));
    }

    static void Buildings(Ctx ctx, Vector2 min, Vector2 max)
    {
        // Buildings line the four edges of the block, leaving a courtyard; the taller ones stand near the centre of town.
        Vector2 centre = (min + max) / 2;
        // Distance is measured from the world origin. The factor is 1 there, 0.5 at 210, and stays
        // at 0.2 from 336 outwards.
        float towniness = 1f - Math.Clamp(centre.Length() / 420f, 0f, 0.8f);
        const float gap = 1.5f;
        for (int edge = 0; edge < 4; edge++)
        {
            bool alongX = edge % 2 == 0;
            float from = alongX ? min.X : min.Y, to = alongX ? max.X : max.Y;
            float depthMax = 24f;
            // The side edges are shortened by the deepest possible building plus the gap, 25.5 at
            // each end, so they cannot run into the buildings of edges 0 and 2 at the corners.
            if (!alongX) { from += depthMax + gap; to -= depthMax + gap; }
            float t = from + gap;
            // Stopping with 10 or less to go keeps the clipped width below above 8.5, so it cannot
            // become a sliver or negative.
            while (t < to - 10f)
            {
                float w = MathF.Min(Rand(ctx, 16f, 30f), to - t - gap);
                float depth = Rand(ctx, 16f, depthMax);
                // The lowest building is 12 high. The tallest nears 12 + 44 = 56 at the origin and
                // 12 + 44 × 0.2 = 20.8 on the outskirts; the exponent of 1.3 favours lower ones.
                float h = 8f + MathF.Pow((float)ctx.Rng.NextDouble(), 1.3f) * 44f * towniness + 4f;
                float mid = t + w / 2;
                Vector3 pos = edge switch
                {
                    0 => new Vector3(mid, h / 2, min.Y + gap + depth / 2),
                    2 => new Vector3(mid, h / 2, max.Y - gap - depth / 2),
                    1 => new Vector3(max.X - gap - depth / 2, h / 2, mid),
                    _ => new Vector3(min.X + gap + depth / 2, h / 2, mid),
                };
                // Width runs along the edge and depth into the block, so the two swap axes on the
                // side edges.
                Vector3 size = alongX ? new Vector3(w, h, depth) : new Vector3(depth, h, w);
                ctx.Batch.For(ScenePalette.Facade(ctx.Rng.Next(6), ctx.Night), "Untagged", 24).Box(pos, size, 0f, 0.25f);
                // The roof slab rests on the walls and overhangs them by 0.2 on each side.
                ctx.Batch.For(ScenePalette.Concrete).Box(pos + new Vector3(0, h / 2 + 0.3f, 0), size with { Y = 0.6f } + new Vector3(0.4f, 0, 0.4f));
                t += w + gap;
            }
        }
        // Buildings reach at most 25.5 into the block, so an inset of 30 keeps the courtyard trees
        // clear of them. This presumes a block at least 60 across.
        for (int k = 0; k < 5; k++)
            TrackBuilder.Tree(ctx.Batch, new Vector3(Rand(ctx, min.X + 30, max.X - 30), 0, Rand(ctx, min.Y + 30, max.Y - 30)), Rand(ctx, 0.8f, 1.2f), false);
    }

    static void Park(Ctx ctx, Vector2 min, Vector2 max)
    {
        Vector2 c = (min + max) / 2;
        Flat(ctx, ScenePalette.Water, "Untagged", c - new Vector2(18, 12), c + new Vector2(18, 12), 0.03f);
        for (int k = 0; k < 34; k++)
        {
            var p = new Vector2(Rand(ctx, min.X + 4, max.X - 4), Rand(ctx, min.Y + 4, max.Y - 4));
            // Keeps trees 6 away from the pond, which is 36 by 24. A rejected spot is not drawn
            // again, so a park usually has fewer than 34 trees.
            if (MathF.Abs(p.X - c.X) < 24 && MathF.Abs(p.Y - c.Y) < 18) continue;
            TrackBuilder.Tree(ctx.Batch, new Vector3(p.X, 0, p.Y), Rand(ctx, 0.8f, 1.5f), ctx.Rng.Next(3) == 0);
        }
        for (int k = 0; k < 6; k++) Bench(ctx, new Vector3(c.X - 15 + k * 6, 0, c.Y - 15), 0);
        WalkableArea.AddRectangle(new Vector3(c.X, 0, c.Y), max - min);
    }

    static void Plaza(Ctx ctx, Vector2 min, Vector2 max)
    {
        Vector2 c = (min + max) / 2;
        Flat(ctx, ScenePalette.Pavement, "Asphalt", min, max, 0.02f);
        WalkableArea.AddRectangle(new Vector3(c.X, 0.02f, c.Y), max - min);
        // Planters round the edge; the middle stays open for the cars.
        for (int k = 0; k < 8; k++)
        {
            // Planters stand every 45 degrees on a circle of 42, so the block has to reach about
            // 44 from its centre in each direction.
            float a = k * MathF.Tau / 8;
            var p = new Vector3(c.X + MathF.Sin(a) * 42f, 0, c.Y + MathF.Cos(a) * 42f);
            ctx.Batch.For(ScenePalette.Concrete, "Untagged").Cylinder(p, 2.2f, 2.2f, 0.6f, 8);
            // Raised by 0.5 so that the trunk starts just below the top of the 0.6 high planter.
            TrackBuilder.Tree(ctx.Batch, p + new Vector3(0, 0.5f, 0), 1f, false);
            Bench(ctx, p + new Vector3(3.5f, 0, 0), a * 180f / MathF.PI);
        }
        ctx.Batch.For(ScenePalette.Metal, "Untagged").Cylinder(new Vector3(c.X + 30, 0, c.Y - 30), 0.6f, 0.3f, 9f, 8);
    }

    static void JumpPark(Ctx ctx, Vector2 min, Vector2 max)
    {
        Flat(ctx, ctx.Night ? ScenePalette.AsphaltNight : ScenePalette.Asphalt, "Asphalt", min, max, 0.02f);
        Vector2 c = (min + max) / 2;
        Ramp(ctx, new Vector3(c.X - 30, 0.02f, c.Y - 25), 0f, 2.2f);
        Ramp(ctx, new Vector3(c.X + 28, 0.02f, c.Y + 10), 180f, 2.8f);
        Ramp(ctx, new Vector3(c.X - 10, 0.02f, c.Y + 38), 90f, 1.8f);
        var barrier = ctx.Batch.For(ScenePalette.Barrier, "Untagged");
        // Dividing by 9 spreads ten barriers from 6 inside one side to 6 inside the other,
        // whatever the width of the block.
        for (int k = 0; k < 10; k++)
            barrier.Box(new Vector3(min.X + 6 + k * (max.X - min.X - 12) / 9, 0.5f, max.Y - 3), new Vector3(2.5f, 1f, 0.6f));
    }

    static void Ramp(Ctx ctx, Vector3 foot, float yaw, float height)
    {
        const float length = 12f, half = 3.2f;
        // Rotation comes before translation, so the ramp turns about its own middle; foot is the
        // centre of its base, not the low edge. In local terms it climbs from z -6 to the lip at z
        // 6, so yaw 0 launches towards +Z and yaw 90 towards +X.
        var m = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(foot);
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        var b = ctx.Batch.For(ScenePalette.Kerb, "Asphalt");
        float l = length / 2;
        b.Quad(P(-half, 0, -l), P(-half, height, l), P(half, height, l), P(half, 0, -l), new Vector2(4, 1));
        // The upright face under the lip; the two triangles that follow close the sides.
        b.Quad(P(-half, 0, l), P(half, 0, l), P(half, height, l), P(-half, height, l), Vector2.One);
        int i = b.Vertex(P(half, 0, -l), Vector2.Zero); b.Vertex(P(half, height, l), Vector2.One); b.Vertex(P(half, 0, l), Vector2.UnitX);
        b.Triangle(i, i + 1, i + 2);
        // The vertex order is the mirror image of the other side, so that this triangle also faces
        // outwards.
        i = b.Vertex(P(-half, 0, -l), Vector2.Zero); b.Vertex(P(-half, 0, l), Vector2.UnitX); b.Vertex(P(-half, height, l), Vector2.One);
        b.Triangle(i, i + 1, i + 2);

        // The trigger covers the flight beyond the ramp's lip.
        var go = new GameObject("JumpZone") { tag = LevelZone.Tag(LevelZoneKind.JumpZone) };
        // The zone is 22 long and centred 11 past the lip, so it begins right at the lip. Being 9
        // high and centred at 4, it starts just under the ground and catches low jumps as well.
        go.transform.SetPositionAndRotation(P(0, 4f, l + 11f), Quaternion.Euler(0, yaw, 0));
        var z = go.AddComponent<LevelZone>(x => { x.kind = LevelZoneKind.JumpZone; x.size = new Vector3(10f, 9f, 22f); });
        go.AddComponent<BoxCollider>(x => { x.isTrigger = true; x.size = z.size; });
        // Build collects this list into LevelInfo after the blocks are done.
        jumpZones.Add(go.transform);
    }

    static void Parking(Ctx ctx, Vector2 min, Vector2 max)
    {
        Flat(ctx, ctx.Night ? ScenePalette.AsphaltNight : ScenePalette.Asphalt, "Asphalt", min, max, 0.02f);
        var spots = new GameObject("ParkingSpots").transform;
        var line = ctx.Batch.For(ScenePalette.LineWhite);
        Vector2 c = (min + max) / 2;
        const float bay = 3.2f, depth = 5.5f;
        int index = 0;
        // Two lines with bays on both sides, ten to a side, make 40 spots.
        foreach (float rowZ in new[] { c.Y - 20f, c.Y + 20f })
            foreach (int facing in new[] { -1, 1 })
                for (int k = 0; k < 10; k++)
                {
                    // The ten bays are centred on the block: their middles run from 14.4 left of
                    // the centre to 14.4 right of it.
                    float x = c.X - 5 * bay + (k + 0.5f) * bay;
                    float z = rowZ + facing * depth / 2;
                    // Bay outline, then the spot: a one-node road path whose node the spawner fills with a parked car.
                    float x0 = x - bay / 2;
                    line.Quad(new Vector3(x0 - 0.06f, 0.03f, rowZ), new Vector3(x0 - 0.06f, 0.03f, rowZ + facing * depth), new Vector3(x0 + 0.06f, 0.03f, rowZ + facing * depth), new Vector3(x0 + 0.06f, 0.03f, rowZ), Vector2.One);
                    // The running number keeps the names distinct, which matters because the node
                    // stores its path's name in parentPath.
                    var path = new GameObject($"Parking_{index++}");
                    path.transform.SetParent(spots, false);
                    var node = new GameObject("1") { layer = TrafficLayers.Node };
                    node.transform.SetParent(path.transform, false);
                    node.transform.SetPositionAndRotation(new Vector3(x, 1f, z), Quaternion.Euler(0, facing > 0 ? 0f : 180f, 0));
                    node.AddComponent<TNode>(t => { t.mode = RoadModes.ParkWay; t.widthDistance = 1f; t.firistNode = true; t.lastNode = true; t.parentPath = path.name; });
                    node.AddComponent<SphereCollider>(s => { s.isTrigger = true; s.radius = 1f; });
                    // There is only one node, marked both first and last above, so firstNode is
                    // set directly and no Link is needed.
                    path.AddComponent<TVehiclePath>(p => p.firstNode = node.transform);
                }
    }

    static void Bench(Ctx ctx, Vector3 foot, float yaw)
    {
        var wood = ctx.Batch.For(ScenePalette.Trunk);
        wood.Box(foot + new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), yaw);
        // The backrest sits 0.22 towards local +Z, so the offset has to be rotated with the bench;
        // the other two pieces are centred and need only the yaw.
        wood.Box(foot + new Vector3(0, 0.8f, 0) + Vector3.Transform(new Vector3(0, 0, 0.22f), Quaternion.Euler(0, yaw, 0)), new Vector3(1.8f, 0.4f, 0.06f), yaw);
        ctx.Batch.For(ScenePalette.DarkMetal).Box(foot + new Vector3(0, 0.22f, 0), new Vector3(1.6f, 0.44f, 0.3f), yaw);
    }

    static void StreetFurniture(Ctx ctx, Vector3 s, Vector3 e, Vector3 dir, Vector3 right, float hw, float side, float len)
    {
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        var pole = ctx.Batch.For(ScenePalette.DarkMetal);
        int k = 0;
        // Poles stand every 40 and change sides, starting on the right. With len 86 there are two,
        // at 12 and 52.
        for (float t = 12f; t < len - 8f; t += 40f, k++)
        {
            int sgn = k % 2 == 0 ? 1 : -1;
            Vector3 foot = s + dir * t + right * sgn * (hw + 0.7f) + new Vector3(0, CurbHeight, 0);
            pole.Cylinder(foot, 0.13f, 0.09f, 7.2f, 6);
            // The pole is 0.7 outside the road edge and the arm reaches back 1.4, so the lamp
            // hangs 0.7 inside the road.
            Vector3 head = foot + new Vector3(0, 7.0f, 0) - right * sgn * 1.4f;
            pole.Box(foot + new Vector3(0, 7.1f, 0) - right * sgn * 0.7f, new Vector3(1.6f, 0.12f, 0.12f), yaw);
            ctx.Batch.For(ctx.Night ? ScenePalette.LampGlow : ScenePalette.Metal).Box(head, new Vector3(0.9f, 0.18f, 0.45f), yaw);
            // Only every second pole casts real light, though each glows at night. The counter
            // runs over the whole town, so roads laid first use up the limit and later ones may
            // have none.
            if (ctx.Night && ctx.Lights < MaxStreetLights && k % 2 == 0)
            {
                SceneAtmosphere.StreetLight(ctx.Root, head - new Vector3(0, 0.4f, 0), 24f);
                ctx.Lights++;
            }
            // Benches, bins and pavement trees on the building side of the pavement.
            Vector3 kerbSide = s + dir * (t + 20f) - right * sgn * (hw + side - 1.2f) + new Vector3(0, CurbHeight, 0);
            // Furniture goes 20 past the pole on the other side of the road, and is dropped where
            // it would come within 6 of the road's end.
            if (t + 20f < len - 6f)
            {
                if (k % 3 == 0) Bench(ctx, kerbSide, yaw + (sgn > 0 ? 90f : -90f));
                else if (k % 3 == 1) ctx.Batch.For(ScenePalette.DarkMetal).Cylinder(kerbSide, 0.3f, 0.3f, 0.9f, 8);
                else TrackBuilder.Tree(ctx.Batch, kerbSide, 0.7f, false);
            }
        }
    }

    static void Boundary(Ctx ctx)
    {
        var d = ctx.D;
        float m = 60f;
        // The wall stands 60 outside the outermost grid lines, well within the grass that Ground
        // lays out to 90.
        float x0 = d.Columns[0] - m, x1 = d.Columns[^1] + m, z0 = d.Rows[0] - m, z1 = d.Rows[^1] + m;
        var wall = ctx.Batch.For(ScenePalette.Concrete, "Untagged");
        wall.Box(new Vector3((x0 + x1) / 2, 1.5f, z0), new Vector3(x1 - x0, 3f, 1f));
        wall.Box(new Vector3((x0 + x1) / 2, 1.5f, z1), new Vector3(x1 - x0, 3f, 1f));
        wall.Box(new Vector3(x0, 1.5f, (z0 + z1) / 2), new Vector3(1f, 3f, z1 - z0));
        wall.Box(new Vector3(x1, 1.5f, (z0 + z1) / 2), new Vector3(1f, 3f, z1 - z0));
        // A belt of trees between the outer roads and the wall.
        float inner = ctx.J + d.PavementWidth + 6f;
        for (int k = 0; k < 160; k++)
        {
            float x = Rand(ctx, x0 + 4, x1 - 4), z = Rand(ctx, z0 + 4, z1 - 4);
            // Points are thrown over the whole walled area and kept only when 6 or more beyond the
            // outer pavement, so 160 is the number of tries, not of trees.
            bool outside = x < d.Columns[0] - inner || x > d.Columns[^1] + inner || z < d.Rows[0] - inner || z > d.Rows[^1] + inner;
            if (outside) TrackBuilder.Tree(ctx.Batch, new Vector3(x, 0, z), Rand(ctx, 0.9f, 1.5f), ctx.Rng.Next(2) == 0);
        }
    }

    static Transform Candidate(Ctx ctx, LevelZoneKind kind, int index, float[] xz)
    {
        var (size, radius, mat) = kind switch
        {
            LevelZoneKind.DriftZone => (new Vector3(34f, 6f, 34f), 15f, ScenePalette.ZoneDrift),
            LevelZoneKind.Drift360Zone => (new Vector3(20f, 6f, 20f), 9f, ScenePalette.Zone360),
            _ => (new Vector3(8f, 4f, 8f), 4f, ScenePalette.ZoneDance),
        };
        var go = new GameObject($"{kind}_{index + 1}") { tag = LevelZone.Tag(kind) };
        // Raised by half its height so that the box stands on the ground; the marker below is
        // lowered by the same amount to bring the ring back to street level.
        go.transform.position = new Vector3(xz[0], size.Y / 2, xz[1]);
        go.AddComponent<LevelZone>(z => { z.kind = kind; z.size = size; });
        go.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = size; });
        var marker = new GameObject("Marker");
        marker.transform.SetParent(go.transform, false);
        marker.transform.localPosition = new Vector3(0, -size.Y / 2, 0);
        marker.AddComponent<MeshFilter>().sharedMesh = RingMesh(radius);
        marker.AddComponent<MeshRenderer>().sharedMaterials = [mat];
        // Inactive until the race controller picks it.
        go.SetActive(false);
        return go.transform;
    }

    /// <summary>
    /// Keyed by radius, so zones of one kind share a mesh and later builds reuse it. Exact float
    /// keys work because the radii are the literals in Candidate.
    /// </summary>
    static readonly Dictionary<float, Mesh> rings = new();

    static Mesh RingMesh(float radius)
    {
        if (rings.TryGetValue(radius, out var m)) return m;
        var b = new ShapeBuilder();
        const int seg = 32;
        // The band is 8 percent of the radius but at least 0.6: radius 15 gives 1.2, while radius
        // 4 would give 0.32 and gets 0.6.
        float w = MathF.Max(0.6f, radius * 0.08f);
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            Vector3 d0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
            Vector3 y = new(0, 0.06f, 0);
            b.Quad(d0 * radius + y, d1 * radius + y, d1 * (radius - w) + y, d0 * (radius - w) + y, Vector2.One);
        }
        // Four beacons so the zone can be seen from down the street.
        foreach (var a in new[] { 0.785f, 2.356f, 3.927f, 5.498f })
            b.Box(new Vector3(MathF.Sin(a) * radius, 2.5f, MathF.Cos(a) * radius), new Vector3(0.35f, 5f, 0.35f));
        return rings[radius] = b.ToMesh($"ZoneRing{radius}");
    }

    static Transform ResetZone(Ctx ctx)
    {
        var go = new GameObject("ResetZone") { tag = LevelZone.Tag(LevelZoneKind.ResetZone) };
        // The slab is 20 thick and centred at -40, so it spans -50 to -30: far below the streets,
        // where only something that has fallen out of the town can touch it.
        go.transform.position = new Vector3(0, -40f, 0);
        var z = go.AddComponent<LevelZone>(l => { l.kind = LevelZoneKind.ResetZone; l.size = new Vector3(3000f, 20f, 3000f); });
        go.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = z.size; });
        return go.transform;
    }

    static void Traffic(Ctx ctx, Vector3 start)
    {
        var spawner = new GameObject("TrafficSpawner");
        spawner.transform.position = start;
        // A layer mask has one bit per layer, hence the shift. It selects the layer that road and
        // parking nodes are given.
        spawner.AddComponent<CreateAI>(c => c.nodeMask = 1 << TrafficLayers.Node);
        new GameObject("TrafficManager").AddComponent<AIContoller>(m =>
        {
            m.vehiclesPrefabs = TrafficTemplates.Cars(ctx.Night);
            m.humansPrefabs = TrafficTemplates.Humans();
        });
        if (DevOptions.Stage is { } stage) new GameObject("Stage").AddComponent<TrafficStage>(t => t.stage = stage);
    }

    /// <summary>
    /// The autopilot's round in free roam: from the start, east along the first row, up the far column to the
    /// next row, back west and down the middle column, in the right-hand lane with the corners rounded off.
    /// </summary>
    static AIPath AutopilotLoop(Ctx ctx)
    {
        var d = ctx.D;
        // Needs at least two rows and three columns: with two columns c0 and c1 would be the same,
        // and a leg of zero length has no direction. The legs follow grid positions alone and do
        // not consult MissingRoads or OneWayColumns.
        int c0 = d.Columns.Length / 2, c1 = d.Columns.Length - 1;
        Vector3[] corners = [ctx.Pos(c0, 0), ctx.Pos(c1, 0), ctx.Pos(c1, 1), ctx.Pos(c0, 1)];
        var go = new GameObject("AutopilotPath");
        go.transform.SetParent(ctx.Root, false);
        var path = go.AddComponent<AIPath>();
        float lane = ctx.J * 0.5f, round = ctx.J * 1.5f;
        var points = new List<Vector3>();
        for (int k = 0; k < corners.Length; k++)
        {
            var a = corners[k];
            var b = corners[(k + 1) % corners.Length];
            var dir = Vector3.Normalize(b - a);
            // Right of the travel direction is (z, -x) with +Y up.
            var right = new Vector3(dir.Z, 0, -dir.X);
            // Each leg leaves out 1.5 J at both ends, and the gap between two legs forms the
            // rounded corner. With J 7, corners 200 apart and spacing 20, len is 179, n is 8, and
            // the leg gets nine points about 22.4 apart.
            float len = Vector3.Distance(a, b) - 2 * round;
            int n = Math.Max(1, (int)(len / d.NodeSpacing));
            for (int i = 0; i <= n; i++) points.Add(a + dir * (round + len * i / n) + right * lane);
        }
        // Start where the free-roam start point already drives.
        var startAt = new Vector3(d.Start[0], 0, d.Start[2]);
        // Tuples compare by distance first and then by index, so a tie goes to the earlier point.
        int first = points.Select((p, i) => (d: Vector3.DistanceSquared(p, startAt), i)).Min().i;
        for (int i = 0; i < points.Count; i++)
        {
            var node = new GameObject("node");
            node.transform.SetParent(go.transform, false);
            // Begins one past the nearest point, so the first node lies ahead of the start and the
            // nearest point becomes the last. With first 5 the order is 6, 7 and so on, round to
            // 5.
            node.transform.position = points[(first + 1 + i) % points.Count] + new Vector3(0, 1f, 0);
            node.AddComponent<AINode>(a => a.width = ctx.J);
        }
        // Closing the path makes it a loop. Keep this ahead of the braking pass, which compares
        // the nodes' forward directions although nothing in this method turns them.
        path.Link(closed: true);
        // Slow down over the last stretch before every corner: a junction turns at walking-to-town pace.
        var nodes = path.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            for (int k = 0; k < 4; k++)
            {
                var here = nodes[(i + k) % nodes.Count].transform.forward;
                var next = nodes[(i + k + 1) % nodes.Count].transform.forward;
                // A dot product of 0.8 is a turn of about 37 degrees; gentler bends need no
                // braking.
                if (Vector3.Dot(here, next) > 0.8f) continue;
                nodes[i].nodeSetting.brakeing = true;
                // The nearest bend decides, because the search stops there: 40 at the node before
                // the turn, then 52, 64 and 76 for nodes one, two and three further back. Nodes
                // with no bend in that range keep their settings.
                nodes[i].nodeSetting.brakeSpeed = 40f + 12f * k;
                break;
            }
        }
        return path;
    }
}
