/*
 * Turns a loaded level into a playable one by building objects in code and tying them to one
 * shared LevelRun. Build makes that run from the stored mode and the level's info, BuildHud lays
 * out the UI tree around it, and the AIControl created afterwards gets the same run and the chase
 * camera. The small helpers create the widgets, which reach GameUI through its Panels object and
 * HudView through its fields. Button callbacks are made before the GameUI they call, so they
 * capture a variable that BuildHud fills near its end. The behaviours at the bottom do per-frame
 * work: keys click buttons, the stick moves the on-screen wheel, and the chase camera receives its
 * car.
 */
using System.Numerics;
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;
using Countersteer.Game.Content;
using Countersteer.Game.Hud;
using Countersteer.Game.Menu;
using Countersteer.Game.Race;
using Countersteer.Game.Shell;
using Countersteer.Game.Vehicles;
using UiCanvas = Countersteer.Engine.Canvas;

namespace Countersteer.Game.Scenes;

/// <summary>
/// Adds what a track needs to be played: the race controller, the chase camera on the main camera, the
/// HUD tree (start, driving, pause and results screens), the on-screen controls with their keys, the
/// dashboard and the minimap markers. Track builders call it once, after the level info exists.
/// </summary>
public static partial class LevelRig
{
    /// <summary>
    /// These palette members read through to UiKit on each use instead of keeping a copy, so the
    /// HUD follows the shared kit. Yellow is a colour of the rig's own.
    /// </summary>
    static Color Panel => UiKit.PanelColor;
    static Color Accent => UiKit.Accent;
    static Color Dark => UiKit.Dark;
    static Color Light => UiKit.Light;
    static readonly Color Yellow = new(1f, 0.85f, 0.2f, 1f);
    /// <summary>
    /// The centre anchor: a position given with it is an offset from the middle of the parent, x to
    /// the right and y up, in reference canvas units.
    /// </summary>
    static Vector2 Mid => UiKit.Centre;

    /// <summary>
    /// The order matters: the camera is found first because the HUD link and AIControl take it, the
    /// run comes next because the HUD and AIControl share it, and AIControl comes last. HUD code
    /// that needs AIControl therefore has to look it up later, as the Camera button does.
    /// </summary>
    public static void Build(Scene scene, LevelInfo info)
    {
        // Where there is no main camera, the first root object carrying a camera is used. If that
        // fails too, chase stays null, the camera steps below are skipped, and the HUD and the
        // race are still built. A CarCamera already on the object is reused, not doubled.
        var camera = Camera.main?.gameObject ?? FindCamera(scene);
        CarCamera? chase = null;
        if (camera != null) chase = camera.GetComponent<CarCamera>() ?? camera.AddComponent<CarCamera>();

        // The mode comes from the stored string, or from an empty one when nothing is stored, and
        // ModeRules turns it into the mode for this level. A mode choice therefore has to be
        // stored before the scene is built; storing another one later does not change this run.
        var run = new LevelRun(ModeRules.ForStoredLevel(SecurePrefs.GetString(StoredKeys.GameMode, "")), scene.buildIndex, info.laps)
        {
            // The start for free play falls back to the ordinary player start in a level that
            // defines no drift start. The same fallback is repeated for startPointPlayerDrift on
            // AIControl below, so change both together or the run and the controller will
            // disagree.
            FirstNode = info.firstAINode,
            FreeStart = info.startPointPlayerDrift ?? info.startPointPlayer,
            NormalTime = info.normalTime,
            NormalScore = info.normalScore,
            LevelRank = info.levelRank,
        };
        // The payout and the replay recorder attach to the same run object that the HUD and
        // AIControl receive below. Making a second LevelRun for any of them would leave them
        // following different runs.
        RunPayout.Attach(run);
        ReplayRecorder.Attach(new GameObject("Replay"), run);

        var hud = BuildHud(run);
        // The forgiving operator relies on BuildHud adding GameUI to the very object it returns;
        // moving that component to a child would make this null.
        var hudUi = hud.GetComponent<GameUI>()!;
        hudUi.FarClips = info.FarClips;
        // The player's car is not known at this point, so the link waits on the HUD and hands the
        // car to the camera once there is one.
        if (chase != null) hud.AddComponent<ChaseCameraLink>(l => l.chase = chase);
        OnlineHudBuilder.Build(hudUi, hud.transform);
        HudSounds.AddTo(hud, hudUi, hudUi.panels.startTimeUI?.gameObject, hudUi.panels.driftWheel);
        hud.AddComponent<UiClickSound>(c => c.click = CarSounds.Click());
        // A listener is added only where the camera has none, so a scene that brings its own keeps
        // a single one.
        if (camera != null && camera.GetComponent<AudioListener>() == null) camera.AddComponent<AudioListener>();
        // VPM is reached through a static reference, so one is created only while that reference
        // is empty.
        if (VPM.manage == null) VPM.AddTo(new GameObject("VPM"));

        // AIControl's fields are filled after AddComponent has returned. Nothing it does while
        // being added can read them, so work that needs the run or the start points has to happen
        // later than that.
        var race = new GameObject("RaceControl").AddComponent<AIControl>();
        race.run = run;
        race.firstAINode = info.firstAINode;
        race.startPointPlayer = info.startPointPlayer;
        race.startPointAI1 = info.startPointAI1;
        race.startPointAI2 = info.startPointAI2;
        race.startPointAI3 = info.startPointAI3;
        race.startPointPlayerDrift = info.startPointPlayerDrift ?? info.startPointPlayer;
        race.DriftZonePoints = info.DriftZonePoints;
        race.Drift360ZonePoints = info.Drift360ZonePoints;
        race.DancePoints = info.DancePoints;
        // This is null in a scene without a camera, so users of carCamera have to allow for that,
        // as the Camera button does.
        race.carCamera = chase;
        // The ghost shares the controller's object and is given it in the configuring callback, so
        // it has its control from the start.
        race.gameObject.AddComponent<GhostRun>(g => g.control = race);
        ReplayViewer.BuildIfWatching(hud, chase);
        ClickScript.AttachIfRequested();
    }

    /// <summary>Watches the run just finished; a run that kept no replay (or one already playing) leaves the results as they are.</summary>
    static void WatchReplay()
    {
        if (ReplayPlayback.Current == null && ReplayRecorder.Last is { } last) ReplayPlayback.Begin(last, viewer: true);
    }

