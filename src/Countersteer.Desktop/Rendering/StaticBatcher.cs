using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Desktop.Rendering;

/// <summary>What one draw call needs.</summary>
struct DrawItem
{
    public GpuPart part;
    /// <summary>Engine world matrix of the object; identity for merged batches, whose vertices are already in the renderer's world.</summary>
    public Matrix4x4 world;
    public bool baked;
    public Engine.Material material;
    public Vector3 centre;
    public float radius;
    public int layer;
    public bool castShadows;
}

/// <summary>
/// Merges renderers that stay still into one mesh per material, layer and ground cell, so a track's barriers, cones
/// and scenery cost a handful of draw calls. A renderer joins after a few frames without change; when a merged one
/// moves, changes mesh or materials, or disappears, its cell is rebuilt without it and it is drawn alone from then on.
/// </summary>
sealed class StaticBatcher
{
    const float CellSize = 40f;
    const int FramesToSettle = 3;
    const int MaxVerticesToMerge = 20000;

    readonly record struct Key(Engine.Material Material, int Layer, int Cx, int Cz, bool Shadows);

    sealed class Tracked
    {
        public required MeshRenderer renderer;
        public Engine.Mesh? mesh;
        public int transformVersion, meshVersion;
        public Engine.Material[]? materials;
        public int stable;
        public bool dynamic;
        public readonly List<Batch> batches = new();
        public int seen;
    }

    sealed class Batch
    {
        public required Key key;
        public readonly List<(Tracked t, int sub)> members = new();
        public GpuPart? part;
        public bool dirty = true;
    }

    readonly Dictionary<MeshRenderer, Tracked> tracked = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Key, Batch> batches = new();
    readonly List<MeshRenderer> removed = new();
    int frame;

    public int BatchCount => batches.Count;
    /// <summary>Off draws every renderer on its own (for comparing in the bench).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Takes this frame's renderers and fills <paramref name="items"/> with merged and single draws.</summary>
    public void Collect(List<MeshRenderer> renderers, List<DrawItem> items)
    {
        frame++;
        foreach (var r in renderers)
        {
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null) continue;
            if (!tracked.TryGetValue(r, out var t))
            {
                t = new Tracked { renderer = r };
                tracked[r] = t;
                Snapshot(t, mesh);
            }
            t.seen = frame;
            if (t.transformVersion != r.transform.version || !ReferenceEquals(t.mesh, mesh) || t.meshVersion != mesh.version
                || !ReferenceEquals(t.materials, r.sharedMaterials))
            {
                if (t.batches.Count > 0) { Unbatch(t); t.dynamic = true; }
                Snapshot(t, mesh);
                t.stable = 0;
            }
            else t.stable++;

            if (t.batches.Count > 0) continue;
            if (Enabled && !t.dynamic && t.stable >= FramesToSettle && Mergeable(r, mesh)) { Join(t, mesh); continue; }
            AddSingle(r, mesh, items);
        }

        removed.Clear();
        foreach (var (r, t) in tracked)
            if (t.seen != frame) removed.Add(r);
        foreach (var r in removed)
        {
            Unbatch(tracked[r]);
            tracked.Remove(r);
        }

