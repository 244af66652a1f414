using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using static Countersteer.Game.Common.UiKit;
using Random = Countersteer.Engine.Random;
using UiCanvas = Countersteer.Engine.Canvas;
using Light = Countersteer.Engine.Light;
using Countersteer.Game.Common;
using Countersteer.Game.Platform;
using Countersteer.Game.Content;

namespace Countersteer.Game.Shell;

/// <summary>
/// One house advert: a track built far from the scene's own objects, a car driving its path, a camera flying
/// three shots around it (chase, trackside, aerial) and a caption naming both, over the whole window for
/// <see cref="Length"/> seconds of real time. The skip button shows after <see cref="SkipAfter"/> seconds.
/// While it plays the scene's own canvases and sun are off; they, the render settings and the main camera come
/// back when it ends.
/// </summary>
public sealed class AdvertShowcase : Behaviour
{
    public const float Length = 15f;
    public const float SkipAfter = 5f;
    /// <summary>Where the stage stands: far enough that fog and the far clip hide the scene it plays in.</summary>
    public static readonly Vector3 StageOffset = new(20000f, 0f, 20000f);
    const float CarSpeed = 32f;
    const float ShotLength = Length / 3f;

    /// <summary>Builds the look of a track under a root (no colliders, no rig) and returns its path.</summary>
    public delegate TrackLayout StageBuilder(TrackData track, Transform root);

    public TrackData? track;
    public StageBuilder? buildStage;
    public int carIndex;
    public Action<ShowResult>? onEnd;

    /// <summary>Real seconds since the advert started.</summary>
    public float elapsed;
    public Button? skipButton;
    public Text? caption, countdown;

    TrackLayout? layout;
    Transform? car, cam;
    float startDistance;
    bool ended, skySaved, started;
    GameObject? overlay;
    readonly List<UiCanvas> hiddenCanvases = new();
    readonly List<Light> hiddenLights = new();
    (Color ambient, bool fog, Color fogColor, float fogDensity, Color top, Color horizon, bool night) savedSky;

    /// <summary>Starts an advert of <paramref name="track"/> and car <paramref name="carIndex"/>; <paramref name="onEnd"/> hears how it ended, once.</summary>
    public static AdvertShowcase Play(TrackData track, int carIndex, StageBuilder buildStage, Action<ShowResult> onEnd) =>
        new GameObject("HouseAdvert").AddComponent<AdvertShowcase>(a =>
        {
            a.track = track;
            a.buildStage = buildStage;
            a.carIndex = carIndex;
            a.onEnd = onEnd;
        });

    public override void Start()
    {
        if (track is null || buildStage is null)
        {
            End(ShowResult.Failed);
            return;
        }
        savedSky = (RenderSettings.ambientLight, RenderSettings.fog, RenderSettings.fogColor, RenderSettings.fogDensity,
            RenderSettings.skyTop, RenderSettings.skyHorizon, RenderSettings.night);
        skySaved = true;
        try
        {
            BuildStage(track);
            Log.Info($"house advert: {track.Name} with {CarCatalogue.Cars[carIndex].name}");
        }
        catch (Exception e)
        {
            Log.Error($"house advert: cannot build the showcase of {track.Name}: {e.GetType().Name}: {e.Message}");
            End(ShowResult.Failed);
            return;
        }
        // The scene's own sun would light the stage as well as the stage's sun (or moon).
        foreach (var l in Light.All.ToArray())
            if (l.type == LightType.Directional && !l.transform.IsChildOf(transform))
            {
                l.enabled = false;
                hiddenLights.Add(l);
            }
        foreach (var c in UiCanvas.allCanvases.ToArray())
            if (c.isRootCanvas && c.gameObject != overlay)
            {
                c.enabled = false;
                hiddenCanvases.Add(c);
            }
        Place(0f);
    }

    void BuildStage(TrackData data)
    {
        var stage = new GameObject("AdvertStage");
        stage.transform.SetParent(transform, false);
        layout = buildStage!(data, stage.transform);
        // Built at the origin, then moved away whole: every part keeps its place relative to the track.
        stage.transform.position = StageOffset;
        startDistance = Random.Range(0f, layout.Length);

        var carObject = Instantiate(CarModels.Car(carIndex), stage.transform);
        carObject.name = "AdvertCar";
        car = carObject.transform;

        var camObject = new GameObject("AdvertCamera") { tag = "MainCamera" };
        camObject.transform.SetParent(transform, false);
        camObject.AddComponent<Camera>(c =>
        {
            c.depth = 100f;
            c.fieldOfView = 55f;
            c.nearClipPlane = 0.3f;
            c.farClipPlane = data.FarClips.Length > 0 ? data.FarClips[^1] : 1200f;
        });
        cam = camObject.transform;

        var canvas = Canvas("AdvertCanvas", sortingOrder: 10000);
        canvas.SetParent(transform, false);
        overlay = canvas.gameObject;
        // Catches every click, so nothing under the advert reacts while it plays.
        Image(Fill("Blocker", canvas), new Color(0, 0, 0, 0), raycast: true);
        var badge = Rect("Badge", canvas, new Vector2(0, 1), new Vector2(0, 1), new Vector2(70, -34), new Vector2(110, 40));
        Image(badge, new Color(1f, 0.8f, 0.15f, 0.95f));
        Label("BadgeText", badge, 0, 0, 110, 40, AdvertTexts.Badge, 22, color: Ink, bold: true);
        var clock = Rect("Countdown", canvas, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-60, -34), new Vector2(80, 40));
        Image(clock, new Color(0, 0, 0, 0.55f));
        countdown = Label("CountdownText", clock, 0, 0, 80, 40, "", 24, bold: true);

