using System.Collections.Concurrent;

namespace Countersteer.Engine;

/// <summary>Hands a host the frames to run in place of its real ones (a replay plays its recorded frames at its own speed).</summary>
public interface IFramePacer
{
    /// <summary>Once per real frame, after the devices were read: the pacer's controls, its clock.</summary>
    void Present(float realDeltaSeconds);

    /// <summary>The next frame to run in this real frame; false when this real frame has run enough.</summary>
    bool NextFrame(out float deltaSeconds);
}

/// <summary>
/// The frame: queued service callbacks, input (read, then handed on in InputUpdate), fixed steps (FixedUpdate, physics, contact events), Update,
/// coroutines, LateUpdate, due destroys and scene changes. Rendering is the caller's, after <see cref="RunFrame"/>.
/// </summary>
public static class GameLoop
{
    sealed class SlotList
    {
        readonly List<Behaviour?> items = new();
        int holes;
        readonly Func<Behaviour, int> get;
        readonly Action<Behaviour, int> set;

        public SlotList(Func<Behaviour, int> get, Action<Behaviour, int> set)
        {
            this.get = get;
            this.set = set;
        }

        public void Add(Behaviour b)
        {
            if (get(b) >= 0) return;
            set(b, items.Count);
            items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            int i = get(b);
            if (i < 0) return;
            items[i] = null;
            set(b, -1);
            holes++;
        }

        public void Run(Action<Behaviour> call, string hook)
        {
            int n = items.Count;
            for (int i = 0; i < n; i++)
            {
                var b = items[i];
                if (b is null) continue;
                try
                {
                    call(b);
                }
                catch (Exception e)
                {
                    string objName = b.destroyed ? "(destroyed)" : b.gameObject.name;
                    Log.Error($"{hook} of {b.GetType().Name} on '{objName}' threw {e.GetType().Name}: {e.Message}", e.StackTrace);
                }
            }
            if (holes > 32 && holes > items.Count / 4) Compact();
        }

        void Compact()
        {
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var b = items[r];
                if (b is null) continue;
                items[w] = b;
                set(b, w);
                w++;
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }

        public int Count => items.Count - holes;

        public void Clear()
        {
            foreach (var b in items)
                if (b is not null) set(b, -1);
            items.Clear();
            holes = 0;
        }
    }

    static readonly SlotList updates = new(b => b.updateSlot - 1, (b, i) => b.updateSlot = i + 1);
    static readonly SlotList fixedUpdates = new(b => b.fixedSlot - 1, (b, i) => b.fixedSlot = i + 1);
    static readonly SlotList lateUpdates = new(b => b.lateSlot - 1, (b, i) => b.lateSlot = i + 1);
    static readonly SlotList inputUpdates = new(b => b.inputSlot - 1, (b, i) => b.inputSlot = i + 1);
    static readonly List<Behaviour> pendingStart = new();
    static readonly List<(EngineObject obj, double at)> pendingDestroy = new();
    static readonly List<EngineObject> dueDestroys = new();
    static readonly ConcurrentQueue<Action> callbacks = new();
    static double accumulator;
    static bool inFrame;

    /// <summary>Steps the physics world by one fixed step and dispatches its contact events; set by the physics module.</summary>
    public static Action<float>? PhysicsStep;

    /// <summary>Reads the input devices into the input model at the start of a frame; set by the host.</summary>
    public static Action? PollInput;

    /// <summary>Runs after every frame's logic (before rendering); the stores use it for their delayed flush.</summary>
    public static event Action? FrameEnded;

    /// <summary>True while <see cref="RunFrame"/> is running.</summary>
    public static bool InFrame => inFrame;

    public static int FixedStepsLastFrame { get; private set; }

    /// <summary>Queues work for the game thread; safe from any thread. Runs at the start of the next frame.</summary>
    public static void Post(Action action) => callbacks.Enqueue(action);

    internal static void Register(Behaviour b)
    {
        var (u, f, l, i) = Lifecycle.Overrides(b.GetType());
        if (!b.started && !pendingStart.Contains(b)) pendingStart.Add(b);
        if (u) updates.Add(b);
        if (f) fixedUpdates.Add(b);
        if (l) lateUpdates.Add(b);
        if (i) inputUpdates.Add(b);
    }

