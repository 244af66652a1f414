using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Common;
using Rl = Raylib_cs;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Part thumbnails drawn on the graphics device: the model from the front right and above, lit from over the
/// camera's shoulder, into an off-screen target whose pixels become the picture. A request made during the game's
/// update gets the plain picture at once and is painted at the start of the next drawn frame, outside the frame's
/// own drawing.
/// </summary>
public sealed class ThumbnailRenderer : IThumbnailRenderer
{
    const int RlTriangles = 0x0004;
    static readonly Vector3 ViewDirection = Vector3.Normalize(new Vector3(1.1f, 0.75f, 1.4f));
    /// <summary>For a part thin across the car (a wheel, its face outward on the left): mostly from the left, so the face shows.</summary>
    static readonly Vector3 SideViewDirection = Vector3.Normalize(new Vector3(-1f, 0.3f, 0.45f));
    static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.6f, 1f, 0.9f));

    public static readonly ThumbnailRenderer Instance = new();

    readonly PlainThumbnails plain = new();
    readonly Queue<(GameObject model, Texture2D picture)> pending = new();

    public Texture2D Render(GameObject model, int size)
    {
        var picture = plain.Render(model, size);
        pending.Enqueue((model, picture));
        return picture;
    }

    /// <summary>
    /// Milliseconds of painting a frame: a menu asks for all its pictures while it is built, and painting them at
    /// once held up its first frame by about 0.2 s; a few milliseconds a frame fill them in well before a chooser opens.
    /// </summary>
    const double FrameBudgetMs = 4;
    int batchCount;
    double batchMs;

    /// <summary>Paints pictures asked for earlier, for up to <see cref="FrameBudgetMs"/>; call outside BeginDrawing/EndDrawing.</summary>
    public void RenderPending()
    {
        if (pending.Count == 0) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // One target for the pass: the pictures are all one size.
        var target = Rl.Raylib.LoadRenderTexture(PartThumbnails.Size, PartThumbnails.Size);
        try
        {
            while (clock.Elapsed.TotalMilliseconds < FrameBudgetMs && pending.TryDequeue(out var job))
            {
                if (job.model == null || job.picture == null) continue;
                if (job.picture.width != target.Texture.Width)
                {
                    Rl.Raylib.UnloadRenderTexture(target);
                    target = Rl.Raylib.LoadRenderTexture(job.picture.width, job.picture.width);
                }
                try { Paint(job.model, job.picture, target); }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
                {
                    Log.Warning($"Thumbnail of {job.model.name} not drawn ({e.Message}); the plain one stays");
                }
                batchCount++;
            }
        }
        finally
        {
            Rl.Raylib.UnloadRenderTexture(target);
        }
        batchMs += clock.Elapsed.TotalMilliseconds;
        if (pending.Count > 0) return;
        Log.Info(FormattableString.Invariant($"Thumbnails: {batchCount} drawn in {batchMs:F0} ms"));
        (batchCount, batchMs) = (0, 0);
    }

    readonly record struct Triangle(Vector3 a, Vector3 b, Vector3 c, Color colour);

    /// <summary>Every mesh of the model in the model's own frame, one colour per sub-mesh from its material.</summary>
    static List<Triangle> Gather(GameObject model)
    {
        var list = new List<Triangle>();
        var toModel = model.transform.worldToLocalMatrix;
        foreach (var filter in model.GetComponentsInChildren<MeshFilter>(true))
        {
            if (filter.sharedMesh is not { } mesh || filter.GetComponent<MeshRenderer>() is not { } renderer || !renderer.enabled) continue;
            var m = filter.transform.localToWorldMatrix * toModel;
            var v = mesh.vertices;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var mats = renderer.sharedMaterials;
                var colour = (mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)])?.color ?? Color.White;
                var tri = mesh.GetTriangles(s);
                for (int i = 0; i + 2 < tri.Length; i += 3)
                    list.Add(new Triangle(Vector3.Transform(v[tri[i]], m), Vector3.Transform(v[tri[i + 1]], m), Vector3.Transform(v[tri[i + 2]], m), colour));
            }
        }
        return list;
    }

    static unsafe void Paint(GameObject model, Texture2D picture, Rl.RenderTexture2D target)
    {
        var tris = Gather(model);
        if (tris.Count == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in tris)
        {
            min = Vector3.Min(min, Vector3.Min(t.a, Vector3.Min(t.b, t.c)));
            max = Vector3.Max(max, Vector3.Max(t.a, Vector3.Max(t.b, t.c)));
        }
        var centre = (min + max) * 0.5f;
        float radius = MathF.Max(0.05f, (max - min).Length() * 0.5f);
        const float fovy = 30f;
        float distance = radius / MathF.Sin(fovy * 0.5f * MathF.PI / 180f) * 1.05f;
        var extent = max - min;
        bool thinAcross = extent.X < 0.6f * MathF.Min(extent.Y, extent.Z);
        var eye = centre + (thinAcross ? SideViewDirection : ViewDirection) * distance;

        int size = picture.width;
        var bg = PlainThumbnails.Background;
        Rl.Raylib.BeginTextureMode(target);
        Rl.Raylib.ClearBackground(new Rl.Color((int)(bg.r * 255), (int)(bg.g * 255), (int)(bg.b * 255), 255));
        // The engine's frame is left-handed (+Z forward); the device's is right-handed.
        static Vector3 R(Vector3 v) => new(v.X, v.Y, -v.Z);
        var camera = new Rl.Camera3D(R(eye), R(centre), Vector3.UnitY, fovy, Rl.CameraProjection.Perspective);
        Rl.Raylib.BeginMode3D(camera);
        Rl.Rlgl.EnableDepthTest();
        Rl.Rlgl.DisableBackfaceCulling();
        int inBatch = 0;
        Rl.Rlgl.Begin(RlTriangles);
        foreach (var t in tris)
        {
            var n = Vector3.Cross(t.b - t.a, t.c - t.a);
            if (n.LengthSquared() < 1e-12f) continue;
            n = Vector3.Normalize(n);
            // Both faces are drawn; shade the one that faces the camera.
            if (Vector3.Dot(n, eye - t.a) < 0f) n = -n;
            float shade = 0.42f + 0.58f * MathF.Max(0f, Vector3.Dot(n, LightDirection));
            Rl.Rlgl.Color4ub(Byte(t.colour.r * shade), Byte(t.colour.g * shade), Byte(t.colour.b * shade), 255);
            foreach (var p in new[] { t.a, t.b, t.c })
            {
                var r = R(p);
                Rl.Rlgl.Vertex3f(r.X, r.Y, r.Z);
            }
            if (++inBatch == 1000)
            {
                Rl.Rlgl.End();
                Rl.Rlgl.DrawRenderBatchActive();
                Rl.Rlgl.Begin(RlTriangles);
                inBatch = 0;
            }
        }
        Rl.Rlgl.End();
        // Draw the batch while culling is still off: a one-sided part (a flat duct) may face away.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Raylib.EndMode3D();
        Rl.Raylib.EndTextureMode();

        var image = Rl.Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Rl.Raylib.ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
            var src = (byte*)image.Data;
            int row = size * 4;
            // Render targets come back bottom row first, which is how the picture's rows run too.
            for (int y = 0; y < size; y++)
                new ReadOnlySpan<byte>(src + y * row, row).CopyTo(picture.pixels.AsSpan(y * row, row));
            picture.Apply();
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
