using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Common;
using Countersteer.Game.Content;
using Color = Countersteer.Engine.Color;

namespace Countersteer.Game.Vehicles;

/// <summary>Marks a printed decal, so clearing removes decals and nothing else the body carries.</summary>
public sealed class PaintedDecal : Component;

/// <summary>
/// The decal painter of the garage: a preview projector that sits where the view's centre meets the car body,
/// rolled and sized by mouse drags, printed onto the body as up to <see cref="CarKeys.MaxDecals"/> decals that are
/// stored per car model.
/// </summary>
public sealed class DecalPainter : Behaviour
{
    public const string ShadowTex = "_ShadowTex";
    /// <summary>How far the preview ray reaches.</summary>
    public const float RayLength = 2000f;
    /// <summary>The projector stands this far off the surface, so the surface lies inside its depth range.</summary>
    public const float StandOff = 0.2f;

    public int decaleNum;
    public int currentSprite;
    public float rotateDecale;
    /// <summary>-1 none, 0 free orbit, 1 move, 2 rotate, 3 size (the menu's camera mode).</summary>
    public int cameraMode = -1;
    /// <summary>The orbit camera's drag velocity this frame (pixels): x horizontal, y vertical.</summary>
    public Vector2 dragVelocity;
    public Transform? currentCarBody;
    public string vehicleId = "Car";
    public Camera? viewCamera;
    [NonCloned] public Projector? preview;

    public override void Awake()
    {
        if (preview == null)
        {
            var template = DecalTemplate.Get().GetComponent<Projector>()!;
            var go = new GameObject("DecalPreview");
            go.transform.SetParent(transform, false);
            preview = go.AddComponent<Projector>();
            preview.material = new Material(template.material!);
            preview.orthographic = true;
            (preview.orthographicSize, preview.aspectRatio, preview.nearClipPlane, preview.farClipPlane) =
                (template.orthographicSize, template.aspectRatio, template.nearClipPlane, template.farClipPlane);
        }
    }

    static Texture2D? Image(int index)
    {
        var images = VPM.manage is { decaleSprites.Length: > 0 } vpm ? vpm.decaleSprites : null;
        return images is null ? DecalImages.Get(Math.Clamp(index, 0, DecalImages.Count - 1))
            : index >= 0 && index < images.Length ? images[index] : null;
    }

    public override void Update() => Place(viewCamera ?? Camera.main);

    /// <summary>One preview step: aim along the camera, then roll or size by the mode's drag.</summary>
    public void Place(Camera? cam)
    {
        if (preview == null) return;
        preview.material?.SetTexture(ShadowTex, Image(currentSprite));
        if (cam == null || !Aim(cam.transform.position, cam.transform.forward, out var hit)) return;
        var forward = Vector3.Normalize(cam.transform.forward);
        preview.transform.position = hit - forward * StandOff;
        preview.transform.rotation = Quaternion.LookRotation(forward) * Quaternion.AngleAxis(rotateDecale, Vector3.UnitZ);
        if (cameraMode == 2) rotateDecale += dragVelocity.X;
        else if (cameraMode == 3)
        {
            preview.aspectRatio += dragVelocity.X / 25f;
            preview.orthographicSize += dragVelocity.Y / 50f;
        }
    }

    /// <summary>
    /// Where a ray first meets the scene's colliders or, without one, the car body's meshes. The car's own
    /// collider is only a box round the body, so a ray that meets it is traced onto the meshes instead.
    /// </summary>
    bool Aim(Vector3 origin, Vector3 direction, out Vector3 hit)
    {
        var own = currentCarBody?.GetComponentInParent<Rigidbody>();
        if (Physics.Raycast(origin, direction, out var h, RayLength) && (own == null || h.collider.attachedRigidbody != own))
        {
            hit = h.point;
            return true;
        }
        hit = default;
        if (currentCarBody == null) return false;
        var d = Vector3.Normalize(direction);
        float best = RayLength;
        bool any = false;
        foreach (var f in currentCarBody.GetComponentsInChildren<MeshFilter>())
        {
            if (f.sharedMesh is not { } mesh || f.GetComponentInParent<DecalPainter>() != null) continue;
            // Into the mesh's own space, so its vertices are used as they are.
            var toLocal = f.transform.worldToLocalMatrix;
            var o = Vector3.Transform(origin, toLocal);
            var far = Vector3.Transform(origin + d * best, toLocal);
            var ld = far - o;
            var v = mesh.vertices;
            var tri = mesh.triangles;
            for (int i = 0; i + 2 < tri.Length; i += 3)
                if (RayTriangle(o, ld, v[tri[i]], v[tri[i + 1]], v[tri[i + 2]], out float t) && t < 1f)
                {
                    best *= t;
                    far = o + ld * t;
                    ld = far - o;
                    hit = Vector3.Transform(far, f.transform.localToWorldMatrix);
                    any = true;
                }
        }
        return any;
    }

