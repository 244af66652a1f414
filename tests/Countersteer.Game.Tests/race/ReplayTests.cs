/*
 * Records autopilot runs and checks that their frames alone reproduce the outcome, that the viewer
 * controls the playback, and that replay files survive storage and report damage. Record drives a
 * level to its results and takes the replay from ReplayRecorder.Last; Small builds one by hand, so
 * the file test needs no race. The viewer test plays its own run and then watches it in the same
 * host. The recorder's last replay, the loop's pacer and the store's folder are static, so the
 * tests share the Engine collection, which xUnit runs one test at a time.
 */
using System.Numerics;
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Race;

[Collection("Engine")]
public sealed class ReplayTests(ITestOutputHelper output)
{
    /// <summary>A run on the autopilot to its results, in frames of uneven length as a window gives them and with a pause on the way; its replay.</summary>
    internal static RunReplay Record(string mode, int seed = 7)
    {
        using var host = TestLevels.Open(mode, LevelCatalogue.FirstTrackScene, seed, autopilot: true);
        // The frame lengths come from the same seed as the run, so a recording can be repeated.
        var lengths = new System.Random(seed);
        // The limit of 36,000 frames ends a run that never reaches its results; Last is then still
        // null and the type check after the loop fails.
        for (int i = 0; i < 60 * 600 && ReplayRecorder.Last == null; i++)
        {
            // Frames 900 to 959 run paused, which puts frames with a time scale of 0 into the
            // replay; the replay test insists on finding one.
            if (i == 900) GameUI.manage!.PauseGame();
            if (i == 960) GameUI.manage!.ResumeGame();
            // Each frame lasts between 1/75 s (13.3 ms) and 1/40 s (25 ms).
            host.Frame(1f / 75 + (float)lengths.NextDouble() * (1f / 40 - 1f / 75));
        }
        return Assert.IsType<RunReplay>(ReplayRecorder.Last);
    }

    /// <summary>
    /// The drift run is recorded on first use and then kept, since a whole race is slow to
    /// simulate.
    /// </summary>
    static readonly Lazy<RunReplay> drift = new(() => Record("Drift"));

    [Theory]
    [InlineData("Race", 3)]
    [InlineData("Drift", 1)]
    public void A_replay_in_a_fresh_level_ends_bit_for_bit_as_recorded_and_pays_nothing(string mode, int laps)
    {
        // The recording must be complete before the playback host opens below, because Record
        // opens and disposes a host of its own.
        var recorded = mode == "Drift" ? drift.Value : Record(mode);
        output.WriteLine($"{mode}: {recorded.frames.Count} frames, {recorded.Encode().Length} bytes: {recorded.outcome}");
        Assert.Equal(laps, recorded.outcome.Laps.Length);
        Assert.All(recorded.outcome.Laps, l => Assert.True(l > 10f));
        Assert.True(recorded.outcome.Coins > 0);
        Assert.Contains(recorded.frames, f => f.TimeScale == 0f);

        // Playback uses the decoded bytes, not the recorded object, so a value lost in the file
        // format would show as a different outcome.
        var replay = RunReplay.Decode(recorded.Encode(), out string? why);
        Assert.Null(why);
        // The recorded inputs alone drive the car: no autopilot this time.
        replay!.autopilot = false;
        // Seed 99 differs from the recording's 7, so an equal outcome cannot come from the host's
        // seed.
        using var host = new HeadlessHost(99, GameScenes.Register);
        var account = new GameObject("AccountControl").AddComponent<AccountControl>();
        account.KeepAcrossLoads();
        var playback = ReplayPlayback.Begin(replay, viewer: false);
        var outcome = playback.RunToEnd();
        Assert.NotNull(outcome);
        // Comparing the text first makes a failure readable; SameAs then has the last word.
        Assert.Equal(recorded.outcome.ToString(), outcome.ToString());
        Assert.True(outcome.SameAs(recorded.outcome));
        Assert.True(GameUI.manage!.gameFinished);
        playback.End();

        // Paid nothing, stored nothing, kept no replay of itself.
        Assert.Equal(0, account.PlayerCoins);
        Assert.Equal(0, account.PlayerScore);
        Assert.False(SecurePrefs.HasKey(StoredKeys.LevelStar(recorded.mode, recorded.scene)));
        Assert.False(SecurePrefs.HasKey(StoredKeys.BestTime(recorded.mode, recorded.scene)));
        Assert.Null(ReplayRecorder.Last);
        Assert.Empty(ReplayStore.List());
        Assert.Null(GhostStore.Load(recorded.mode, recorded.scene));
    }