        List<Key>? emptied = null;
        foreach (var (key, b) in batches)
        {
            if (b.members.Count == 0) { (emptied ??= new()).Add(key); continue; }
            if (b.dirty) Rebuild(b);
            if (b.part is null || b.part.empty) continue;
            items.Add(new DrawItem
            {
                part = b.part, world = Matrix4x4.Identity, baked = true, material = key.Material,
                centre = b.part.centre, radius = b.part.radius, layer = key.Layer, castShadows = key.Shadows,
            });
        }
        if (emptied is not null)
            foreach (var k in emptied)
            {
                if (batches[k].part is { } p) GpuCache.Unload(p);
                batches.Remove(k);
            }
    }

    static void Snapshot(Tracked t, Engine.Mesh mesh)
    {
        t.mesh = mesh;
        t.meshVersion = mesh.version;
        t.transformVersion = t.renderer.transform.version;
        t.materials = t.renderer.sharedMaterials;
    }

    static bool Mergeable(MeshRenderer r, Engine.Mesh mesh)
    {
        if (mesh.vertices.Length > MaxVerticesToMerge || r.sharedMaterials.Length == 0) return false;
        foreach (var m in r.sharedMaterials)
            if (m is null || m.transparent) return false;
        return true;
    }

    static void AddSingle(MeshRenderer r, Engine.Mesh mesh, List<DrawItem> items)
    {
        var parts = GpuCache.Parts(mesh);
        var mats = r.sharedMaterials;
        if (mats.Length == 0) return;
        var world = r.transform.localToWorldMatrix;
        float scale = MaxScale(world);
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var mat = mats[Math.Min(i, mats.Length - 1)];
            if (p.empty || mat is null) continue;
            items.Add(new DrawItem
            {
                part = p, world = world, material = mat, centre = Vector3.Transform(p.centre, world),
                radius = p.radius * scale, layer = r.gameObject.layer, castShadows = r.castShadows,
            });
        }
    }

    internal static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    void Join(Tracked t, Engine.Mesh mesh)
    {
        var r = t.renderer;
        var pos = r.transform.position;
        int cx = (int)MathF.Floor(pos.X / CellSize), cz = (int)MathF.Floor(pos.Z / CellSize);
        var mats = r.sharedMaterials;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var key = new Key(mats[Math.Min(s, mats.Length - 1)], r.gameObject.layer, cx, cz, r.castShadows);
            if (!batches.TryGetValue(key, out var b)) { b = new Batch { key = key }; batches[key] = b; }
            b.members.Add((t, s));
            b.dirty = true;
            if (!t.batches.Contains(b)) t.batches.Add(b);
        }
    }

    static void Unbatch(Tracked t)
    {
        foreach (var b in t.batches)
        {
            b.members.RemoveAll(m => m.t == t);
            b.dirty = true;
        }
        t.batches.Clear();
    }

    static void Rebuild(Batch b)
    {
        if (b.part is not null) GpuCache.Unload(b.part);
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Engine.Color>();
        var idx = new List<int>();
        foreach (var (t, sub) in b.members)
        {
            var mesh = t.mesh!;
            var world = t.renderer.transform.localToWorldMatrix;
            Matrix4x4.Invert(world, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            int baseIndex = pos.Count;
            var v = mesh.vertices;
            bool hasN = mesh.normals.Length == v.Length, hasUv = mesh.uv.Length == v.Length, hasC = mesh.colors.Length == v.Length;
            for (int i = 0; i < v.Length; i++)
            {
                pos.Add(Vector3.Transform(v[i], world));
                var n = hasN ? Vector3.TransformNormal(mesh.normals[i], nm) : Vector3.UnitY;
                nrm.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
                uv.Add(hasUv ? mesh.uv[i] : Vector2.Zero);
                col.Add(hasC ? mesh.colors[i] : Engine.Color.White);
            }
            var tris = mesh.GetTriangles(sub);
            // A mirroring transform flips the winding; undo that so front faces stay front.
            bool flip = world.GetDeterminant() < 0;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if ((uint)tris[i] >= v.Length || (uint)tris[i + 1] >= v.Length || (uint)tris[i + 2] >= v.Length) continue;
                idx.Add(baseIndex + tris[i]);
                idx.Add(baseIndex + (flip ? tris[i + 2] : tris[i + 1]));
                idx.Add(baseIndex + (flip ? tris[i + 1] : tris[i + 2]));
            }
        }
        b.part = GpuCache.Upload(new GpuCache.MeshData(pos.ToArray(), nrm.ToArray(), uv.ToArray(), col.ToArray(), idx.ToArray()), Matrix4x4.Identity);
        b.dirty = false;
    }

    public void Clear()
    {
        foreach (var b in batches.Values)
            if (b.part is not null) GpuCache.Unload(b.part);
        batches.Clear();
        tracked.Clear();
    }
}
