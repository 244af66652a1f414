using System.Numerics;

namespace Countersteer.Engine;

/// <summary>One skid-mark point; consecutive linked points make a strip of dark quads on the ground.</summary>
public struct SkidMarkSegment
{
    public Vector3 position;
    public Vector3 normal;
    /// <summary>0..1, how dark the mark is.</summary>
    public float intensity;
    /// <summary>Left and right edge of the strip at this point (world space).</summary>
    public Vector3 left, right;
    /// <summary>Index of the point this one continues, or -1 at the start of a strip.</summary>
    public int previous;
}

/// <summary>
/// Tyre marks of every car in a scene, kept in a ring buffer so the oldest marks give way to new ones. A wheel
/// adds a point each step while it slides and passes back the index it got, to continue the same strip.
/// </summary>
public sealed class SkidMarks : Behaviour
{
    static readonly List<SkidMarks> enabledMarks = new();

    /// <summary>Width of a mark in world units.</summary>
    public float width = 0.3f;
    /// <summary>Height above the ground, against z-fighting.</summary>
    public float groundOffset = 0.02f;
    /// <summary>Shortest distance between two points of a strip; closer points are skipped.</summary>
    public float minDistance = 0.1f;
    public Color color = new(0.08f, 0.08f, 0.08f, 1f);

    SkidMarkSegment[] segments = new SkidMarkSegment[2048];
    int next;
    int stored;

    public static ListView<SkidMarks> All => new(enabledMarks);

    /// <summary>Bumps whenever a point is added or the marks are cleared.</summary>
    public int version { get; private set; }

    public int capacity
    {
        get => segments.Length;
        set
        {
            segments = new SkidMarkSegment[Math.Max(2, value)];
            Clear();
        }
    }

    public int Count => stored;

    /// <summary>The ring buffer; entries past <see cref="Count"/> are unused.</summary>
    public ReadOnlySpan<SkidMarkSegment> Segments => segments.AsSpan(0, stored);

    public override void OnEnable() => enabledMarks.Add(this);
    public override void OnDisable() => enabledMarks.Remove(this);

    /// <summary>
    /// Adds a point at <paramref name="position"/> on a surface with <paramref name="normal"/>. Pass the index this
    /// wheel got last time (or -1 to start a new strip); returns the index to pass next time. A point too close
    /// to the previous one is not stored and the previous index comes back.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex)
    {
        intensity = Math.Clamp(intensity, 0f, 1f);
        if (normal.LengthSquared() < 1e-8f) normal = Vector3.UnitY;
        normal = Vector3.Normalize(normal);
        SkidMarkSegment? prev = lastIndex >= 0 && lastIndex < stored ? segments[lastIndex] : null;
        if (prev is { } p && Vector3.DistanceSquared(p.position, position) < minDistance * minDistance) return lastIndex;

        var seg = new SkidMarkSegment
        {
            position = position + normal * groundOffset,
            normal = normal,
            intensity = intensity,
            previous = prev is null ? -1 : lastIndex,
        };
        if (prev is { } pp)
        {
            var dir = seg.position - pp.position;
            var side = Vector3.Cross(dir, normal);
            if (side.LengthSquared() > 1e-10f) side = Vector3.Normalize(side) * (width * 0.5f);
            else side = Vector3.UnitX * (width * 0.5f);
            seg.left = seg.position - side;
            seg.right = seg.position + side;
            // The first point of a strip has no direction of its own: give it this one.
            if (pp.previous < 0)
            {
                ref var first = ref segments[lastIndex];
                first.left = first.position - side;
                first.right = first.position + side;
            }
        }
        else
        {
            seg.left = seg.right = seg.position;
        }

        int index = next;
        // A strip that linked to the slot being overwritten must not join to the new point.
        if (stored == segments.Length)
            for (int i = 0; i < stored; i++)
                if (segments[i].previous == index) segments[i].previous = -1;
        segments[index] = seg;
        next = (next + 1) % segments.Length;
        stored = Math.Max(stored, index + 1);
        version++;
        return index;
    }

    public void Clear()
    {
        next = 0;
        stored = 0;
        version++;
    }

    protected internal override void OnCloned(Component original)
    {
        segments = new SkidMarkSegment[segments.Length];
        next = stored = 0;
    }
}