    /// <summary>
    /// Looks at root objects only: a camera nested under another object is not found and gives
    /// null. With several root cameras the first in the scene's root order wins.
    /// </summary>
    static GameObject? FindCamera(Scene scene) =>
        scene.GetRootGameObjects().FirstOrDefault(g => g.GetComponent<Camera>() != null);

    // ---- small UI builders on a 1280 × 720 reference canvas ----

    // The HUD places by anchor; the primitives and the palette are the shared kit's.
    static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size) =>
        UiKit.Rect(name, parent, anchor, anchor, pos, size);

    /// <summary>
    /// Used for whole screens and for layers that take their parent's area, where Rect would need a
    /// fixed size.
    /// </summary>
    static RectTransform Cover(string name, Transform parent) => UiKit.Fill(name, parent);

    /// <summary>
    /// Pointer hits are off by default so that decoration does not take clicks meant for a control.
    /// Buttons, toggles, sliders and the full-screen backs of the pause, key, results and loading
    /// screens pass true.
    /// </summary>
    static Image Box(RectTransform rt, Color c, bool raycast = false) => UiKit.Image(rt, c, raycast);

    /// <summary>
    /// Text overflows sideways instead of wrapping, so a translation longer than its box stays on
    /// one line but may run into its neighbour. Check the longest language when changing a size.
    /// </summary>
    static Text Label(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, int fontSize,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false) =>
        UiKit.Label(Rect(name, parent, anchor, pos, size), text, fontSize, align, color, bold, HorizontalWrapMode.Overflow);

    /// <summary>
    /// Builds an accent-coloured box with a centred caption and one click listener. With a key
    /// given, a KeyClick on the same object invokes the same onClick, so pointer and key cannot
    /// drift apart in what they do.
    /// </summary>
    static Button Button(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string label, Action click, GameAction? key = null, int fontSize = 24)
    {
        var rt = Rect(name, parent, anchor, pos, size);
        var img = Box(rt, Accent, true);
        var b = rt.gameObject.AddComponent<Button>(b => b.targetGraphic = img);
        b.onClick.AddListener(click);
        Label("Label", rt, Mid, Vector2.Zero, size, label, fontSize, color: new Color(0.08f, 0.08f, 0.1f, 1f), bold: true);
        if (key is { } action) rt.gameObject.AddComponent<KeyClick>(k => { k.action = action; k.button = b; });
        return b;
    }

    /// <summary>
    /// Lays out a row with the tick box at its left end and the caption after it, both worked out
    /// from the width. At 230 the box is centred on -95 and spans -110 to -80, and the caption is
    /// 180 wide and runs from -70 to 110. At 160 the caption shrinks to 110, so long texts need a
    /// wider toggle.
    /// </summary>
    static Toggle Toggle(string name, Transform parent, Vector2 pos, string label, Action<bool> changed, ToggleGroup? group = null, float width = 230f)
    {
        var rt = Rect(name, parent, Mid, pos, new Vector2(width, 40));
        var hit = Box(rt, new Color(1, 1, 1, 0.05f), true);
        var box = Box(Rect("Box", rt, Mid, new Vector2(-width / 2 + 20, 0), new Vector2(30, 30)), Dark);
        var tick = Box(Rect("Tick", box.transform, Mid, Vector2.Zero, new Vector2(18, 18)), Accent);
        Label("Label", rt, Mid, new Vector2(20, 0), new Vector2(width - 50, 40), label, 20, TextAnchor.MiddleLeft);
        var t = rt.gameObject.AddComponent<Toggle>(t => { t.graphic = tick; t.targetGraphic = hit; });
        if (group != null) t.group = group;
        // The listener is live from here on. A caller that sets the first state itself uses
        // SetIsOnWithoutNotify, or the set-up would run the callback as if the player had ticked
        // the box.
        t.onValueChanged.AddListener(changed);
        return t;
    }

    /// <summary>
    /// Unlike Button this adds no click listener: the HoldButton is handed to TouchControls as a
    /// control that can stay pressed. Its action names the key or pad input that presses it as
    /// well.
    /// </summary>
    static HoldButton Hold(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string label, GameAction action)
    {
        var rt = Rect(name, parent, anchor, pos, size);
        var img = Box(rt, new Color(1f, 1f, 1f, 0.18f), true);
        Label("Label", rt, Mid, Vector2.Zero, size, label, 20, bold: true);
        return rt.gameObject.AddComponent<HoldButton>(b => { b.targetGraphic = img; b.action = action; });
    }

    /// <summary>The key bindings over the pause card: an action and its keys per row, and a way back.</summary>
    static KeyBindingPanel KeysPanel(RectTransform pause)
    {
        var rt = Cover("Key Bindings", pause);
        Box(rt, new Color(0.04f, 0.05f, 0.08f, 0.96f), true);
        var card = rt.transform;
        Label("Title", card, Mid, new Vector2(0, 250), new Vector2(500, 50), Texts.Get("pause.keys"), 32, bold: true);
        var labels = new Text?[KeyBindingPanel.Rows.Length];
        // Declared before the loop because the Change buttons refer to the panel, which can be
        // added only once the labels array is filled. The callbacks read the variable when
        // clicked, by which time it is set.
        KeyBindingPanel? panel = null;
        for (int i = 0; i < KeyBindingPanel.Rows.Length; i++)
        {
            // Each callback needs its own copy. A for loop has one variable for all its passes, so
            // capturing i would make every Change button ask for row Rows.Length, one past the
            // end.
            int row = i;
            // Rows are 48 apart: row 0 sits at 190, row 1 at 142, row 8 at -194. The Back button's
            // top edge is at -235, so nine rows fit and a tenth, at -242, would run into it.
            float y = 190 - i * 48;
            Label("Action" + i, card, Mid, new Vector2(-230, y), new Vector2(220, 40), KeyBindingPanel.Rows[i].ToString(), 20, TextAnchor.MiddleLeft);
            labels[i] = Label("Keys" + i, card, Mid, new Vector2(40, y), new Vector2(300, 40), "", 20, TextAnchor.MiddleLeft);
            Button("Change" + i, card, Mid, new Vector2(280, y), new Vector2(140, 40), Texts.Get("keys.change"), () => panel?.Listen(row));
        }
        // Going back only hides this layer. The pause card lies underneath and was never switched
        // off, so it is simply uncovered again.
        UiKit.Back(Button("Back", card, Mid, new Vector2(0, -260), new Vector2(200, 50), Texts.Get("photo.back"), () => rt.gameObject.SetActive(false)));
        panel = rt.gameObject.AddComponent<KeyBindingPanel>(k => k.keyLabels = labels);
        rt.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Creates the screens as siblings under one root, then adds the components that run them, and
    /// returns the root. Layers that have to cover others are created after them, so keep the order
    /// of the blocks. Everything is built at once and screens are later switched on and off, not
    /// made again.
    /// </summary>
    static GameObject BuildHud(LevelRun run)
    {
        var root = new GameObject("HUD");
        root.AddComponent<RectTransform>();
        root.AddComponent<UiCanvas>(c => c.sortingOrder = 10);
        root.AddComponent<CanvasScaler>(s =>
        {
            // Positions and sizes below are in units of a 1280 × 720 canvas that is scaled to the
            // screen, with width and height weighing equally. At 2560 × 1440 both ratios are 2, so
            // a 70 wide button covers 140 pixels.
            s.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            s.referenceResolution = new Vector2(1280, 720);
            s.matchWidthOrHeight = 0.5f;
        });
        var t = root.transform;
        // Collects the widgets as they are made and goes to GameUI in one piece near the end. A
        // widget that is built but not stored here, or in HudView, cannot be reached from those
        // two.
        var p = new GameUI.Panels();
        var top = new Vector2(0.5f, 1f);
        var topLeft = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);
        var bottomLeft = new Vector2(0f, 0f);
        var bottomRight = new Vector2(1f, 0f);
        // Captured by the button and toggle callbacks while still null and assigned once GameUI is
        // added below. The null-conditional calls make a callback that runs before then do
        // nothing.
        GameUI? ui = null;

        // Start screen: countdown and loading notice.
        var start = Cover("Game Start", t);
        p.gameStart = start.gameObject;
        p.startTimeUI = Label("Countdown", start, Mid, new Vector2(0, 60), new Vector2(600, 200), "", 150, color: Yellow, bold: true);

        // Driving screen.
        var play = Cover("Game Play", t);
        p.gamePlay = play.gameObject;
        // Its keys and pad buttons drive the car; menu focus stays off it.
        play.gameObject.AddComponent<FocusScope>().skip = true;
        var info = Box(Rect("InfoBox", play, topLeft, new Vector2(150, -70), new Vector2(280, 120)), Panel);
        // The lap block and the star block have the same place and size inside the info box, so
        // each gets a root object of its own that can be switched as a whole.
        var lapRoot = Rect("Lap", info.transform, Mid, new Vector2(-80, 0), new Vector2(120, 110));
        p.lapRoot = lapRoot.gameObject;
        Label("LapLabel", lapRoot, Mid, new Vector2(0, 32), new Vector2(100, 30), Texts.Get("hud.lap"), 20, color: new Color(0.7f, 0.72f, 0.78f, 1f));
        p.gameLaps = Label("Laps", lapRoot, Mid, new Vector2(0, -8), new Vector2(120, 44), "1/1", 34, bold: true);
        // Free roam shows its stars where a race shows its laps.
        var starRoot = Rect("StarsBox", info.transform, Mid, new Vector2(-80, 0), new Vector2(120, 110));
        p.starsRoot = starRoot.gameObject;
        Label("StarsLabel", starRoot, Mid, new Vector2(0, 32), new Vector2(100, 30), Texts.Get("hud.stars"), 20, color: new Color(0.7f, 0.72f, 0.78f, 1f));
        p.Stars = Label("Stars", starRoot, Mid, new Vector2(0, -8), new Vector2(120, 44), "0", 34, color: Yellow, bold: true);
        p.driftRace = Label("ScoreLabel", info.transform, Mid, new Vector2(60, 32), new Vector2(140, 30), Texts.Get("hud.score"), 20, color: new Color(0.7f, 0.72f, 0.78f, 1f));
        var posRoot = Rect("Position", info.transform, Mid, new Vector2(60, -8), new Vector2(140, 50));
        // The race position and the drift coins both sit at (60, -8). Showing them together would
        // print one over the other, so whatever shows one has to hide the other.
        p.PosRoot = posRoot.gameObject;
        p.PosText = Label("PosText", posRoot, Mid, Vector2.Zero, new Vector2(140, 50), "4th", 38, color: Yellow, bold: true);
        p.driftCoins = Label("DriftCoins", info.transform, Mid, new Vector2(60, -8), new Vector2(140, 50), "0", 34, color: Yellow, bold: true);
        var times = Box(Rect("TimeBox", play, top, new Vector2(0, -40), new Vector2(330, 64)), Panel);
        p.timeBox = times.gameObject;
        p.currentTime = Label("CurrentTime", times.transform, Mid, new Vector2(-80, 0), new Vector2(160, 50), "00:00.00", 30, bold: true);
        p.bestTime = Label("BestTime", times.transform, Mid, new Vector2(82, 0), new Vector2(160, 50), TimeFormat.NoTime, 22, color: new Color(0.6f, 0.9f, 0.6f, 1f));
        // The level's best rating so far, under the times.
        var bestStarsBack = Box(Rect("BestStarsBack", times.transform, Mid, new Vector2(0, -46), new Vector2(150, 28)), Panel);
        // This bar reaches HudView directly, not through the panels object.
        var bestStars = UiKit.StarBar("BestStars", bestStarsBack.transform, 0, 0, 24);

        var driftUi = Rect("Drift", play, top, new Vector2(0, -140), new Vector2(500, 120));
        p.driftUI = driftUi.gameObject;
        p.driftText = Label("DriftText", driftUi, Mid, new Vector2(0, 10), new Vector2(500, 70), "", 54, color: Yellow, bold: true);
        // The back's object is what the panels and the sounds receive as the drift wheel, so
        // switching it takes the icon and the bar along. The icon's right edge is at -143, which
        // leaves 8 units before the bar starts at -135.
        var wheelBack = Box(Rect("DriftWheel", driftUi, Mid, new Vector2(15, -45), new Vector2(270, 14)), Dark);
        p.driftWheel = wheelBack.gameObject;
        var wheelIcon = Box(Rect("DriftWheelIcon", wheelBack.transform, Mid, new Vector2(-165, 0), new Vector2(44, 44)), Yellow);
        wheelIcon.sprite = UiArt.Wheel();
        var wheelBar = Box(Rect("DriftWheelBar", wheelBack.transform, Mid, Vector2.Zero, new Vector2(270, 14)), Accent);
        // A filled image shows the given share of its width: 0.5 would show 135 of the 270 units.
        // It starts empty, and HudView gets it as driftWheelBar.
        wheelBar.type = Image.Type.Filled;
        wheelBar.fillMethod = Image.FillMethod.Horizontal;
        wheelBar.fillAmount = 0f;
        p.drift360 = Label("Praise", play, Mid, new Vector2(0, 95), new Vector2(700, 70), "", 50, color: new Color(1f, 0.45f, 0.2f, 1f), bold: true);
        // Filled in stages: the meters here, the free-roam result texts further down, and then
        // PoliceWidgets, which is given the same object. It has to pass through all of them before
        // GameUI receives it.
        var police = new GameUI.PoliceModeUI();
        var free = Box(Rect("FreeStyle", play, topLeft, new Vector2(150, -205), new Vector2(280, 130)), Panel);
        p.freeStyleUI = free.gameObject;
        (police.driftBar, police.driftValueText) = Meter(free.transform, 38, Texts.Get("hud.drift_zone"), new Color(1f, 0.55f, 0.1f, 1f));
        (police.drif360Bar, police.drift360ValueText) = Meter(free.transform, 0, "360", new Color(0.8f, 0.3f, 1f, 1f));
        (police.danceBar, police.dancealueText) = Meter(free.transform, -38, Texts.Get("hud.dance"), new Color(1f, 0.4f, 0.8f, 1f));
        p.carDriftingUI = Label("InZone", play, top, new Vector2(0, -60), new Vector2(400, 50), Texts.Get("hud.drift_zone"), 34, color: new Color(1f, 0.55f, 0.1f, 1f), bold: true).gameObject;
        p.driftStar = Label("StarPopup", play, Mid, new Vector2(0, 170), new Vector2(300, 100), "★ +1", 72, color: Yellow, bold: true).gameObject;
        p.wrongWay = Label("WrongWay", play, Mid, new Vector2(0, 60), new Vector2(600, 70), Texts.Get("hud.wrong_way"), 52, color: new Color(1f, 0.2f, 0.15f, 1f), bold: true);
        p.brakeWarning = Label("BrakeWarning", play, Mid, new Vector2(0, -10), new Vector2(500, 60), Texts.Get("hud.brake"), 44, color: new Color(1f, 0.6f, 0.1f, 1f), bold: true);
        p.wrongWay.gameObject.SetActive(false);
        p.brakeWarning.gameObject.SetActive(false);
        // Resume and the photo screen's Back are bound to the same Pause action. KeyClick answers
        // only for a button that is active and reachable, so the screen on top decides what the
        // key does.
        Button("Pause", play, topRight, new Vector2(-50, -45), new Vector2(70, 60), "II", () => ui?.PauseGame(), GameAction.Pause);
        // AIControl does not exist yet while the HUD is built, so the camera is looked up on a
        // click and then kept. As long as none is found the click does nothing and the next one
        // looks again.
        CarCamera? chase = null;
        Button("Camera", play, topRight, new Vector2(-135, -45), new Vector2(80, 60), Texts.Get("hud.camera"), () => (chase ??= AIControl.manage?.carCamera)?.ChangeCamera(), GameAction.Camera, 20);

        // Minimap: the path with the player, the racers and the free-roam targets.
        var mapRt = Rect("Minimap", play, topRight, new Vector2(-95, -170), new Vector2(170, 170));
        var mapImage = mapRt.gameObject.AddComponent<RawImage>(r => r.raycastTarget = false);
        var minimap = mapRt.gameObject.AddComponent<HudMinimap>(m => m.image = mapImage);
        // Makes one coloured square on the map with a MinimapMarker that knows its map. It starts
        // hidden at the map's centre, so a marker nobody uses in this mode never shows.
        MinimapMarker Marker(string name, Color color, float size = 10f)
        {
            var m = Box(Rect(name, mapRt, Mid, Vector2.Zero, new Vector2(size, size)), color);
            var marker = m.gameObject.AddComponent<MinimapMarker>(k => k.map = minimap);
            m.gameObject.SetActive(false);
            return marker;
        }
        p.racerMarkers = [Marker("Racer1", new Color(1f, 0.3f, 0.25f, 1f)).transform, Marker("Racer2", new Color(0.3f, 0.6f, 1f, 1f)).transform, Marker("Racer3", new Color(0.4f, 0.9f, 0.4f, 1f)).transform];
        // The zone colours repeat those of the three free-roam meters, drift, 360 and dance in
        // that order, so the player can match a dot to its bar. Change a colour in both places.
        p.zoneMarkers = [Marker("DriftZone", new Color(1f, 0.55f, 0.1f, 1f), 12f).transform, Marker("Drift360Zone", new Color(0.8f, 0.3f, 1f, 1f), 12f).transform, Marker("DanceZone", new Color(1f, 0.4f, 0.8f, 1f), 12f).transform];
        minimap.playerMarker = Marker("PlayerMarker", Yellow, 12f);

        // Dashboard: the RPM dial, speed, gear and the half-circle nitro and smoke gauges.
        var dash = Box(Rect("Dashboard", play, new Vector2(0.5f, 0f), new Vector2(0, 68), new Vector2(560, 116)), Panel);
        // The needle, the texts and the two gauge fills are kept in locals because HudView, not
        // the panels object, receives them below.
        var rpmNeedle = Dial(dash.transform, new Vector2(-205, -4));
        var speed = Label("Speed", dash.transform, Mid, new Vector2(-40, 14), new Vector2(150, 56), "0", 46, bold: true);
        var gear = Label("Gear", dash.transform, Mid, new Vector2(55, 14), new Vector2(60, 56), "N", 34, color: Yellow, bold: true);
        Label("Unit", dash.transform, Mid, new Vector2(0, -30), new Vector2(100, 18), Texts.Get("hud.kmh"), 14);
        var nos = Gauge(dash.transform, Texts.Get("hud.nos"), new Vector2(130, -28), new Color(0.3f, 0.7f, 1f, 1f));
        var smoke = Gauge(dash.transform, Texts.Get("hud.smoke"), new Vector2(225, -28), new Color(0.85f, 0.85f, 0.9f, 1f));

        // Touch controls; the keys and the gamepad press the same buttons.
        var controls = Cover("Controls", play);
        // The feeding component lives outside the driving screen: it keeps driving the racers and the
        // autopilot while the results screen replaces the driving one.
        var tc = root.AddComponent<TouchControls>();
        tc.run = run;
        tc.leftButton = Hold("Left", controls, bottomLeft, new Vector2(90, 90), new Vector2(120, 120), "◀", GameAction.SteerLeft);
        tc.rightButton = Hold("Right", controls, bottomLeft, new Vector2(230, 90), new Vector2(120, 120), "▶", GameAction.SteerRight);
        tc.gasButton = Hold("Gas", controls, bottomRight, new Vector2(-90, 100), new Vector2(120, 150), Texts.Get("hud.gas"), GameAction.Gas);
        tc.brakeButton = Hold("Brake", controls, bottomRight, new Vector2(-230, 80), new Vector2(120, 110), Texts.Get("hud.brake_button"), GameAction.Brake);
        // Left and Brake2 share the spot (90, 90), Right and Handbrake2 nearly share theirs, and
        // the steering wheel spans the same area. They belong to alternative control schemes, so
        // showing two sets at once would stack them.
        tc.brakeButton2 = Hold("Brake2", controls, bottomLeft, new Vector2(90, 90), new Vector2(140, 120), Texts.Get("hud.brake_button"), GameAction.Brake);
        tc.handbrakeButton = Hold("Handbrake", controls, bottomRight, new Vector2(-230, 200), new Vector2(120, 90), Texts.Get("hud.handbrake"), GameAction.Handbrake);
        tc.handbrakeButton2 = Hold("Handbrake2", controls, bottomLeft, new Vector2(240, 90), new Vector2(120, 100), Texts.Get("hud.handbrake"), GameAction.Handbrake);
        tc.NOSButton = Hold("Nitro", controls, bottomLeft, new Vector2(290, 280), new Vector2(100, 80), Texts.Get("hud.nos"), GameAction.Nitro);
        tc.SmokeButton = Hold("Smoke", controls, bottomLeft, new Vector2(130, 270), new Vector2(100, 80), Texts.Get("hud.smoke"), GameAction.Smoke);
        var wheelRt = Rect("SteeringWheel", controls, bottomLeft, new Vector2(180, 110), new Vector2(300, 60));
        Box(wheelRt, new Color(1f, 1f, 1f, 0.15f), true);
        // The range runs from full left at -1 to full right at 1, with 0 straight ahead. PadSteer
        // writes the stick's axis into it unscaled, so the two ranges have to stay the same.
        tc.steeringWheel = wheelRt.gameObject.AddComponent<Slider>(s => { s.minValue = -1f; s.maxValue = 1f; });
        tc.steeringWheel.SetValueWithoutNotify(0f);
        // PadSteer sits on the controls layer, unlike TouchControls on the root, so it belongs to
        // the on-screen controls and stops with them.
        var tcPads = controls.gameObject.AddComponent<PadSteer>();
        tcPads.controls = tc;
        // On keys or a pad the buttons give way to a strip of the bound keys, just above the dashboard.
        var buttonsGroup = controls.gameObject.AddComponent<CanvasGroup>();
        var hintRt = Rect("KeyHints", play, new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(1000, 30));
        Box(hintRt, new Color(0f, 0f, 0f, 0.45f));
        var hintText = Label("Text", hintRt, Mid, Vector2.Zero, new Vector2(1000, 30), "", 17, color: new Color(0.9f, 0.92f, 0.95f, 1f));
        hintRt.gameObject.SetActive(false);
        // The component is placed on the driving screen and not on the strip, because the strip
        // starts hidden and could not switch itself on.
        play.gameObject.AddComponent<KeyHints>(k => { k.buttons = buttonsGroup; k.strip = hintText; k.stripRoot = hintRt.gameObject; });

        // Pause screen.
        var pause = Cover("Game Paused", t);
        p.gamePuased = pause.gameObject;
        // Dims the level and takes the pointer, so clicks beside the card do not reach the driving
        // buttons underneath.
        Box(pause, new Color(0f, 0f, 0f, 0.55f), true);
        var card = Box(Rect("Card", pause, Mid, Vector2.Zero, new Vector2(760, 560)), Panel);
        var c = card.transform;
        Label("Title", c, Mid, new Vector2(0, 235), new Vector2(400, 60), Texts.Get("pause.title"), 36, bold: true);
        // Writes straight to the stored switch and needs no GameUI. The first state is read from
        // the same key and set without notifying, so building the menu stores nothing.
        Toggle("Ghost", c, new Vector2(255, 235), Texts.Get("pause.ghost"), on => StoredSwitch.Set(StoredKeys.GhostActive, on), width: 200f)
            .SetIsOnWithoutNotify(StoredSwitch.IsOn(StoredKeys.GhostActive));
        // Resume is also the first button to get focus when the pause screen opens. The Pause
        // action already clicks it on the keyboard, so it is registered as the way back for the
        // pad only.
        var resume = UiKit.Back(Button("Resume", c, Mid, new Vector2(-240, 160), new Vector2(200, 60), Texts.Get("pause.resume"), () => ui?.ResumeGame(), GameAction.Pause), padOnly: true);
        pause.gameObject.AddComponent<FocusScope>().first = resume;
        var pauseRestart = Button("Restart", c, Mid, new Vector2(0, 160), new Vector2(200, 60), Texts.Get("pause.restart"), () => ui?.RestartGame()).gameObject;
        Button("Menu", c, Mid, new Vector2(240, 160), new Vector2(200, 60), Texts.Get("pause.menu"), () => ui?.MainMenu());
        // Despite the names of the methods called, the argument is the toggle's new state: true
        // when the box has just been ticked, false when it was cleared.
        p.audioToggle = Toggle("Sound", c, new Vector2(-240, 80), Texts.Get("pause.sound"), on => ui?.DisableAudio(on));
        p.musicToggle = Toggle("Music", c, new Vector2(0, 80), Texts.Get("pause.music"), on => ui?.DisableMusic(on));
        p.vibrateToggle = Toggle("Vibrate", c, new Vector2(240, 80), Texts.Get("pause.vibrate"), on => ui?.DisableVibrate(on));
        // One group makes the three schemes exclude each other. A switch also clears the old
        // toggle, so these callbacks pass on false as well as true and the ControlMode methods
        // have to handle both.
        var schemes = c.gameObject.AddComponent<ToggleGroup>();
        p.ButtonMode = Toggle("Buttons", c, new Vector2(-240, 20), Texts.Get("pause.buttons"), on => ui?.ControlModeButtons(on), schemes);
        p.WheelMode = Toggle("Wheel", c, new Vector2(0, 20), Texts.Get("pause.wheel"), on => ui?.ControlModeWheel(on), schemes);
        p.AccelMode = Toggle("Tilt", c, new Vector2(240, 20), Texts.Get("pause.tilt"), on => ui?.ControlModeAccel(on), schemes);
        // Quality has a group of its own, so choosing a level does not clear the steering scheme.
        // The callbacks act only on true: going from Q2 to Q4 raises false on Q2, which is
        // ignored, and true on Q4, which calls QualitySetting(4) once.
        var quality = pause.gameObject.AddComponent<ToggleGroup>();
        p.lowQ = Toggle("Q1", c, new Vector2(-255, -40), Texts.Get("pause.q.low"), on => { if (on) ui?.QualitySetting(1); }, quality, 160f);
        p.MedQ = Toggle("Q2", c, new Vector2(-85, -40), Texts.Get("pause.q.medium"), on => { if (on) ui?.QualitySetting(2); }, quality, 160f);
        p.HighQ = Toggle("Q3", c, new Vector2(85, -40), Texts.Get("pause.q.high"), on => { if (on) ui?.QualitySetting(3); }, quality, 160f);
        p.UltraQ = Toggle("Q4", c, new Vector2(255, -40), Texts.Get("pause.q.ultra"), on => { if (on) ui?.QualitySetting(4); }, quality, 160f);
        Label("SensLabel", c, Mid, new Vector2(-250, -100), new Vector2(160, 40), Texts.Get("pause.sensitivity"), 20);
        var sensRt = Rect("Sensitivity", c, Mid, new Vector2(40, -100), new Vector2(380, 24));
        Box(sensRt, Dark, true);
        var sensFill = Cover("Fill", sensRt);
        Box(sensFill, Accent);
        p.sensitivity = sensRt.gameObject.AddComponent<Slider>(s => { s.fillRect = sensFill; s.minValue = 0.2f; s.maxValue = 2f; });
        // Added after the range was set, so the set-up cannot trigger it. The new value is not
        // passed on: EditSensitivity takes no argument.
        p.sensitivity.onValueChanged.AddListener(_ => ui?.EditSensitivity());
        Button("HeadLights", c, Mid, new Vector2(-270, -180), new Vector2(160, 56), Texts.Get("pause.headlights"), () => ui?.SetHeadLights(), GameAction.HeadLights);
        Button("Indicators", c, Mid, new Vector2(-90, -180), new Vector2(160, 56), Texts.Get("pause.indicators"), () => ui?.SetIndicators(), GameAction.Indicators);
        Button("ChangeMusic", c, Mid, new Vector2(90, -180), new Vector2(160, 56), Texts.Get("pause.change_music"), () => ui?.ChangeMusic());
        var screenshot = Button("Screenshot", c, Mid, new Vector2(270, -180), new Vector2(160, 56), Texts.Get("pause.photo"), () => ui?.TakeScreenShot()).gameObject;
        // As with the ghost toggle, the setting is written directly and the first state is set
        // without notifying.
        var fps = Toggle("ShowFps", c, new Vector2(0, -240), Texts.Get("pause.fps"), GameSettings.SetShowFps, width: 160f);
        fps.SetIsOnWithoutNotify(GameSettings.ShowFps);
        // Built after the card and under the same pause screen, so it covers the card when shown.
        // The Keys button only switches this one instance on.
        var keysPanel = KeysPanel(pause);
        Button("Keys", c, Mid, new Vector2(-240, -240), new Vector2(160, 50), Texts.Get("pause.keys"), () => keysPanel.gameObject.SetActive(true));
        // A sibling of the pause screen and not a child, so it can be shown while the pause screen
        // is hidden. It has no full-screen back, which leaves the view clear for the photo.
        var shotPanel = Cover("Screenshot Mode", t);
        p.takeScreenShotPanel = shotPanel.gameObject;
        UiKit.Back(Button("Back", shotPanel, topRight, new Vector2(-90, -45), new Vector2(150, 56), Texts.Get("photo.back"), () => ui?.BackToMenu(), GameAction.Pause), padOnly: true);
        // The sign gives the direction: -1 moves the view closer, 1 in the button below moves it
        // away.
        Button("Closer", shotPanel, topRight, new Vector2(-90, -110), new Vector2(150, 50), Texts.Get("photo.closer"), () => ui?.ScreenDistance(-1f));
        Button("Farther", shotPanel, topRight, new Vector2(-90, -170), new Vector2(150, 50), Texts.Get("photo.farther"), () => ui?.ScreenDistance(1f));

        // Results screen.
        var finish = Cover("Game Finish", t);
        p.gameFinish = finish.gameObject;
        Box(finish, new Color(0f, 0f, 0f, 0.5f), true);
        var res = Box(Rect("Card", finish, Mid, Vector2.Zero, new Vector2(720, 580)), Panel).transform;
        p.DRText = Label("Mode", res, Mid, new Vector2(-90, 245), new Vector2(300, 60), "", 36, color: Yellow, bold: true);
        p.finishPlace = Label("Place", res, Mid, new Vector2(200, 245), new Vector2(240, 60), "", 36, color: Light, bold: true);
        // Five dim stars, 80 apart from -160 to 160, stay visible, and each carries a gold one
        // that starts hidden. Switching on the first three gold stars shows three out of five.
        var stars = new GameObject?[5];
        for (int i = 0; i < 5; i++)
        {
            var back = Box(Rect("StarBack" + i, res, Mid, new Vector2(-160 + 80 * i, 175), new Vector2(64, 64)), UiKit.StarDim);
            back.sprite = UiArt.StarRow(1);
            var star = Box(Rect("Star" + i, back.transform, Mid, Vector2.Zero, new Vector2(64, 64)), UiKit.StarGold);
            star.sprite = back.sprite;
            stars[i] = star.gameObject;
            star.gameObject.SetActive(false);
        }
        p.resultStars = stars;
        // The race rows and the free-roam rows fill the same area of the card, so only one set may
        // show. The race rows start visible and the free-roam rows are hidden once filled.
        var rows = Cover("RaceRows", res);
        p.raceResults = rows.gameObject;
        Row(rows, 100, Texts.Get("results.your_time"), out p.yourTime);
        Row(rows, 62, Texts.Get("results.best_time"), out p.resultBestTime);
        Row(rows, 24, Texts.Get("results.normal_time"), out p.normalTime);
        Row(rows, -14, Texts.Get("results.penalty"), out p.penaltyTime);
        Row(rows, -52, Texts.Get("results.drift_prize"), out p.driftPrize);
        Row(rows, -90, Texts.Get("results.track_prize"), out p.trackPrize);
        Row(rows, -128, Texts.Get("results.gift"), out p.Gift);
        Row(rows, -176, Texts.Get("results.total"), out p.totalPrize);
        // Row gives its values one common style, so the total is made larger and yellow
        // afterwards. The field is nullable, but Row has just assigned it.
        p.totalPrize!.fontSize = 34;
        p.totalPrize.color = Yellow;
        var freeRows = Cover("FreeRows", res);
        p.freeResults = freeRows.gameObject;
        police.playTime = Label("PlayTime", freeRows, Mid, new Vector2(0, 60), new Vector2(500, 50), "", 32, bold: true);
        police.coins = Label("Coins", freeRows, Mid, new Vector2(0, 0), new Vector2(500, 50), "", 32, bold: true);
        police.stars = Label("StarsResult", freeRows, Mid, new Vector2(0, -60), new Vector2(500, 50), "", 32, bold: true);
        freeRows.gameObject.SetActive(false);
        // Kept as an object, like the pause screen's Restart and the photo button, because GameUI
        // gets these three to show or hide apart from their screens.
        var finishRestart = Button("Restart", res, Mid, new Vector2(-235, -245), new Vector2(200, 60), Texts.Get("pause.restart"), () => ui?.RestartGame(), GameAction.Restart).gameObject;
        // Only Drift and Race keep a replay of the run.
        Button("WatchReplay", res, Mid, new Vector2(0, -245), new Vector2(250, 60), Texts.Get("results.watch_replay"), WatchReplay)
            .gameObject.SetActive(run.Mode is GameMode.Drift or GameMode.Race);
        UiKit.Back(Button("Menu", res, Mid, new Vector2(235, -245), new Vector2(200, 60), Texts.Get("pause.menu"), () => ui?.MainMenu(), GameAction.Menu));

        // The fade over every panel, then the loading notice that shows over the faded level.
        var fade = StartupScene.AddFade(root.GetComponent<RectTransform>()!);
        // Created after the fade so that it lies above it. Its back is opaque and takes the
        // pointer, so nothing below can be clicked while the level loads.
        var loading = Cover("Loading", t);
        p.loading = loading.gameObject;
        Box(loading, new Color(0.03f, 0.03f, 0.05f, 1f), true);
        Label("Text", loading, Mid, new Vector2(0, 40), new Vector2(500, 60), Texts.Get("level.loading"), 40, bold: true);
        var barBack = Box(Rect("BarBack", loading, Mid, new Vector2(0, -30), new Vector2(600, 18)), Dark);
        var bar = Box(Rect("Bar", barBack.transform, Mid, Vector2.Zero, new Vector2(600, 18)), Accent);
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillAmount = 0f;

        // Gets a function and not the value, because ui is still null here. The panel has to call
        // it when it needs the GameUI, not while it is being built.
        var dance = DancePanel(play, tc, () => ui);
        PoliceWidgets(play, police);
        // The run steps after the controls were read and before the HUD shows it.
        root.AddComponent<LevelRunHost>(h => h.run = run);
        // From this assignment on, the callbacks captured above reach a real GameUI. It has to
        // come after the screens, the police widgets and the dance panel, since the configuring
        // callback hands them all over.
        ui = root.AddComponent<GameUI>(g =>
        {
            g.panels = p;
            g.policeUI = police;
            g.run = run;
            g.FadeBackGround = fade;
            g.dancePanel = dance.panel;
            g.danceAudio = dance.audio;
            g.controllerButtons = controls.gameObject;
            g.minimap = mapRt.gameObject;
            (g.Restart, g.FinishRestart, g.takeScreenshot) = (pauseRestart, finishRestart, screenshot);
        });
        // Takes the widgets that change with the car and the run. Keep it behind TouchControls,
        // LevelRunHost and GameUI on the root, so that it shows values already stepped in the same
        // frame.
        root.AddComponent<HudView>(v =>
        {
            v.ui = ui;
            v.driftWheelBar = wheelBar;
            v.loadingBar = bar;
            v.speed = speed;
            v.gear = gear;
            v.nos = nos;
            v.smoke = smoke;
            v.rpmNeedle = rpmNeedle;
            v.bestStars = bestStars;
            v.driftWheelIcon = wheelIcon.rectTransform;
            v.touch = tc;
        });
        // Screens start hidden that the HUD shows later (the HUD's own start step keeps them so).
        pause.gameObject.SetActive(false);
        finish.gameObject.SetActive(false);
        loading.gameObject.SetActive(false);
        shotPanel.gameObject.SetActive(false);
        return root;
    }

    /// <summary>A half-circle gauge over the top of its centre; a fill of 0.5 is the whole arc, as the dashboard rules scale it.</summary>
    static Image Gauge(Transform parent, string label, Vector2 pos, Color color)
    {
        // Stacks two equal rings, a dim one fixed at the half circle and a coloured one starting
        // at 0, and returns the coloured one. Its useful range is 0 to 0.5, so a half-full gauge
        // is 0.25, a quarter turn. The object names contain the translated label and change with
        // the language, so keep the returned reference instead of searching by name.
        var ring = UiArt.Ring(0.3f);
        var back = Box(Rect(label + "Back", parent, Mid, pos, new Vector2(84, 84)), GaugeTrack);
        HalfArc(back, ring, 0.5f);
        var fill = Box(Rect(label + "Fill", back.transform, Mid, Vector2.Zero, new Vector2(84, 84)), color);
        HalfArc(fill, ring, 0f);
        Label(label + "Label", back.transform, Mid, new Vector2(0, 8), new Vector2(60, 18), label, 13);
        return fill;
    }

    /// <summary>
    /// Draws part of a ring clockwise from the left over the top. The fill is a share of the full
    /// circle, not of the half: 0.5 ends at the right, and the dial's 240 / 360, about 0.67, goes
    /// 60 degrees past it.
    /// </summary>
    static void HalfArc(Image image, Texture2D ring, float fill)
    {
        image.sprite = ring;
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Radial360;
        image.fillOrigin = (int)Image.Origin360.Left;
        image.fillClockwise = true;
        image.fillAmount = fill;
    }

    /// <summary>
    /// The RPM dial: a dim arc over the needle's whole travel (from just above the left, over the top, to 148° at
    /// 7000 rpm), red from the level of its centre on, and a needle turning about the dial's centre; returns the needle's turning rect.
    /// </summary>
    static RectTransform Dial(Transform parent, Vector2 centre)
    {
        var ring = UiArt.Ring(0.14f);
        var back = Box(Rect("RPMDial", parent, Mid, centre, new Vector2(100, 100)), GaugeTrack);
        HalfArc(back, ring, Sweep / 360f);
        var red = Box(Rect("RPMRed", back.transform, Mid, Vector2.Zero, new Vector2(100, 100)), new Color(0.9f, 0.2f, 0.15f, 1f));
        // Sets the sprite and the radial type with an empty arc. It also sets the origin to the
        // left, so the lines that move the origin to the right have to follow it.
        HalfArc(red, ring, 0f);
        // Clockwise from the right to the end of the sweep: the top of the rev range.
        red.fillOrigin = (int)Image.Origin360.Right;
        red.fillClockwise = true;
        // The track passes the right-hand side after 180 degrees, so the red part is the remaining
        // 240 - 180 = 60 degrees, a sixth of the circle. A changed Sweep moves the track and the
        // red end together, but not the needle.
        red.fillAmount = (Sweep - 180f) / 360f;
        // Lower left: the one quarter the needle never sweeps.
        Label("RPMLabel", back.transform, Mid, new Vector2(-20, -22), new Vector2(40, 16), "RPM", 12);
        // Turning this small rect swings the hand, which is its child. The hand is 42 long and
        // shifted up by 21, so its lower end stays on the pivot and its tip keeps inside the
        // dial's radius of 50.
        var pivot = Rect("RPMNeedle", back.transform, Mid, Vector2.Zero, new Vector2(4, 4));
        Box(Rect("Hand", pivot, Mid, new Vector2(0, 21), new Vector2(4, 42)), new Color(1f, 0.45f, 0.15f, 1f));
        // Added after the needle so that it covers the hand's root, and placed on the dial and not
        // on the pivot, so it does not turn.
        Box(Rect("Hub", back.transform, Mid, Vector2.Zero, new Vector2(10, 10)), Yellow);
        return pivot;
    }

    static readonly Color GaugeTrack = new(0.3f, 0.32f, 0.38f, 1f);

    // Degrees of the dial's arc clockwise from the left: the needle's travel from 0 to 7000 rpm.
    const float Sweep = 240f;

    /// <summary>A free-roam zone meter: name, bar and its "n/100" text.</summary>
    static (Image bar, Text value) Meter(Transform parent, float y, string name, Color color)
    {
        // The name gets the room the longest set needs ("DRIFT ZONE" and its Persian), the bar what is left.
        Label(name + "Label", parent, Mid, new Vector2(-75, y), new Vector2(120, 30), name, 16, TextAnchor.MiddleLeft);
        // The three parts leave gaps of 5: the name ends at -15, the bar runs from -10 to 70 and
        // the value starts at 75. Widening one means moving the others.
        var back = Box(Rect(name + "Back", parent, Mid, new Vector2(30, y), new Vector2(80, 12)), Dark);
        var fill = Box(Rect(name + "Fill", back.transform, Mid, Vector2.Zero, new Vector2(80, 12)), color);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        // Starts at zero like the fill above. The bar and the text are separate widgets, so
        // whoever updates the meter has to set both.
        var value = Label(name + "Value", parent, Mid, new Vector2(110, y), new Vector2(70, 30), "0/100", 16, TextAnchor.MiddleRight);
        return (fill, value);
    }

    /// <summary>
    /// Adds a result line with its name on the left and an empty, right-aligned value, handed out
    /// through the out parameter so that the call fills a panels field directly. The name ends at
    /// 20 and the value box starts at 40, so a long translation soon reaches the value.
    /// </summary>
    static void Row(Transform parent, float y, string name, out Text? value)
    {
        Label(name, parent, Mid, new Vector2(-130, y), new Vector2(300, 36), name, 24, TextAnchor.MiddleLeft, new Color(0.75f, 0.77f, 0.82f, 1f));
        value = Label(name + "Value", parent, Mid, new Vector2(170, y), new Vector2(260, 36), "", 26, TextAnchor.MiddleRight, bold: true);
    }
}

