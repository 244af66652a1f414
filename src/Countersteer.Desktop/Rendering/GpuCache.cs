using System.Numerics;
using Countersteer.Engine;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Countersteer.Desktop.Rendering;

/// <summary>One sub-mesh on the GPU, with its local bounds.</summary>
sealed class GpuPart
{
    public RlMesh mesh;
    public Vector3 centre;
    public float radius;
    public bool empty;
    /// <summary>Wide and low (a road, a ground plane): drawn after what stands on it.</summary>
    public bool flat;
    /// <summary>Low-detail copies, finest first, with the cluster cell of each (engine units); see <see cref="LodLevels"/>.</summary>
    internal GpuPart?[]? lods;
    internal float[]? lodCells;
    /// <summary>Where a single mesh's copies are made from, when first needed.</summary>
    internal Engine.Mesh? source;
    internal int sourceSub;
    /// <summary>Or a merged mesh's own data (in the renderer's world), with whether its material is textured.</summary>
    internal GpuCache.MeshData? mergedSource;
    internal bool textured;
}

/// <summary>
/// GPU copies of engine meshes and textures, made on first use and again only when the engine object's
/// <c>version</c> changes. Entries unused for a while are released, so scenes that come and go do not leak.
/// </summary>
public static class GpuCache
{
    sealed class MeshEntry
    {
        public int version;
        public GpuPart[] parts = [];
        public int lastUsed, uploads;
    }

    sealed class TextureEntry
    {
        public int version;
        public RlTexture texture;
        public int lastUsed;
    }

    static readonly Dictionary<Engine.Mesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<Engine.Texture2D, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    static int frame;

    public static int MeshUploads { get; private set; }
    public static int TextureUploads { get; private set; }

