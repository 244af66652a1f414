using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Countersteer.Engine;

/// <summary>
/// Short rays (wheels, ground probes) without walking the library's tree: static shapes sit in a grid of columns
/// over the ground plane, moving bodies are few and tested one by one. The answer is the library's own: every shape
/// the ray could reach is tested with its own ray test and the library's leaf box test, and the nearest accepted hit
/// wins. When that is not clear-cut (two shapes within a hair of each other, or a hit within a hair of the reach,
/// where the library's traversal order or box rounding could pick otherwise), or the statics changed since the grid
/// was built, the caller asks the library instead, so the results stay bit for bit what the tree gives.
/// </summary>
internal sealed class ShortRayIndex
{
    /// <summary>Longest ray the grid takes (m); longer ones go to the library.</summary>
    public const float MaxReach = 4f;
    const float Cell = 4f;
    /// <summary>Boxes are padded by this (m) so rounding never keeps a shape out of a column it touches.</summary>
    const float Pad = 0.01f;
    /// <summary>Hits closer than this (m) to each other or to the reach are left to the library.</summary>
    const float Hair = 1e-3f;
    /// <summary>A static shape wider than this many columns is tested on every ray instead of filling the grid.</summary>
    const int WideCells = 64;
    /// <summary>
    /// Quiet queries after a change of the statics before the grid is rebuilt; each rebuild after the first doubles
    /// it (up to <see cref="MaxQuiet"/>), so statics that keep changing are left to the library instead of being
    /// rebuilt over and over.
    /// </summary>
    const int QuietQueries = 64;
    const int MaxQuiet = 1 << 20;
    int quietNeeded = QuietQueries;
    int builds;

    struct Entry
    {
        public RigidBodyShape Part;
        public PhysicsShape Shape;
        /// <summary>World box, padded (statics only).</summary>
        public TreeBox Box;
        /// <summary>The part's node in the tree when last looked up (checked before use; the tree may move it).</summary>
        public int Node;
    }

    readonly PhysicsWorld world;
    Entry[] entries = [];
    int[] cellStart = [];
    int[] cellItems = [];
    Entry[] wide = [];
    float x0, z0;
    int nx, nz;
    int builtEpoch = -1;
    int quiet;
    Entry[] moving = [];
    int movingCount;
    int movingEpoch = -1;

    public ShortRayIndex(PhysicsWorld world) => this.world = world;

    /// <summary>Rays answered here and rays handed back to the library (benches print them).</summary>
    public long Answered, HandedBack;

    /// <summary>
    /// The nearest accepted hit as the library would report it, or <c>null</c> when the library must answer.
    /// <paramref name="dir"/> is unit length.
    /// </summary>
    public bool? Raycast(in JVector origin, in JVector dir, float max, in QueryFilter filter, out RigidBodyShape? best, out JVector bestNormal, out float bestLambda)
    {
        best = null; bestNormal = default; bestLambda = max;
        // A lone proxy (the root is a leaf) is tested by the tree without its box: not worth mirroring.
        var tree = world.J.DynamicTree;
        if (!Ready() || tree.Root < 0 || tree.Nodes[tree.Root].IsLeaf) { HandedBack++; return null; }
        float second = float.MaxValue;
        var end = origin + dir * max;
        float minX = MathF.Min(origin.X, end.X) - Pad, maxX = MathF.Max(origin.X, end.X) + Pad;
        float minY = MathF.Min(origin.Y, end.Y) - Pad, maxY = MathF.Max(origin.Y, end.Y) + Pad;
        float minZ = MathF.Min(origin.Z, end.Z) - Pad, maxZ = MathF.Max(origin.Z, end.Z) + Pad;
        var reach = new TreeBox(new JBoundingBox(new JVector(minX, minY, minZ), new JVector(maxX, maxY, maxZ)));

        var nodes = tree.Nodes;
        int cx0 = Math.Clamp((int)MathF.Floor((minX - x0) / Cell), 0, nx - 1), cx1 = Math.Clamp((int)MathF.Floor((maxX - x0) / Cell), 0, nx - 1);
        int cz0 = Math.Clamp((int)MathF.Floor((minZ - z0) / Cell), 0, nz - 1), cz1 = Math.Clamp((int)MathF.Floor((maxZ - z0) / Cell), 0, nz - 1);
        for (int cz = cz0; cz <= cz1; cz++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int c = cz * nx + cx;
                for (int i = cellStart[c]; i < cellStart[c + 1]; i++)
                {
                    ref var e = ref entries[cellItems[i]];
                    if (e.Box.Disjoint(in reach)) continue;
                    Test(ref e, origin, dir, filter, nodes, in reach, ref best, ref bestNormal, ref bestLambda, ref second);
                }
            }
        for (int i = 0; i < wide.Length; i++)
        {
            ref var e = ref wide[i];
            if (e.Box.Disjoint(in reach)) continue;
            Test(ref e, origin, dir, filter, nodes, in reach, ref best, ref bestNormal, ref bestLambda, ref second);
        }
        if (frozen)
        {
            for (int i = 0; i < movingCount; i++)
                if (!frozenBoxes[i].Disjoint(in reach)) Test(ref moving[i], origin, dir, filter, nodes, in reach, ref best, ref bestNormal, ref bestLambda, ref second);
        }
        else
            for (int i = 0; i < movingCount; i++)
                Test(ref moving[i], origin, dir, filter, nodes, in reach, ref best, ref bestNormal, ref bestLambda, ref second);
        if (second - bestLambda <= Hair || (best != null && max - bestLambda <= Hair)) { HandedBack++; return null; }
        Answered++;
        return best != null;
    }

