using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="LodGroup"/> (a car) that covers few pixels as one mesh per material instead of a draw per part:
/// the parts' triangles are merged in the group's space, with clustered copies for when it is smaller still. The
/// merge is made once, in the pose the parts had then; a part that later disappears or appears (a flashing lens, a
/// fitted spoiler) is drawn on its own from then on, and a part whose mesh or materials change is merged again.
/// Cars of one model share their merged meshes (the same meshes in the same order, their own materials): traffic
/// that comes and goes builds nothing new.
/// </summary>
sealed class MergedGroups
{
    /// <summary>Cells of the merged copies as fractions of the group's radius, finest first.</summary>
    static readonly float[] LevelFractions = [1f / 20f, 1f / 8f];
    /// <summary>A group that keeps changing is drawn part by part.</summary>
    const int MaxBuilds = 16;
    const int ForgetAfterFrames = 600;
    /// <summary>
    /// Off: the parts of a car drawn part by part stay whole. Traffic cars bring meshes of their own, and copying
    /// them as each car appears costs tens of kilobytes of garbage per frame in the town for a few per cent.
    /// </summary>
    static readonly bool PrepareParts = false;

    sealed class Member
    {
        public Engine.Mesh? mesh;
        public int version;
        public Engine.Material[]? materials;
        public int seen;
    }

    /// <summary>Merged meshes of one arrangement of meshes; each part drawn with a group's material of its slot.</summary>
    sealed class Model
    {
        public readonly List<(GpuPart part, int slot, bool shadows, int layer)> parts = new();
        public Vector3 centre;
        public float radius;
        public int users;
    }

    sealed class Group
    {
        public readonly Dictionary<Renderer, Member> members = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<Renderer> loose = new(ReferenceEqualityComparer.Instance);
        /// <summary>This group's materials in the order its members first use them: what a model's slots stand for.</summary>
        public readonly List<Engine.Material> slots = new();
        public Model? model;
        public long signature;
        public int builds, seen;
        public bool stale = true;
    }

    readonly Dictionary<LodGroup, Group> groups = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<long, Model> models = new();
    readonly List<(LodGroup group, int start, int end)> noted = new();
    readonly List<LodGroup> forgotten = new();
    readonly Func<GpuCache.MeshData, Matrix4x4?, GpuPart> upload;
    readonly Action<GpuPart> unload;
    readonly Action<Engine.Mesh> prepare;
    int frame;

    /// <param name="upload">Puts a mesh on the GPU; the renderer's cache unless a test stands in for it.</param>
    /// <param name="prepare">Makes a member mesh's own low-detail copies, for when the car is near enough to be drawn part by part.</param>
    public MergedGroups(Func<GpuCache.MeshData, Matrix4x4?, GpuPart>? upload = null, Action<GpuPart>? unload = null,
        Action<Engine.Mesh>? prepare = null)
    {
        this.upload = upload ?? GpuCache.Upload;
        this.unload = unload ?? GpuCache.Unload;
        this.prepare = prepare ?? LodLevels.Prepare;
    }

    public int GroupCount => groups.Count;
    public int ModelCount => models.Count;

    /// <summary>Renderers [start, end) of this frame's walk lie under <paramref name="group"/>.</summary>
    public void Note(LodGroup group, int start, int end) => noted.Add((group, start, end));

