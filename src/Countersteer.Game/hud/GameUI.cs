using System.Collections;
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game.AI;
using Countersteer.Game.Common;
using Countersteer.Game.Menu;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Hud;

/// <summary>
/// The in-game HUD controller: start countdown, per-mode driving display, drift coins, standings,
/// results and payout, pause panel and its settings, and the level's scene loader.
/// </summary>
public sealed partial class GameUI : Behaviour
{
    public static GameUI? manage;

    /// <summary>Widget references of the screens; any may be absent.</summary>
    public sealed class Panels
    {
        public GameObject? gameStart, gamePlay, gamePuased, gameFinish, loading, takeScreenShotPanel;
        public Text? startTimeUI, gameLaps, PosText, driftRace, currentTime, bestTime, driftCoins, driftText, drift360, brakeWarning, wrongWay;
        public GameObject? driftUI, driftWheel, PosRoot;
        public Toggle? audioToggle, musicToggle, vibrateToggle, ButtonMode, WheelMode, AccelMode, lowQ, MedQ, HighQ, UltraQ;
        public Slider? sensitivity;
        // results
        public Text? yourTime, penaltyTime, normalTime, resultBestTime, DRText, driftPrize, Gift, trackPrize, totalPrize;
        public GameObject?[] resultStars = [];
        /// <summary>Racer markers of the minimap, one per racer.</summary>
        public Transform?[] racerMarkers = [];
        /// <summary>Free-roam markers: drift zone, 360 zone, dance spot.</summary>
        public Transform?[] zoneMarkers = [];
        // free roam
        public Text? Stars;
        /// <summary>Zone indicator, the star pop-up, and the groups that only some modes show.</summary>
        public GameObject? carDriftingUI, driftStar, lapRoot, starsRoot, timeBox, freeStyleUI, raceResults, freeResults;
    }

    /// <summary>Free-roam meters and result texts.</summary>
    public sealed class PoliceModeUI
    {
        public Text? playTime, coins, stars, driftValueText, drift360ValueText, dancealueText;
        public Image? driftBar, drif360Bar, danceBar;
    }

    public Panels panels = new();
    public PoliceModeUI policeUI = new();
    /// <summary>When the last star pop-up began.</summary>
    public float starTime = -10f;
    public const float StarShowSeconds = 2f;

    // flags read by the cars, the AI and the touch controls
    public bool gameStarted;
    public bool gamePaused;
    /// <summary>A scene load has been requested; every further command is ignored.</summary>
    public bool gameRest;
    public bool gameFinished;
    public bool carBrakeWarning;
    public bool screenshotActive;
    public float screenShotDistance = 6f;
    public int playerRank = 4;
    public float playtime;
    public int currentLevelNumber;
    public int lightMode;
    public int Indicators;

    // per-level values
    public float normalTime = 100f;
    public float normalScore = 1000f;
    public int levelRank = 1;
    public float[] FarClips = [300f, 500f, 800f, 1200f];

    /// <summary>Drift bookkeeping: amount, coins, multiplier, penalty.</summary>
    public readonly DriftTally drift = new();
    public readonly StartCountdown countdown = new();
    public readonly List<CarController> carControllers = new();

    // results
    public int trackPrize, totalRaceCoins, totalPrize;
    public ProtectedInt giftScore;
    public AIVehicle? AIVehicleScript;
    public int resultStars;

    // fills drawn by the HUD view (0..1)
    public float loadingBarFill, driftWheelBarFill, starsFill, BestStarsFill, driftGroupAlpha;
    public float driftWheelAngle;
    public int countdownFontSize = StartCountdown.TickFontSize;
    /// <summary>Last praise shown and when, so the view can flash it.</summary>
    public string lastPraise = "";
    public float praiseTime = -10f;
    public AsyncOperation? sceneLoadingOperation;

    /// <summary>Sound cues for the view's audio: countdown clips 0..3, positive and negative sounds.</summary>
    public event Action<string>? Cue;

    public bool carPenalty { get => drift.carPenalty; set => drift.carPenalty = value; }
    public bool carWrongWay { get => drift.carWrongWay; set => drift.carWrongWay = value; }
    public int totalDriftCoins => drift.totalDriftCoins;
    public float penaltyTime => drift.penaltyTime;