    /// <param name="reach">Box around the ray's segment, padded: a leaf box apart from it is entered past the reach.</param>
    static void Test(ref Entry e, in JVector origin, in JVector dir, in QueryFilter filter, ReadOnlySpan<DynamicTree.Node> nodes,
        in TreeBox reach, ref RigidBodyShape? best, ref JVector bestNormal, ref float bestLambda, ref float second)
    {
        // Only what the tree holds, and only when the tree's own leaf box test lets the ray in.
        var part = e.Part;
        int ptr = e.Node;
        if ((uint)ptr >= (uint)nodes.Length || !ReferenceEquals(nodes[ptr].Proxy, part))
        {
            e.Node = ptr = ((IDynamicTreeProxy)part).NodePtr;
            if ((uint)ptr >= (uint)nodes.Length || !ReferenceEquals(nodes[ptr].Proxy, part)) return;
        }
        ref readonly var node = ref nodes[ptr];
        if (node.ExpandedBox.Disjoint(in reach) || !filter.Accepts(e.Shape)) return;
        if (!node.ExpandedBox.RayIntersect(in origin, in dir, out float enter) || enter > bestLambda + 2f * Hair) return;
        if (!part.RayCast(in origin, in dir, out var normal, out float lambda) || !(lambda > 0f)) return;
        if (lambda < bestLambda)
        {
            if (best != null && !ReferenceEquals(best, part)) second = bestLambda;
            best = part; bestNormal = normal; bestLambda = lambda;
        }
        else if (!ReferenceEquals(best, part) && lambda < second) second = lambda;
    }

    TreeBox[] frozenBoxes = [];
    bool frozen;

