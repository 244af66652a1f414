/*
 * Pins down the order in which behaviour hooks are called, how fixed steps and coroutines follow
 * game time, and when objects are destroyed. Each test gets a host from HostWith, loads scene 0,
 * moves time on with host.Run and then looks at what a small behaviour recorded. Recorder writes
 * to one static list shared by all its instances, so the order between objects shows too. HostWith
 * empties that list, and must run before the scene is loaded.
 */
using System.Collections;
using Countersteer.Engine;

namespace Countersteer.Engine.Tests.Core;

[Collection("Engine")]
public class LifecycleTests
{
    /// <summary>
    /// The per-frame hooks log only their first call, so the event list stays the same however many
    /// frames are run. The counters go on counting for the tests that need totals.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public static readonly List<string> Events = new();
        public string label = "";
        public int fixedCount, updateCount, inputCount;

        /// <summary>
        /// The label is read at the time of the call, so an Awake entry carries it only if it was
        /// set before Awake ran.
        /// </summary>
        void Add(string e) => Events.Add($"{label}:{e}");
        public override void Awake() => Add("Awake");
        public override void OnEnable() => Add("OnEnable");
        public override void Start() => Add("Start");
        public override void InputUpdate() { if (inputCount++ == 0) Add("InputUpdate"); }
        public override void FixedUpdate() { if (fixedCount++ == 0) Add("FixedUpdate"); }
        public override void Update() { if (updateCount++ == 0) Add("Update"); }
        /// <summary>
        /// Tied to updateCount, which Update has already raised in the same frame: it logs after
        /// the first Update and no longer once a second has run.
        /// </summary>
        public override void LateUpdate() { if (updateCount == 1) Add("LateUpdate"); }
        public override void OnDisable() => Add("OnDisable");
        public override void OnDestroy() => Add("OnDestroy");
    }

    static HeadlessHost HostWith(Action<Scene> build)
    {
        // The scene is registered from the callback given to the host, with 7 as the host's first
        // argument. Nothing is built until a test calls LoadScene(0).
        var host = new HeadlessHost(7, () => SceneManager.Register(0, "Fixture", build));
        Recorder.Events.Clear();
        return host;
    }

    [Fact]
    public void Scene_objects_wake_after_the_builder_set_their_fields_and_start_before_the_first_update()
    {
        using var host = HostWith(s =>
        {
            var a = new GameObject("a").AddComponent<Recorder>();
            // Set after AddComponent has returned, yet the Awake entry below carries it: during a
            // scene load, Awake waits until the builder is done.
            a.label = "a";
            var b = new GameObject("b").AddComponent<Recorder>();
            b.label = "b";
        });
        host.LoadScene(0);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable" }, Recorder.Events);
        // A frame of 0.02 s is exactly one fixed step, so FixedUpdate shows up once between
        // InputUpdate and Update.
        host.Run(1, 0.02f);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable", "a:Start", "b:Start",
            "a:InputUpdate", "b:InputUpdate", "a:FixedUpdate", "b:FixedUpdate", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, Recorder.Events.ToArray());
    }

    [Fact]
    public void Disabling_and_destroying_call_the_hooks_once()
    {
        using var host = HostWith(_ => { });
        host.LoadScene(0);
        var go = new GameObject("x");
        // Outside a scene load the label has to go in through the callback, which runs before
        // Awake.
        var r = go.AddComponent<Recorder>(c => c.label = "x");
        host.Run(1, 0.02f);
        go.SetActive(false);
        // Repeated on purpose: a second SetActive(false) must not add another OnDisable.
        go.SetActive(false);
        // Hooks follow the combined state of object and component. Disabling while inactive logs
        // nothing, nor does activating with the component off; only enabling it again gives the
        // second OnEnable.
        r.enabled = false;
        go.SetActive(true);
        r.enabled = true;
        EngineObject.Destroy(go);
        // Destroy only marks the object. It still counts as alive until the next frame has run,
        // and after that it compares equal to null although the variable still refers to it.
        Assert.True(go);
        host.Run(1);
        Assert.False(go);
        Assert.True(go == null);
        Assert.Equal(new[] { "x:Awake", "x:OnEnable", "x:Start", "x:InputUpdate", "x:FixedUpdate", "x:Update", "x:LateUpdate",
            "x:OnDisable", "x:OnEnable", "x:OnDisable", "x:OnDestroy" }, Recorder.Events.ToArray());
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_disabled_behaviours_start_when_enabled()
    {
        using var host = HostWith(_ => { });
        host.LoadScene(0);
        var go = new GameObject("late");
        // Deactivated before the component is added, so Awake is held back until the first
        // SetActive(true).
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.label = "late";
        host.Run(2);
        Assert.Empty(Recorder.Events);
        go.SetActive(true);
        // Switched off before a frame could run: Awake and OnEnable have happened, but Start stays
        // pending until the component is enabled again.
        r.enabled = false;
        host.Run(2);
        Assert.Equal(new[] { "late:Awake", "late:OnEnable", "late:OnDisable" }, Recorder.Events.ToArray());
        r.enabled = true;
        host.Run(1);
        Assert.Contains("late:Start", Recorder.Events);
    }

    /// <summary>
    /// The expected count is scale * frames * dt / 0.02. Half speed for 60 frames of 1/60 s gives
    /// 0.5 s, so 25 steps; ten frames of 0.1 s give 50, which takes five steps in each frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 1f / 60, 50)]
    [InlineData(0.5f, 60, 1f / 60, 25)]
    [InlineData(2f, 120, 1f / 120, 100)]
    [InlineData(0f, 60, 1f / 60, 0)]
    [InlineData(1f, 10, 0.1f, 50)]
    public void Fixed_steps_follow_scaled_time(float scale, int frames, float dt, int expected)
    {
        using var host = HostWith(_ => { });
        host.LoadScene(0);
        var r = new GameObject("f").AddComponent<Recorder>();
        Time.timeScale = scale;
        host.Run(frames, dt);
        Assert.Equal(expected, r.fixedCount);
    }

    [Fact]
    public void A_long_stall_is_capped_at_the_maximum_frame_time()
    {
        using var host = HostWith(_ => { });
        host.LoadScene(0);
        var r = new GameObject("f").AddComponent<Recorder>();
        host.Run(1, 5f);
        // The 5 s frame counts as only about a third of a second, and 0.333 / 0.02 leaves 16 whole
        // steps.
        Assert.InRange(Time.time, 0.33f, 0.34f);
        Assert.Equal(16, r.fixedCount);
    }

    sealed class Waiter : Behaviour
    {
        public readonly List<string> log = new();
        public bool flag;

        public IEnumerator Game() { yield return new WaitForSeconds(1f); log.Add("game"); }
        public IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); log.Add("real"); }
        public IEnumerator Frame() { log.Add("f0"); yield return null; log.Add("f1"); }
        public IEnumerator Until() { yield return new WaitUntil(() => flag); log.Add("until"); }
        /// <summary>
        /// Yielding another routine waits for it to finish, so the last entry comes after f1.
        /// </summary>
        public IEnumerator Nested() { yield return Frame(); log.Add("after-nested"); }
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_waits_but_not_real_time_waits()
    {
        using var host = HostWith(_ => { });
        host.LoadScene(0);
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Game());
        w.StartCoroutine(w.Real());
        Time.timeScale = 0f;
        // Enough frames for one second of real time, while scaled time stands still. Only the
        // real-time wait may end here; the game wait keeps its full second for the run below.
        host.Run(90);
        Assert.Equal(new[] { "real" }, w.log);
        Time.timeScale = 1f;
        host.Run(61);
        Assert.Equal(new[] { "real", "game" }, w.log);
    }

    [Fact]
    public void Frame_waits_until_and_nested_routines_resume_in_order()
    {
        using var host = HostWith(_ => { });
        host.LoadScene(0);
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Nested());
        w.StartCoroutine(w.Until());
        // StartCoroutine runs a routine up to its first yield at once, and into a nested one as
        // well, so f0 is there before any frame.
        Assert.Equal(new[] { "f0" }, w.log);
        host.Run(1);
        // The outer routine goes on in the same frame in which the inner one ends, without losing
        // a frame between them.
        Assert.Equal(new[] { "f0", "f1", "after-nested" }, w.log);
        host.Run(3);
        w.flag = true;
        host.Run(1);
        Assert.Equal("until", w.log[^1]);
    }

    [Fact]
    public void Deactivating_stops_coroutines_but_disabling_does_not()
    {
        using var host = HostWith(_ => { });
        host.LoadScene(0);
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Until());
        // Disabling the component leaves its routines running, so the condition is still checked
        // and the entry appears.
        w.enabled = false;
        w.flag = true;
        host.Run(2);
        Assert.Contains("until", w.log);

        w.log.Clear();
        w.flag = false;
        w.StartCoroutine(w.Until());
        // Deactivating the object ends its routines. The flag is raised only afterwards, so a
        // routine that was still alive would log.
        w.gameObject.SetActive(false);
        w.flag = true;
        host.Run(2);
        Assert.Empty(w.log);
    }

    [Fact]
    public void Delayed_destroy_happens_after_the_game_time_passes()
    {
        using var host = HostWith(_ => { });
        host.LoadScene(0);
        var go = new GameObject("bye");
        EngineObject.Destroy(go, 0.5f);
        // 29 frames fall just short of half a second and 31 pass it, which fits a default frame of
        // 1/60 s: 0.483 s and 0.517 s.
        host.Run(29);
        Assert.True(go);
        host.Run(2);
        Assert.False(go);
    }

    sealed class Thrower : Behaviour
    {
        public int updates;
        /// <summary>
        /// Counts before it throws, so the total shows that the hook is called again in later
        /// frames despite the error.
        /// </summary>
        public override void Update() { updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void An_exception_in_a_behaviour_is_logged_with_the_object_name_and_the_frame_goes_on()
    {
        using var host = HostWith(_ => { });
        host.LoadScene(0);
        var t = new GameObject("Broken").AddComponent<Thrower>();
        // Added after the broken object, so its updates show that the exception does not cut the
        // frame short for others.
        var r = new GameObject("ok").AddComponent<Recorder>();
        host.Run(3);
        Assert.Equal(3, t.updates);
        Assert.Equal(3, r.updateCount);
        Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Error && e.Message.Contains("'Broken'") && e.Message.Contains("boom"));
    }
}
