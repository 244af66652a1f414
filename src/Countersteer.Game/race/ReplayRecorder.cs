using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.AI;
using Countersteer.Game.Common;
using Countersteer.Game.Content;

namespace Countersteer.Game.Race;

/// <summary>
/// Keeps a Drift or Race run as its replay: at the level's start it seeds the game's random source afresh (or, when
/// a replay plays, with the recorded seed and clocks), then every frame it notes the frame's length, time scale and
/// the player's inputs; when the run ends it notes the lap times, place and coins and stores the replay. Under a
/// playing replay it only notes the outcome, which the playback compares.
/// </summary>
public sealed class ReplayRecorder : Behaviour
{
    /// <summary>The last run recorded to its end in this process (the results screen offers to watch it).</summary>
    public static RunReplay? Last { get; private set; }

    static ReplayRecorder() => HeadlessHost.EngineReset += () => Last = null;

    [NonCloned] public LevelRun? run;
    /// <summary>The replay being written; null while a replay plays or in a mode that keeps none.</summary>
    [NonCloned] public RunReplay? recording;
    /// <summary>Set on the frame the run ended.</summary>
    [NonCloned] public ReplayOutcome? outcome;

    readonly List<float> laps = new();
    int lastLap = -1;
    RunResult? ended;

    /// <summary>
    /// The level's random source and clocks as a replay needs them: called first thing when a track's level is
    /// built, before anything in it draws.
    /// </summary>
    /// <summary>Frames of a five-minute run at 60 a second.</summary>
    const int ExpectedFrames = 5 * 60 * 60;

    public static ReplayRecorder Attach(GameObject on, LevelRun run)
    {
        RunReplay? recording = null;
        bool keeps = run.Mode is GameMode.Drift or GameMode.Race;
        Engine.Random.ViewApart = keeps || ReplayPlayback.Current != null;
        if (ReplayPlayback.Current is { } playing)
        {
            Engine.Random.InitState(playing.replay.seed);
            GameLoop.RestoreClock(playing.replay.clock);
        }
        else if (keeps)
        {
            int seed = Engine.Random.Range(int.MinValue, int.MaxValue);
            Engine.Random.InitState(seed);
            int car = SecurePrefs.GetInt(StoredKeys.CurrentVehicle, 0);
            recording = new RunReplay
            {
                mode = run.Mode,
                scene = run.Scene,
                car = car,
                autopilot = AIControl.autopilot,
                seed = seed,
                clock = GameLoop.CaptureClock(),
                settings = SaveFile.Encode(SecurePrefs.Store, LevelKeys(run, car)),
                // Room for a long race up front: a list that doubles as it fills leaves its old arrays as garbage in play.
                frames = new List<ReplayFrame>(ExpectedFrames),
            };
        }
        return on.AddComponent<ReplayRecorder>(r =>
        {
            r.run = run;
            r.recording = recording;
        });
    }

    /// <summary>The stored keys a level of <paramref name="run"/>'s mode reads: the chosen mode and car, the controls, the car's look and upgrades, the level's best time and rating.</summary>
    static Func<string, bool> LevelKeys(LevelRun run, int car)
    {
        string? suffix = car >= 0 && car < CarCatalogue.Cars.Count ? "_" + CarCatalogue.Cars[car].vehicleId : null;
        var globals = new HashSet<string>(StringComparer.Ordinal)
        {
            StoredKeys.GameMode, StoredKeys.CurrentVehicle, StoredKeys.ControlMode, StoredKeys.Sensitivity, StoredKeys.GhostActive,
            StoredKeys.Language, StoredKeys.BestTime(run.Mode, run.Scene), StoredKeys.LevelStar(run.Mode, run.Scene),
        };
        return key => globals.Contains(key) || (suffix is not null && key.EndsWith(suffix, StringComparison.Ordinal));
    }

    public override void Awake()
    {
        if (run != null) run.Ended += r => ended = r;
    }

    public override void OnDestroy() => Engine.Random.ViewApart = false;

    public override void LateUpdate()
    {
        if (outcome != null || run == null) return;
        var car = run.Player;
        recording?.frames.Add(new ReplayFrame(Time.unscaledDeltaTime, Time.frameTimeScale, car == null ? default : ReplayInputs.Of(car)));
        if (car != null && LevelRun.LapsOf(car) is { } book)
        {
            if (lastLap >= 0 && book.currentLap != lastLap) laps.Add(book.playerLastTime);
            lastLap = book.currentLap;
        }
        if (ended is not { } r) return;
        // The last lap's time is the result's when the lap book did not count it as a new lap.
        if (laps.Count < run.Laps && r.LastLap > 0f) laps.Add(r.LastLap);
        outcome = new ReplayOutcome(laps.ToArray(), r.Place, r.DriftCoins, r.TotalPrize);
        if (recording is null) return;
        recording.outcome = outcome;
        recording.recordedUtc = DateTime.UtcNow;
        Last = recording;
        if (ReplayStore.Save(recording) is { } where) Log.Info($"replay of the run kept: {where}");
        recording = null;
    }
}
