/*
 * Records the game's mix while a level runs and judges the samples against what the cars were
 * doing. The first test drives through Drive, which marks each frame's sample position and car
 * state, and Windows then pairs those marks with loudness in tenth-second pieces. The second test
 * records an autopilot race, checks every full second for sound, and then inspects which audio
 * sources the cars carry. Analysis comes after the driving, because reading the file back closes
 * the writer.
 */
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Game;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Audio;

/// <summary>What a level run sounds like, measured on the recorded mix.</summary>
[Collection("Engine")]
public class RaceSoundTests(ITestOutputHelper output)
{
    const int Rate = SoundRecording.Rate;

    /// <summary>Per game frame: where its sound starts in the file and what the player's car did.</summary>
    readonly record struct Mark(long at, float rpm, float throttle, float skid);

    /// <summary>
    /// Holds the keys for a number of frames and returns one mark per frame. The position is read
    /// before the frame, so it points at the first sample of that frame, while the car's values are
    /// read after it and describe the same frame.
    /// </summary>
    static List<Mark> Drive(HeadlessHost host, SoundRecording rec, CarController car, int frames, params KeyCode[] keys)
    {
        Input.Next.keys.Clear();
        Input.Next.keys.UnionWith(keys);
        var marks = new List<Mark>();
        for (int i = 0; i < frames; i++)
        {
            long at = rec.Position;
            rec.Frame(host);
            var p = car.engineSound;
            marks.Add(new Mark(at, p.rpm01, p.throttle, car.skidSoundTarget));
        }
        Input.Next.keys.Clear();
        return marks;
    }

    /// <summary>Tenth-second windows of a stretch: their marks' means and the recorded samples.</summary>
    static IEnumerable<(float rpm, float throttle, float skid, float rms, float high)> Windows(List<Mark> marks, float[] mono)
    {
        // Six frames at 60 per second make one window, and an incomplete group at the end is
        // dropped: 40 marks give 6 windows and leave 4 marks unused.
        for (int w = 0; w + 6 <= marks.Count; w += 6)
        {
            var part = marks.GetRange(w, 6);
            // A window ends where the next one starts. The last window has no following mark, so
            // one frame of 22050 / 60 = 367 samples is added to its final mark, and the result is
            // clamped to the recording's length.
            long end = w + 6 < marks.Count ? marks[w + 6].at : part[^1].at + Rate / 60;
            var seg = mono.AsSpan((int)part[0].at, (int)(Math.Min(end, mono.Length) - part[0].at));
            yield return (part.Average(m => m.rpm), part.Average(m => m.throttle), part.Average(m => m.skid), Loudness.Rms(seg), Loudness.HighBandRms(seg, 3000f, Rate));
        }
    }

    /// <summary>
    /// Pearson correlation, from -1 to 1. The small constant keeps the division defined when one
    /// series does not vary, and the result is then 0.
    /// </summary>
    static float Correlation(IReadOnlyList<(float x, float y)> p)
    {
        float mx = p.Average(q => q.x), my = p.Average(q => q.y);
        double sxy = p.Sum(q => (q.x - mx) * (q.y - my)), sxx = p.Sum(q => (q.x - mx) * (q.x - mx)), syy = p.Sum(q => (q.y - my) * (q.y - my));
        return (float)(sxy / Math.Sqrt(sxx * syy + 1e-12));
    }

