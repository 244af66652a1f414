using System.Globalization;
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;
using Countersteer.Game.Race;

namespace Countersteer.Game.Hud;

/// <summary>
/// The replay viewer over a level that plays a replay: the run's clock, speed and camera view along the bottom,
/// buttons for pause, slower, faster, back and forward 10 s, the next camera view and leaving, and a bar while a
/// seek simulates. Keys: Space pause, Up/Down speed, Left/Right seek, the camera key for the view, Backspace
/// leave; on a pad A pause, the pad's up/down speed, left/right seek, the camera button, B leave. The HUD below
/// it shows the run but takes no input until the viewer is left.
/// </summary>
public sealed class ReplayViewer : Behaviour
{
    public const float SeekStep = 10f;
    static readonly KeyCode[] PauseKeys = [KeyCode.Space, KeyCode.P, KeyCode.JoystickButton0];
    static readonly KeyCode[] FasterKeys = [KeyCode.UpArrow, KeyCode.JoystickButton10];
    static readonly KeyCode[] SlowerKeys = [KeyCode.DownArrow, KeyCode.JoystickButton11];
    static readonly KeyCode[] BackKeys = [KeyCode.LeftArrow, KeyCode.JoystickButton12];
    static readonly KeyCode[] ForwardKeys = [KeyCode.RightArrow, KeyCode.JoystickButton13];
    static readonly KeyCode[] LeaveKeys = [KeyCode.Backspace, KeyCode.Escape, KeyCode.JoystickButton1];

    [NonCloned] public ReplayPlayback? playback;
    [NonCloned] public CarCamera? chase;
    [NonCloned] public CanvasGroup? hudGroup;
    [NonCloned] public Text? clock, state, view;
    [NonCloned] public GameObject? seekPanel;
    [NonCloned] public Image? seekBar;
    [NonCloned] public Text? seekText;
    bool viewSet;

    /// <summary>Puts the viewer over the level being built, when a replay with a viewer plays.</summary>
    public static ReplayViewer? BuildIfWatching(GameObject hudRoot, CarCamera? chase)
    {
        if (ReplayPlayback.Current is not { } p || GameLoop.Pacer != p) return null;
        var group = hudRoot.AddComponent<CanvasGroup>(g => { g.interactable = false; g.blocksRaycasts = false; });
        var canvas = UiKit.Canvas("Replay Viewer", sortingOrder: 30);
        // Every key and pad button already has a meaning in the viewer (pause, speed, seek, leave).
        canvas.gameObject.AddComponent<FocusScope>().skip = true;
        var bar = UiKit.Rect("Bar", canvas, new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0, 52), new System.Numerics.Vector2(1240, 90));
        UiKit.Image(bar, UiKit.PanelColor, raycast: true);
        var viewer = canvas.gameObject.AddComponent<ReplayViewer>(v =>
        {
            v.playback = p;
            v.chase = chase;
            v.hudGroup = group;
        });
        UiKit.Label("Title", bar, -560, 18, 100, 36, Texts.Get("replay.title"), 24, color: UiKit.Accent, bold: true);
        viewer.clock = UiKit.Label("Clock", bar, -560, -18, 120, 36, "", 20);
        viewer.state = UiKit.Label("State", bar, -430, 16, 130, 34, "", 22, bold: true);
        viewer.view = UiKit.Label("View", bar, -430, -18, 130, 34, "", 18);
        float x = -340;
        void Add(string name, string key, Action click, float w = 120)
        {
            UiKit.Button(name, bar, x + w / 2, 0, w, 56, Texts.Get(key), click, fontSize: 20);
            x += w + 10;
        }
        Add("ReplayPause", "replay.pause", () => p.paused = !p.paused);
        Add("ReplaySlower", "replay.slower", () => p.Faster(false));
        Add("ReplayFaster", "replay.faster", () => p.Faster(true));
        Add("ReplayBack", "replay.back", () => p.SeekTo(p.elapsed - SeekStep));
        Add("ReplayForward", "replay.forward", () => p.SeekTo(p.elapsed + SeekStep));
        Add("ReplayCamera", "replay.camera", viewer.NextView);
        Add("ReplayLeave", "replay.leave", p.Leave, 130);