    /// <summary>
    /// Takes the renderers of groups that are small in <paramref name="main"/>'s view out of <paramref name="renderers"/>
    /// and adds their merged draws to <paramref name="items"/>.
    /// </summary>
    public void Apply(List<MeshRenderer> renderers, List<DrawItem> items, Camera? main, int viewHeight)
    {
        frame++;
        bool built = false;
        int write = 0, read = 0;
        var view = main is null ? default : LodLevels.ViewScale.Of(main, viewHeight, 1f);
        var eye = main?.transform.position ?? Vector3.Zero;
        foreach (var (lod, start, end) in noted)
        {
            // A group inside one already handled goes with it.
            if (start < read) continue;
            while (read < start) renderers[write++] = renderers[read++];
            if (!groups.TryGetValue(lod, out var g)) groups[lod] = g = new Group();
            g.seen = frame;
            Check(g, renderers, start, end);
            if (g.stale && !built && g.builds < MaxBuilds && LodLevels.Enabled)
            {
                Build(g, lod, renderers, start, end);
                built = true;
            }
            var world = lod.transform.localToWorldMatrix;
            bool small = false;
            if (main is not null && !g.stale && g.model is { parts.Count: > 0 } m && LodLevels.Enabled)
            {
                float r = m.radius * StaticBatcher.MaxScale(world);
                small = r * view.At(Vector3.Distance(eye, Vector3.Transform(m.centre, world))) < lod.mergeBelowPixels;
            }
            if (small)
            {
                for (; read < end; read++)
                    if (!g.members.ContainsKey(renderers[read])) renderers[write++] = renderers[read];
                float scale = StaticBatcher.MaxScale(world);
                foreach (var (part, slot, shadows, layer) in g.model!.parts)
                    items.Add(new DrawItem
                    {
                        part = part, world = world, material = g.slots[slot], centre = Vector3.Transform(part.centre, world),
                        radius = part.radius * scale, layer = layer, castShadows = shadows,
                    });
            }
            else
                while (read < end) renderers[write++] = renderers[read++];
        }
        while (read < renderers.Count) renderers[write++] = renderers[read++];
        renderers.RemoveRange(write, renderers.Count - write);
        noted.Clear();

        if (frame % 300 != 0) return;
        forgotten.Clear();
        foreach (var (lod, g) in groups)
            if (frame - g.seen > ForgetAfterFrames) forgotten.Add(lod);
        foreach (var lod in forgotten)
        {
            Unload(groups[lod]);
            groups.Remove(lod);
        }
    }

    /// <summary>Marks the group stale when a merged part changed or went away, and parts that came after the merge as loose.</summary>
    void Check(Group g, List<MeshRenderer> renderers, int start, int end)
    {
        if (g.stale) return;
        int present = 0;
        for (int i = start; i < end; i++)
        {
            var r = renderers[i];
            if (g.members.TryGetValue(r, out var m))
            {
                m.seen = frame;
                present++;
                var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
                if (!ReferenceEquals(mesh, m.mesh) || mesh!.version != m.version || !ReferenceEquals(r.sharedMaterials, m.materials)) g.stale = true;
            }
            else g.loose.Add(r);
        }
        if (present == g.members.Count) return;
        g.stale = true;
        foreach (var (r, m) in g.members)
            if (m.seen != frame) g.loose.Add(r);
    }

