using System.Diagnostics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Common;
using Countersteer.Game.Content;

namespace Countersteer.Game.Race;

/// <summary>
/// Plays a <see cref="RunReplay"/>: loads its level with the recorded stored keys in a stand-in store (so the run
/// pays nothing and writes no progress), puts the recorded seed and clocks back as the level is built, and runs
/// the recorded frames with the recorded inputs in the player's car. Headless it runs them as fast as it can; in
/// the window it is the frame pacer and runs them at its own speed (0.25× to 4×), paused, or, to seek, at full
/// speed from the level's start up to the target.
/// </summary>
public sealed class ReplayPlayback : IFramePacer
{
    public const float MinSpeed = 0.25f, MaxSpeed = 4f;
    /// <summary>Most recorded frames one real frame runs at normal play (4× at 60 frames a second needs about 4).</summary>
    const int MaxFramesPerRealFrame = 16;
    /// <summary>Milliseconds of a real frame a seek may spend simulating, so its progress stays on screen.</summary>
    const double SeekBudgetMs = 40;

    public static ReplayPlayback? Current { get; private set; }

    static ReplayPlayback() => HeadlessHost.EngineReset += () => Current?.End();

    public readonly RunReplay replay;
    /// <summary>Frames run so far since the level's start; the next to run is this one.</summary>
    public int frame { get; private set; }
    /// <summary>Recorded seconds run so far.</summary>
    public double elapsed { get; private set; }
    public float speed { get; private set; } = 1f;
    public bool paused { get; set; }
    /// <summary>A seek's target frame while it runs, else -1.</summary>
    public int seekTarget { get; private set; } = -1;
    int seekFrom;
    /// <summary>The camera view chosen while watching (kept across a seek's reload); -1 = the level's own.</summary>
    public int cameraMode = -1;
    /// <summary>The viewer's controls, once per real frame (set by the viewer the level builds).</summary>
    public Action<float>? Controls;
    /// <summary>Runs when the viewer is left at the end of the run.</summary>
    public Action? Left;

    readonly IDisposable store;
    readonly bool autopilotBefore;
    readonly bool viewer;
    double owed;
    int runThisRealFrame;
    readonly Stopwatch budget = new();
    bool leaving;
    int? pendingSeek;

    ReplayPlayback(RunReplay replay, bool viewer)
    {
        this.replay = replay;
        this.viewer = viewer;
        var standIn = PreferenceStore.CreateInMemory();
        if (SaveFile.Decode(replay.settings, SaveTransfer.Check, out _) is { } entries) standIn.ReplaceAll(entries);
        store = SecurePrefs.Substitute(standIn);
        autopilotBefore = AIControl.autopilot;
        AIControl.autopilot = replay.autopilot;
    }

    /// <summary>Why <paramref name="replay"/> cannot play in this game, or null.</summary>
    public static string? Refusal(RunReplay replay) =>
        replay.version != RunReplay.GameVersion
            ? $"this replay was recorded with version {replay.version} of the game; this is version {RunReplay.GameVersion}, so it does not play"
            : replay.mode is not (GameMode.Drift or GameMode.Race) ? $"this replay is of a {replay.mode.StoredName()} run, and only Drift and Race runs play again"
            : replay.scene < LevelCatalogue.FirstTrackScene || !SceneManager.RegisteredIndices.Contains(replay.scene)
                ? $"this replay is of scene {replay.scene}, which is not a track of the game"
            : null;

    /// <summary>
    /// Starts <paramref name="replay"/>: its level loads now (or at the end of the frame, inside one). With
    /// <paramref name="viewer"/> it also becomes the frame pacer and the level shows the viewer.
    /// </summary>
    public static ReplayPlayback Begin(RunReplay replay, bool viewer)
    {
        Current?.End();
        var p = new ReplayPlayback(replay, viewer);
        Current = p;
        if (viewer) GameLoop.Pacer = p;
        SceneManager.LoadScene(replay.scene);
        return p;
    }