    [Fact]
    public void Driving_is_heard_louder_with_revs_skids_add_high_frequencies_and_pause_and_the_sound_switch_silence_it()
    {
        using var host = new HeadlessHost(5, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("Drift", 0, autopilot: false));
        using var rec = new SoundRecording();
        host.LoadScene(4);
        var hud = GameUI.manage!;
        var car = AIControl.CurrentVehicle!;
        // On the grid the handbrake holds the car: the engine revs freely.
        var idle = Drive(host, rec, car, 60);
        var rev = Drive(host, rec, car, 40, KeyCode.W);
        var ease = Drive(host, rec, car, 60);
        for (int i = 0; i < 600 && !hud.gameStarted; i++) rec.Frame(host);
        Assert.True(hud.gameStarted);
        var slide = Drive(host, rec, car, 90, KeyCode.W);
        // Appended to the straight run so both form one unbroken stretch of marks. The windows
        // without a skid are filtered out later.
        slide.AddRange(Drive(host, rec, car, 120, KeyCode.W, KeyCode.Space, KeyCode.A));
        long pauseAt = rec.Position;
        hud.PauseGame();
        Drive(host, rec, car, 60);
        long pauseEnd = rec.Position;
        hud.ResumeGame();
        Drive(host, rec, car, 30, KeyCode.W);
        long muteAt = rec.Position;
        hud.DisableAudio(false);
        Drive(host, rec, car, 60, KeyCode.W);
        long muteEnd = rec.Position;
        var mono = rec.ReadMono();

        // Heard at all, and louder as the engine revs on the grid (the handbrake holds the car: no tyre noise).
        var grid = Windows(idle, mono).Concat(Windows(rev, mono)).ToList();
        foreach (var w in grid) output.WriteLine($"grid rpm {w.rpm:F2} throttle {w.throttle:F2} rms {w.rms:F4}");
        Assert.All(grid, w => Assert.True(w.rms > 0.005f, "the engine is heard"));
        var revving = grid.Where(w => w.rpm > 0.5f).ToList();
        Assert.True(revving.Count >= 3 && grid.All(w => w.skid == 0f), "the engine revs up on the grid");
        // Windows between 0.05 and 0.5 revs belong to neither average, so the change from idle to
        // revving does not blur the comparison.
        float idleRms = grid.Where(w => w.rpm < 0.05f).Average(w => w.rms), revRms = revving.Average(w => w.rms);
        Assert.True(revRms > 2f * idleRms, $"revving ({revRms:F4}) is louder than idling ({idleRms:F4})");
        float r = Correlation(grid.Select(w => (w.rpm, w.rms)).ToList());
        Assert.True(r > 0.8f, $"loudness follows the revs (correlation {r:F2})");

        // A slide adds energy above 3 kHz over the engine alone at similar revs.
        var sliding = Windows(slide, mono).Where(w => w.skid > 0.5f).ToList();
        Assert.True(sliding.Count >= 5, "the handbrake turn slides");
        float engineHigh = revving.Average(w => w.high), slideHigh = sliding.Average(w => w.high);
        Assert.True(slideHigh > 2f * engineHigh, $"tyre squeal above 3 kHz: {slideHigh:F4} sliding vs {engineHigh:F4} engine alone");

        // Pause and the sound switch both give silence.
        Assert.True(Loudness.Rms(mono.AsSpan((int)pauseAt, (int)(pauseEnd - pauseAt))) < 1e-4f, "paused is silent");
        // Measuring starts one frame after the switch, so sound still fading out in that frame is
        // not counted.
        Assert.True(Loudness.Rms(mono.AsSpan((int)muteAt + Rate / 60, (int)(muteEnd - muteAt - Rate / 60))) < 1e-4f, "sound switch off is silent");
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void A_race_is_heard_with_every_car_dressed_from_the_registry()
    {
        using var host = new HeadlessHost(11, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("Race", 0, autopilot: true));
        using var rec = new SoundRecording();
        host.LoadScene(4);
        var race = AIControl.manage!;
        for (int i = 0; i < 600; i++) rec.Frame(host);
        var mono = rec.ReadMono();
        // Steps through whole seconds only, so a shorter remainder at the end is not judged. A
        // single quiet second fails the test.
        for (int s = 0; s + Rate <= mono.Length; s += Rate)
            Assert.True(Loudness.Rms(mono.AsSpan(s, Rate)) > 0.01f, $"second {s / Rate} of the race is silent");

        // The countdown was heard to its start tone.
        Assert.Same(CarSounds.Countdown(3), GameUI.manage!.GetComponent<HudSounds>()!.countdownSource!.clip);

        Assert.NotNull(VPM.manage);
        var me = AIControl.CurrentVehicle!;
        // The player's car has its own audio type switched off and carries an exhaust sound and an
        // engine stream, while the active AI cars use three sources with clips from the shared
        // list.
        Assert.Equal(EngineAudioType.Off, me.audioType);
        Assert.NotNull(me.VP!.NewExhaustSound);
        Assert.NotNull(me.GetComponentInChildren<EngineSoundStream>());
        foreach (var ai in race.cars.Where(c => c.AICarActive))
        {
            Assert.Equal(EngineAudioType.ThreeSource, ai.audioType);
            Assert.Same(VPM.manage!.AISounds[5], ai.engineClipHigh);
            Assert.Contains(ai.GetComponentsInChildren<AudioSource>(), a => a.clip == VPM.manage.AISounds[0] && a.isPlaying);
        }
    }
}
