using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Content;
using Countersteer.Game.Race;

namespace Countersteer.Game.Scenes;

/// <summary>
/// Builds a track scene from its data: banked road with shoulders, kerbs in the corners, grass and sand
/// verges, barriers on both sides, low-poly terrain shaped to the road, scenery, cones, the racer path,
/// grid places and the level info. Static geometry is merged per material.
/// </summary>
public static partial class TrackBuilder
{
    /// <summary>Asphalt shoulder beyond the painted edge; kerbs lie on it in the corners.</summary>
    public const float ShoulderWidth = 1.2f;
    public const float BarrierHeight = 1.1f;
    public const float BarrierThickness = 0.5f;
    /// <summary>Corners tighter than this radius get kerbs.</summary>
    const float KerbRadius = 110f;
    /// <summary>Outside of corners tighter than this radius is a sand trap.</summary>
    const float SandRadius = 120f;
    /// <summary>Racer path node spacing; more than the racers' 25 m reach so they never skip a node.</summary>
    const float NodeSpacing = 30f;
    const float StartOffset = 8f;

    public static void Build(Scene scene, TrackData data)
    {
        var layout = TrackLayout.From(data.Points);
        var ctx = new Context(data, layout);
        var root = new GameObject("Track_" + data.Id);
        SceneAtmosphere.Apply(data.Atmosphere);

        Road(ctx);
        Verges(ctx);
        Barriers(ctx);
        StartLine(ctx);
        Terrain(ctx);
        Scenery(ctx, root.transform);
        ctx.Batch.Build(root.transform);
        Cones(ctx, root.transform);

        var info = new GameObject(LevelInfo.ObjectName).AddComponent<LevelInfo>();
        info.sceneNumber = data.Scene;
        info.levelName = data.Name;
        info.night = data.Atmosphere == "night";
        info.laps = data.Laps;
        info.normalTime = data.NormalTime;
        info.normalScore = data.NormalScore;
        info.levelRank = data.LevelRank;
        info.FarClips = data.FarClips.ToArray();
        info.aiPath = RacerPath(ctx);
        info.firstAINode = info.aiPath.FirstNode;
        GridPlaces(ctx, info);
        info.ResetZones = [ResetZone(ctx)];

        var cam = new GameObject("Main Camera");
        cam.tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        c.farClipPlane = data.FarClips[^1];
        var s0 = layout[0];
        cam.transform.position = s0.Position - s0.Forward * 35f + Vector3.UnitY * 9f;
        cam.transform.LookAt(s0.Position + s0.Forward * 20f);
        LevelRig.Build(scene, info);
    }

    sealed class Context
    {
        public readonly TrackData Data;
        public readonly TrackLayout L;
        public readonly StaticBatch Batch = new();
        public readonly System.Random Rng;
        public readonly float Hw;
        public readonly float Shoulder;
        /// <summary>Lateral distance of the barrier face per sample, left (negative side) and right.</summary>
        public readonly float[] OuterLeft, OuterRight;
        public readonly bool Night;
        public readonly List<(Vector2 centre, float radius)> Reserved = new();
        public Vector2 BoundsMin, BoundsMax;
        public float TerrainMin;
        public float[] Phase = [];

        public bool Free(Vector2 p, float radius)
        {
            foreach (var (c, r) in Reserved)
                if (Vector2.Distance(c, p) < r + radius) return false;
            return true;
        }

        public Context(TrackData data, TrackLayout layout)
        {
            Data = data;
            L = layout;
            Hw = data.RoadHalfWidth;
            Shoulder = Hw + ShoulderWidth;
            Night = data.Atmosphere == "night";
            Rng = new System.Random(StableSeed(data.Id));
            int n = layout.Count;
            var rawL = new float[n];
            var rawR = new float[n];
            float full = Shoulder + data.VergeWidth;
            for (int i = 0; i < n; i++)
            {
                float k = layout[i].Curvature;
                // On the inside of a tight corner the barrier comes in so its line does not fold over itself.
                float limit = MathF.Abs(k) > 1e-4f ? MathF.Max(Shoulder + 1f, 0.8f / MathF.Abs(k)) : full;
                rawL[i] = k < 0 ? MathF.Min(full, limit) : full;
                rawR[i] = k > 0 ? MathF.Min(full, limit) : full;
            }
            OuterLeft = MinFilter(rawL, 8);
            OuterRight = MinFilter(rawR, 8);
        }