    /// <summary>Stops playing: the real store, the autopilot switch and the host's own frames come back; the level stays as it is.</summary>
    public void End()
    {
        if (Current != this) return;
        Current = null;
        if (GameLoop.Pacer == this) GameLoop.Pacer = null;
        AIControl.autopilot = autopilotBefore;
        store.Dispose();
    }

    public bool AtEnd => frame >= replay.frames.Count;
    public bool Seeking => seekTarget >= 0 || pendingSeek != null;
    /// <summary>0..1 of a running seek.</summary>
    public float SeekProgress => seekTarget >= 0 ? (frame - seekFrom) / (float)Math.Max(1, seekTarget - seekFrom) : Seeking ? 0f : 1f;

    /// <summary>Runs every remaining frame now; the outcome the run ended with, or null when it never ended.</summary>
    public ReplayOutcome? RunToEnd()
    {
        while (NextFrame(out float dt)) GameLoop.RunFrame(dt);
        return Outcome;
    }

    /// <summary>What the replayed run ended with, once it has.</summary>
    public ReplayOutcome? Outcome => EngineObject.FindObjectOfType<ReplayRecorder>()?.outcome;

    public void SetSpeed(float value) => speed = Math.Clamp(value, MinSpeed, MaxSpeed);

    /// <summary>Doubles or halves the speed within 0.25×..4×.</summary>
    public void Faster(bool faster) => SetSpeed(faster ? speed * 2f : speed / 2f);

    /// <summary>Goes to <paramref name="seconds"/> into the run: forwards by running on, backwards by running again from the level's start.</summary>
    public void SeekTo(double seconds) => pendingSeek = FrameAt(seconds);

    /// <summary>Leaves the viewer: the rest of the run is simulated first, so the level stands at its results.</summary>
    public void Leave()
    {
        leaving = true;
        if (!AtEnd) pendingSeek = replay.frames.Count;
    }

    int FrameAt(double seconds)
    {
        double t = 0;
        for (int i = 0; i < replay.frames.Count; i++)
        {
            if (t >= seconds) return i;
            t += replay.frames[i].Real;
        }
        return replay.frames.Count;
    }

    public void Present(float realDeltaSeconds)
    {
        runThisRealFrame = 0;
        budget.Restart();
        Controls?.Invoke(realDeltaSeconds);
        if (pendingSeek is int target)
        {
            pendingSeek = null;
            StartSeek(target);
        }
        if (!Seeking && !paused && !AtEnd) owed += realDeltaSeconds * speed;
        if (leaving && AtEnd)
        {
            var left = Left;
            End();
            left?.Invoke();
        }
    }

    void StartSeek(int target)
    {
        target = Math.Clamp(target, 0, replay.frames.Count);
        if (target < frame)
        {
            // Backwards: the run is only ever simulated forwards, so from the level's start again.
            frame = 0;
            elapsed = 0;
            SceneManager.LoadScene(replay.scene);
        }
        seekFrom = frame;
        seekTarget = target;
        owed = 0;
    }

    public bool NextFrame(out float deltaSeconds)
    {
        deltaSeconds = 0f;
        if (AtEnd)
        {
            seekTarget = -1;
            return false;
        }
        if (viewer)
        {
            if (Seeking)
            {
                if (frame >= seekTarget)
                {
                    seekTarget = -1;
                    return false;
                }
                if (budget.Elapsed.TotalMilliseconds > SeekBudgetMs) return false;
            }
            else
            {
                if (paused || runThisRealFrame >= MaxFramesPerRealFrame) return false;
                float real = replay.frames[frame].Real;
                if (owed < real) return false;
                owed -= real;
            }
        }
        var f = replay.frames[frame];
        Time.timeScale = f.TimeScale;
        FeedPlayer(f);
        frame++;
        elapsed += f.Real;
        runThisRealFrame++;
        deltaSeconds = f.Real;
        return true;
    }

    /// <summary>The frame being run's inputs into the player's car; the controls call it again once they have fed the cars.</summary>
    public void FeedPlayer()
    {
        if (frame > 0) FeedPlayer(replay.frames[frame - 1]);
    }

    static void FeedPlayer(in ReplayFrame f)
    {
        if (AIControl.CurrentVehicle is { } car && car != null) f.Inputs.ApplyTo(car);
    }
}