    /// <summary>Möller–Trumbore, both faces; t is the share of <paramref name="d"/> travelled.</summary>
    static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        if (w < 0 || u + w > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t > 0;
    }

    string Key(int n, string prefix) => CarKeys.Decal(n, prefix, vehicleId);

    /// <summary>Prints the preview as the next decal; a sixth does nothing and writes nothing.</summary>
    public void PrintDecale()
    {
        if (decaleNum >= CarKeys.MaxDecals || preview == null || currentCarBody == null) return;
        int n = ++decaleNum;
        var material = new Material(preview.material!);
        material.SetTexture(ShadowTex, Image(currentSprite));
        var decal = Spawn(currentCarBody, material, preview.aspectRatio, preview.orthographicSize);
        decal.transform.SetPositionAndRotation(preview.transform.position, preview.transform.rotation);
        SecurePrefs.SetColor(Key(n, CarKeys.DColor), material.color);
        SecurePrefs.SetInt(Key(n, CarKeys.CurDecals), currentSprite);
        SecurePrefs.SetInt(CarKeys.For(CarKeys.Decals, vehicleId), n);
        SecurePrefs.SetVector3(Key(n, CarKeys.DPos), decal.transform.localPosition);
        SecurePrefs.SetVector3(Key(n, CarKeys.DRot), decal.transform.localEulerAngles);
        SecurePrefs.SetVector2(Key(n, CarKeys.DSize), new Vector2(preview.aspectRatio, preview.orthographicSize));
    }

    /// <summary>Removes every decal of the car; the per-decal entries stay and are overwritten by later prints.</summary>
    public void NewDecale()
    {
        if (currentCarBody != null) Clear(currentCarBody);
        decaleNum = 0;
        SecurePrefs.SetInt(CarKeys.For(CarKeys.Decals, vehicleId), 0);
    }

    public static void Clear(Transform body)
    {
        foreach (var d in body.GetComponentsInChildren<PaintedDecal>(true)) Destroy(d.gameObject);
    }

    static GameObject Spawn(Transform body, Material material, float aspect, float size)
    {
        var template = DecalTemplate.Get();
        var decal = Instantiate(template, body, false);
        decal.AddComponent<PaintedDecal>();
        var p = decal.GetComponent<Projector>()!;
        p.material = material;
        p.aspectRatio = aspect;
        p.orthographicSize = size;
        return decal;
    }

    /// <summary>Puts the <paramref name="count"/> stored decals of <paramref name="vehicleId"/> on <paramref name="body"/>.</summary>
    public static void LoadDecals(Transform body, string vehicleId, int count)
    {
        Clear(body);
        for (int n = 1; n <= Math.Min(count, CarKeys.MaxDecals); n++)
        {
            var template = DecalTemplate.Get().GetComponent<Projector>()!;
            var material = new Material(template.material!) { color = SecurePrefs.GetColor(CarKeys.Decal(n, CarKeys.DColor, vehicleId)) };
            material.SetTexture(ShadowTex, Image(SecurePrefs.GetInt(CarKeys.Decal(n, CarKeys.CurDecals, vehicleId))));
            var size = SecurePrefs.GetVector2(CarKeys.Decal(n, CarKeys.DSize, vehicleId));
            var decal = Spawn(body, material, size.X, size.Y);
            decal.transform.localPosition = SecurePrefs.GetVector3(CarKeys.Decal(n, CarKeys.DPos, vehicleId));
            decal.transform.localEulerAngles = SecurePrefs.GetVector3(CarKeys.Decal(n, CarKeys.DRot, vehicleId));
        }
    }
}
