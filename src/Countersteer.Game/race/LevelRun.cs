using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.AI;
using Countersteer.Game.Common;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Race;

/// <summary>What a finished run gave: its rating, prizes and the figures the results screen shows.</summary>
public sealed record RunResult(
    GameMode Mode, RunRating? Rating, int DriftCoins, int Gift, int TotalPrize, int Place,
    float LastLap, float BestLap, float PenaltyPerLap, float PlayTime, int FreeStars)
{
    public int Stars => Rating?.Stars ?? 0;
    public int TrackPrize => Rating?.TrackPrize ?? 0;
    public int RaceCoins => Rating?.RaceCoins ?? 0;
}

/// <summary>
/// One level's run, free of the window and of widgets: race state, pause and finish, the local driver's
/// penalty and wrong-way flags, drift tally, standings, play time and the finish with its result. The level
/// rig creates it and hands it to the cars, the racer AI, the controls and the HUD, which is a view of it;
/// <see cref="LevelRunHost"/> steps it once per frame.
/// </summary>
public sealed class LevelRun : IRacerRun
{
    public LevelRun(ModeRules rules, int scene = 0, int levelLaps = 1)
    {
        Rules = rules;
        Scene = scene;
        Laps = rules.Laps(levelLaps);
    }

    public ModeRules Rules { get; }
    public GameMode Mode => Rules.Mode;
    /// <summary>Build index of the level; the per-level keys end in it.</summary>
    public int Scene { get; set; }
    public int Laps { get; set; }
    public bool LapsEndRace => Rules.Timed;
    public Transform? FirstNode { get; set; }
    public Transform? FreeStart { get; set; }
    public float LightRange { get; set; } = 10f;
    public float NormalTime { get; set; } = 100f;
    public float NormalScore { get; set; } = 1000f;
    public int LevelRank { get; set; } = 1;

    public bool Started { get; set; }
    /// <summary>Nothing counts yet: an online run waits for the start the room agrees.</summary>
    public bool Held { get; set; }
    public bool Paused { get; set; }
    public bool Finished { get; set; }
    /// <summary>A scene load was asked for; every further command is ignored.</summary>
    public bool Leaving { get; set; }
    public CarController? Player { get; set; }
    public DriftTally Drift { get; } = new();
    public StartCountdown Countdown { get; } = new();
    /// <summary>Cars the level set up: the player's first, then the racers.</summary>
    public List<CarController> Cars { get; } = new();
    /// <summary>Cars ranked by progress, when the mode ranks them.</summary>
    public List<CarController> RankedCars { get; } = new();
    public int PlayerRank { get; set; } = 4;
    /// <summary>Seconds of free roam so far.</summary>
    public float PlayTime { get; set; }
    public bool BrakeWarning { get; set; }
    public bool WrongWay => Drift.carWrongWay;
    /// <summary>A police car is chasing the player: drift zones and dance spots stay shut and free roam scores no drift.</summary>
    public bool PoliceAround => AIContoller.PoliceChasing;

    /// <summary>The lap book of a car: its laps, lap times and completed-lap node count.</summary>
    public static LapBook? LapsOf(CarController car) => car.AIVehicle?.laps;

    public RaceState State =>
        Finished ? RaceState.FINISHED : Started ? RaceState.RACING : Countdown.startCont < 3 ? RaceState.COUNTDOWN : RaceState.PRE_START;

    public bool ScoresDrift => Rules.ScoresDrift;
    public bool ZonesActive => Rules.ZonesActive;
    public CarAssist Assist => Rules.Assist;
    public bool GripAssist => Rules.GripAssist;

    /// <summary>The countdown tick of the last step, if one happened in it.</summary>
    public CountdownTick? LastTick { get; private set; }
    /// <summary>The drift display of the last step, when the mode scores drifts.</summary>
    public DriftFrame? LastDriftFrame { get; private set; }

    public event Action<CarController>? CarReady;
    /// <summary>A free-roam zone was completed; the race controller moves it.</summary>
    public event Action<ZoneDone, CarController>? ZoneReached;
    public event Action<CarController, GameObject>? DanceVisited;
    public event Action<CarController?>? CarRespawned;
    /// <summary>A zone's star was earned (after the race controller moved the zone).</summary>
    public event Action? ZoneStarred;
    /// <summary>The free-roam targets moved; the map markers follow.</summary>
    public event Action? TargetsMoved;
    /// <summary>A computer racer took its grid place (index 0..2).</summary>
    public event Action<int, Transform>? RacerPlaced;
    /// <summary>Raised once, when the run ends, with what it gave; paying and saving listen here.</summary>
    public event Action<RunResult>? Ended;
    /// <summary>Free roam left for the menu before its end: what was collected so far.</summary>
    public event Action<RunResult>? LeftEarly;