    /// <summary>
    /// Between this and <see cref="Thaw"/> nothing moves in the tree (the wheels of one internal step all measure
    /// before any of them pushes), so the moving parts' boxes are read once into a flat array for all their rays.
    /// </summary>
    public void Freeze()
    {
        frozen = false;
        RefreshMoving();
        if (frozenBoxes.Length < movingCount) frozenBoxes = new TreeBox[moving.Length];
        var nodes = world.J.DynamicTree.Nodes;
        // A part outside the tree is never hit: an inverted box is apart from every ray.
        var nowhere = new TreeBox(new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue)));
        for (int i = 0; i < movingCount; i++)
        {
            ref var e = ref moving[i];
            int ptr = e.Node;
            if ((uint)ptr >= (uint)nodes.Length || !ReferenceEquals(nodes[ptr].Proxy, e.Part)) e.Node = ptr = ((IDynamicTreeProxy)e.Part).NodePtr;
            frozenBoxes[i] = (uint)ptr < (uint)nodes.Length && ReferenceEquals(nodes[ptr].Proxy, e.Part) ? nodes[ptr].ExpandedBox : nowhere;
        }
        frozen = true;
    }

    public void Thaw() => frozen = false;

    void RefreshMoving()
    {
        if (movingEpoch != world.BodyEpoch)
        {
            var list = new List<Entry>();
            foreach (var b in world.Bodies)
                if (b.Kind != BodyKind.Static)
                    foreach (var s in b.Shapes)
                        foreach (var part in s.Parts) list.Add(new Entry { Part = part, Shape = s, Node = -1 });
            moving = list.ToArray();
            movingCount = moving.Length;
            movingEpoch = world.BodyEpoch;
        }
    }

    bool Ready()
    {
        RefreshMoving();
        if (builtEpoch == world.StaticEpoch) return true;
        // Statics still changing (a scene being built, a gate moving): the library answers until they rest.
        if (++quiet < quietNeeded) return false;
        Build();
        return true;
    }

    internal void StaticsChanged() => quiet = 0;

    /// <summary>Ready from the start when the scene's statics are all there (called after a scene is built).</summary>
    public void Prepare()
    {
        if (builtEpoch != world.StaticEpoch) Build();
    }

    // Runs once or twice a race: compiled optimised at once, not first as slow unoptimised code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void Build()
    {
        if (++builds > 1) quietNeeded = Math.Min(MaxQuiet, quietNeeded * 2);
        quiet = 0;
        builtEpoch = world.StaticEpoch;
        var wideList = new List<Entry>();
        var list = new List<(Entry E, JBoundingBox Box)>();
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var b in world.Bodies)
        {
            if (b.Kind != BodyKind.Static) continue;
            foreach (var s in b.Shapes)
                foreach (var part in s.Parts)
                {
                    var box = part.WorldBoundingBox;
                    var padded = new JBoundingBox(box.Min - new JVector(Pad), box.Max + new JVector(Pad));
                    list.Add((new Entry { Part = part, Shape = s, Box = new TreeBox(in padded), Node = -1 }, box));
                    minX = MathF.Min(minX, box.Min.X); minZ = MathF.Min(minZ, box.Min.Z);
                    maxX = MathF.Max(maxX, box.Max.X); maxZ = MathF.Max(maxZ, box.Max.Z);
                }
        }
        if (list.Count == 0) { minX = minZ = 0; maxX = maxZ = 0; }
        x0 = minX - Pad; z0 = minZ - Pad;
        nx = Math.Max(1, (int)MathF.Ceiling((maxX + Pad - x0) / Cell));
        nz = Math.Max(1, (int)MathF.Ceiling((maxZ + Pad - z0) / Cell));
        var counts = new int[nx * nz + 1];
        var span = new (int X0, int X1, int Z0, int Z1)[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var box = list[i].Box;
            int a = Math.Clamp((int)MathF.Floor((box.Min.X - Pad - x0) / Cell), 0, nx - 1), b = Math.Clamp((int)MathF.Floor((box.Max.X + Pad - x0) / Cell), 0, nx - 1);
            int c = Math.Clamp((int)MathF.Floor((box.Min.Z - Pad - z0) / Cell), 0, nz - 1), d = Math.Clamp((int)MathF.Floor((box.Max.Z + Pad - z0) / Cell), 0, nz - 1);
            if ((b - a + 1) * (d - c + 1) > WideCells) { wideList.Add(list[i].E); span[i] = (1, 0, 1, 0); continue; }
            span[i] = (a, b, c, d);
            for (int z = c; z <= d; z++) for (int x = a; x <= b; x++) counts[z * nx + x + 1]++;
        }
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        cellStart = (int[])counts.Clone();
        cellItems = new int[counts[^1]];
        wide = wideList.ToArray();
        entries = new Entry[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            entries[i] = list[i].E;
            var (a, b, c, d) = span[i];
            for (int z = c; z <= d; z++) for (int x = a; x <= b; x++) cellItems[counts[z * nx + x]++] = i;
        }
    }
}
