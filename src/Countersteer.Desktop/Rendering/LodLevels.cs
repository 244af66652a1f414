using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Picks how much of a draw's geometry is worth sending: the software rasteriser pays for every vertex whether it
/// covers a pixel or not, so distant cars and scenery are drawn from clustered copies whose cells stay under about a
/// pixel of the view, and lit parts smaller than half a pixel are left out. A car's meshes get their copies when its
/// model first appears (shared by every car of the model), merged scenery's when first needed; other single meshes
/// (pedestrians, props that come and go) are drawn whole, so nothing is made over and over while the game runs.
/// </summary>
static class LodLevels
{
    /// <summary>Cells of a single mesh's copies, as fractions of its bounding radius, finest first.</summary>
    static readonly float[] SingleFractions = [1f / 16f, 1f / 6f, 1f / 2.5f];
    /// <summary>Cells of merged scenery's copies in metres, finest first.</summary>
    internal static readonly float[] BatchCells = [0.25f, 0.6f];
    /// <summary>A copy that keeps most of the triangles is not worth a draw of its own.</summary>
    const float MinSaving = 0.8f;
    const float SkipPixels = 0.5f;
    /// <summary>How far a copy's corners may stray on screen; thin parts (a trunk) vanish from coarser copies.</summary>
    internal const float MaxErrorPixels = 0.5f;

    /// <summary>Off draws every mesh at full detail, for comparing pictures and figures (COUNTERSTEER_FULL_DETAIL=1).</summary>
    public static bool Enabled { get; set; } = Environment.GetEnvironmentVariable("COUNTERSTEER_FULL_DETAIL") != "1";
    public static int Built { get; private set; }

    /// <summary>Pixels per engine unit: at unit distance for a perspective view, everywhere for an orthographic one.</summary>
    internal readonly record struct ViewScale(float PixelsPerUnit, bool Ortho, float MaxErrorPixels)
    {
        public static ViewScale Of(Camera cam, int targetHeight, float maxErrorPixels) => cam.orthographic
            ? new(targetHeight / MathF.Max(1e-3f, 2f * cam.orthographicSize), true, maxErrorPixels)
            : new(targetHeight * 0.5f / MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad), false, maxErrorPixels);

        public float At(float distance) => Ortho ? PixelsPerUnit : PixelsPerUnit / MathF.Max(distance, 0.05f);
    }

    /// <summary>Sets <paramref name="it"/>'s part to the coarsest copy that still looks the same; false when the draw can be left out.</summary>
    internal static bool Choose(ref DrawItem it, float centreDistance, in ViewScale view)
    {
        if (!Enabled) return true;
        if (!it.baked && it.material.lit && it.radius * view.At(centreDistance) < SkipPixels) return false;
        float pixelsPerUnit = view.At(centreDistance - it.radius);
        var part = it.part;
        bool merged = part.lodCells is not null;
        int levels = merged ? part.lodCells!.Length : SingleFractions.Length;
        for (int k = levels - 1; k >= 0; k--)
        {
            float cell = merged ? part.lodCells![k] : SingleFractions[k] * it.radius;
            if (cell * 0.5f * pixelsPerUnit > view.MaxErrorPixels) continue;
            var lod = Level(part, k, build: merged);
            if (lod is null) continue;
            if (lod.empty) return false;
            it.part = lod;
            return true;
        }
        return true;
    }

    /// <summary>
    /// Makes every copy of a car's mesh when the car first appears, so a race or a drive through town does not
    /// make them (and their garbage) while it runs.
    /// </summary>
    internal static void Prepare(Engine.Mesh mesh)
    {
        if (!Enabled) return;
        foreach (var part in GpuCache.Parts(mesh))
            for (int k = 0; k < SingleFractions.Length; k++)
                if (!part.empty) Level(part, k, build: true);
    }

    /// <summary>Copy <paramref name="k"/> of the part; a single mesh's copies are only made by <see cref="Prepare"/>.</summary>
    static GpuPart? Level(GpuPart part, int k, bool build)
    {
        if (part.lods is { } ready && ready[k] is { } l) return l;
        if (!build && part.mergedSource is null) return null;
        if (part.mergedSource is { } data && part.lodCells is { } cells)
        {
            var copy = MeshSimplifier.Simplify(data.Positions, data.Normals, data.Uv, data.Colors, data.Indices, cells[k], part.textured);
            part.lods![k] = Upload(part, copy, data.Indices.Length, Matrix4x4.Identity);
            return part.lods[k];
        }
        if (part.source is not { } mesh || part.sourceSub >= mesh.subMeshCount) return null;
        part.lods ??= new GpuPart?[SingleFractions.Length];
        var v = mesh.vertices;
        var normals = mesh.normals.Length == v.Length ? mesh.normals : GpuCache.SmoothNormals(mesh);
        var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
        var colors = mesh.colors.Length == v.Length ? mesh.colors : null;
        var tris = mesh.GetTriangles(part.sourceSub);
        var low = MeshSimplifier.Simplify(v, normals, uv, colors, tris, SingleFractions[k] * MathF.Max(part.radius, 1e-3f), keepUv: true);
        part.lods[k] = Upload(part, low, tris.Length, null);
        return part.lods[k];
    }

    /// <summary>A scenery cell's copies, made when first drawn far enough away (cells that keep being rebuilt rarely are).</summary>
    internal static void AddLazyLevels(GpuPart part, GpuCache.MeshData data, bool textured)
    {
        part.lodCells = BatchCells;
        part.lods = new GpuPart?[BatchCells.Length];
        part.mergedSource = data;
        part.textured = textured;
    }

    /// <summary>Copies of a merged mesh at the given cells (engine units), made when the mesh is built; <paramref name="bake"/> as for <see cref="GpuCache.Upload"/>.</summary>
    internal static void AddLevels(GpuPart part, GpuCache.MeshData data, float[] cells, Matrix4x4? bake, bool textured,
        Func<GpuCache.MeshData, Matrix4x4?, GpuPart>? upload = null)
    {
        part.lodCells = cells;
        part.lods = new GpuPart?[cells.Length];
        for (int k = 0; k < cells.Length; k++)
        {
            var low = MeshSimplifier.Simplify(data.Positions, data.Normals, data.Uv, data.Colors, data.Indices, cells[k], textured);
            part.lods[k] = Upload(part, low, data.Indices.Length, bake, upload);
        }
    }

    static GpuPart Upload(GpuPart full, MeshSimplifier.Result low, int fullIndices, Matrix4x4? bake,
        Func<GpuCache.MeshData, Matrix4x4?, GpuPart>? upload = null)
    {
        if (low.Indices.Length > fullIndices * MinSaving) return full;
        Built++;
        return (upload ?? GpuCache.Upload)(new GpuCache.MeshData(low.Positions, low.Normals, low.Uv, low.Colors, low.Indices), bake);
    }
}