    internal static GpuPart[] Parts(Engine.Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { version = int.MinValue };
            meshes[mesh] = e;
        }
        e.lastUsed = frame;
        if (e.version != mesh.version)
        {
            foreach (var p in e.parts) Unload(p);
            e.parts = UploadParts(mesh);
            e.version = mesh.version;
            // A mesh rewritten after its first upload (a deforming one) gets no low-detail copies: they would be
            // remade with every change.
            if (++e.uploads > 1)
                foreach (var p in e.parts) p.source = null;
        }
        return e.parts;
    }

    /// <summary>The GPU texture of an engine texture (uploaded or refreshed as needed); for the UI too.</summary>
    public static RlTexture Texture(Engine.Texture2D tex)
    {
        if (!textures.TryGetValue(tex, out var e))
        {
            e = new TextureEntry { version = int.MinValue };
            textures[tex] = e;
        }
        e.lastUsed = frame;
        if (e.version != tex.version)
        {
            if (e.texture.Id != 0 && e.texture.Width == tex.width && e.texture.Height == tex.height)
            {
                Raylib_cs.Raylib.UpdateTexture(e.texture, tex.pixels);
                if (e.texture.Mipmaps > 1) Raylib_cs.Raylib.GenTextureMipmaps(ref e.texture);
            }
            else
            {
                if (e.texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.texture);
                e.texture = UploadTexture(tex);
            }
            e.version = tex.version;
            TextureUploads++;
        }
        return e.texture;
    }

    /// <summary>Called once per frame: releases what has not been drawn for about ten seconds.</summary>
    internal static void EndFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        foreach (var (m, e) in meshes.Where(p => frame - p.Value.lastUsed > 600).ToArray())
        {
            foreach (var p in e.parts) Unload(p);
            meshes.Remove(m);
        }
        foreach (var (t, e) in textures.Where(p => frame - p.Value.lastUsed > 600).ToArray())
        {
            if (e.texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.texture);
            textures.Remove(t);
        }
    }

    static unsafe RlTexture UploadTexture(Engine.Texture2D tex)
    {
        RlTexture t;
        fixed (byte* p = tex.pixels)
        {
            uint id = Raylib_cs.Rlgl.LoadTexture(p, tex.width, tex.height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
            t = new RlTexture { Id = id, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        }
        if (tex.width > 1 && tex.height > 1) Raylib_cs.Raylib.GenTextureMipmaps(ref t);
        Raylib_cs.Raylib.SetTextureFilter(t, t.Mipmaps > 1 ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(t, tex.repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        return t;
    }

    static GpuPart[] UploadParts(Engine.Mesh mesh)
    {
        var parts = new GpuPart[mesh.subMeshCount];
        var normals = mesh.normals.Length == mesh.vertices.Length ? mesh.normals : null;
        if (normals is null && mesh.vertices.Length > 0) normals = SmoothNormals(mesh);
        for (int s = 0; s < parts.Length; s++)
        {
            var src = new MeshData(mesh.vertices, normals!, mesh.uv.Length == mesh.vertices.Length ? mesh.uv : null,
                mesh.colors.Length == mesh.vertices.Length ? mesh.colors : null, mesh.GetTriangles(s));
            parts[s] = Upload(src, null);
            parts[s].source = mesh;
            parts[s].sourceSub = s;
        }
        MeshUploads++;
        return parts;
    }

    internal static Vector3[] SmoothNormals(Engine.Mesh mesh)
    {
        var v = mesh.vertices;
        var n = new Vector3[v.Length];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                if ((uint)t[i] >= v.Length || (uint)t[i + 1] >= v.Length || (uint)t[i + 2] >= v.Length) continue;
                var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    internal readonly record struct MeshData(Vector3[] Positions, Vector3[] Normals, Vector2[]? Uv, Engine.Color[]? Colors, int[] Indices);

    /// <summary>
    /// Uploads the triangles of <paramref name="d"/> (only the vertices they use), optionally baked into the renderer's
    /// world by <paramref name="bake"/> (engine world matrix). Positions get the Z mirror and the winding is reversed,
    /// so engine front faces stay front faces after the mirror.
    /// </summary>
    internal static unsafe GpuPart Upload(MeshData d, Matrix4x4? bake)
    {
        // Scratch kept between uploads (all on the window's thread): scenery cells are uploaded again in play.
        var (remap, order, idx) = (uploadRemap, uploadOrder, uploadIdx);
        remap.Clear();
        order.Clear();
        idx.Clear();
        int nv = d.Positions.Length;
        for (int i = 0; i + 2 < d.Indices.Length; i += 3)
        {
            int a = d.Indices[i], b = d.Indices[i + 1], c = d.Indices[i + 2];
            if ((uint)a >= nv || (uint)b >= nv || (uint)c >= nv) continue;
            foreach (int k in (ReadOnlySpan<int>)[a, c, b])
            {
                if (!remap.TryGetValue(k, out int m)) { m = order.Count; remap[k] = m; order.Add(k); }
                idx.Add(m);
            }
        }
        var part = new GpuPart();
        if (idx.Count == 0) { part.empty = true; return part; }

        bool indexed = order.Count <= ushort.MaxValue;
        int count = indexed ? order.Count : idx.Count;
        var mesh = new RlMesh { VertexCount = count, TriangleCount = idx.Count / 3 };
        mesh.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(count * 4));
        Matrix4x4 normalM = Matrix4x4.Identity;
        if (bake is { } bm && Matrix4x4.Invert(bm, out var inv)) normalM = Matrix4x4.Transpose(inv);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int facingUp = 0;
        for (int i = 0; i < count; i++)
        {
            int src = indexed ? order[i] : order[idx[i]];
            var p = d.Positions[src];
            var n = d.Normals[src];
            if (bake is { } b)
            {
                p = Vector3.Transform(p, b);
                n = Vector3.TransformNormal(n, normalM);
                if (n.LengthSquared() > 0) n = Vector3.Normalize(n);
                p.Z = -p.Z;
                n.Z = -n.Z;
            }
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            if (n.Y > 0.95f) facingUp++;
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            var uv = d.Uv is null ? Vector2.Zero : d.Uv[src];
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
            var col = d.Colors is null ? Engine.Color.White : d.Colors[src];
            var (r, g, bb, a) = col.ToBytes();
            mesh.Colors[i * 4] = r; mesh.Colors[i * 4 + 1] = g; mesh.Colors[i * 4 + 2] = bb; mesh.Colors[i * 4 + 3] = a;
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(idx.Count * sizeof(ushort)));
            for (int i = 0; i < idx.Count; i++) mesh.Indices[i] = (ushort)idx[i];
        }
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        // The CPU arrays stay with the mesh: the native side still reads them (freed by UnloadMesh).
        part.mesh = mesh;
        // Bounds are kept in engine space (Z un-mirrored) for unbaked parts, so culling can use engine transforms.
        var centre = (min + max) * 0.5f;
        if (bake is not null) centre.Z = -centre.Z;
        part.centre = centre;
        part.radius = (max - min).Length() * 0.5f;
        var size = max - min;
        part.flat = IsFlat(size, part.radius, facingUp, count);
        return part;
    }

    /// <summary>
    /// A wide, low floor whose surface nearly all faces up (a road, a ground plane), not a merged row of low things
    /// (barriers, trees), which is as wide and low but faces every way.
    /// </summary>
    internal static bool IsFlat(Vector3 size, float radius, int verticesFacingUp, int vertices) =>
        radius > 8f && size.Y < 0.15f * MathF.Max(size.X, size.Z) && verticesFacingUp >= 0.95f * vertices;

    static readonly Dictionary<int, int> uploadRemap = new();
    static readonly List<int> uploadOrder = new(), uploadIdx = new();

    internal static void Unload(GpuPart p)
    {
        if (p.lods is { } lods)
            foreach (var l in lods)
                if (l is not null && !ReferenceEquals(l, p)) Unload(l);
        if (p.empty || p.mesh.VaoId == 0) return;
        Raylib_cs.Raylib.UnloadMesh(p.mesh);
        p.mesh = default;
    }
}