    /// <summary>One frame of the run: countdown, then what the mode counts.</summary>
    public void Step(float dt)
    {
        LastTick = null;
        LastDriftFrame = null;
        if (Finished || Held) return;
        StepCountdown(dt);
        if (Rules.RanksCars)
        {
            Standings.Rank(RankedCars, c => c.posDist, (c, n) => c.playerNumber = n);
            if (Drift.carPenalty) Drift.penaltyTime += dt;
            if (Player != null) PlayerRank = Player.playerNumber;
        }
        if (!Rules.Timed) PlayTime += dt;
        // With police on its tail the free-roam driver scores no drift (the HUD clears the display).
        if (Rules.ScoresDrift && !(Rules.ZonesActive && PoliceAround)) LastDriftFrame = Drift.Display(Player?.driftTime ?? 0f, dt);
    }

    void StepCountdown(float dt)
    {
        var tick = Countdown.Step(dt);
        if (Countdown.Hidden)
        {
            Started = true;
            return;
        }
        if (tick is not { } t) return;
        LastTick = t;
        Started = Countdown.gameStarted;
    }

    /// <summary>Ends the run: banks the drift, rates and draws the gift once; later calls only stop the car again.</summary>
    public void Finish()
    {
        Drift.driftAmount = 0;
        RunResult? ended = null;
        if (!Finished)
        {
            Drift.BankForResults();
            var ai = Player?.AIVehicle;
            int laps = Math.Max(1, Laps);
            var rating = Rules.Rate(new RunFigures(Drift.totalDriftCoins, NormalScore, Player?.playerRaceScore ?? 0, PlayerRank,
                ai?.playerLastTime ?? 0f, NormalTime, Drift.penaltyTime / laps, LevelRank));
            int gift = 0, total = Drift.totalDriftCoins;
            if (Rules.Timed)
            {
                gift = ResultRules.DrawGift();
                total = Saturating.Add(Saturating.Add(Saturating.Add(Drift.totalDriftCoins, rating?.RaceCoins ?? 0), rating?.TrackPrize ?? 0), gift);
            }
            ended = new RunResult(Mode, rating, Drift.totalDriftCoins, gift, total, PlayerRank,
                ai?.playerLastTime ?? 0f, ai?.playerBestTime ?? 0f, Drift.penaltyTime / laps, PlayTime, Drift.currentStarts);
        }
        if (Player != null) Player.playerGameFinished = true;
        Finished = true;
        if (ended != null) Ended?.Invoke(ended);
    }

    /// <summary>Leaving free roam for the menu keeps what was collected; a finished or timed run has nothing more to give.</summary>
    public void LeaveEarly()
    {
        if (Rules.Timed || Finished) return;
        Drift.BankForResults();
        LeftEarly?.Invoke(new RunResult(Mode, null, Drift.totalDriftCoins, 0, Drift.totalDriftCoins, PlayerRank, 0f, 0f, 0f, PlayTime, Drift.currentStarts));
    }

    /// <summary>Applies the mode's handling for the run.</summary>
    public void ApplyHandling() => PhysicsSettings.behaviorType = Rules.Handling;

    // ---- what cars and the racer AI report ----

    public void CarStarted(CarController car) => CarReady?.Invoke(car);

    public void SetPenalty(bool offRoad) => Drift.carPenalty = offRoad;

    public void ZoneCompleted(ZoneDone done, CarController car) => ZoneReached?.Invoke(done, car);

    public void DanceSpotReached(CarController car, GameObject spot)
    {
        if (Finished) return;
        spot.SetActive(false);
        DanceVisited?.Invoke(car, spot);
    }

    public void JumpStep(CarController car)
    {
        if (ZonesActive) Drift.LasttotalDriftCoins++;
    }

    public float StoredBestLap => SecurePrefs.GetFloat(StoredKeys.BestTime(Mode, Scene), 0f);

    public void StoreBestLap(float seconds) => SecurePrefs.SetFloat(StoredKeys.BestTime(Mode, Scene), seconds);

    public void SetWrongWay(bool on) => Drift.carWrongWay = on;

    public void SetBrakeWarning(bool on) => BrakeWarning = on;

    public void PlayerRaceOver(CarController car, bool localPlayer)
    {
        if (Rules.LastLapEndsRun && localPlayer) Finish();
        PhysicsSettings.behaviorType = Rules.HandlingAfterFinish;
    }

    public void Respawned(CarController? car) => CarRespawned?.Invoke(car);

    // ---- what the race controller reports ----

    public void NotifyZoneStar() => ZoneStarred?.Invoke();
    public void NotifyTargetsMoved() => TargetsMoved?.Invoke();
    public void NotifyRacerPlaced(int index, Transform racer) => RacerPlaced?.Invoke(index, racer);
}

/// <summary>Steps the level's run once per frame, after the controls have been read and before the HUD draws it.</summary>
public sealed class LevelRunHost : Behaviour
{
    [NonCloned] public LevelRun? run;

    public override void Start()
    {
        if (run is { Rules.RanksCars: true } r)
        {
            r.RankedCars.Clear();
            r.RankedCars.AddRange(FindObjectsOfType<CarController>());
        }
    }

    public override void Update() => run?.Step(Time.deltaTime);
}
