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
/// Merges renderers that stay still into one mesh per shading, layer and ground cell, so a track's barriers, cones
/// and scenery cost a handful of draw calls. Materials that differ only in colour share a mesh: the colour goes into
/// the vertices (the surface shader multiplies by both), and a material whose colour later changes is drawn alone. Cells go by each triangle's position, not the renderer's, so a mesh
/// that spans the whole track (terrain, a barrier run) is cut into pieces the camera can cull and that pick only
/// the lights near them. A renderer joins after a few frames without change; when a merged one moves, changes mesh
/// or materials, or disappears, its cells are rebuilt without it and it is drawn alone from then on.
/// </summary>
sealed class StaticBatcher
{
    // Larger cells mean fewer draw calls; smaller ones cull better and light more locally.
    const float CellSize = 80f;
    const int FramesToSettle = 3;
    const int MaxVerticesToMerge = 250000;

    readonly record struct Key(Engine.Material Material, int Layer, int Cx, int Cz, bool Shadows);

    /// <summary>What the surface shader reads of a material besides its colour.</summary>
    readonly record struct Shading(Engine.Texture2D? Texture, bool Lit, float Reflection);

    sealed class Tracked
    {
        public required MeshRenderer renderer;
        public Engine.Mesh? mesh;
        public int transformVersion, meshVersion;
        public Engine.Material[]? materials;
        public int materialVersions;
        public int stable;
        public bool dynamic;
        public readonly List<Batch> batches = new();
        public int seen;
    }

    sealed class Batch
    {
        public required Key key;
        /// <summary>Each member's triangles (index triples of its sub-mesh) that lie in this cell.</summary>
        public readonly List<(Tracked t, int[] tris, Engine.Color tint)> members = new();
        public GpuPart? part;
        public bool dirty = true;
    }

    readonly Dictionary<MeshRenderer, Tracked> tracked = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Key, Batch> batches = new();
    /// <summary>One white material per shading: what the merged meshes are drawn with.</summary>
    readonly Dictionary<Shading, Engine.Material> shadings = new();
    readonly List<MeshRenderer> removed = new();
    readonly HashSet<MeshRenderer> left = new(ReferenceEqualityComparer.Instance);
    int frame;

