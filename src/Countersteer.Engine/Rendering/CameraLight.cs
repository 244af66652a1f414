using System.Numerics;

namespace Countersteer.Engine;

/// <summary>The window (or headless) screen size in pixels; the desktop keeps it current.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static float dpi { get; set; } = 96f;
    /// <summary>Fraction of the window's pixels the 3D view is rendered at (quality levels lower it).</summary>
    public static float renderScale { get; set; } = 1f;
}

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the scene. Projection maths follow the engine's axes: the camera looks along its +Z,
/// screen x grows to the right and y upwards from the bottom-left corner.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> enabledCameras = new();

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Layers drawn (bit per layer).</summary>
    public int cullingMask = -1;
    /// <summary>Viewport in normalised window coordinates.</summary>
    public (float x, float y, float w, float h) rect = (0, 0, 1, 1);
    /// <summary>When set, the camera draws into this texture instead of the window (the minimap does).</summary>
    public RenderTexture? targetTexture;

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in enabledCameras)
                if (c.CompareTag("MainCamera") && c.targetTexture is null && (best is null || c.depth > best.depth)) best = c;
            return best;
        }
    }

    public static ListView<Camera> allCameras => new(enabledCameras);

    public override void OnEnable() => enabledCameras.Add(this);
    public override void OnDisable() => enabledCameras.Remove(this);

    public int pixelWidth => targetTexture?.width ?? (int)(Screen.width * rect.w);
    public int pixelHeight => targetTexture?.height ?? (int)(Screen.height * rect.h);
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>World point to viewport (0..1, origin bottom-left), z = distance along the view direction.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = transform.InverseTransformDirection(world - transform.position);
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspect;
            return new Vector3(0.5f + local.X / (2 * w), 0.5f + local.Y / (2 * h), local.Z);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float z = local.Z;
        float div = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        return new Vector3(0.5f + local.X / (div * tan * aspect) * 0.5f, 0.5f + local.Y / (div * tan) * 0.5f, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspect;
            var local = new Vector3((viewport.X - 0.5f) * 2 * w, (viewport.Y - 0.5f) * 2 * h, viewport.Z);
            return transform.position + transform.TransformDirection(local);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var dir = new Vector3((viewport.X - 0.5f) * 2 * tan * aspect, (viewport.Y - 0.5f) * 2 * tan, 1f) * viewport.Z;
        return transform.position + transform.TransformDirection(dir);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Math.Max(1, pixelWidth), screen.Y / Math.Max(1, pixelHeight), screen.Z));

    /// <summary>A ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 1f));
        var origin = orthographic ? ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f)) : transform.position;
        return new Ray(origin, Vector3.Normalize(far - origin));
    }

    internal static void ResetAll() => enabledCameras.Clear();
}

/// <summary>An off-screen image a camera can draw into (the desktop keeps the pixels).</summary>
public sealed class RenderTexture(int width, int height) : EngineObject
{
    public int width { get; } = width;
    public int height { get; } = height;
}

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light: the sun (directional), street lamps (point) and head lights (spot along +Z).</summary>
public sealed class Light : Behaviour
{
    static readonly List<Light> enabledLights = new();

    public LightType type = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
    public bool shadows;

    public static ListView<Light> All => new(enabledLights);

    public override void OnEnable() => enabledLights.Add(this);
    public override void OnDisable() => enabledLights.Remove(this);
}

/// <summary>Scene-wide lighting: ambient colour, fog and whether it is night.</summary>
public static class RenderSettings
{
    public static Color ambientLight = new(0.45f, 0.47f, 0.52f, 1f);
    public static bool fog;
    public static Color fogColor = new(0.6f, 0.7f, 0.8f, 1f);
    public static float fogDensity = 0.002f;
    public static Color skyTop = new(0.32f, 0.52f, 0.85f, 1f);
    public static Color skyHorizon = new(0.75f, 0.85f, 0.95f, 1f);
    public static bool night;
}
