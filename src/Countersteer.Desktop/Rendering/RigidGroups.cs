using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Merges the parts of a moving body that keep still relative to it (a car's shell, lights, trim, cabin) into one
/// mesh per material in the body's own frame, drawn with the body's matrix: a car that was three dozen draws
/// becomes a handful. Parts that move against the body (wheels, a steering wheel) stay single, and so does a part
/// that keeps appearing and disappearing (a flashing light) once it has done so a few times. Small parts go into
/// separate detail meshes that are left out of the shadow map and skipped where they would cover less than a
/// pixel or two, which is what a distant car's low-detail model amounts to.
/// </summary>
sealed class RigidGroups
{
    const int FramesToSettle = 3;
    /// <summary>After this many joins and leaves a part is drawn alone for good: rebuilding every blink costs more.</summary>
    const int MaxChanges = 4;
    /// <summary>Parts smaller than this (bounding radius, metres) are detail.</summary>
    public const float DetailRadius = 0.3f;
    const int ForgetAfterFrames = 600;
    const int MaxVerticesToMerge = 60000;

    sealed class Member
    {
        public required MeshRenderer renderer;
        public Transform? root;
        public Matrix4x4 local;
        public Engine.Mesh? mesh;
        public int meshVersion;
        public Engine.Material[]? materials;
        public float radius;
        public int stable, changes, seen;
        public Group? group;
    }

    readonly record struct Key(Engine.Material Material, int Layer, bool Shadows, bool Detail);

    sealed class Group
    {
        public required Transform root;
        public readonly List<Member> members = new();
        public readonly List<(Key key, GpuPart part, float feature)> parts = new();
        public bool dirty = true;
    }

    readonly Dictionary<MeshRenderer, Member> members = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Transform, Group> groups = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> forget = new();
    readonly List<Transform> emptied = new();
    int frame;

    public static bool Enabled { get; set; } = true;

    public void BeginFrame() => frame++;

    /// <summary>Whether a group draws this renderer this frame (otherwise the caller draws it alone).</summary>
    public bool Offer(MeshRenderer r, Engine.Mesh mesh)
    {
        if (!Enabled) return false;
        if (!members.TryGetValue(r, out var m))
        {
            m = new Member { renderer = r, root = RootOf(r.transform) };
            members[r] = m;
        }
        m.seen = frame;
        if (m.root is null || m.changes > MaxChanges) return false;

        Matrix4x4.Invert(m.root.localToWorldMatrix, out var inverseRoot);
        var local = r.transform.localToWorldMatrix * inverseRoot;
        bool changed = !ReferenceEquals(m.mesh, mesh) || m.meshVersion != mesh.version || !ReferenceEquals(m.materials, r.sharedMaterials)
            || !Close(local, m.local);
        if (changed)
        {
            Leave(m);
            m.local = local;
            m.mesh = mesh;
            m.meshVersion = mesh.version;
            m.materials = r.sharedMaterials;
            m.radius = LocalRadius(mesh, local);
            m.stable = 0;
            return false;
        }
        if (++m.stable < FramesToSettle || !Mergeable(r, mesh)) return false;
        if (m.group is null)
        {
            if (!groups.TryGetValue(m.root, out var g)) groups[m.root] = g = new Group { root = m.root };
            g.members.Add(m);
            g.dirty = true;
            m.group = g;
            m.changes++;
        }
        return true;
    }

    /// <summary>Drops parts that were not drawn this frame, rebuilds changed groups and adds their draws.</summary>
    public void Emit(List<DrawItem> items)
    {
        forget.Clear();
        foreach (var (r, m) in members)
        {
            if (m.seen == frame) continue;
            if (m.group is not null) Leave(m);
            if (frame - m.seen > ForgetAfterFrames || !r) forget.Add(r);
        }
        foreach (var r in forget) members.Remove(r);

        emptied.Clear();
        foreach (var (root, g) in groups)
        {
            if (g.members.Count == 0 || !root) { emptied.Add(root); continue; }
            if (g.dirty) Rebuild(g);
            var world = root.localToWorldMatrix;
            float scale = StaticBatcher.MaxScale(world);
            foreach (var (key, part, feature) in g.parts)
            {
                if (part.empty) continue;
                items.Add(new DrawItem
                {
                    part = part, world = world, material = key.Material, centre = Vector3.Transform(part.centre, world),
                    radius = part.radius * scale, layer = key.Layer, castShadows = key.Shadows && !key.Detail,
                    detailSize = key.Detail ? feature * scale : 0f,
                });
            }
        }
        foreach (var root in emptied)
        {
            foreach (var (_, part, _) in groups[root].parts) GpuCache.Unload(part);
            foreach (var m in groups[root].members) m.group = null;
            groups.Remove(root);
        }
    }

    public void Clear()
    {
        foreach (var g in groups.Values)
            foreach (var (_, part, _) in g.parts) GpuCache.Unload(part);
        groups.Clear();
        members.Clear();
    }

    static void Leave(Member m)
    {
        if (m.group is null) return;
        m.group.members.Remove(m);
        m.group.dirty = true;
        m.group = null;
        m.changes++;
    }

    /// <summary>The nearest object up the hierarchy (or the renderer's own) that carries a rigid body.</summary>
    static Transform? RootOf(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Rigidbody>() is not null) return p;
        return null;
    }

    static bool Close(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float E = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < E && MathF.Abs(a.M12 - b.M12) < E && MathF.Abs(a.M13 - b.M13) < E
            && MathF.Abs(a.M21 - b.M21) < E && MathF.Abs(a.M22 - b.M22) < E && MathF.Abs(a.M23 - b.M23) < E
            && MathF.Abs(a.M31 - b.M31) < E && MathF.Abs(a.M32 - b.M32) < E && MathF.Abs(a.M33 - b.M33) < E
            && MathF.Abs(a.M41 - b.M41) < E && MathF.Abs(a.M42 - b.M42) < E && MathF.Abs(a.M43 - b.M43) < E;
    }

    static bool Mergeable(MeshRenderer r, Engine.Mesh mesh)
    {
        if (mesh.vertices.Length > MaxVerticesToMerge || r.sharedMaterials.Length == 0) return false;
        foreach (var m in r.sharedMaterials)
            if (m is null || m.transparent) return false;
        return true;
    }

    static float LocalRadius(Engine.Mesh mesh, in Matrix4x4 local)
    {
        var v = mesh.vertices;
        if (v.Length == 0) return 0f;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (max - min).Length() * 0.5f * StaticBatcher.MaxScale(local);
    }

    static void Rebuild(Group g)
    {
        foreach (var (_, part, _) in g.parts) GpuCache.Unload(part);
        g.parts.Clear();
        var buckets = new Dictionary<Key, (List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<Engine.Color> col, List<int> idx, float feature)>();
        foreach (var m in g.members)
        {
            var mesh = m.mesh!;
            var mats = m.materials!;
            var local = m.local;
            Matrix4x4.Invert(local, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            bool flip = local.GetDeterminant() < 0;
            var v = mesh.vertices;
            var normals = mesh.normals.Length == v.Length ? mesh.normals : GpuCache.SmoothNormals(mesh);
            bool hasUv = mesh.uv.Length == v.Length, hasC = mesh.colors.Length == v.Length;
            bool detail = m.radius < DetailRadius;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var mat = mats[Math.Min(s, mats.Length - 1)];
                var key = new Key(mat, m.renderer.gameObject.layer, m.renderer.castShadows, detail);
                if (!buckets.TryGetValue(key, out var b)) b = (new(), new(), new(), new(), new(), 0f);
                b.feature = MathF.Max(b.feature, m.radius);
                int first = b.pos.Count;
                for (int i = 0; i < v.Length; i++)
                {
                    b.pos.Add(Vector3.Transform(v[i], local));
                    var n = Vector3.TransformNormal(normals[i], nm);
                    b.nrm.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
                    b.uv.Add(hasUv ? mesh.uv[i] : Vector2.Zero);
                    b.col.Add(hasC ? mesh.colors[i] : Engine.Color.White);
                }
                var tris = mesh.GetTriangles(s);
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    int a = tris[i], bb = tris[i + 1], c = tris[i + 2];
                    if ((uint)a >= v.Length || (uint)bb >= v.Length || (uint)c >= v.Length) continue;
                    // A mirroring part flips the winding; undo that so front faces stay front.
                    b.idx.Add(first + a);
                    b.idx.Add(first + (flip ? c : bb));
                    b.idx.Add(first + (flip ? bb : c));
                }
                buckets[key] = b;
            }
        }
        foreach (var (key, b) in buckets)
        {
            var part = GpuCache.Upload(new GpuCache.MeshData(b.pos.ToArray(), b.nrm.ToArray(), b.uv.ToArray(), b.col.ToArray(), b.idx.ToArray()), null);
            g.parts.Add((key, part, b.feature));
        }
        g.dirty = false;
    }
}
