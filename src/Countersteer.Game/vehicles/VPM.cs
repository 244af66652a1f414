using Countersteer.Engine;
using Countersteer.Game.Content;

namespace Countersteer.Game.Vehicles;

/// <summary>
/// The vehicle parts registry of a scene: decal template and images, exhausts, body patterns, tyre textures,
/// computer cars' random colours and engine clips. Registers itself as <see cref="manage"/> when created.
/// </summary>
public sealed class VPM : Behaviour
{
    public static VPM? manage;

    public GameObject? decalPrefab;
    public Texture2D[] decaleSprites = [];
    public GameObject[] exhausts = [];
    public Texture2D[] patterns = [];
    public Texture2D[] wheelTextures = [];
    public Color[] randomColors = [];
    /// <summary>Idle, low, low-off, medium, medium-off, high, high-off.</summary>
    public AudioClip[] AISounds = [];

    public override void Awake() => manage = this;

    public override void OnDestroy()
    {
        if (manage == this) manage = null;
    }

    /// <summary>Adds a registry filled from the content builders to <paramref name="go"/> (scene builders call this).</summary>
    public static VPM AddTo(GameObject go) => go.AddComponent<VPM>(v =>
    {
        v.decalPrefab = DecalTemplate.Get();
        v.decaleSprites = Enumerable.Range(0, DecalImages.Count).Select(DecalImages.Get).ToArray();
        v.exhausts = Enumerable.Range(0, ExhaustModels.Count).Select(ExhaustModels.Template).ToArray();
        v.patterns = Enumerable.Range(0, PatternTextures.Count).Select(PatternTextures.Get).ToArray();
        v.wheelTextures = Enumerable.Range(0, TyreTextures.Count).Select(TyreTextures.Get).ToArray();
        v.randomColors = PartsData.RandomColors.Select(ContentJson.ParseColor).ToArray();
        v.AISounds = EngineClips.All();
    });
}

/// <summary>The decal template: an orthographic projector whose material carries the image as "_ShadowTex".</summary>
public static class DecalTemplate
{
    static GameObject? template;

    public static GameObject Get()
    {
        if (template) return template!;
        var t = GameObject.CreateTemplate("Decal");
        var p = t.AddComponent<Projector>();
        var m = new Material("Decal") { transparent = true };
        m.SetTexture("_ShadowTex", DecalImages.Get(0));
        p.material = m;
        p.orthographic = true;
        p.orthographicSize = 0.3f;
        p.nearClipPlane = 0.01f;
        p.farClipPlane = 0.5f;
        return template = t;
    }
}
