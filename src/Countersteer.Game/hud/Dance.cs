using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;
using Countersteer.Game.Content;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicles;
using Random = Countersteer.Engine.Random;

namespace Countersteer.Game.Hud;

/// <summary>The dance meter's arithmetic: hits raise it and pay coins, it drains over time, a star comes past 95.</summary>
public static class DanceRules
{
    public const float HitValue = 9f, StarAbove = 95f, DrainRate = 0.15f, WindowStart = 0.45f, WindowEnd = 0.55f;
    public const int CheerAbove = 5, BooBelow = -5;

    /// <summary>The meter after a hit and the coins it pays (the whole part of half the raised meter).</summary>
    public static (float value, int coins) Hit(float value)
    {
        value += HitValue;
        return (value, (int)(value * 0.5f));
    }

    /// <summary>The meter after one frame of draining.</summary>
    public static float Drain(float value, float dt) => Mathf.Lerp(Mathf.Clamp(value, 0f, 100f), 0f, dt * DrainRate);

    /// <summary>Seconds to the next key: an empty meter spawns a key every 0.995 s, a fuller one faster.</summary>
    public static float NextKeyDelay(float value) => 1f - (value + 1f) / 200f;

    /// <summary>The dance button held alone (1 left, 2 right, 3 down, 4 up), or 0.</summary>
    public static int HeldAlone(bool left, bool right, bool down, bool up) =>
        (left ? 1 : 0) + (right ? 1 : 0) + (down ? 1 : 0) + (up ? 1 : 0) != 1 ? 0 : left ? 1 : right ? 2 : down ? 3 : 4;

    /// <summary>Target suspension distance of FL, FR, RL, RR for the kind of key last hit.</summary>
    public static (float fl, float fr, float rl, float rr) Pose(int accepted) => accepted switch
    {
        1 => (0.6f, 0.1f, 0.6f, 0.1f),
        2 => (0.1f, 0.6f, 0.1f, 0.6f),
        3 => (0.1f, 0.1f, 0.6f, 0.6f),
        4 => (0.6f, 0.6f, 0.1f, 0.1f),
        _ => (0.2f, 0.2f, 0.2f, 0.2f),
    };

    /// <summary>Colour, glyph and rotation (degrees about the screen axis) of a key kind.</summary>
    public static (Color color, string glyph, float rotation) Kind(int mode) => mode switch
    {
        1 => (new Color(1f, 0.92f, 0.016f, 1f), "◀", 180f),
        2 => (new Color(1f, 0f, 0f, 1f), "▶", 0f),
        3 => (new Color(0f, 1f, 0f, 1f), "▼", 270f),
        _ => (new Color(0f, 1f, 1f, 1f), "▲", 90f),
    };
}

/// <summary>
/// A falling key of the dance panel: slides across the panel in <see cref="travelSeconds"/>; in the middle tenth
/// of its run (the hit window) the matching dance button hits it once.
/// </summary>
public sealed class DanceKey : Behaviour
{
    public float travelSeconds = 2.4f;
    /// <summary>Where the key starts and ends on the panel (anchored x).</summary>
    public float fromX = 560f, toX = -560f;
    public int KeyMode;
    public bool accpet;
    public float age;
    public float rotationDegrees;
    public Text? label;

    public float NormalizedTime => age / travelSeconds;

    public override void Awake()
    {
        KeyMode = Random.Range(1, 5);
        var (color, glyph, rotation) = DanceRules.Kind(KeyMode);
        label ??= GetComponentInChildren<Text>();
        if (label != null)
        {
            label.text = glyph;
            label.color = color;
        }
        // The glyph already points its way; the kind's rotation is kept for whoever reads it, not applied twice.
        rotationDegrees = rotation;
        Place();
    }

    void Place()
    {
        if (GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(fromX + (toX - fromX) * Math.Clamp(NormalizedTime, 0f, 1f), 0f);
    }

    public override void Update()
    {
        var hud = GameUI.manage;
        var touch = TouchControls.manage;
        float dt = Time.deltaTime;
        age += dt;
        float t = NormalizedTime;
        Place();
        if (t > 1f)
        {
            if (!accpet && hud != null) hud.danceTrue--;
            Destroy(gameObject);
            return;
        }
        if (t > DanceRules.WindowStart && t < DanceRules.WindowEnd)
        {
            if (touch != null && touch.danceKeyMode == KeyMode)
            {
                transform.localScale = Vector3.Lerp(transform.localScale, new Vector3(2f), 2f * dt);
                touch.danceKeyModeAccept = KeyMode;
                if (!accpet && hud != null)
                {
                    hud.DanceHit();
                    accpet = true;
                }
            }
        }
        else if (t > DanceRules.WindowEnd)
        {
            if (touch != null) touch.danceKeyModeAccept = 0;
            transform.localScale = Vector3.Lerp(transform.localScale, Vector3.One, 2f * dt);
            if (!accpet && label != null) label.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        }
    }
}

/// <summary>The key spawner on the dance panel: a key now and then, faster as the meter fills; hiding the panel clears its keys.</summary>
public sealed class Cardance : Behaviour
{
    public GameObject? danceKey;
    public Transform? parent;
    public float danceTime = 1f;
    public float danceTimer = 1f;
    public Color[] colors = [];