    [Fact]
    public void Watched_from_the_results_the_viewer_plays_at_its_speed_pauses_seeks_back_to_the_same_place_and_leaves_to_the_results_paying_nothing_more()
    {
        using var host = TestLevels.Open("Drift", LevelCatalogue.FirstTrackScene, seed: 8, autopilot: true);
        Assert.True(host.RunUntil(() => ReplayRecorder.Last != null, 60 * 300));
        var recorded = ReplayRecorder.Last!;
        host.Run(30);
        var account = AccountControl.instance!;
        // Coins, score and stored stars as the run left them; the end of the test compares against
        // these to show that watching adds nothing.
        var paid = (account.PlayerCoins, account.PlayerScore, SecurePrefs.GetInt(StoredKeys.LevelStar(GameMode.Drift, recorded.scene)));
        Assert.True(paid.PlayerCoins > 0);

        GameObject.Find("WatchReplay")!.GetComponent<Button>()!.onClick.Invoke();
        var playback = ReplayPlayback.Current!;
        Assert.Same(recorded, playback.replay);
        // The playback is now the loop's pacer, so from here the test hands real time to
        // GameLoop.Advance instead of calling host.Run.
        Assert.Same(playback, GameLoop.Pacer);
        Assert.NotNull(EngineObject.FindObjectOfType<ReplayViewer>());
        const float Real = 1f / 60;
        void Press(KeyCode key)
        {
            // The key is down for one frame and up for the next, so each call counts as a separate
            // press.
            Input.Next.keys.Add(key);
            GameLoop.Advance(Real);
            Input.Next.keys.Remove(key);
            GameLoop.Advance(Real);
        }
        var chase = AIControl.manage!.carCamera!;
        GameLoop.Advance(Real);
        Assert.Equal(CarCamera.ThirdPerson, chase.cameraMode);
        // Keyboard and pad take turns: up doubles the speed and button 11 brings it back to 1,
        // Space pauses and button 0 resumes, C and button 5 each step the camera on by one mode.
        Press(KeyCode.UpArrow);
        Assert.Equal(2f, playback.speed);
        Press(KeyCode.JoystickButton11);
        Assert.Equal(1f, playback.speed);
        Press(KeyCode.Space);
        Assert.True(playback.paused);
        Press(KeyCode.JoystickButton0);
        Assert.False(playback.paused);
        Press(KeyCode.C);
        Assert.Equal(CarCamera.Wheel, chase.cameraMode);
        Press(KeyCode.JoystickButton5);
        Assert.Equal(CarCamera.FirstPerson, chase.cameraMode);

        // 120 frames of 1/60 s are 2 real seconds, so speed 4 must move the playback by 8 s and
        // speed 0.25, further down, by 0.5 s.
        double before = playback.elapsed;
        playback.SetSpeed(4f);
        for (int i = 0; i < 120; i++) GameLoop.Advance(Real);
        Assert.InRange(playback.elapsed - before, 4 * 2.0 - 0.1, 4 * 2.0 + 0.1);
        playback.SetSpeed(0.25f);
        before = playback.elapsed;
        for (int i = 0; i < 120; i++) GameLoop.Advance(Real);
        Assert.InRange(playback.elapsed - before, 0.5 - 0.05, 0.5 + 0.05);
        playback.paused = true;
        // A paused playback must not move at all, hence the exact comparison after 30 frames.
        before = playback.elapsed;
        for (int i = 0; i < 30; i++) GameLoop.Advance(Real);
        Assert.Equal(before, playback.elapsed);

        // Where the car stands now, then back to the start and forward again to the same frame.
        int at = playback.frame;
        var pose = AIControl.CurrentVehicle!.transform.position;
        // The playback is still paused from above and seeks all the same; the pause also keeps it
        // on the frame it reaches, which the frame check below relies on. A seek takes several
        // Advance calls, so after one it is still under way.
        playback.SeekTo(1.0);
        GameLoop.Advance(Real);
        Assert.True(playback.Seeking);
        Assert.InRange(playback.SeekProgress, 0f, 0.99f);
        while (playback.Seeking) GameLoop.Advance(Real);
        // The seek lands on the asked time or up to 0.05 s after it, not before.
        Assert.InRange(playback.elapsed, 1.0, 1.05);
        // The start time of frame number at is the summed length of the frames before it: for 3,
        // frames 0, 1 and 2. The sum is in double because rounding in float would build up over
        // thousands of frames and could miss the frame.
        playback.SeekTo(playback.replay.frames.Take(at).Sum(f => (double)f.Real));
        while (playback.Seeking) GameLoop.Advance(Real);
        Assert.Equal(at, playback.frame);
        var again = AIControl.CurrentVehicle!.transform.position;
        Assert.True(pose == again, $"{pose} then {again}");

        playback.paused = false;
        playback.Leave();
        // Leaving takes some frames, so the loop waits for Current to clear, 600 frames at most;
        // the asserts after it fail if it has not.
        for (int i = 0; i < 600 && ReplayPlayback.Current != null; i++) GameLoop.Advance(Real);
        Assert.Null(ReplayPlayback.Current);
        Assert.Null(GameLoop.Pacer);
        host.Run(2);
        Assert.True(GameUI.manage!.gameFinished);
        Assert.Null(EngineObject.FindObjectOfType<ReplayViewer>());
        // The level shown after leaving must carry the outcome of the run that was watched.
        Assert.Equal(recorded.outcome.ToString(), EngineObject.FindObjectOfType<ReplayRecorder>()!.outcome!.ToString());
        Assert.Equal(paid, (account.PlayerCoins, account.PlayerScore, SecurePrefs.GetInt(StoredKeys.LevelStar(GameMode.Drift, recorded.scene))));
        Assert.Same(recorded, ReplayRecorder.Last);
        // The run itself stored one file; a second would mean that the playback had been saved as
        // a new run.
        Assert.Single(ReplayStore.List());
    }

