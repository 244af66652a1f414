using System.Numerics;

namespace Countersteer.Engine;

/// <summary>
/// The game's random source: seeded, so a headless run repeats exactly. Integer ranges exclude the upper
/// bound; float ranges include both bounds.
/// </summary>
public static class Random
{
    static System.Random rng = new(Environment.TickCount);

    public static void InitState(int seed) => rng = new System.Random(seed);

    static System.Random view = new(Environment.TickCount);

    /// <summary>
    /// While set (a level that keeps its run as a replay), draws that never change how a run plays (camera shots,
    /// music picks, guest names) come from a source of their own, so watching a run another way, or an account
    /// event during it, never moves the run's draws; otherwise they come from the game's source like any other.
    /// </summary>
    public static bool ViewApart { get; set; }

    static System.Random ViewSource => ViewApart ? view : rng;

    /// <summary>A view-only draw (see <see cref="ViewApart"/>); min inclusive, max exclusive.</summary>
    public static int ViewRange(int minInclusive, int maxExclusive) => IntRange(ViewSource, minInclusive, maxExclusive);

    /// <summary>A view-only draw (see <see cref="ViewApart"/>); 0..1, both inclusive.</summary>
    public static float viewValue => FloatRange(ViewSource, 0f, 1f);

    internal static void ResetView(int seed)
    {
        view = new System.Random(seed);
        ViewApart = false;
    }

    /// <summary>min inclusive, max exclusive; returns min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => IntRange(rng, minInclusive, maxExclusive);

    /// <summary>Both bounds inclusive.</summary>
    public static float Range(float minInclusive, float maxInclusive) => FloatRange(rng, minInclusive, maxInclusive);

    static int IntRange(System.Random r, int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : r.Next(minInclusive, maxExclusive);

    static float FloatRange(System.Random r, float minInclusive, float maxInclusive)
    {
        // Drawn over [0, 1] inclusive so the upper bound can occur.
        double u = r.NextInt64(0, (1L << 24) + 1) / (double)(1L << 24);
        return (float)(minInclusive + (maxInclusive - minInclusive) * u);
    }

    /// <summary>0..1, both inclusive.</summary>
    public static float value => Range(0f, 1f);

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Quaternion rotation => Quaternion.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));

    public static Color ColorHSV() => Color.HSVToRGB(value, value, value);
}