    public override void Update()
    {
        danceTimer = Mathf.MoveTowards(danceTimer, 0f, Time.deltaTime);
        if (danceTimer != 0f || danceKey == null) return;
        var key = Instantiate(danceKey, parent ?? transform, false);
        key.SetActive(true);
        danceTimer = DanceRules.NextKeyDelay(GameUI.manage?.danceValue ?? 0f);
    }

    public override void OnDisable()
    {
        var holder = parent ?? transform;
        for (int i = holder.childCount - 1; i >= 0; i--)
            if (holder.GetChild(i).GetComponent<DanceKey>() != null) Destroy(holder.GetChild(i).gameObject);
    }
}

public sealed partial class GameUI
{
    public GameObject? dancePanel, controllerButtons, minimap;
    public float danceValue;
    public int danceTrue;
    /// <summary>Plays the hit sound of the dance panel.</summary>
    public AudioSource? danceAudio;

    /// <summary>Starts (true) or ends (false) the car dance.</summary>
    public void CarDance(bool value)
    {
        var race = AIControl.manage;
        Show(dancePanel, value);
        Show(controllerButtons, !value);
        Show(minimap, !value);
        race?.carCamera?.SetView(value ? RaceRules.ResultsCameraMode : 0);
        panels.carDance = value;
        if (value)
        {
            Time.timeScale = 1f;
            return;
        }
        danceValue = 0f;
        if (AIControl.CurrentVehicle is { } car && car.VP is { } vp)
        {
            car.SetFrontSuspensionsDistances(vp.currentSupFront / 10f);
            car.SetRearSuspensionsDistances(vp.currentSupRear / 10f);
        }
    }

    /// <summary>The exit button: the dance ends without a star and the spot moves.</summary>
    public void ExitDance()
    {
        if (!panels.carDance) return;
        CarDance(false);
        RelocateDance();
    }

    void RelocateDance()
    {
        var race = AIControl.manage;
        var car = AIControl.CurrentVehicle;
        if (race == null || car == null) return;
        foreach (var spot in race.DancePoints) spot.gameObject.SetActive(false);
        race.RelocateDance(car);
        AimZoneMarkers();
    }

    /// <summary>A key hit in its window: the meter rises, coins are paid, the hit sounds.</summary>
    public void DanceHit()
    {
        (danceValue, int coins) = DanceRules.Hit(danceValue);
        drift.LasttotalDriftCoins += coins;
        danceTrue++;
        if (danceAudio != null) danceAudio.Play();
    }

    /// <summary>One frame of the dance: cheers and boos by the hit balance, a star past 95, the meter drains.</summary>
    public void DanceStep()
    {
        if (danceTrue > DanceRules.CheerAbove)
        {
            Cue?.Invoke("positive");
            danceTrue = 0;
        }
        else if (danceTrue < DanceRules.BooBelow)
        {
            Cue?.Invoke("negative");
            lastBoo = Time.time;
            danceTrue = 0;
        }
        if (danceValue > DanceRules.StarAbove)
        {
            CarDance(false);
            RelocateDance();
            drift.currentStarts++;
            ZoneStar();
        }
        danceValue = DanceRules.Drain(danceValue, Time.deltaTime);
        if (policeUI.danceBar != null) policeUI.danceBar.fillAmount = danceValue / 100f;
        SetText(policeUI.dancealueText, danceValue.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "/100");
    }

    /// <summary>When the last boo played (the view may show it).</summary>
    public float lastBoo = -10f;
}

public sealed partial class TouchControls
{
    public HoldButton? DanceLeft, DanceRight, DanceDown, DanceUp;
    public int danceKeyMode, danceKeyModeAccept;

    /// <summary>Dance buttons while dancing; the player's car stands still and strikes the pose of the last key hit.</summary>
    void DanceButtons(GameUI? hud, float dt)
    {
        bool dancing = hud != null && hud.panels.carDance && AIControl.manage?.gameMode == GameMode.FreeStyle;
        if (!dancing)
        {
            danceKeyMode = 0;
            danceKeyModeAccept = 0;
            return;
        }
        danceKeyMode = DanceRules.HeldAlone(Read(DanceLeft, dt) > 0.5f, Read(DanceRight, dt) > 0.5f, Read(DanceDown, dt) > 0.5f, Read(DanceUp, dt) > 0.5f);
        if (AIControl.CurrentVehicle is not { } car) return;
        car.handbrakeInput = 1f;
        car.gasInput = 0f;
        if (car.speed > 10f) car.brakeInput = 1f;
        var (fl, fr, rl, rr) = DanceRules.Pose(danceKeyModeAccept);
        Suspension(car.FrontLeftWheelCollider, fl, Time.deltaTime);
        Suspension(car.FrontRightWheelCollider, fr, Time.deltaTime);
        Suspension(car.RearLeftWheelCollider, rl, Time.deltaTime);
        Suspension(car.RearRightWheelCollider, rr, Time.deltaTime);
    }

    /// <summary>Moves one wheel's suspension towards a target (0 or less counts as 0.05) at a rate of 5 per second.</summary>
    public static void Suspension(Countersteer.Driving.CarWheel? wheel, float distance, float dt)
    {
        if (wheel?.wheelCollider is not { } wc) return;
        float target = distance <= 0f ? 0.05f : distance;
        wc.suspensionDistance = Mathf.Lerp(wc.suspensionDistance, target, dt * 5f);
    }
}
