/*
 * Shapes the ground round a laid-out track and fills it with water, stands, lamps, buildings,
 * trees, mountains and cones, then sets up the racers' path, the start places and the zone under
 * the level. Terrain must run before the rest, because it fills the phases, bounds and lowest
 * height in Context that GroundHeight, Mountains and ResetZone read. Static shapes go into
 * ctx.Batch by material, so they have to be added before the batch is built; cones and path nodes
 * are objects of their own. Random choices share one generator seeded from the level id, so
 * adding, removing or reordering a draw shifts the later ones.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.AI;
using Countersteer.Game.Content;
using Countersteer.Game.Race;

namespace Countersteer.Game.Scenes;

public static partial class TrackBuilder
{
    /// <summary>
    /// Eases from 0 at a to 1 at b with a flat slope at both ends, so blends leave no crease. With
    /// a = 0, b = 100 and x = 25, t is 0.25 and the result 0.156. a and b must differ, since their
    /// difference is the divisor.
    /// </summary>
    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Ground height: just under the road near it, blending out into rolling hills (or valleys round a lake)
    /// farther away, so the ground never rises through the road or its verges.
    /// </summary>
    static float GroundHeight(Context ctx, float x, float z)
    {
        var (i, d) = ctx.L.Nearest(new Vector3(x, 0, z));
        float roadY = ctx.L[i].Position.Y;
        // Nearest does not tell which side the point is on, so the wider of the two barrier
        // distances counts for both.
        float inner = MathF.Max(ctx.OuterLeft[i], ctx.OuterRight[i]) + 2.5f;
        // Stays 0 out to inner, which holds the ground level there, and reaches 1 only 55 m
        // farther out.
        float w = SmoothStep(inner, inner + 55f, d);
        var ph = ctx.Phase;
        // The three weights add up to 1, so noise stays within -1 to 1 and Hills keeps its meaning
        // as a height in metres.
        float noise = 0.55f * MathF.Sin(x * 0.009f + ph[0]) * MathF.Cos(z * 0.011f + ph[1])
                    + 0.30f * MathF.Sin(x * 0.023f + z * 0.019f + ph[2])
                    + 0.15f * MathF.Sin(x * 0.061f - z * 0.047f + ph[3]);
        var sc = ctx.Data.Scenery;
        // The bias lifts dry tracks so that hills outweigh hollows. With Hills = 10 and the far
        // doubling below, heights run from about -9 to 31 m; with water the range is an even -20
        // to 20 m, leaving hollows for the lake.
        float bias = sc.Water ? 0f : 0.55f;
        float natural = sc.Hills * (bias + noise) * (1f + SmoothStep(inner, inner + 260f, d));
        return roadY - 0.7f + w * natural;
    }

    /// <summary>
    /// Samples GroundHeight on a square grid and turns each cell into two triangles, with the
    /// material picked per triangle. Also stores the bounds and lowest height that later steps
    /// place things by.
    /// </summary>
    static void Terrain(Context ctx)
    {
        // Must come before the first GroundHeight call, which indexes all four phases; Context
        // starts with an empty array.
        ctx.Phase = Enumerable.Range(0, 4).Select(_ => (float)(ctx.Rng.NextDouble() * 6.283)).ToArray();
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var s in ctx.L.Samples)
        {
            min = Vector2.Min(min, new Vector2(s.Position.X, s.Position.Z));
            max = Vector2.Max(max, new Vector2(s.Position.X, s.Position.Z));
        }
        // Higher hills get more room to fade out: Hills = 10 gives 320 m, and the extra stops at
        // 200 m, for 460 m in all.
        float margin = 260f + MathF.Min(200f, ctx.Data.Scenery.Hills * 6f);
        min -= new Vector2(margin);
        max += new Vector2(margin);
        ctx.BoundsMin = min;
        ctx.BoundsMax = max;
        // Cells are at least 8 m, and grow on large tracks to keep the longer side near 150 cells.
        // A 900 m side gets 8 m cells, a 3000 m side 20 m cells. Each grid point costs a Nearest
        // lookup, so a finer grid slows the build quadratically.
        float cell = MathF.Max(8f, MathF.Max(max.X - min.X, max.Y - min.Y) / 150f);
        int nx = (int)MathF.Ceiling((max.X - min.X) / cell), nz = (int)MathF.Ceiling((max.Y - min.Y) / cell);
        var h = new float[nx + 1, nz + 1];
        float lowest = float.MaxValue;
        for (int ix = 0; ix <= nx; ix++)
            for (int iz = 0; iz <= nz; iz++)
            {
                h[ix, iz] = GroundHeight(ctx, min.X + ix * cell, min.Y + iz * cell);
                lowest = MathF.Min(lowest, h[ix, iz]);
            }
        ctx.TerrainMin = lowest;
        float roadTop = ctx.L.Samples.Max(s => s.Position.Y);
        bool alpine = ctx.Data.Scenery.Pines && ctx.Data.Scenery.Hills > 10f;
        var ground = ctx.Data.Scenery.Hills > 10f ? ScenePalette.Meadow : ScenePalette.Grass;

        Vector3 V(int ix, int iz) => new(min.X + ix * cell, h[ix, iz], min.Y + iz * cell);
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            float top = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            // Steepness is tested first, so a slope over about 39 degrees is rock even above the
            // snow line. Snow needs a pine track with Hills over 10 and a corner more than 55 m
            // above the highest road sample. The test relies on the winding: a flipped triangle
            // has a negative n.Y and would turn to rock.
            Material m = n.Y < 0.78f ? ScenePalette.Rock : alpine && top > roadTop + 55f ? ScenePalette.Snow : ground;
            var mb = ctx.Batch.For(m, "Grass", 3);
            // Texture coordinates come from world position, one unit per 6 m, so the pattern runs
            // on across neighbouring triangles although each adds its own vertices.
            int i0 = mb.Vertex(a, new Vector2(a.X, a.Z) / 6f);
            int i1 = mb.Vertex(b, new Vector2(b.X, b.Z) / 6f);
            int i2 = mb.Vertex(c, new Vector2(c.X, c.Z) / 6f);
            mb.Triangle(i0, i1, i2);
        }
        for (int ix = 0; ix < nx; ix++)
            for (int iz = 0; iz < nz; iz++)
            {
                // +Z then +X keeps each triangle facing up.
                Tri(V(ix, iz), V(ix, iz + 1), V(ix + 1, iz));
                Tri(V(ix + 1, iz), V(ix, iz + 1), V(ix + 1, iz + 1));
            }

        if (ctx.Data.Scenery.Water)
        {
            // One level sheet covers the whole bounds, and a lake shows only where the ground dips
            // below it. Ground beside the road lies 0.7 m under it, so even at the lowest sample
            // it stays 1.5 m above the water.
            float y = ctx.L.Samples.Min(s => s.Position.Y) - 2.2f;
            ctx.Batch.For(ScenePalette.Water).Quad(new Vector3(min.X, y, min.Y), new Vector3(min.X, y, max.Y), new Vector3(max.X, y, max.Y), new Vector3(max.X, y, min.Y), new Vector2(1, 1));
        }
    }

    /// <summary>
    /// Order matters: stands, lamps and buildings reserve their spots, and trees come after them
    /// because they only check. Lamps reserve without checking, so they are placed whatever stands
    /// there.
    /// </summary>
    static void Scenery(Context ctx, Transform root)
    {
        var sc = ctx.Data.Scenery;
        Stands(ctx, sc.Stands);
        if (sc.Lamps) Lamps(ctx, root);
        Buildings(ctx, sc.Buildings);
        Trees(ctx, sc.Trees, sc.Pines);
        Mountains(ctx, sc.Mountains);
    }

    /// <summary>
    /// Heading in degrees about the vertical axis: 0 along +Z, 90 along +X.
    /// </summary>
    static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    /// <summary>
    /// Measures from the nearest sample of the whole track, not the one the object was placed from,
    /// so a spot that lands on another stretch is refused too. With barriers at 14 and 12 m and a
    /// radius of 3, the centre must be more than 19 m away.
    /// </summary>
    static bool ClearOfRoad(Context ctx, Vector2 p, float radius)
    {
        var (i, d) = ctx.L.Nearest(new Vector3(p.X, 0, p.Y));
        return d - radius > MathF.Max(ctx.OuterLeft[i], ctx.OuterRight[i]) + 2f;
    }

    static void Stands(Context ctx, int count)
    {
        // Grandstands line the outside of the start straight, facing the road.
        for (int k = 0; k < count; k++)
        {
            int side = k % 2 == 0 ? -1 : 1;
            // Integer division puts stands in left and right pairs: k = 0 and 1 at 30 m before the
            // line, 2 and 3 at 2 m past it, 4 and 5 at 34 m. A refused stand is skipped, not
            // moved, so fewer than count may appear.
            float along = -30f + (k / 2) * 32f;
            int i = ctx.L.IndexAt(along);
            var s = ctx.L[i];
            Vector3 right = Flat(s.Right);
            float depth = 12f;
            Vector3 centre = s.Position + right * side * (ctx.Outer(i, side) + 3f + depth / 2);
            var c2 = new Vector2(centre.X, centre.Z);
            if (!ClearOfRoad(ctx, c2, depth / 2) || !ctx.Free(c2, 16f)) continue;
            ctx.Reserved.Add((c2, 16f));
            float yaw = Yaw(s.Forward);
            var seats = ctx.Batch.For(ScenePalette.Seats);
            var conc = ctx.Batch.For(ScenePalette.Concrete);
            float baseY = GroundHeight(ctx, centre.X, centre.Z);
            for (int row = 0; row < 6; row++)
            {
                // Rows sit at -5, -3, -1, 1, 3 and 5 m from the centre, counted away from the
                // road, while their height climbs from 1.2 to 6.7 m, so the back rows see over the
                // front ones.
                float off = -depth / 2 + row * 2f + 1f;
                Vector3 p = centre + right * side * off;
                float hgt = 1.2f + row * 1.1f;
                conc.Box(new Vector3(p.X, baseY + hgt / 2, p.Z), new Vector3(30f, hgt, 2f), yaw);
                seats.Box(new Vector3(p.X, baseY + hgt + 0.25f, p.Z), new Vector3(29f, 0.5f, 1.2f), yaw);
            }
            var metal = ctx.Batch.For(ScenePalette.Metal);
            foreach (float a in new[] { -14f, 0f, 14f })
            {
                Vector3 post = centre + right * side * (depth / 2) + Flat(s.Forward) * a;
                metal.Box(new Vector3(post.X, baseY + 6f, post.Z), new Vector3(0.5f, 12f, 0.5f), yaw);
            }
            metal.Box(new Vector3(centre.X, baseY + 12.2f, centre.Z), new Vector3(31f, 0.4f, depth + 1f), yaw);
        }
    }

    static void Lamps(Context ctx, Transform root)
    {
        const float spacing = 36f;
        const int maxLights = 56;
        int lamps = (int)(ctx.L.Length / spacing);
        // Every lamp gets its pole and glowing head, but real lights are thinned to at most 56. A
        // 4320 m lap has 120 lamps and a stride of 3, which gives 40 lights.
        int stride = Math.Max(1, (int)MathF.Ceiling(lamps / (float)maxLights));
        var pole = ctx.Batch.For(ScenePalette.DarkMetal);
        var lights = new GameObject("StreetLights");
        lights.transform.SetParent(root, false);
        for (int k = 0; k < lamps; k++)
        {
            int side = k % 2 == 0 ? -1 : 1;
            int i = ctx.L.IndexAt(k * spacing + 5f);
            var s = ctx.L[i];
            Vector3 right = Flat(s.Right);
            float x = ctx.Outer(i, side) + 1.2f;
            Vector3 foot = s.Position + right * side * x;
            foot.Y = s.Position.Y - 0.6f;
            float yaw = Yaw(s.Forward);
            pole.Cylinder(foot, 0.16f, 0.11f, 8.6f, 6);
            // The pole stands 1.2 m outside the barrier face and the head reaches 1.6 m back, so
            // it hangs 0.4 m on the road side. The arm is turned 90 degrees to lie across the
            // road.
            Vector3 head = foot + new Vector3(0, 8.4f, 0) - right * side * 1.6f;
            pole.Box(foot + new Vector3(0, 8.4f, 0) - right * side * 0.8f, new Vector3(0.15f, 0.15f, 1.8f), yaw + 90f);
            ctx.Batch.For(ScenePalette.LampGlow).Box(head - new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.2f, 1.0f), yaw);
            if (k % stride == 0) SceneAtmosphere.StreetLight(lights.transform, head - new Vector3(0, 0.5f, 0));
            ctx.Reserved.Add((new Vector2(foot.X, foot.Z), 2f));
        }
    }

    /// <summary>
    /// Tries random spots, at most eight per wanted building, so a crowded track ends with fewer
    /// instead of looping on. The facade draw happens only for accepted spots, so changing the
    /// placement tests also alters the trees and mountains that follow.
    /// </summary>
    static void Buildings(Context ctx, int count)
    {
        int placed = 0;
        for (int attempt = 0; attempt < count * 8 && placed < count; attempt++)
        {
            int i = ctx.Rng.Next(ctx.L.Count);
            int side = ctx.Rng.Next(2) == 0 ? -1 : 1;
            var s = ctx.L[i];
            float width = 14f + (float)ctx.Rng.NextDouble() * 12f;
            float depth = 12f + (float)ctx.Rng.NextDouble() * 10f;
            // The power favours low buildings within the 9 to 43 m range: a draw of 0.5 gives
            // about 21 m, not 26.
            float height = 9f + (float)Math.Pow(ctx.Rng.NextDouble(), 1.5) * 34f;
            float gap = 4f + (float)ctx.Rng.NextDouble() * 8f;
            Vector3 right = Flat(s.Right);
            Vector3 c = s.Position + right * side * (ctx.Outer(i, side) + gap + depth / 2);
            var c2 = new Vector2(c.X, c.Z);
            // Half the diagonal, so the circle encloses the footprint at any yaw.
            float radius = MathF.Sqrt(width * width + depth * depth) / 2;
            if (!ClearOfRoad(ctx, c2, radius) || !ctx.Free(c2, radius)) continue;
            ctx.Reserved.Add((c2, radius));
            // Height is sampled at the centre only; sinking the base 1 m hides gaps where the
            // ground falls away under the walls.
            float baseY = GroundHeight(ctx, c.X, c.Z) - 1f;
            float yaw = Yaw(s.Forward);
            ctx.Batch.For(ScenePalette.Facade(ctx.Rng.Next(6), ctx.Night), "Untagged", 24)
                .Box(new Vector3(c.X, baseY + height / 2, c.Z), new Vector3(width, height, depth), yaw, 0.25f);
            ctx.Batch.For(ScenePalette.Concrete).Box(new Vector3(c.X, baseY + height + 0.3f, c.Z), new Vector3(width + 0.4f, 0.6f, depth + 0.4f), yaw);
            placed++;
        }
    }

    static void Trees(Context ctx, int count, bool pines)
    {
        int placed = 0;
        for (int attempt = 0; attempt < count * 6 && placed < count; attempt++)
        {
            int i = ctx.Rng.Next(ctx.L.Count);
            int side = ctx.Rng.Next(2) == 0 ? -1 : 1;
            var s = ctx.L[i];
            // Trees thicken towards the road: a draw of 0.5 lands about 62 m beyond the barrier,
            // out of a range of 6 to 176 m.
            float lateral = ctx.Outer(i, side) + 6f + (float)Math.Pow(ctx.Rng.NextDouble(), 1.6) * 170f;
            Vector3 p = s.Position + Flat(s.Right) * side * lateral;
            var p2 = new Vector2(p.X, p.Z);
            if (!ClearOfRoad(ctx, p2, 3f) || !ctx.Free(p2, 2.5f)) continue;
            float y = GroundHeight(ctx, p.X, p.Z);
            // The water lies 2.2 m below the lowest road sample, so this limit keeps trees at
            // least 0.4 m above it.
            if (ctx.Data.Scenery.Water && y < ctx.L.Samples.Min(q => q.Position.Y) - 1.8f) continue;
            float scale = 0.8f + (float)ctx.Rng.NextDouble() * 0.7f;
            // On pine tracks the || skips the random draw, so switching Pines also changes the
            // positions of the trees after the first.
            Tree(ctx.Batch, new Vector3(p.X, y - 0.2f, p.Z), scale, pines || ctx.Rng.Next(3) == 0);
            placed++;
        }
    }

    /// <summary>
    /// Crown parts start below the trunk's top and overlap or meet each other, so no gap shows at
    /// any scale. At scale 1 the trunk ends at 2.4 m, while the pine crown starts at 1.8 m and the
    /// leafy one at 2.0 m.
    /// </summary>
    internal static void Tree(StaticBatch batch, Vector3 foot, float scale, bool pine)
    {
        batch.For(ScenePalette.Trunk).Cylinder(foot, 0.28f * scale, 0.2f * scale, 2.4f * scale, 5);
        if (pine)
        {
            var m = batch.For(ScenePalette.Pine);
            m.Cylinder(foot + new Vector3(0, 1.8f * scale, 0), 2.2f * scale, 0f, 4.5f * scale, 7);
            m.Cylinder(foot + new Vector3(0, 4.2f * scale, 0), 1.6f * scale, 0f, 3.8f * scale, 7);
        }
        else
        {
            var m = batch.For(ScenePalette.Leaves);
            m.Cylinder(foot + new Vector3(0, 2.0f * scale, 0), 1.5f * scale, 2.6f * scale, 1.6f * scale, 7);
            m.Cylinder(foot + new Vector3(0, 3.6f * scale, 0), 2.6f * scale, 0.6f * scale, 2.8f * scale, 7);
        }
    }

    static void Mountains(Context ctx, int count)
    {
        Vector2 centre = (ctx.BoundsMin + ctx.BoundsMax) / 2;
        float reach = Vector2.Distance(ctx.BoundsMin, ctx.BoundsMax) / 2;
        for (int k = 0; k < count; k++)
        {
            // Each mountain has its own slice of the circle and strays at most 60% into it. With
            // four, the slices are 90 degrees and neighbours stay at least 36 degrees apart.
            float a = (k + (float)ctx.Rng.NextDouble() * 0.6f) * MathF.Tau / count;
            // The 900 m cap holds the ring in on large tracks; the random draw is still used up
            // there.
            float dist = MathF.Min(reach * 0.9f + 60f + (float)ctx.Rng.NextDouble() * 180f, 900f);
            var p = centre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * dist;
            float radius = 140f + (float)ctx.Rng.NextDouble() * 160f;
            float height = 110f + (float)ctx.Rng.NextDouble() * 170f;
            var foot = new Vector3(p.X, ctx.TerrainMin - 5f, p.Y);
            // Its own seed from the level, so the draws above (and everything drawn after) stay as they were.
            int seed = StableSeed(ctx.Data.Id) + 7919 * (k + 1);
            // Two materials only: the renderer merges still scenery per material and ground cell, and a mountain spans many cells.
            TerrainShapes.Landform(surface => ctx.Batch.For(surface == TerrainShapes.Surface.Snow ? ScenePalette.Snow : ScenePalette.Rock, null, 3),
                foot, radius, height, seed, ridges: 1f);
        }
    }

    /// <summary>
    /// Walks the samples from the start line and puts up to three cones at each bend's sharpest
    /// point, until the level's number is used up; later corners may then get none. Cones need
    /// their own bodies to be knocked over, so they stay out of the static batch.
    /// </summary>
    static void Cones(Context ctx, Transform root)
    {
        if (ctx.Data.Scenery.Cones <= 0) return;
        var mesh = ConeMesh();
        var parent = new GameObject("Cones");
        parent.transform.SetParent(root, false);
        int n = ctx.L.Count, placed = 0;
        for (int i = 0; i < n && placed < ctx.Data.Scenery.Cones; i++)
        {
            float k = ctx.L[i].Curvature;
            if (MathF.Abs(k) < 1f / 150f) continue;
            bool apex = true;
            // Only a strictly sharper sample within 12 either way rules this one out. Near the
            // line i + j leaves 0 to n - 1, so this leans on the layout accepting such indexes.
            for (int j = -12; j <= 12 && apex; j++)
                if (MathF.Abs(ctx.L[i + j].Curvature) > MathF.Abs(k)) apex = false;
            if (!apex) continue;
            // Cones mark the apex on the inside verge, where a driver cutting the corner knocks them.
            int side = k > 0 ? 1 : -1;
            // Where the barrier comes in close, the cone moves in with it: a face 1 m beyond the
            // shoulder puts it 0.2 m beyond the shoulder.
            float x = MathF.Min(ctx.Shoulder + 1.2f, ctx.Outer(i, side) - 0.8f);
            for (int c = -1; c <= 1 && placed < ctx.Data.Scenery.Cones; c++)
            {
                int ii = i + c * 2;
                var pos = ctx.P(ii, side * x, -0.04f);
                var go = new GameObject("Cone");
                go.tag = "Rigidbody";
                go.transform.SetParent(parent.transform, false);
                go.transform.SetPositionAndRotation(pos, Quaternion.LookRotation(Flat(ctx.L[ii].Forward), Vector3.UnitY));
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().sharedMaterials = [ScenePalette.Cone];
                go.AddComponent<BoxCollider>(b => { b.center = new Vector3(0, 0.36f, 0); b.size = new Vector3(0.46f, 0.72f, 0.46f); });
                go.AddComponent<Rigidbody>(r => r.mass = 3f);
                placed++;
            }
        }
    }

    /// <summary>
    /// Built on first use and shared by the cones of later builds too, so changing this mesh
    /// changes them all.
    /// </summary>
    static Mesh? coneMesh;

    internal static Mesh ConeMesh()
    {
        if (coneMesh is not null) return coneMesh;
        var b = new ShapeBuilder();
        b.Box(new Vector3(0, 0.025f, 0), new Vector3(0.5f, 0.05f, 0.5f));
        b.Cylinder(new Vector3(0, 0.05f, 0), 0.2f, 0.03f, 0.68f, 10);
        return coneMesh = b.ToMesh("Cone");
    }

    static AIPath RacerPath(Context ctx)
    {
        var pathGo = new GameObject("AIPath");
        var path = pathGo.AddComponent<AIPath>();
        float len = ctx.L.Length;
        // Rounding the count down keeps the step at 30 m or more: a 1000 m lap gets 33 nodes 30.3
        // m apart. Below 360 m the minimum of 12 nodes wins and the step gets shorter.
        int count = Math.Max(12, (int)(len / NodeSpacing));
        float step = len / count;
        var dist = new float[count];
        for (int k = 0; k < count; k++)
        {
            dist[k] = StartOffset + k * step;
            int i = ctx.L.IndexAt(dist[k]);
            var node = new GameObject("node");
            node.transform.SetParent(pathGo.transform, false);
            node.transform.position = ctx.L[i].Position + new Vector3(0, 1f, 0);
            node.AddComponent<AINode>(a => a.width = ctx.Hw);
        }
        // Link comes after the last node is parented and before Nodes is read. The loop below
        // expects Nodes in creation order, so that nodes[k] belongs to dist[k].
        path.Link(closed: true);

        // Sharpest bend between two distances, checked one sample spacing at a time. The range may
        // start before the line, as with -2 m for the first node, or run past the lap's end.
        float MaxCurvature(float from, float to)
        {
            float m = 0;
            for (float d = from; d <= to; d += ctx.L.Spacing) m = MathF.Max(m, MathF.Abs(ctx.L[ctx.L.IndexAt(d)].Curvature));
            return m;
        }
        var nodes = path.Nodes;
        for (int k = 0; k < count; k++)
        {
            float here = MathF.Abs(ctx.L[ctx.L.IndexAt(dist[k])].Curvature);
            // Brake on the approach to a tight corner; nitro where a long straight lies ahead.
            float ahead = MaxCurvature(dist[k] + 10f, dist[k] + 80f);
            // Comparing with here ends the braking once the car is in the bend. For a 50 m corner
            // ahead (0.02), a node at 0.005 brakes and one at 0.012 does not.
            nodes[k].nodeSetting.brakeing = ahead > 1f / 110f && here < ahead * 0.5f;
            nodes[k].nodeSetting.nitro = MaxCurvature(dist[k] - 10f, dist[k] + 120f) < 1f / 200f;
        }
        return path;
    }

    /// <summary>
    /// Takes the sample at that distance, negative being behind the line, and lifts the point 0.45
    /// m off the road, facing along it.
    /// </summary>
    static Transform StartPoint(Context ctx, string name, float along, float lateral)
    {
        int i = ctx.L.IndexAt(along);
        var s = ctx.L[i];
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(ctx.P(i, lateral) + new Vector3(0, 0.45f, 0), Quaternion.LookRotation(s.Forward, s.Up));
        return go.transform;
    }

    static void GridPlaces(Context ctx, LevelInfo info)
    {
        // Columns move in on narrow roads: a half width of 5 m gives 2.5 m. Rows are 5 m apart on
        // alternating sides, with the player last.
        float col = MathF.Min(3f, ctx.Hw * 0.5f);
        info.startPointAI1 = StartPoint(ctx, "StartPointAI1", -2f, -col);
        info.startPointAI2 = StartPoint(ctx, "StartPointAI2", -7f, col);
        info.startPointAI3 = StartPoint(ctx, "StartPointAI3", -12f, -col);
        info.startPointPlayer = StartPoint(ctx, "StartPointPlayer", -17f, col);
        // Off the centre line: a ray straight down a triangle edge of the road mesh can slip through.
        info.startPointPlayerDrift = StartPoint(ctx, "StartPointPlayerDrift", -6f, 0.6f);
    }

    /// <summary>
    /// A wide trigger that catches whatever drops below the world. It spans 20 to 40 m under the
    /// lowest ground and reaches 400 m past the bounds on each side, so it needs Terrain's results.
    /// </summary>
    static Transform ResetZone(Context ctx)
    {
        var go = new GameObject("ResetZone");
        go.tag = LevelZone.Tag(LevelZoneKind.ResetZone);
        Vector2 c = (ctx.BoundsMin + ctx.BoundsMax) / 2, size = ctx.BoundsMax - ctx.BoundsMin;
        go.transform.position = new Vector3(c.X, ctx.TerrainMin - 30f, c.Y);
        var z = go.AddComponent<LevelZone>(l => { l.kind = LevelZoneKind.ResetZone; l.size = new Vector3(size.X + 800f, 20f, size.Y + 800f); });
        // Reads the size from the zone, which therefore has to be added first; the two then cover
        // the same box.
        go.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = z.size; });
        return go.transform;
    }
}
