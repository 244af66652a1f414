using Countersteer.Engine;

namespace Countersteer.Game;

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
    public Material? bodyMat, rimMat, glassMat;
    public PoliceLightBar? lightBar;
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