        /// <summary>A point at lateral offset x (right positive) of sample i, raised by dy along world up.</summary>
        public Vector3 P(int i, float x, float dy = 0f)
        {
            var s = L[i];
            return s.Position + s.Right * x + new Vector3(0, dy, 0);
        }

        public float Outer(int i, int side) => side < 0 ? OuterLeft[((i % L.Count) + L.Count) % L.Count] : OuterRight[((i % L.Count) + L.Count) % L.Count];
    }

    static float[] MinFilter(float[] a, int w)
    {
        int n = a.Length;
        var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            float m = float.MaxValue;
            for (int k = -w; k <= w; k++) m = MathF.Min(m, a[((i + k) % n + n) % n]);
            r[i] = m;
        }
        return r;
    }

    internal static int StableSeed(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char ch in s) h = h * 31 + ch;
            return h;
        }
    }

    /// <summary>
    /// Runs of consecutive samples with the same <paramref name="pick"/> value, as (start, count, value);
    /// a strip over a run also reaches the first sample of the next run so the pieces meet.
    /// </summary>
    static IEnumerable<(int start, int count, T value)> Runs<T>(int n, Func<int, T> pick) where T : IEquatable<T>
    {
        var vals = new T[n];
        for (int i = 0; i < n; i++) vals[i] = pick(i);
        int first = -1;
        for (int i = 0; i < n; i++)
            if (!vals[i].Equals(vals[(i - 1 + n) % n])) { first = i; break; }
        if (first < 0)
        {
            yield return (0, n, vals[0]);
            yield break;
        }
        int runStart = 0;
        for (int k = 1; k <= n; k++)
        {
            int i = (first + k) % n;
            T cur = vals[(first + runStart) % n];
            if (k == n || !vals[i].Equals(cur))
            {
                yield return ((first + runStart) % n, k - runStart, cur);
                runStart = k;
            }
        }
    }

    static void Strip(ShapeBuilder b, Context ctx, int start, int count, Func<int, Vector3> left, Func<int, Vector3> right, float vPerMetre, float uLeft, float uRight)
    {
        var l = new List<Vector3>(count + 1);
        var r = new List<Vector3>(count + 1);
        var v = new List<float>(count + 1);
        for (int k = 0; k <= count; k++)
        {
            int i = start + k;
            l.Add(left(i));
            r.Add(right(i));
            v.Add((ctx.L[start].Distance + k * ctx.L.Spacing) * vPerMetre);
        }
        b.Ribbon(l, r, v, uLeft, uRight);
    }

    static void Road(Context ctx)
    {
        int n = ctx.L.Count;
        var road = ctx.Night ? ScenePalette.AsphaltNight : ScenePalette.Asphalt;
        Strip(ctx.Batch.For(road, "Asphalt", 2 * n + 4), ctx, 0, n, i => ctx.P(i, -ctx.Shoulder), i => ctx.P(i, ctx.Shoulder), 1 / 8f, 0, 2 * ctx.Shoulder / 8f);

        // Painted edge lines, just above the asphalt.
        foreach (int side in new[] { -1, 1 })
        {
            float a = side * (ctx.Hw - 0.45f), b = side * (ctx.Hw - 0.2f);
            Strip(ctx.Batch.For(ScenePalette.LineWhite, null, 2 * n + 4), ctx, 0, n,
                i => ctx.P(i, MathF.Min(a, b), 0.015f), i => ctx.P(i, MathF.Max(a, b), 0.015f), 1 / 8f, 0, 1);
        }

        // Kerbs where the corner is tight, on both edges.
        foreach (var (start, count, tight) in Runs(n, i => MathF.Abs(ctx.L[i].Curvature) > 1f / KerbRadius))
        {
            if (!tight || count < 3) continue;
            var kb = ctx.Batch.For(ScenePalette.Kerb, null, 4 * count + 8);
            Strip(kb, ctx, start, count, i => ctx.P(i, -ctx.Shoulder, 0.05f), i => ctx.P(i, -ctx.Hw, 0.03f), 1 / 3f, 0, 1);
            Strip(kb, ctx, start, count, i => ctx.P(i, ctx.Hw, 0.03f), i => ctx.P(i, ctx.Shoulder, 0.05f), 1 / 3f, 0, 1);
        }
    }

    static void Verges(Context ctx)
    {
        int n = ctx.L.Count;
        foreach (int side in new[] { -1, 1 })
        {
            // Sand on the outside of tight corners (the run-off), grass elsewhere.
            bool Sand(int i)
            {
                for (int k = -6; k <= 6; k++)
                {
                    float c = ctx.L[i + k].Curvature;
                    if (MathF.Abs(c) > 1f / SandRadius && MathF.Sign(c) == -side) return true;
                }
                return false;
            }
            foreach (var (start, count, sand) in Runs(n, Sand))
            {
                var mat = sand ? ScenePalette.Sand : ScenePalette.Grass;
                var b = ctx.Batch.For(mat, sand ? "Sand" : "Grass", 2 * count + 4);
                Vector3 Inner(int i) => ctx.P(i, side * ctx.Shoulder, -0.02f);
                Vector3 OuterP(int i) => ctx.P(i, side * ctx.Outer(i, side), -0.12f);
                if (side < 0) Strip(b, ctx, start, count, OuterP, Inner, 1 / 6f, 0, ctx.Data.VergeWidth / 6f);
                else Strip(b, ctx, start, count, Inner, OuterP, 1 / 6f, 0, ctx.Data.VergeWidth / 6f);
            }
        }
    }

    static void Barriers(Context ctx)
    {
        int n = ctx.L.Count;
        var b = ctx.Batch.For(ScenePalette.Barrier, "Untagged", 12 * n + 24);
        foreach (int side in new[] { -1, 1 })
        {
            Vector3 At(int i, float extra, float up)
            {
                float x = side * (ctx.Outer(i, side) + extra);
                var p = ctx.P(i, x, -0.12f);
                p.Y += up;
                return p;
            }
            float t = BarrierThickness, h = BarrierHeight;
            if (side < 0)
            {
                Strip(b, ctx, 0, n, i => At(i, 0, h), i => At(i, 0, -0.5f), 1 / 4f, 0, 1);     // face towards the road
                Strip(b, ctx, 0, n, i => At(i, t, h), i => At(i, 0, h), 1 / 4f, 0, 0.2f);       // top
                Strip(b, ctx, 0, n, i => At(i, t, -0.5f), i => At(i, t, h), 1 / 4f, 0, 1);      // back
            }
            else
            {
                Strip(b, ctx, 0, n, i => At(i, 0, -0.5f), i => At(i, 0, h), 1 / 4f, 0, 1);
                Strip(b, ctx, 0, n, i => At(i, 0, h), i => At(i, t, h), 1 / 4f, 0, 0.2f);
                Strip(b, ctx, 0, n, i => At(i, t, h), i => At(i, t, -0.5f), 1 / 4f, 0, 1);
            }
        }
    }

    static void StartLine(Context ctx)
    {
        var s = ctx.L[0];
        var line = ctx.Batch.For(ScenePalette.Chequer);
        Vector3 a = s.Position - s.Right * ctx.Hw + s.Up * 0.02f, c = s.Position + s.Right * ctx.Hw + s.Up * 0.02f;
        Vector3 f = s.Forward * 0.9f;
        line.Quad(a - f, a + f, c + f, c - f, new Vector2(1, ctx.Hw));

        // Gantry over the line, standing outside both barriers.
        var metal = ctx.Batch.For(ScenePalette.DarkMetal);
        float yaw = MathF.Atan2(s.Forward.X, s.Forward.Z) * 180f / MathF.PI;
        float span = MathF.Max(ctx.Outer(0, -1), ctx.Outer(0, 1)) + 1f;
        foreach (int side in new[] { -1, 1 })
        {
            var foot = s.Position + Flat(s.Right) * side * span;
            metal.Box(foot + new Vector3(0, 3.5f, 0), new Vector3(0.6f, 7.5f, 0.6f), yaw);
        }
        var beamCentre = s.Position + new Vector3(0, 7f, 0);
        metal.Box(beamCentre, new Vector3(2 * span + 0.6f, 0.6f, 0.6f), yaw);
        ctx.Batch.For(ScenePalette.Chequer).Box(beamCentre + new Vector3(0, -1.1f, 0), new Vector3(2 * span - 2f, 1.6f, 0.2f), yaw, 0.5f);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitX;
    }
}
