using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>
/// The named parts of a built car model, so that the appearance record, the car component and the AI can
/// wire themselves without searching the hierarchy. Wheels are in the order FL, FR, RL, RR.
/// </summary>
public sealed class CarModelRig : Component
{
    public CarModelInfo? info;
    public Transform? body, glass, interior, lights, engineSound;
    public Transform? spoilerPoint, roofPoint, hoodPoint, frontPoint, decalSurface;
    public Transform[] wheels = [];
    public Transform? steeringWheel, rpmNeedle, kmhNeedle, driver, plateFront, plateRear;
    /// <summary>The paint the appearance record changes; the template's until <see cref="OwnMaterials"/> runs.</summary>
    public Material? bodyMat, rimMat, glassMat;
    public PoliceLightBar? lightBar;

    // Reset on a copy, so a car cloned from a dressed car makes its own copies too.
    [NonCloned] bool ownsMaterials;

    /// <summary>
    /// Gives this model instance its own body, rim and glass materials and points its renderers and the fields above
    /// at them, so painting one car leaves the template and every other car of the model. Once per instance: a few
    /// materials per car, never per frame, so the draw batching keeps its merges.
    /// </summary>
    public void OwnMaterials()
    {
        if (ownsMaterials) return;
        ownsMaterials = true;
        var copies = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        Material? Copy(Material? m)
        {
            if (m is null) return null;
            if (!copies.TryGetValue(m, out var c)) copies[m] = c = new Material(m);
            return c;
        }
        (bodyMat, rimMat, glassMat) = (Copy(bodyMat), Copy(rimMat), Copy(glassMat));
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            // A copied renderer still holds the template's array: build a new one, never write into it.
            var mats = r.sharedMaterials;
            if (!mats.Any(m => m is not null && copies.ContainsKey(m))) continue;
            var own = new Material[mats.Length];
            for (int i = 0; i < mats.Length; i++) own[i] = mats[i] is { } m && copies.TryGetValue(m, out var c) ? c : mats[i];
            r.sharedMaterials = own;
        }
    }
}

/// <summary>Alternates the red and blue lamps of a police light bar while <see cref="flashing"/> is set.</summary>
public sealed class PoliceLightBar : Behaviour
{
    public Light? red, blue;
    /// <summary>Bright lens objects shown while their colour is lit.</summary>
    public GameObject? redLens, blueLens;
    public bool flashing;
    /// <summary>Red/blue swaps per second.</summary>
    public float rate = 4f;
    public float intensity = 3f;

    [NonCloned] float clock;

    /// <summary>True while the red side is lit (meaningful only while flashing).</summary>
    public bool RedPhase => ((int)(clock * rate) & 1) == 0;

    public override void Update()
    {
        if (flashing) clock += Time.deltaTime;
        Apply();
    }

    public void Apply()
    {
        bool on = flashing, redOn = on && RedPhase, blueOn = on && !RedPhase;
        if (red is not null) red.intensity = redOn ? intensity : 0f;
        if (blue is not null) blue.intensity = blueOn ? intensity : 0f;
        redLens?.SetActive(redOn);
        blueLens?.SetActive(blueOn);
    }
}
