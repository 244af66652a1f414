using System.Numerics;
using Countersteer.Engine;
using Color = Countersteer.Engine.Color;

namespace Countersteer.Game.Vehicles;

/// <summary>
/// The two light pools of a car: projectors that throw a soft warm patch on the road ahead (with the high beam)
/// and a red glow behind (with the tail and brake lamps). They start dark; the lamp rules switch them.
/// </summary>
public static class LightPools
{
    static Texture2D? pool;

    /// <summary>A round patch, bright in the middle and fading to nothing at the rim.</summary>
    public static Texture2D Pool()
    {
        if (pool != null) return pool;
        const int n = 64;
        var t = new Texture2D(n, n, "LightPool") { repeat = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float f = Math.Clamp(1f - (dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, f * f));
            }
        t.Apply();
        return pool = t;
    }

    /// <summary>Adds both projectors under <paramref name="parent"/> for a car <paramref name="length"/> long and hands them to the record.</summary>
    public static void AddTo(VehicleProperties vp, Transform parent, float length)
    {
        vp.FrontLightPro = Projector(parent, "FrontLightPool", new Vector3(0f, 1.6f, length * 0.5f), Quaternion.Euler(55f, 0f, 0f),
            new Color(1f, 0.95f, 0.8f, 0.55f), 50f);
        vp.RearLightPro = Projector(parent, "RearLightPool", new Vector3(0f, 1.2f, -length * 0.5f), Quaternion.Euler(70f, 180f, 0f),
            new Color(1f, 0.12f, 0.08f, 0.4f), 40f);
    }

    static Projector Projector(Transform parent, string name, Vector3 at, Quaternion rotation, Color tint, float fieldOfView)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localRotation = rotation;
        var m = new Material(name) { transparent = true, lit = false, color = tint };
        m.SetTexture("_ShadowTex", Pool());
        var p = go.AddComponent<Projector>(p =>
        {
            p.material = m;
            p.fieldOfView = fieldOfView;
            p.aspectRatio = 1f;
            p.nearClipPlane = 0.1f;
            p.farClipPlane = 10f;
            int cars = LayerMask.NameToLayer("Vehicle");
            p.ignoreLayers = cars >= 0 ? 1 << cars : 0;
        });
        p.enabled = false;
        return p;
    }
}