    static AIControl? Race => AIControl.manage;
    GameMode Mode => Race?.gameMode ?? GameMode.Drift;

    public override void Awake()
    {
        manage = this;
        Time.timeScale = 1f;
        AudioListener.pause = false;
        ReadSettings();
    }

    void ReadSettings()
    {
        SetToggle(panels.audioToggle, SecurePrefs.GetInt(StoredKeys.AudioActive, 0) == 0);
        SetToggle(panels.musicToggle, SecurePrefs.GetInt(StoredKeys.MusicActive, 0) == 0);
        SetToggle(panels.vibrateToggle, SecurePrefs.GetInt(StoredKeys.VibrateActive, 0) == 0);
        AudioListener.volume = SecurePrefs.GetInt(StoredKeys.AudioActive, 0) != 0 ? 0f : 1f;
        float sens = SecurePrefs.GetFloat(StoredKeys.Sensitivity, StoredKeys.DefaultSensitivity);
        if (panels.sensitivity != null) panels.sensitivity.SetValueWithoutNotify(sens);
        PhysicsSettings.UIButtonSensitivity = sens * 5f;
        PhysicsSettings.gyroSensitivity = sens * 2f;

        string scheme = SecurePrefs.GetString(StoredKeys.ControlMode, "");
        if (scheme == "")
        {
            SecurePrefs.SetString(StoredKeys.ControlMode, StoredKeys.ControlButtons);
            scheme = StoredKeys.ControlButtons;
        }
        switch (scheme)
        {
            case StoredKeys.ControlButtons: SchemeToggles(true, false, false); PhysicsSettings.touchScheme = TouchScheme.Buttons; break;
            case StoredKeys.ControlSteer: SchemeToggles(false, true, false); PhysicsSettings.touchScheme = TouchScheme.SteeringWheel; break;
            case StoredKeys.ControlAccel: SchemeToggles(false, false, true); PhysicsSettings.touchScheme = TouchScheme.Tilt; break;
        }
    }

    void SchemeToggles(bool buttons, bool wheel, bool accel)
    {
        SetToggle(panels.ButtonMode, buttons);
        SetToggle(panels.WheelMode, wheel);
        SetToggle(panels.AccelMode, accel);
    }

    static void SetToggle(Toggle? t, bool on) => t?.SetIsOnWithoutNotify(on);
    static void SetText(Text? t, string s) { if (t != null) t.text = s; }
    static void Show(GameObject? go, bool on) => go?.SetActive(on);

    public override void Start()
    {
        var info = LevelInfo.Current;
        if (info != null)
        {
            normalTime = info.normalTime;
            normalScore = info.normalScore;
            levelRank = info.levelRank;
            FarClips = info.FarClips;
        }
        int q = RenderQuality.level;
        SetToggle(panels.lowQ, q == 0);
        SetToggle(panels.MedQ, q == 1);
        SetToggle(panels.HighQ, q == 2);
        SetToggle(panels.UltraQ, q == 3);
        ApplyFarClip(q);

        var mode = Mode;
        int scene = Race?.SceneNumber ?? 0;
        float best = SecurePrefs.GetFloat(StoredKeys.BestTime(mode, scene), 0f);
        if (mode is GameMode.Drift or GameMode.FreeStyle)
        {
            Show(panels.PosRoot, false);
            Show(panels.driftText?.gameObject, true);
            Show(panels.driftWheel, true);
            Show(panels.driftCoins?.gameObject, true);
            SetText(panels.driftRace, "分数");
            if (mode == GameMode.Drift) SetText(panels.bestTime, TimeFormat.FormatSeconds(best));
        }
        else if (mode == GameMode.Race)
        {
            Show(panels.PosRoot, true);
            Show(panels.driftText?.gameObject, false);
            Show(panels.driftWheel, false);
            Show(panels.driftCoins?.gameObject, false);
            SetText(panels.driftRace, "POS");
            SetText(panels.bestTime, TimeFormat.FormatSeconds(best));
            carControllers.Clear();
            carControllers.AddRange(FindObjectsOfType<CarController>());
        }
        bool free = mode == GameMode.FreeStyle;
        Show(panels.lapRoot, !free);
        Show(panels.timeBox, !free);
        Show(panels.freeStyleUI, free);
        Show(panels.starsRoot, free);
        Show(panels.carDriftingUI, false);
        Show(panels.driftStar, false);
        if (free)
        {
            ZoneMeters(null);
            AimZoneMarkers();
        }
        else BestStarsFill = SecurePrefs.GetInt(StoredKeys.LevelStar(mode, scene), 0) / 5f;
        Show(panels.gamePuased, false);
        Show(panels.gameFinish, false);
        Show(panels.loading, false);
        Show(panels.takeScreenShotPanel, false);
    }

