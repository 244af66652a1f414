using System.Numerics;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Which lamps light a surface when it may take only a few. The lamps nearest the camera (the player's own car in
/// every view) with the longest reach are focus lamps and win a slot on every surface they reach; the other slots go to the lamps nearest
/// the surface. Without the focus rule a town's street lights, being nearer a road piece's centre, crowd out the
/// player's beams.
/// </summary>
public static class LightRanking
{
    public struct Lamp
    {
        /// <summary>Engine-space position.</summary>
        public Vector3 position;
        public float range;
        /// <summary>Engine-space direction of a spot lamp's beam.</summary>
        public Vector3 direction;
        /// <summary>Cosine of half a spot lamp's cone; -1 (or less) for a lamp that shines all round.</summary>
        public float cosHalfAngle;
        public bool focus;
    }

    /// <summary>Whether a spot lamp's cone can touch a sphere at all: a surface behind a beam takes no slot for it.</summary>
    public static bool ConeTouches(in Lamp lamp, Vector3 centre, float radius)
    {
        if (lamp.cosHalfAngle <= -1f) return true;
        var v = centre - lamp.position;
        float d = v.Length();
        if (d <= radius) return true;
        float toCentre = MathF.Acos(Math.Clamp(Vector3.Dot(v, lamp.direction) / d, -1f, 1f));
        return toCentre <= MathF.Acos(Math.Clamp(lamp.cosHalfAngle, -1f, 1f)) + MathF.Asin(radius / d);
    }

    /// <summary>
    /// Marks up to <paramref name="max"/> lamps within <paramref name="within"/> of <paramref name="at"/>, the longest
    /// reach first: head lamps before tail lamps and indicators, which light little more than their own housing.
    /// </summary>
    public static void MarkFocus(Span<Lamp> lamps, Vector3 at, float within, int max)
    {
        for (int n = 0; n < max; n++)
        {
            int best = -1;
            for (int i = 0; i < lamps.Length; i++)
            {
                if (lamps[i].focus || Vector3.Distance(lamps[i].position, at) >= within) continue;
                if (best < 0 || lamps[i].range > lamps[best].range) best = i;
            }
            if (best < 0) return;
            lamps[best].focus = true;
        }
    }

    /// <summary>
    /// Fills <paramref name="chosen"/> with the indices of the lamps that light a sphere at <paramref name="centre"/>:
    /// only lamps that reach it (within range and, for a spot, its cone), focus lamps first, then by distance. Returns how many.
    /// </summary>
    public static int Choose(ReadOnlySpan<Lamp> lamps, Vector3 centre, float radius, Span<int> chosen, Span<float> rank)
    {
        int n = 0, slots = Math.Min(chosen.Length, rank.Length);
        for (int i = 0; i < lamps.Length; i++)
        {
            float d = Vector3.Distance(lamps[i].position, centre) - radius;
            if (d >= lamps[i].range || !ConeTouches(lamps[i], centre, radius)) continue;
            if (lamps[i].focus) d -= 1e6f;
            if (n < slots) { chosen[n] = i; rank[n] = d; n++; continue; }
            int worst = 0;
            for (int k = 1; k < n; k++) if (rank[k] > rank[worst]) worst = k;
            if (d < rank[worst]) { chosen[worst] = i; rank[worst] = d; }
        }
        return n;
    }
}