    public int BatchCount => batches.Count;
    public int Rebuilds { get; private set; }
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
                // A model that draws itself merged when small (a car) moves, and a renderer that went away once
                // while merged (a lamp switched on and off) will again: neither rejoins the scenery's cells.
                t = new Tracked { renderer = r, dynamic = left.Contains(r) || r.GetComponentInParent<LodGroup>() is not null };
                tracked[r] = t;
                Snapshot(t, mesh);
            }
            t.seen = frame;
            if (t.transformVersion != r.transform.version || !ReferenceEquals(t.mesh, mesh) || t.meshVersion != mesh.version
                || !ReferenceEquals(t.materials, r.sharedMaterials) || t.materialVersions != Versions(r.sharedMaterials))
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
            var gone = tracked[r];
            if (gone.batches.Count > 0) left.Add(r);
            Unbatch(gone);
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
        t.materialVersions = Versions(t.materials);
    }

    static int Versions(Engine.Material[] materials)
    {
        int sum = 0;
        foreach (var m in materials) sum = sum * 31 + (m?.version ?? 0);
        return sum;
    }

    /// <summary>Off keeps one mesh per material, for comparing pictures (COUNTERSTEER_FULL_DETAIL=1).</summary>
    static readonly bool MergeColours = Environment.GetEnvironmentVariable("COUNTERSTEER_FULL_DETAIL") != "1";

    Engine.Material ShadingOf(Engine.Material m)
    {
        if (!MergeColours) return m;
        var s = new Shading(m.mainTexture, m.lit, m.GetFloat("_ReflectionStrength"));
        if (!shadings.TryGetValue(s, out var white))
        {
            white = new Engine.Material("Merged " + m.name) { lit = s.Lit, mainTexture = s.Texture };
            white.SetFloat("_ReflectionStrength", s.Reflection);
            shadings[s] = white;
        }
        return white;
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
        var world = r.transform.localToWorldMatrix;
        var v = mesh.vertices;
        // Renderers keep joining while the player roams the town: the per-vertex cells and per-cell lists are reused.
        if (scratchCells.Length < v.Length) scratchCells = new (int x, int z)[Math.Max(v.Length, scratchCells.Length * 2)];
        var cellOf = scratchCells;
        for (int i = 0; i < v.Length; i++)
        {
            var p = Vector3.Transform(v[i], world);
            cellOf[i] = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
        }
        var mats = r.sharedMaterials;
        var perCell = scratchPerCell;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var mat = mats[Math.Min(s, mats.Length - 1)];
            var tris = mesh.GetTriangles(s);
            foreach (var spare in perCell.Values) spareLists.Push(spare);
            perCell.Clear();
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
                // The first corner decides: a triangle stays whole in one cell.
                var cell = cellOf[a];
                if (!perCell.TryGetValue(cell, out var list))
                {
                    perCell[cell] = list = spareLists.Count > 0 ? spareLists.Pop() : new List<int>();
                    list.Clear();
                }
                list.Add(a); list.Add(b); list.Add(c);
            }
            foreach (var (cell, list) in perCell)
            {
                var key = new Key(ShadingOf(mat), r.gameObject.layer, cell.x, cell.z, r.castShadows);
                if (!batches.TryGetValue(key, out var batch)) { batch = new Batch { key = key }; batches[key] = batch; }
                batch.members.Add((t, list.ToArray(), MergeColours ? mat.color : Engine.Color.White));
                batch.dirty = true;
                if (!t.batches.Contains(batch)) t.batches.Add(batch);
            }
        }
    }

    static void Unbatch(Tracked t)
    {
        foreach (var b in t.batches)
        {
            var members = b.members;
            int kept = 0;
            for (int i = 0; i < members.Count; i++)
                if (members[i].t != t) members[kept++] = members[i];
            members.RemoveRange(kept, members.Count - kept);
            b.dirty = true;
        }
        t.batches.Clear();
    }

    void Rebuild(Batch b)
    {
        Rebuilds++;
        if (b.part is not null) GpuCache.Unload(b.part);
        // A cell is rebuilt in play when a cone in it is knocked: its working lists are kept, only the arrays it uploads are new.
        var (pos, nrm, uv, col, idx, remap) = (scratchPos, scratchNrm, scratchUv, scratchCol, scratchIdx, scratchRemap);
        pos.Clear(); nrm.Clear(); uv.Clear(); col.Clear(); idx.Clear();
        foreach (var (t, tris, tint) in b.members)
        {
            var mesh = t.mesh!;
            var world = t.renderer.transform.localToWorldMatrix;
            Matrix4x4.Invert(world, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            var v = mesh.vertices;
            bool hasUv = mesh.uv.Length == v.Length, hasC = mesh.colors.Length == v.Length;
            // Shaded as when drawn alone: meshes without normals get smoothed ones.
            var normals = mesh.normals.Length == v.Length ? mesh.normals : GpuCache.SmoothNormals(mesh);
            // A mirroring transform flips the winding; undo that so front faces stay front.
            bool flip = world.GetDeterminant() < 0;
            remap.Clear();
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = Vertex(tris[i]), bb = Vertex(tris[i + 1]), c = Vertex(tris[i + 2]);
                idx.Add(a);
                idx.Add(flip ? c : bb);
                idx.Add(flip ? bb : c);
            }

            // Only the vertices this cell's triangles use.
            int Vertex(int i)
            {
                if (remap.TryGetValue(i, out int m)) return m;
                m = pos.Count;
                remap[i] = m;
                pos.Add(Vector3.Transform(v[i], world));
                var n = Vector3.TransformNormal(normals[i], nm);
                nrm.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
                uv.Add(hasUv ? mesh.uv[i] : Vector2.Zero);
                col.Add((hasC ? mesh.colors[i] : Engine.Color.White) * tint);
                return m;
            }
        }
        var data = new GpuCache.MeshData(pos.ToArray(), nrm.ToArray(), uv.ToArray(), col.ToArray(), idx.ToArray());
        remap.Clear();
        b.part = GpuCache.Upload(data, Matrix4x4.Identity);
        // Copies made with the cell, while the level loads: made later, while driving, they are garbage in play.
        if (!b.part.empty) LodLevels.AddLevels(b.part, data, LodLevels.BatchCells, Matrix4x4.Identity, b.key.Material.mainTexture is not null);
        b.dirty = false;
    }

    (int x, int z)[] scratchCells = [];
    readonly Dictionary<(int x, int z), List<int>> scratchPerCell = new();
    readonly Stack<List<int>> spareLists = new();
    readonly List<Vector3> scratchPos = new(), scratchNrm = new();
    readonly List<Vector2> scratchUv = new();
    readonly List<Engine.Color> scratchCol = new();
    readonly List<int> scratchIdx = new();
    readonly Dictionary<int, int> scratchRemap = new();

    public void Clear()
    {
        foreach (var b in batches.Values)
            if (b.part is not null) GpuCache.Unload(b.part);
        batches.Clear();
        tracked.Clear();
        shadings.Clear();
        left.Clear();
    }
}