    void ApplyFarClip(int q)
    {
        if (q < 0 || q > 3 || q >= FarClips.Length) return;
        if (Camera.main is { } cam) cam.farClipPlane = FarClips[q];
    }

    public void AimRacerMarker(int index, Transform racer) => Aim(panels.racerMarkers, index, racer);

    /// <summary>Points the free-roam markers at the race controller's current targets (after a relocation too).</summary>
    public void AimZoneMarkers()
    {
        var race = Race;
        Aim(panels.zoneMarkers, 0, race?.DriftZoneTarget);
        Aim(panels.zoneMarkers, 1, race?.Drift360ZoneTarget);
        Aim(panels.zoneMarkers, 2, race?.DanceTarget);
    }

    /// <summary>A marker shows only an active target: a zone left off after a failed relocation drops off the map.</summary>
    static void Aim(Transform?[] markers, int index, Transform? target)
    {
        if (index < 0 || index >= markers.Length || markers[index] is not { } marker) return;
        marker.gameObject.SetActive(target != null && target.gameObject.activeInHierarchy);
        if (marker.GetComponent<MinimapMarker>() is { } m) m.Target = target;
    }

    public override void Update()
    {
        if (sceneLoadingOperation != null) LoadingBarStep(Time.deltaTime);
        if (gameFinished) return;
        var mode = Mode;
        var car = AIControl.CurrentVehicle;
        var ai = car?.AIVehicle;
        switch (mode)
        {
            case GameMode.Drift:
                StartingGameTimer();
                Drifting();
                LapText(ai);
                SetText(panels.currentTime, TimeFormat.FormatSeconds(ai?.playerCurrentTime ?? 0f));
                SetText(panels.driftCoins, drift.totalDriftCoins.ToString());
                ShowBestLap(ai);
                break;
            case GameMode.Race:
                StartingGameTimer();
                Racing();
                if (car != null) playerRank = car.playerNumber;
                if (ResultRules.PositionText(playerRank) is { } pos) SetText(panels.PosText, pos);
                LapText(ai);
                SetText(panels.currentTime, TimeFormat.FormatSeconds(ai?.playerCurrentTime ?? 0f));
                ShowBestLap(ai);
                break;
            case GameMode.FreeStyle:
                StartingGameTimer();
                playtime += Time.deltaTime;
                SetText(panels.Stars, drift.currentStarts.ToString());
                SetText(panels.driftCoins, drift.totalDriftCoins.ToString());
                ZoneMeters(car);
                Drifting();
                break;
        }
        Show(panels.wrongWay?.gameObject, carWrongWay && gameStarted);
        Show(panels.brakeWarning?.gameObject, carBrakeWarning && gameStarted);
    }

    /// <summary>The zone bars and their "n/100" texts follow the car's zone progress; the indicator shows once inside a zone.</summary>
    void ZoneMeters(CarController? car)
    {
        int zone = car?.driftingZone ?? 0, spin = car?.driftingZone360 ?? 0;
        if (policeUI.driftBar != null) policeUI.driftBar.fillAmount = zone / (float)DriftDetector.ZoneSteps;
        if (policeUI.drif360Bar != null) policeUI.drif360Bar.fillAmount = spin / (float)DriftDetector.ZoneSteps;
        SetText(policeUI.driftValueText, DriftDetector.ZoneText(zone));
        SetText(policeUI.drift360ValueText, DriftDetector.ZoneText(spin));
        if (car != null && (car.canDriftZone || car.canDrift360)) Show(panels.carDriftingUI, true);
        if (panels.driftStar is { activeSelf: true } star && Time.time - starTime > StarShowSeconds) star.SetActive(false);
    }