        var seek = UiKit.At("Seeking", canvas, 0, 40, 560, 110);
        UiKit.Image(seek, UiKit.PanelColor);
        viewer.seekText = UiKit.Label("Text", seek, 0, 22, 520, 40, "", 26, bold: true);
        var back = UiKit.Box("BarBack", seek, 0, -22, 500, 18, UiKit.Dark);
        viewer.seekBar = UiKit.Image(UiKit.At("Fill", back.transform, 0, 0, 500, 18), UiKit.Accent);
        viewer.seekBar.type = Image.Type.Filled;
        viewer.seekBar.fillMethod = Image.FillMethod.Horizontal;
        viewer.seekPanel = seek.gameObject;
        seek.gameObject.SetActive(false);
        p.Controls = viewer.Controls;
        viewer.Show();
        return viewer;
    }

    void NextView()
    {
        if (chase == null || playback == null) return;
        chase.ChangeCamera();
        playback.cameraMode = chase.cameraMode;
    }

    static bool Pressed(KeyCode[] keys)
    {
        foreach (var k in keys) if (Input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>Once per real frame, also while no recorded frame runs (paused, slow, seeking).</summary>
    void Controls(float realDelta)
    {
        if (this == null || playback is not { } p) return;
        if (!viewSet && chase != null)
        {
            // The level picks its start view as it wakes; watching starts behind the car, or in the view chosen before a seek.
            viewSet = true;
            chase.SetView(p.cameraMode >= 0 ? p.cameraMode : CarCamera.ThirdPerson);
            p.cameraMode = chase.cameraMode;
        }
        if (Pressed(PauseKeys)) p.paused = !p.paused;
        if (Pressed(FasterKeys)) p.Faster(true);
        if (Pressed(SlowerKeys)) p.Faster(false);
        if (Pressed(BackKeys)) p.SeekTo(p.elapsed - SeekStep);
        if (Pressed(ForwardKeys)) p.SeekTo(p.elapsed + SeekStep);
        if (InputBindings.Current.Pressed(GameAction.Camera)) NextView();
        if (Pressed(LeaveKeys)) p.Leave();
        Show();
    }

    void Show()
    {
        if (playback is not { } p) return;
        if (clock != null) clock.text = TimeFormat.FormatSeconds((float)p.elapsed) + "\n" + TimeFormat.FormatSeconds((float)p.replay.Duration);
        if (state != null)
            state.text = p.AtEnd ? Texts.Get("replay.end") : p.paused ? Texts.Get("replay.paused")
                : string.Create(CultureInfo.InvariantCulture, $"{p.speed:0.##}×");
        if (view != null && chase != null) view.text = ViewName(chase.cameraMode);
        bool seeking = p.Seeking;
        if (seekPanel != null && seekPanel.activeSelf != seeking) seekPanel.SetActive(seeking);
        if (seeking)
        {
            if (seekBar != null) seekBar.fillAmount = p.SeekProgress;
            if (seekText != null) seekText.text = Texts.Get("replay.seeking", (int)(p.SeekProgress * 100));
        }
    }

    static string ViewName(int mode) => mode switch
    {
        CarCamera.FirstPerson => Texts.Get("replay.view.1"),
        CarCamera.Wheel => Texts.Get("replay.view.2"),
        CarCamera.Top => Texts.Get("replay.view.3"),
        CarCamera.Cinematic => Texts.Get("replay.view.4"),
        _ => Texts.Get("replay.view.0"),
    };

    public override void LateUpdate()
    {
        // Left: the HUD takes input again and the viewer goes.
        if (ReplayPlayback.Current == playback) return;
        if (hudGroup != null)
        {
            hudGroup.interactable = true;
            hudGroup.blocksRaycasts = true;
        }
        Destroy(gameObject);
    }
}