    internal static void Unregister(Behaviour b)
    {
        updates.Remove(b);
        fixedUpdates.Remove(b);
        lateUpdates.Remove(b);
        inputUpdates.Remove(b);
    }

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        double at = delay > 0f ? Time.gameTime + delay : double.NegativeInfinity;
        pendingDestroy.Add((obj, at));
    }

    internal static void DestroyNow(EngineObject obj) => Lifecycle.Destroy(obj);

    /// <summary>
    /// While set, a host's real frame runs the frames this hands out (a replay's recorded ones) instead of one frame
    /// of the real delta; see <see cref="Advance"/>.
    /// </summary>
    public static IFramePacer? Pacer { get; set; }

    /// <summary>
    /// A host's real frame: one frame of <paramref name="realDeltaSeconds"/>, or, under a <see cref="Pacer"/>, the
    /// devices read and the UI's events handed out once, the pacer's own step, then the frames it hands out (which
    /// see no new input, so what they do depends on the pacer alone).
    /// </summary>
    public static void Advance(float realDeltaSeconds)
    {
        if (Pacer is not { } pacer)
        {
            RunFrame(realDeltaSeconds);
            return;
        }
        PollInput?.Invoke();
        Input.BeginFrame();
        UI.EventSystem.current.Process();
        pacer.Present(realDeltaSeconds);
        while (Pacer == pacer && pacer.NextFrame(out float dt)) RunFrame(dt, pollInput: false);
    }

    /// <summary>
    /// The game clocks between two frames: what a recorded run needs put back to repeat exactly. Real time is not
    /// among them: nothing a run does hangs on it, and waits in real time elsewhere must not be thrown back.
    /// </summary>
    public readonly record struct ClockState(
        double GameTime, double FixedClock, double LevelStart, double Accumulator,
        int FrameCount, float SmoothDeltaTime, float TimeScale, float FrameDelta, float UnscaledDelta);

    public static ClockState CaptureClock() => new(Time.gameTime, Time.fixedClock, Time.levelStart, accumulator,
        Time.frameCount, Time.smoothDeltaTime, Time.timeScale, Time.frameDelta, Time.unscaledDeltaTime);

    public static void RestoreClock(ClockState c)
    {
        Time.gameTime = c.GameTime;
        Time.fixedClock = c.FixedClock;
        Time.levelStart = c.LevelStart;
        accumulator = c.Accumulator;
        Time.frameCount = c.FrameCount;
        Time.smoothDeltaTime = c.SmoothDeltaTime;
        Time.timeScale = c.TimeScale;
        Time.frameDelta = c.FrameDelta;
        Time.unscaledDeltaTime = c.UnscaledDelta;
    }

    /// <summary>Advances one frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public static void RunFrame(float realDeltaSeconds) => RunFrame(realDeltaSeconds, pollInput: true);

    static void RunFrame(float realDeltaSeconds, bool pollInput)
    {
        if (inFrame) throw new InvalidOperationException("RunFrame is not re-entrant");
        inFrame = true;
        try
        {
            Time.frameCount++;
            float real = MathF.Max(0f, realDeltaSeconds);
            Time.unscaledDeltaTime = real;
            Time.realClock += real;
            float game = MathF.Min(real, Time.maximumDeltaTime) * Time.timeScale;
            Time.frameDelta = game;
            Time.frameTimeScale = Time.timeScale;
            Time.smoothDeltaTime = Time.smoothDeltaTime == 0 ? game : Time.smoothDeltaTime * 0.8f + game * 0.2f;

            while (callbacks.TryDequeue(out var cb))
            {
                try { cb(); }
                catch (Exception e) { Log.Error($"service callback threw {e.GetType().Name}: {e.Message}", e.StackTrace); }
            }

            if (pollInput) PollInput?.Invoke();
            Input.BeginFrame();
            UI.EventSystem.current.Process();

            RunStarts();
            inputUpdates.Run(static b => b.InputUpdate(), "InputUpdate");
            accumulator += game;
            int steps = 0;
            float fdt = Time.fixedDeltaTime;
            // Tolerance keeps 50 steps per second of 1/60 frames despite float rounding of the deltas.
            while (fdt > 0f && accumulator >= fdt - 1e-7)
            {
                accumulator -= fdt;
                Time.fixedClock += fdt;
                Time.inFixedStep = true;
                try
                {
                    if (steps > 0) RunStarts();
                    fixedUpdates.Run(static b => b.FixedUpdate(), "FixedUpdate");
                    PhysicsStep?.Invoke(fdt);
                    Coroutines.Resume(Coroutines.Phase.Fixed);
                }
                finally
                {
                    Time.inFixedStep = false;
                }
                steps++;
            }
            if (accumulator < 0) accumulator = 0;
            FixedStepsLastFrame = steps;
            Time.gameTime += game;

            RunStarts();
            updates.Run(static b => b.Update(), "Update");
            Coroutines.Resume(Coroutines.Phase.Frame);
            lateUpdates.Run(static b => b.LateUpdate(), "LateUpdate");
            Coroutines.Resume(Coroutines.Phase.EndOfFrame);

            ProcessDestroys();
            SceneManager.ProcessPending();
            FrameEnded?.Invoke();
        }
        finally
        {
            inFrame = false;
        }
    }

    static void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.started || b.destroyed) continue;
                if (!b.enabledState) continue; // Start waits until the behaviour is enabled again.
                b.started = true;
                Lifecycle.Guard(b, "Start", static x => ((Behaviour)x).Start());
            }
        }
    }

    static void ProcessDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        double now = Time.gameTime;
        // Objects wait here for seconds (a skid puff, a knocked cone): checking them must not allocate every frame.
        var due = dueDestroys;
        due.Clear();
        int kept = 0;
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var p = pendingDestroy[i];
            if (p.at > now) pendingDestroy[kept++] = p;
            else due.Add(p.obj);
        }
        if (due.Count == 0) return;
        pendingDestroy.RemoveRange(kept, pendingDestroy.Count - kept);
        foreach (var o in due)
            if (o) Lifecycle.Destroy(o);
        due.Clear();
    }

    /// <summary>Forgets every object, behaviour, coroutine and queued callback; for hosts starting a fresh game.</summary>
    internal static void Reset()
    {
        updates.Clear();
        fixedUpdates.Clear();
        inputUpdates.Clear();
        lateUpdates.Clear();
        pendingStart.Clear();
        pendingDestroy.Clear();
        Coroutines.Clear();
        while (callbacks.TryDequeue(out _)) { }
        accumulator = 0;
        PollInput = null;
        Pacer = null;
    }

    internal static int UpdateCount => updates.Count;
}