    /// <summary>A zone was completed: its star pops up and the zone indicator goes until the next zone.</summary>
    public void ZoneStar()
    {
        Show(panels.carDriftingUI, false);
        Show(panels.driftStar, true);
        starTime = Time.time;
        Cue?.Invoke("positive");
    }

    /// <summary>
    /// The player's car reached the active dance spot. The dance itself is not in the game yet, so the
    /// visit ends at once, as leaving a dance does: the spot goes off and another is chosen, without a star.
    /// </summary>
    public void DanceSpotReached(CarController car, GameObject spot)
    {
        if (gameFinished) return;
        spot.SetActive(false);
        SetText(policeUI.dancealueText, "✓");
        Race?.RelocateDance(car);
    }

    /// <summary>The best lap shown follows the laps driven in this run, starting from the stored one.</summary>
    void ShowBestLap(AIVehicle? ai)
    {
        if (ai != null && ai.playerBestTime > 0f) SetText(panels.bestTime, TimeFormat.FormatSeconds(ai.playerBestTime));
    }

    void LapText(AIVehicle? ai)
    {
        int laps = Race?.laps ?? 1;
        SetText(panels.gameLaps, Mathf.Clamp(ai?.currentLap ?? 1, 1, laps) + "/" + laps);
    }

    /// <summary>The start countdown; the cars are released at its last tick.</summary>
    public void StartingGameTimer()
    {
        var tick = countdown.Step(Time.deltaTime);
        if (countdown.Hidden)
        {
            Show(panels.startTimeUI?.gameObject, false);
            gameStarted = true;
            return;
        }
        if (tick is not { } t)
        {
            countdownFontSize = (int)Mathf.Lerp(countdownFontSize, 1f, Time.deltaTime * 2f);
            if (panels.startTimeUI != null) panels.startTimeUI.fontSize = Math.Max(1, countdownFontSize);
            return;
        }
        countdownFontSize = StartCountdown.TickFontSize;
        if (panels.startTimeUI != null) panels.startTimeUI.fontSize = countdownFontSize;
        SetText(panels.startTimeUI, t.Text);
        gameStarted = countdown.gameStarted;
        if (t.Clip >= 0) Cue?.Invoke("countDown" + t.Clip);
    }

    /// <summary>One frame of the drift display.</summary>
    public void Drifting()
    {
        float driftTime = AIControl.CurrentVehicle?.driftTime ?? 0f;
        var frame = drift.Display(driftTime, Time.deltaTime);
        driftGroupAlpha = Mathf.Lerp(driftGroupAlpha, frame.AlphaTarget, Time.deltaTime * 10f);
        driftWheelAngle += frame.WheelSpin;
        driftWheelBarFill = frame.WheelBarFill;
        SetText(panels.driftText, frame.DriftText);
        if (frame.Praise is { } praise)
        {
            lastPraise = praise;
            praiseTime = Time.time;
            SetText(panels.drift360, praise);
            Cue?.Invoke("positive");
        }
        if (panels.drift360 != null)
        {
            if (Time.time - praiseTime > 1.5f) panels.drift360.text = "";
            Show(panels.drift360.gameObject, panels.drift360.text != "");
        }
    }

    /// <summary>Ranks the cars by progress.</summary>
    public void Racing()
    {
        Standings.Rank(carControllers, c => c.posDist, (c, n) => c.playerNumber = n);
        if (carPenalty) drift.penaltyTime += Time.deltaTime;
    }

    public void PlayNegative() => Cue?.Invoke("negative");

    // ---- head lights and indicators ----

    public void SetHeadLights()
    {
        var car = AIControl.CurrentVehicle;
        (lightMode, bool low, bool high) = LightCycles.NextHeadLights(lightMode);
        if (car == null) return;
        car.lowBeamHeadLightsOn = low;
        car.highBeamHeadLightsOn = high;
    }

    public void SetIndicators()
    {
        (Indicators, var state) = LightCycles.NextIndicators(Indicators);
        if (AIControl.CurrentVehicle is { } car)
            car.indicatorsOn = state switch
            {
                IndicatorState.Left => IndicatorsOn.Left,
                IndicatorState.Right => IndicatorsOn.Right,
                IndicatorState.All => IndicatorsOn.All,
                _ => IndicatorsOn.Off,
            };
    }
}
