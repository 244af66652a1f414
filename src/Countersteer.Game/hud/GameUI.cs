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
        public Text? finishPlace;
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
        /// <summary>The car is dancing.</summary>
        public bool carDance;
    }

    /// <summary>Free-roam meters and result texts.</summary>
    public sealed class PoliceModeUI
    {
        public Text? playTime, coins, stars, driftValueText, drift360ValueText, dancealueText;
        public Image? driftBar, drif360Bar, danceBar, arrestedFill;
        public GameObject? policeLights, policeArrested;
    }

    public Panels panels = new();
    /// <summary>Controls an online run does without: the others' race goes on, so no restart, photo pause or
    /// slow motion (this game has no slow-motion control; the field stays for a level that adds one).</summary>
    public GameObject? Restart, FinishRestart, takeScreenshot, SlowMotion;
    /// <summary>The full-screen fade over the HUD: the level fades in, and out again when it is left or restarted.</summary>
    public FadeAnimator? FadeBackGround;
    public PoliceModeUI policeUI = new();
    /// <summary>When the last star pop-up began.</summary>
    public float starTime = -10f;
    public const float StarShowSeconds = 2f;

    /// <summary>The level's run this HUD shows; the level rig hands it over, a bare HUD makes its own.</summary>
    [NonCloned] public LevelRun run = null!;

    // The run's flags under the names the cars, the AI and the touch controls used to read here.
    public bool gameStarted { get => run.Started; set => run.Started = value; }
    public bool gamePaused { get => run.Paused; set => run.Paused = value; }
    /// <summary>A scene load has been requested; every further command is ignored.</summary>
    public bool gameRest { get => run.Leaving; set => run.Leaving = value; }
    public bool gameFinished { get => run.Finished; set => run.Finished = value; }
    public bool carBrakeWarning { get => run.BrakeWarning; set => run.BrakeWarning = value; }
    public int playerRank { get => run.PlayerRank; set => run.PlayerRank = value; }
    public float playtime { get => run.PlayTime; set => run.PlayTime = value; }
    public float normalTime { get => run.NormalTime; set => run.NormalTime = value; }
    public float normalScore { get => run.NormalScore; set => run.NormalScore = value; }
    public int levelRank { get => run.LevelRank; set => run.LevelRank = value; }
    public bool screenshotActive;
    public float screenShotDistance = 6f;
    public int currentLevelNumber;
    public int lightMode;
    public int Indicators;

    public float[] FarClips = [300f, 500f, 800f, 1200f];

    /// <summary>Drift bookkeeping: amount, coins, multiplier, penalty.</summary>
    public DriftTally drift => run.Drift;
    public StartCountdown countdown => run.Countdown;
    public List<CarController> carControllers => run.RankedCars;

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

    ModeRules Rules => run.Rules;

    public override void Awake()
    {
        manage = this;
        run ??= new LevelRun(ModeRules.For(GameMode.Drift));
        run.CarReady += _ => SetHeadLights();
        run.Ended += ShowResults;
        run.DanceVisited += (_, _) => CarDance(true);
        run.CarRespawned += _ => PlayNegative();
        run.ZoneStarred += ZoneStar;
        run.TargetsMoved += AimZoneMarkers;
        run.RacerPlaced += AimRacerMarker;
        Time.timeScale = 1f;
        AudioListener.pause = false;
        ReadSettings();
    }

    public override void OnDestroy()
    {
        if (manage == this) manage = null;
    }

    void ReadSettings()
    {
        GameSettings.ApplyStored();
        SetToggle(panels.audioToggle, GameSettings.SoundOn);
        SetToggle(panels.musicToggle, GameSettings.MusicOn);
        SetToggle(panels.vibrateToggle, GameSettings.VibrateOn);
        panels.sensitivity?.SetValueWithoutNotify(SecurePrefs.GetFloat(StoredKeys.Sensitivity, StoredKeys.DefaultSensitivity));
        switch (GameSettings.SchemeOf(GameSettings.ControlScheme()))
        {
            case TouchScheme.Buttons: SchemeToggles(true, false, false); break;
            case TouchScheme.SteeringWheel: SchemeToggles(false, true, false); break;
            case TouchScheme.Tilt: SchemeToggles(false, false, true); break;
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
        int q = RenderQuality.level;
        SetToggle(panels.lowQ, q == 0);
        SetToggle(panels.MedQ, q == 1);
        SetToggle(panels.HighQ, q == 2);
        SetToggle(panels.UltraQ, q == 3);
        ApplyFarClip(q);

        var rules = Rules;
        float best = run.StoredBestLap;
        bool ranks = rules.RanksCars;
        Show(panels.PosRoot, ranks);
        Show(panels.driftText?.gameObject, rules.ScoresDrift);
        Show(panels.driftWheel, rules.ScoresDrift);
        Show(panels.driftCoins?.gameObject, rules.ScoresDrift);
        SetText(panels.driftRace, ranks ? Texts.Get("hud.position") : Texts.Get("hud.score"));
        if (rules.Timed) SetText(panels.bestTime, TimeFormat.FormatBest(best));
        bool free = rules.ZonesActive;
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
        else BestStarsFill = SecurePrefs.GetInt(StoredKeys.LevelStar(run.Mode, run.Scene), 0) / 5f;
        Show(panels.gamePuased, false);
        Show(panels.gameFinish, false);
        Show(panels.loading, false);
        Show(panels.takeScreenShotPanel, false);
        if (rules.Mode == GameMode.Networking)
            foreach (var control in new[] { Restart, FinishRestart, takeScreenshot, SlowMotion }) Show(control, false);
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
        var race = AIControl.manage;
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
        var rules = Rules;
        var car = AIControl.CurrentVehicle;
        var ai = car?.AIVehicle;
        if (rules.Mode == GameMode.Networking && !NetworkingFrame()) return;
        ShowCountdown();
        if (rules.ZonesActive)
        {
            starsShown.Set(panels.Stars, drift.currentStarts, static n => n.ToString());
            coinsShown.Set(panels.driftCoins, drift.totalDriftCoins, static n => n.ToString());
            ZoneMeters(car);
            if (panels.carDance) DanceStep();
            PoliceStep(car);
        }
        else
        {
            if (rules.RanksCars && ResultRules.PositionText(playerRank) is { } pos) SetText(panels.PosText, pos);
            LapText(ai);
            timeShown.Set(panels.currentTime, TimeFormat.Hundredths(ai?.playerCurrentTime ?? 0f), TimeFormat.FormatHundredths);
            if (rules.ScoresDrift) coinsShown.Set(panels.driftCoins, drift.totalDriftCoins, static n => n.ToString());
            ShowBestLap(ai);
        }
        if (run.LastDriftFrame is { } frame) ShowDrift(frame);
        Show(panels.wrongWay?.gameObject, carWrongWay && gameStarted);
        Show(panels.brakeWarning?.gameObject, carBrakeWarning && gameStarted);
    }

    /// <summary>The zone bars and their "n/100" texts follow the car's zone progress; the indicator shows once inside a zone.</summary>
    void ZoneMeters(CarController? car)
    {
        int zone = car?.driftingZone ?? 0, spin = car?.driftingZone360 ?? 0;
        if (policeUI.driftBar != null) policeUI.driftBar.fillAmount = zone / (float)DriftDetector.ZoneSteps;
        if (policeUI.drif360Bar != null) policeUI.drif360Bar.fillAmount = spin / (float)DriftDetector.ZoneSteps;
        zoneShown.Set(policeUI.driftValueText, zone, DriftDetector.ZoneText);
        spinShown.Set(policeUI.drift360ValueText, spin, DriftDetector.ZoneText);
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

    /// <summary>The player's car reached the active dance spot: the run turns it off and the dance begins.</summary>
    public void DanceSpotReached(CarController car, GameObject spot) => run.DanceSpotReached(car, spot);

    /// <summary>The best lap shown follows the laps driven in this run, starting from the stored one.</summary>
    void ShowBestLap(AIVehicle? ai)
    {
        if (ai != null && ai.playerBestTime > 0f) bestShown.Set(panels.bestTime, TimeFormat.Hundredths(ai.playerBestTime), TimeFormat.FormatHundredths);
    }

    void LapText(AIVehicle? ai)
    {
        int laps = run.Laps;
        int lap = Mathf.Clamp(ai?.currentLap ?? 1, 1, laps);
        // Lap and lap count in one number, so the text is only made again when either changes.
        lapShown.Set(panels.gameLaps, lap * LapKey + laps, static k => k / LapKey + "/" + k % LapKey);
    }

    const int LapKey = 1 << 16;
    NumberText lapShown, timeShown, bestShown, coinsShown, starsShown, zoneShown, spinShown;

    /// <summary>The countdown text of this frame's run step: a tick shows big, then shrinks until the next.</summary>
    void ShowCountdown()
    {
        if (countdown.Hidden)
        {
            Show(panels.startTimeUI?.gameObject, false);
            return;
        }
        if (run.LastTick is not { } t)
        {
            countdownFontSize = (int)Mathf.Lerp(countdownFontSize, 1f, Time.deltaTime * 2f);
            if (panels.startTimeUI != null) panels.startTimeUI.fontSize = Math.Max(1, countdownFontSize);
            return;
        }
        countdownFontSize = StartCountdown.TickFontSize;
        if (panels.startTimeUI != null) panels.startTimeUI.fontSize = countdownFontSize;
        SetText(panels.startTimeUI, t.Text);
        if (t.Clip >= 0) Cue?.Invoke("countDown" + t.Clip);
    }

    /// <summary>This frame's drift display.</summary>
    void ShowDrift(DriftFrame frame)
    {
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