    /// <summary>
    /// A made-up replay of 400 frames with variety for the encoder: three frame lengths in turn, a
    /// time scale of 0 from frame 101 to 139, and a change of vehicle mode after frame 300.
    /// </summary>
    static RunReplay Small(DateTime at) => new()
    {
        mode = GameMode.Race, scene = 4, car = 2, seed = 42, recordedUtc = at,
        clock = new GameLoop.ClockState(1.5, 1.48, 1.5, 0.004, 90, 0.0167f, 1f, 0.0167f, 0.0167f),
        settings = "{}"u8.ToArray(),
        outcome = new ReplayOutcome([41.25f, 40.5f], 2, 12, 1500),
        frames = Enumerable.Range(0, 400).Select(i => new ReplayFrame(1f / 60 + (i % 3) * 0.001f, i is > 100 and < 140 ? 0f : 1f,
            new ReplayInputs(i % 50 / 50f, 0f, MathF.Sin(i * 0.1f), i % 7 == 0 ? 1f : 0f, 1f, 0f, i > 200, i > 300 ? VehicleMode.AICar : VehicleMode.Player))).ToList(),
    };

    [Fact]
    public void A_replay_file_comes_back_whole_a_damaged_one_is_ignored_with_one_line_naming_why_and_the_folder_keeps_under_its_cap()
    {
        using var host = new HeadlessHost(1);
        var r = Small(new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc));
        var back = RunReplay.Decode(r.Encode(), out string? why)!;
        Assert.Null(why);
        Assert.Equal((r.version, r.mode, r.scene, r.car, r.seed, r.clock, r.recordedUtc, r.outcome.ToString()),
            (back.version, back.mode, back.scene, back.car, back.seed, back.clock, back.recordedUtc, back.outcome.ToString()));
        Assert.Equal(r.frames, back.frames);
        Assert.Equal(r.settings, back.settings);

        // A replay of another version still decodes; it is the playback that refuses it, with both
        // versions in the message.
        var other = Small(r.recordedUtc);
        other.version = "0.9-old";
        Assert.Equal($"this replay was recorded with version 0.9-old of the game; this is version {RunReplay.GameVersion}, so it does not play",
            ReplayPlayback.Refusal(RunReplay.Decode(other.Encode(), out _)!));

        string dir = Directory.CreateTempSubdirectory("replays").FullName;
        try
        {
            ReplayStore.Folder = dir;
            string first = ReplayStore.Save(r)!;
            // Each case damages a fresh encoding: a flipped bit in the middle, another number in
            // byte 4, a cut to 20 bytes, and other letters in the first four bytes. The changed
            // format number must be named as the cause, although the bytes no longer match their
            // check sum either.
            foreach (var (damage, cause) in new (Func<byte[], byte[]>, string)[]
            {
                (b => { b[b.Length / 2] ^= 0x40; return b; }, "check sum differs"),
                (b => { b[4] = 9; return b; }, "replay format 9"),
                (b => b[..20], "not a replay file"),
                (b => "CSGH"u8.ToArray().Concat(b[4..]).ToArray(), "not a replay file"),
            })
            {
                File.WriteAllBytes(first, damage(r.Encode()));
                // Clearing the log lets the check for a single entry count just what this one
                // listing writes.
                Log.Clear();
                Assert.Empty(ReplayStore.List());
                var line = Assert.Single(Log.Entries);
                Assert.Equal(LogLevel.Warning, line.Level);
                Assert.Contains(first, line.Message);
                Assert.Contains(cause, line.Message);
                Assert.Null(ReplayStore.Read(first, out why));
                Assert.Contains(cause, why);
            }
            File.WriteAllBytes(first, r.Encode());
            // Writing both files within moments would leave their times almost equal, so the first
            // is set back a day. The second is also recorded an hour later and must be listed
            // first.
            File.SetLastWriteTimeUtc(first, DateTime.UtcNow.AddDays(-1));
            string second = ReplayStore.Save(Small(r.recordedUtc.AddHours(1)))!;
            Assert.Equal([second, first], ReplayStore.List().Select(x => x.path));
            // The cap holds the second file and 10 bytes more, so there is no room for both and
            // the older one has to go.
            ReplayStore.KeepUnderCap(dir, cap: new FileInfo(second).Length + 10);
            Assert.Equal([second], Directory.GetFiles(dir, "*" + ReplayStore.Extension));
            Assert.Null(ReplayStore.Read(Path.Combine(dir, "none.replay"), out why));
            Assert.Contains("does not exist", why);
        }
        finally
        {
            // The folder is static and would carry over into later tests, so it is reset even when
            // an assert fails.
            ReplayStore.Folder = null;
            Directory.Delete(dir, recursive: true);
        }
    }
}
