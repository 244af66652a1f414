using System.Numerics;

namespace Countersteer.Engine;

/// <summary>
/// Casts its material's texture ("_ShadowTex", else "_DiffuseMap") along its +Z onto the geometry in front of it:
/// decals and blob shadows (transparent material, alpha blended) and light pools under street lamps (additive
/// when the material is unlit). The desktop draws the nearest few per surface.
/// </summary>
public sealed class Projector : Behaviour
{
    static readonly List<Projector> enabledProjectors = new();

    public Material? material;
    public bool orthographic;
    /// <summary>Half the height of the projected area in world units, when orthographic.</summary>
    public float orthographicSize = 1f;
    public float aspectRatio = 1f;
    /// <summary>Full vertical angle in degrees, when not orthographic.</summary>
    public float fieldOfView = 30f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 10f;
    /// <summary>Layers (bit per layer) that do not receive the projection.</summary>
    public int ignoreLayers;

    public static ListView<Projector> All => new(enabledProjectors);

    public override void OnEnable() => enabledProjectors.Add(this);
    public override void OnDisable() => enabledProjectors.Remove(this);

    /// <summary>The texture cast: the material's "_ShadowTex", else its "_DiffuseMap".</summary>
    public Texture2D? texture => material?.GetTexture("_ShadowTex") ?? material?.mainTexture;

    /// <summary>
    /// World to projector clip space (x, y in -1..1 across the projected image, z in -1..1 from near to far),
    /// for row vectors as System.Numerics composes them.
    /// </summary>
    public Matrix4x4 WorldToProjection()
    {
        var view = transform.worldToLocalMatrix;
        float near = MathF.Max(1e-3f, nearClipPlane), far = MathF.Max(near + 1e-3f, farClipPlane);
        Matrix4x4 proj;
        if (orthographic)
        {
            float h = MathF.Max(1e-4f, orthographicSize), w = h * aspectRatio;
            // Local +Z is the projection direction; map x,y,z linearly.
            proj = new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (far - near), 0,
                0, 0, -(far + near) / (far - near), 1);
        }
        else
        {
            float t = 1f / MathF.Tan(Math.Clamp(fieldOfView, 0.1f, 179f) * 0.5f * Mathf.Deg2Rad);
            proj = new Matrix4x4(
                t / aspectRatio, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (far + near) / (far - near), 1,
                0, 0, -2f * far * near / (far - near), 0);
        }
        return view * proj;
    }

    /// <summary>A sphere that holds the projected volume, for picking the projectors that reach a surface.</summary>
    public (Vector3 centre, float radius) BoundingSphere()
    {
        float far = MathF.Max(nearClipPlane, farClipPlane);
        float halfH = orthographic ? orthographicSize : far * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float halfW = halfH * aspectRatio;
        var centre = transform.position + transform.forward * (far * 0.5f);
        float radius = MathF.Sqrt(halfH * halfH + halfW * halfW + far * far * 0.25f);
        return (centre, radius);
    }
}