        var bar = Rect("CaptionBar", canvas, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 60), new Vector2(0, 120));
        Image(bar, new Color(0, 0, 0, 0.6f));
        caption = Label("Caption", bar, -120, 14, 900, 56, AdvertTexts.Caption(data.Name, CarCatalogue.Cars[carIndex].name), 40, TextAnchor.MiddleLeft, bold: true);
        Label("Tagline", bar, -120, -30, 900, 36, AdvertTexts.Tagline, 22, TextAnchor.MiddleLeft, new Color(1f, 0.8f, 0.3f, 1f));
        var skipRect = Rect("Skip", canvas, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-130, 60), new Vector2(200, 64));
        var skipImage = Image(skipRect, Accent, raycast: true);
        skipButton = skipRect.gameObject.AddComponent<Button>(b => b.targetGraphic = skipImage);
        Label("Label", skipRect, 0, 0, 190, 64, AdvertTexts.Skip, 28, color: Ink, bold: true);
        skipButton.onClick.AddListener(Skip);
        skipRect.gameObject.SetActive(false);
    }

    public override void Update()
    {
        if (ended) return;
        // The frame that built the stage is long; the advert's time starts after it.
        if (started) elapsed += Time.unscaledDeltaTime;
        started = true;
        if (elapsed >= Length)
        {
            End(ShowResult.Finished);
            return;
        }
        if (skipButton && elapsed >= SkipAfter) skipButton!.gameObject.SetActive(true);
        if (countdown) countdown!.text = ((int)MathF.Ceiling(Length - elapsed)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Place(elapsed);
    }

    /// <summary>The skip button: ends the advert early, without a reward; ignored before the button shows.</summary>
    public void Skip()
    {
        if (elapsed < SkipAfter) return;
        End(ShowResult.Skipped);
    }

    void Place(float t)
    {
        if (layout is null || car is null || cam is null) return;
        float d = startDistance + CarSpeed * t;
        var (pos, fwd, up) = OnPath(d);
        car.position = pos;
        car.rotation = Quaternion.LookRotation(fwd, up);
        int shot = Math.Min(2, (int)(t / ShotLength));
        float s = t - shot * ShotLength;
        Vector3 eye, look = pos + up * 0.8f;
        switch (shot)
        {
            case 0:
                // Chase, closing in.
                eye = pos - fwd * (11f - s * 0.8f) + up * 3.2f;
                look += fwd * 4f;
                break;
            case 1:
            {
                // Trackside: a fixed camera the car sweeps past.
                var (p, f, u) = OnPath(startDistance + CarSpeed * (ShotLength * 1.6f));
                var right = Vector3.Normalize(Vector3.Cross(u, f));
                eye = p + right * 14f + u * 2.5f;
                break;
            }
            default:
                // Aerial, rising and falling behind.
                eye = pos - fwd * (18f + s * 4f) + up * (14f + s * 4f);
                break;
        }
        cam.position = eye;
        cam.LookAt(look);
    }

    (Vector3 pos, Vector3 fwd, Vector3 up) OnPath(float distance)
    {
        var l = layout!;
        float d = ((distance % l.Length) + l.Length) % l.Length;
        float f = d / l.Spacing;
        int i = (int)MathF.Floor(f);
        float k = f - i;
        var a = l[i];
        var b = l[i + 1];
        var pos = Vector3.Lerp(a.Position, b.Position, k) + StageOffset;
        var fwd = Vector3.Normalize(Vector3.Lerp(a.Forward, b.Forward, k));
        var up = Vector3.Normalize(Vector3.Lerp(a.Up, b.Up, k));
        return (pos, fwd, up);
    }

    void End(ShowResult result, bool destroy = true)
    {
        if (ended) return;
        ended = true;
        Restore();
        if (destroy) Destroy(gameObject);
        var cb = onEnd;
        onEnd = null;
        cb?.Invoke(result);
    }

    void Restore()
    {
        foreach (var c in hiddenCanvases)
            if (c) c.enabled = true;
        hiddenCanvases.Clear();
        foreach (var l in hiddenLights)
            if (l) l.enabled = true;
        hiddenLights.Clear();
        if (skySaved)
        {
            (RenderSettings.ambientLight, RenderSettings.fog, RenderSettings.fogColor, RenderSettings.fogDensity,
                RenderSettings.skyTop, RenderSettings.skyHorizon, RenderSettings.night) = savedSky;
        }
    }

    // Torn down with its scene before the end: the player did not watch it out.
    public override void OnDestroy() => End(ShowResult.Skipped, destroy: false);
}