    void Build(Group g, LodGroup lod, List<MeshRenderer> renderers, int start, int end)
    {
        Unload(g);
        g.builds++;
        g.stale = false;
        long signature = 17;
        for (int i = start; i < end; i++)
        {
            var r = renderers[i];
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null || g.loose.Contains(r) || !Mergeable(r)) continue;
            g.members[r] = new Member { mesh = mesh, version = mesh.version, materials = r.sharedMaterials, seen = frame };
            signature = Mix(signature, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh));
            signature = Mix(signature, mesh.version * 4 + (r.castShadows ? 2 : 0) + (r.gameObject.layer << 3));
            var mats = r.sharedMaterials;
            for (int s = 0; s < mesh.subMeshCount; s++) signature = Mix(signature, Slot(g, mats[Math.Min(s, mats.Length - 1)]));
        }
        if (g.members.Count == 0) return;
        g.signature = signature;
        if (!models.TryGetValue(signature, out var model))
        {
            model = Merge(g, lod, renderers, start, end);
            models[signature] = model;
            if (PrepareParts) foreach (var m in g.members.Values) prepare(m.mesh!);
        }
        model.users++;
        g.model = model;
    }

    static long Mix(long h, long v) => unchecked((h ^ v) * 0x100000001B3L);

    static int Slot(Group g, Engine.Material m)
    {
        for (int k = 0; k < g.slots.Count; k++)
            if (ReferenceEquals(g.slots[k], m)) return k;
        g.slots.Add(m);
        return g.slots.Count - 1;
    }

    /// <summary>The members' triangles in the group's space, one mesh per material slot, in the pose they have now.</summary>
    Model Merge(Group g, LodGroup lod, List<MeshRenderer> renderers, int start, int end)
    {
        var model = new Model();
        var toGroup = Matrix4x4.Invert(lod.transform.localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var merged = new Dictionary<(int, bool, int), Lists>();
        for (int i = start; i < end; i++)
        {
            var r = renderers[i];
            if (!g.members.TryGetValue(r, out var member)) continue;
            var mesh = member.mesh!;
            var local = r.transform.localToWorldMatrix * toGroup;
            Matrix4x4.Invert(local, out var li);
            var normalM = Matrix4x4.Transpose(li);
            bool flip = local.GetDeterminant() < 0;
            var v = mesh.vertices;
            var normals = mesh.normals.Length == v.Length ? mesh.normals : GpuCache.SmoothNormals(mesh);
            bool hasUv = mesh.uv.Length == v.Length, hasC = mesh.colors.Length == v.Length;
            var mats = r.sharedMaterials;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var key = (Slot(g, mats[Math.Min(s, mats.Length - 1)]), r.castShadows, r.gameObject.layer);
                if (!merged.TryGetValue(key, out var l)) merged[key] = l = new Lists();
                var tris = mesh.GetTriangles(s);
                int baseIndex = l.pos.Count;
                for (int k = 0; k < v.Length; k++)
                {
                    l.pos.Add(Vector3.Transform(v[k], local));
                    var n = Vector3.TransformNormal(normals[k], normalM);
                    l.nrm.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
                    l.uv.Add(hasUv ? mesh.uv[k] : Vector2.Zero);
                    l.col.Add(hasC ? mesh.colors[k] : Engine.Color.White);
                }
                for (int k = 0; k + 2 < tris.Length; k += 3)
                {
                    if ((uint)tris[k] >= v.Length || (uint)tris[k + 1] >= v.Length || (uint)tris[k + 2] >= v.Length) continue;
                    // A mirroring transform flips the winding; undo that so front faces stay front.
                    l.idx.Add(baseIndex + tris[k]);
                    l.idx.Add(baseIndex + tris[flip ? k + 2 : k + 1]);
                    l.idx.Add(baseIndex + tris[flip ? k + 1 : k + 2]);
                }
            }
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var l in merged.Values)
            foreach (var p in l.pos) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        if (merged.Count == 0) return model;
        model.centre = (min + max) * 0.5f;
        model.radius = (max - min).Length() * 0.5f;
        var cells = new float[LevelFractions.Length];
        for (int k = 0; k < cells.Length; k++) cells[k] = LevelFractions[k] * model.radius;
        foreach (var ((slot, shadows, layer), l) in merged)
        {
            var data = new GpuCache.MeshData(l.pos.ToArray(), l.nrm.ToArray(), l.uv.ToArray(), l.col.ToArray(), l.idx.ToArray());
            var part = upload(data, null);
            if (part.empty) continue;
            LodLevels.AddLevels(part, data, cells, null, g.slots[slot].mainTexture is not null, upload);
            model.parts.Add((part, slot, shadows, layer));
        }
        return model;
    }

    static bool Mergeable(Renderer r)
    {
        if (r.sharedMaterials.Length == 0) return false;
        foreach (var m in r.sharedMaterials)
            if (m is null || m.transparent) return false;
        return true;
    }

    sealed class Lists
    {
        public readonly List<Vector3> pos = new(), nrm = new();
        public readonly List<Vector2> uv = new();
        public readonly List<Engine.Color> col = new();
        public readonly List<int> idx = new();
    }

    /// <summary>
    /// Lets go of the group's model and its members. Models stay until the scene goes: pooled traffic comes back
    /// after a while and would otherwise be merged anew.
    /// </summary>
    void Unload(Group g)
    {
        if (g.model is { } m) m.users--;
        g.model = null;
        g.members.Clear();
        g.slots.Clear();
    }

    public void Clear()
    {
        foreach (var g in groups.Values) Unload(g);
        foreach (var m in models.Values)
            foreach (var (part, _, _, _) in m.parts) unload(part);
        models.Clear();
        groups.Clear();
        noted.Clear();
    }
}