/// <summary>Presses a button when its key goes down (the pause panel and results on the keyboard).</summary>
public sealed class KeyClick : Behaviour
{
    /// <summary>
    /// Both fields are set in the callback that adds the component; without a button, Update does
    /// nothing.
    /// </summary>
    public GameAction action;
    public Button? button;

    /// <summary>
    /// Runs the button's own onClick, so a key press takes the same path as a pointer click. A
    /// hidden or disabled button ignores its key, and so does any button while the key panel is
    /// capturing, or the key being assigned would also trigger its old action.
    /// </summary>
    public override void Update()
    {
        // A playing replay's HUD only shows the run: its keys belong to the viewer.
        if (button != null && button.gameObject.activeInHierarchy && button.interactable && !KeyBindingPanel.Capturing
            && ReplayPlayback.Current == null && InputBindings.Current.Pressed(action)
            // Not while another panel covers it (Escape on the key list closes the list, it does not resume).
            && FocusNavigator.IsReachable(button)) button.onClick.Invoke();
    }
}

/// <summary>Steers the on-screen wheel from the gamepad stick, so the wheel scheme also works on a pad.</summary>
public sealed class PadSteer : Behaviour
{
    public TouchControls? controls;

    public override void Update()
    {
        // Without controls or a wheel there is nothing to steer, so the frame is skipped.
        if (controls?.steeringWheel is not { } wheel) return;
        float x = Input.GetAxis("Horizontal");
        // With a pad connected a centred stick also counts, so releasing it brings the wheel back
        // to 0. Without one, an axis of 0 is ignored, or it would pull the wheel back each frame
        // while a finger drags it. The value is set without notifying, so no change event is
        // raised.
        if (x != 0f || Input.gamepadConnected) wheel.SetValueWithoutNotify(x);
    }
}

/// <summary>Points the chase camera at the player's car once the race controller has made it.</summary>
public sealed class ChaseCameraLink : Behaviour
{
    public CarCamera? chase;

    /// <summary>
    /// Tries each frame until the race controller has a current vehicle, and then leaves the camera
    /// alone as long as it has a car. A car set by other code is therefore not overwritten, and a
    /// camera that loses its car is given the current one again.
    /// </summary>
    public override void LateUpdate()
    {
        if (chase != null && chase.playerCar == null && AIControl.CurrentVehicle is { } car) chase.playerCar = car;
    }
}

