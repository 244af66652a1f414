/*
 * Sets a scene's lighting mood from a table of named presets. Apply copies one preset into the
 * shared RenderSettings and creates the directional light that goes with it, while StreetLight
 * adds single point lights and does not depend on Apply.
 */
using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>Sky, fog, ambient and sun of a scene by name: "day", "dusk", "overcast", "night".</summary>
public static class SceneAtmosphere
{
    /// <summary>
    /// Night decides three things in Apply: the render setting, the light object's name and whether
    /// it casts shadows.
    /// </summary>
    sealed record Preset(Color Ambient, Color SkyTop, Color SkyHorizon, Color Fog, float FogDensity, Color Sun, float SunIntensity, Vector3 SunEuler, bool Night);

    /// <summary>
    /// Keys are case-sensitive, so "Day" counts as unknown. The "day" entry must stay, as Apply
    /// falls back to it by key.
    /// </summary>
    static readonly Dictionary<string, Preset> presets = new()
    {
        ["day"] = new(new(0.46f, 0.48f, 0.53f), new(0.30f, 0.52f, 0.88f), new(0.78f, 0.87f, 0.96f), new(0.72f, 0.80f, 0.90f), 0.0012f, new(1f, 0.96f, 0.88f), 1.15f, new(50, -35, 0), false),
        ["dusk"] = new(new(0.42f, 0.36f, 0.38f), new(0.22f, 0.25f, 0.50f), new(0.98f, 0.62f, 0.38f), new(0.80f, 0.58f, 0.45f), 0.0018f, new(1f, 0.72f, 0.45f), 0.95f, new(14, 60, 0), false),
        ["overcast"] = new(new(0.52f, 0.53f, 0.55f), new(0.52f, 0.56f, 0.62f), new(0.76f, 0.78f, 0.80f), new(0.70f, 0.72f, 0.74f), 0.0018f, new(0.9f, 0.9f, 0.92f), 0.75f, new(60, 20, 0), false),
        ["night"] = new(new(0.14f, 0.15f, 0.22f), new(0.02f, 0.03f, 0.08f), new(0.08f, 0.10f, 0.18f), new(0.05f, 0.06f, 0.10f), 0.0035f, new(0.55f, 0.62f, 0.85f), 0.25f, new(40, 140, 0), true),
    };

    public static IReadOnlyCollection<string> Names => presets.Keys;

    /// <summary>Sets the render settings and creates the sun (or moon); unknown names fall back to day.</summary>
    public static Light Apply(string name)
    {
        if (!presets.TryGetValue(name, out var p))
        {
            Log.Warning($"unknown atmosphere '{name}', using day");
            p = presets["day"];
        }
        RenderSettings.ambientLight = p.Ambient;
        RenderSettings.skyTop = p.SkyTop;
        RenderSettings.skyHorizon = p.SkyHorizon;
        RenderSettings.fog = true;
        RenderSettings.fogColor = p.Fog;
        RenderSettings.fogDensity = p.FogDensity;
        RenderSettings.night = p.Night;

        // Each call adds a light and removes none, so a second call in the same scene leaves both
        // shining.
        var sun = new GameObject(p.Night ? "Moon" : "Sun");
        sun.transform.rotation = Quaternion.Euler(p.SunEuler.X, p.SunEuler.Y, p.SunEuler.Z);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = p.Sun;
        light.intensity = p.SunIntensity;
        light.shadows = !p.Night;
        return light;
    }

    /// <summary>A street lamp's light: warm, pointing its pool onto the road.</summary>
    public static void StreetLight(Transform parent, Vector3 position, float range = 26f)
    {
        var go = new GameObject("StreetLight");
        go.transform.SetParent(parent, false);
        // The position is in world space and is set after parenting; set before, it would be kept
        // as a local offset and shift with the parent.
        go.transform.position = position;
        var l = go.AddComponent<Light>();
        // A point light has no direction, so height and range alone shape the pool: 6 m up with
        // range 26, it reaches about 25 m along the ground.
        l.type = LightType.Point;
        l.color = new Color(1f, 0.82f, 0.55f);
        l.intensity = 1.4f;
        l.range = range;
    }
}
