using System.Numerics;

namespace Countersteer.Game.Content;

/// <summary>
/// The centre line of a closed track: control points through a centripetal Catmull-Rom spline, resampled
/// at even spacing, with a frame per sample (forward, banked right, up), signed curvature and banking.
/// Pure data: the builder and the tests both read it.
/// </summary>
public sealed class TrackLayout
{
    /// <param name="Curvature">1/radius, smoothed; positive turning right.</param>
    /// <param name="Bank">Banking in degrees; positive lowers the right side (into a right turn).</param>
    public readonly record struct Sample(Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up, float Distance, float Curvature, float Bank);

    public const float MaxBankDegrees = 5f;

    public IReadOnlyList<Sample> Samples { get; }
    public float Length { get; }
    public float Spacing { get; }

    readonly Dictionary<(int, int), List<int>> grid = new();
    const float Cell = 24f;

    TrackLayout(List<Sample> samples, float length, float spacing)
    {
        Samples = samples;
        Length = length;
        Spacing = spacing;
        for (int i = 0; i < samples.Count; i++)
        {
            var key = CellOf(samples[i].Position);
            if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<int>();
            list.Add(i);
        }
    }

    static (int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));

    public static TrackLayout From(float[][] points, float spacing = 3f)
    {
        var ctrl = points.Select(p => new Vector3(p[0], p[1], p[2])).ToArray();
        int n = ctrl.Length;
        var dense = new List<Vector3>();
        const int perSegment = 64;
        for (int i = 0; i < n; i++)
        {
            Vector3 p0 = ctrl[(i - 1 + n) % n], p1 = ctrl[i], p2 = ctrl[(i + 1) % n], p3 = ctrl[(i + 2) % n];
            for (int k = 0; k < perSegment; k++) dense.Add(CatmullRom(p0, p1, p2, p3, k / (float)perSegment));
        }

        // Even spacing along the arc, so that "every k samples" means a fixed distance.
        var cumulative = new float[dense.Count + 1];
        for (int i = 0; i < dense.Count; i++) cumulative[i + 1] = cumulative[i] + Vector3.Distance(dense[i], dense[(i + 1) % dense.Count]);
        float total = cumulative[^1];
        int count = Math.Max(8, (int)MathF.Round(total / spacing));
        float step = total / count;
        var pos = new Vector3[count];
        int seg = 0;
        for (int s = 0; s < count; s++)
        {
            float d = s * step;
            while (cumulative[seg + 1] < d) seg++;
            float t = (d - cumulative[seg]) / MathF.Max(1e-5f, cumulative[seg + 1] - cumulative[seg]);
            pos[s] = Vector3.Lerp(dense[seg], dense[(seg + 1) % dense.Count], t);
        }

        var fwd = new Vector3[count];
        for (int s = 0; s < count; s++) fwd[s] = Vector3.Normalize(pos[(s + 1) % count] - pos[(s - 1 + count) % count]);

        var rawK = new float[count];
        for (int s = 0; s < count; s++)
        {
            Vector3 a = Flat(fwd[(s - 1 + count) % count]), b = Flat(fwd[(s + 1) % count]);
            float sin = Vector3.Cross(a, b).Y;
            rawK[s] = sin / (2 * step);
        }
        var curvature = new float[count];
        const int window = 4;
        for (int s = 0; s < count; s++)
        {
            float sum = 0;
            for (int k = -window; k <= window; k++) sum += rawK[(s + k + count) % count];
            curvature[s] = sum / (2 * window + 1);
        }

        var samples = new List<Sample>(count);
        for (int s = 0; s < count; s++)
        {
            float bank = Math.Clamp(curvature[s] * 250f, -1f, 1f) * MaxBankDegrees;
            Vector3 f = fwd[s];
            Vector3 flatRight = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
            float b = bank * MathF.PI / 180f;
            Vector3 right = Vector3.Normalize(flatRight * MathF.Cos(b) - Vector3.UnitY * MathF.Sin(b));
            Vector3 up = Vector3.Normalize(Vector3.Cross(f, right));
            samples.Add(new Sample(pos[s], f, right, up, s * step, curvature[s], bank));
        }
        return new TrackLayout(samples, total, step);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // Centripetal parameterisation: no cusps or loops between close control points.
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + MathF.Sqrt(MathF.Max(1e-4f, Vector3.Distance(a, b)));
        float t0 = 0, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        Vector3 a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        Vector3 a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        Vector3 a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        Vector3 b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        Vector3 b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }

    public int Count => Samples.Count;

    public Sample this[int i] => Samples[((i % Count) + Count) % Count];

    /// <summary>The sample index nearest to <paramref name="distance"/> along the loop.</summary>
    public int IndexAt(float distance)
    {
        float d = ((distance % Length) + Length) % Length;
        return (int)MathF.Round(d / Spacing) % Count;
    }

    /// <summary>The sample nearest to <paramref name="p"/> on the ground plane and its horizontal distance.</summary>
    public (int index, float distance) Nearest(Vector3 p)
    {
        var (cx, cz) = CellOf(p);
        int best = -1;
        float bestD = float.MaxValue;
        for (int ring = 0; ring < 64; ring++)
        {
            for (int x = cx - ring; x <= cx + ring; x++)
                for (int z = cz - ring; z <= cz + ring; z++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != ring) continue;
                    if (!grid.TryGetValue((x, z), out var list)) continue;
                    foreach (int i in list)
                    {
                        var q = Samples[i].Position;
                        float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
                        if (d < bestD) { bestD = d; best = i; }
                    }
                }
            // A hit in ring r can still be beaten from ring r + 1 only if it lies farther than r cells.
            if (best >= 0 && MathF.Sqrt(bestD) <= ring * Cell) break;
        }
        if (best < 0)
            for (int i = 0; i < Count; i++)
            {
                var q = Samples[i].Position;
                float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
                if (d < bestD) { bestD = d; best = i; }
            }
        return (best, MathF.Sqrt(bestD));
    }

    /// <summary>
    /// The road surface height under <paramref name="p"/> and its lateral offset from the centre line,
    /// from the nearest sample's banked cross-section.
    /// </summary>
    public (float height, float lateral) SurfaceAt(Vector3 p)
    {
        var (i, _) = Nearest(p);
        var s = Samples[i];
        Vector3 flatRight = Vector3.Normalize(new Vector3(s.Right.X, 0, s.Right.Z));
        float lateral = Vector3.Dot(p - s.Position, flatRight);
        float slope = s.Right.Y / MathF.Max(1e-4f, new Vector2(s.Right.X, s.Right.Z).Length());
        return (s.Position.Y + lateral * slope, lateral);
    }
}
