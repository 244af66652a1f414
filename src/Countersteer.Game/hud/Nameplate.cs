/*
 * Keeps a small plate with a car's number and name above that car on the screen. The plate is
 * built on the first LateUpdate and hangs under the HUD's gamePlay panel, not under the car, so
 * enabling, disabling and destroying this component must each be passed on to it by hand. Each
 * frame then projects a point above the car into the view, moves the plate there, refreshes its
 * texts, and sets its fade and size from the distance to the camera.
 */
using System.Globalization;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Hud;

/// <summary>
/// A plate over another player's car with its race position and name. Enabled by the online race at the
/// start; it fades in a second after it first comes into view and fades out when too near, too far or off screen.
/// </summary>
public sealed class Nameplate : Behaviour
{
    public float yOffset = 2.4f;
    public float drawDistance = 250f;
    /// <summary>
    /// Taken off the clamped distance before scaling, so an offset of 5 makes the plate 0.2 smaller
    /// on that axis.
    /// </summary>
    public Vector2 sizeOffsets = new(0f, 0f);
    public bool showHealthInfo = true;

    [NonCloned] RectTransform? plate;
    [NonCloned] Text? posInfo, statusInfo;
    [NonCloned] CanvasGroup? group;
    /// <summary>
    /// Seconds in view still to pass before the first fade-in; once it reaches 0 it stays there.
    /// </summary>
    [NonCloned] float startTime = 1f;
    [NonCloned] CarController? car;

    public override void OnDisable()
    {
        if (plate != null) plate.gameObject.SetActive(false);
    }

    public override void OnEnable()
    {
        if (plate != null) plate.gameObject.SetActive(true);
    }

    void Create()
    {
        car = GetComponent<CarController>();
        var root = GameUI.manage?.panels.gamePlay?.transform;
        if (root == null)
        {
            Log.Warning("nameplate: no HUD to put the plate on");
            // Switching itself off stops LateUpdate from trying again and logging this warning
            // every frame.
            enabled = false;
            return;
        }
        var go = new GameObject("HealthBar");
        plate = go.AddComponent<RectTransform>();
        plate.SetParent(root, false);
        plate.sizeDelta = new Vector2(220, 70);
        // Starts invisible for the fade-in, and lets touches through to the driving buttons
        // beneath.
        group = go.AddComponent<CanvasGroup>(g => { g.alpha = 0f; g.interactable = false; g.blocksRaycasts = false; });
        // The two labels fill the 220-wide plate side by side: this one spans -110 to -60, the
        // name -60 to 110.
        posInfo = Label("PosInfo", plate, new Vector2(-85, 0), new Vector2(50, 50), 34, new Color(1f, 0.85f, 0.2f, 1f));
        statusInfo = Label("StatusInfo", plate, new Vector2(25, 0), new Vector2(170, 50), 24, Color.White);
    }

    static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, int fontSize, Color color)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go.AddComponent<Text>(t =>
        {
            t.fontSize = fontSize;
            t.color = color;
            t.fontStyle = FontStyle.Bold;
            t.alignment = TextAnchor.MiddleCenter;
            t.raycastTarget = false;
        });
    }

    public override void LateUpdate()
    {
        if (plate == null) Create();
        // Create may have failed, so the plate is tested again before use.
        if (plate == null || group == null || Camera.main is not { } cam) return;
        var at = transform.position + Vector3.UnitY * yOffset;
        var v = cam.WorldToViewportPoint(at);
        // Both anchors sit on the projected point, so 0.5, 0.5 is the middle of the parent panel
        // at any resolution. This relies on that panel covering the camera's view.
        plate.anchorMin = plate.anchorMax = new Vector2(v.X, v.Y);
        plate.anchoredPosition = Vector2.Zero;
        // Depth along the camera's forward axis, not straight distance. It is negative for a car
        // behind the camera, so the "too near" test hides that plate too, even if its projected
        // point falls within the view.
        float camDistance = Vector3.Dot(transform.position - cam.transform.position, cam.transform.forward);
        if (showHealthInfo && car != null)
        {
            posInfo!.text = car.playerNumber.ToString(CultureInfo.InvariantCulture);
            statusInfo!.text = car.playerName;
        }
        float dt = Time.deltaTime;
        bool offCanvas = v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1;
        // The order matters: the delay runs down only while the plate could be seen, and fading in
        // starts once it is exactly 0. Each fade covers a share of the remaining gap, about a
        // fifth per frame at dt 0.02.
        if (camDistance < 3 || camDistance > drawDistance || offCanvas) group.alpha = Mathf.Lerp(group.alpha, 0f, dt * 10f);
        else if (startTime != 0) startTime = Mathf.MoveTowards(startTime, 0f, dt);
        else group.alpha = Mathf.Lerp(group.alpha, 1f, dt * 10f);
        // Limits the scale to 0.8 up to 20 units away and 1.2 from 30 on, with no offsets; farther
        // plates are drawn slightly larger.
        float dist = Math.Clamp(camDistance, 20f, 30f);
        plate.localScale = new Vector3((dist - sizeOffsets.X) / 25f, (dist - sizeOffsets.Y) / 25f, 1f);
    }

    public override void OnDestroy()
    {
        // The plate belongs to the HUD's hierarchy and would outlive the car.
        if (plate != null) Destroy(plate.gameObject);
    }
}
