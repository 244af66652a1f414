using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.AI;
using Countersteer.Game.Hud;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Audio;

/// <summary>The car dance and the results screen as heard: each cue rises above what was playing just before it.</summary>
[Collection("Engine")]
public sealed class DanceSoundTests(ITestOutputHelper output)
{
    const int Rate = SoundRecording.Rate;
    const float Window = 0.12f;

    /// <summary>
    /// Loudness above 600 Hz just after a sample position against a little before it (a cue may follow the key hit
    /// that caused it by a frame).
    /// </summary>
    static (float before, float after) Around(float[] mono, long at)
    {
        int n = (int)(Window * Rate), p = (int)at, gap = (int)(0.15f * Rate);
        var before = mono.AsSpan(Math.Max(0, p - gap - n), Math.Min(n, Math.Max(0, p - gap)));
        var after = mono.AsSpan(p, Math.Min(n, mono.Length - p));
        return (Loudness.HighBandRms(before, 600f, Rate), Loudness.HighBandRms(after, 600f, Rate));
    }

    [Fact]
    public void Key_hits_cheers_boos_the_star_and_the_results_are_heard()
    {
        using var host = new HeadlessHost(8, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("FreeStyle", 0, autopilot: false));
        using var rec = new SoundRecording();
        host.LoadScene(GameScenes.FreeStyleDayScene);
        // No traffic: its engines and horns would blur the cues.
        var spawner = EngineObject.FindObjectOfType<CreateAI>()!;
        spawner.createVehicles = spawner.createHumans = false;
        var hud = GameUI.manage!;
        var race = AIControl.manage!;
        var car = AIControl.CurrentVehicle!;
        var touch = TouchControls.manage!;
        var events = new List<(string what, long at)>();
        hud.Cue += c => events.Add((c, rec.Position));
        for (int i = 0; i < 400 && !hud.gameStarted; i++) rec.Frame(host);
        Assert.True(hud.gameStarted);
        car.transform.SetPositionAndRotation(race.DanceTarget!.position with { Y = 0.6f }, Quaternion.Identity);
        car.rigid!.velocity = Vector3.Zero;
        for (int i = 0; i < 30 && !hud.panels.carDance; i++) rec.Frame(host);
        Assert.True(hud.panels.carDance);
        for (int i = 0; i < 60; i++) rec.Frame(host);

        // Every key hit in its window: hits, then cheers as the balance passes five.
        int stars = hud.drift.currentStarts;
        for (int f = 0; f < 60 * 30 && hud.drift.currentStarts == stars; f++)
        {
            var key = EngineObject.FindObjectsOfType<DanceKey>().FirstOrDefault(k => k.NormalizedTime is > 0.46f and < 0.54f && !k.accpet);
            touch.danceKeyMode = 0;
            Input.Next.keys.Clear();
            KeyCode[] arrows = [KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.UpArrow];
            if (key != null) Input.Next.keys.Add(arrows[key.KeyMode - 1]);
            float before = hud.danceValue;
            long at = rec.Position;
            rec.Frame(host);
            if (hud.danceValue > before + 5f) events.Add(("hit", at));
            if (hud.drift.currentStarts > stars) events.Add(("star", at));
        }
        Input.Next.keys.Clear();
        Assert.True(hud.drift.currentStarts > stars, "hitting every key never filled the meter past 95");
        for (int i = 0; i < 60; i++) rec.Frame(host);

        // Dance again and miss every key: a boo.
        car.transform.SetPositionAndRotation(race.DanceTarget!.position with { Y = 0.6f }, Quaternion.Identity);
        car.rigid.velocity = Vector3.Zero;
        for (int i = 0; i < 30 && !hud.panels.carDance; i++) rec.Frame(host);
        Assert.True(hud.panels.carDance);
        for (int i = 0; i < 60 * 20 && !events.Any(e => e.what == "negative"); i++) rec.Frame(host);
        for (int i = 0; i < 60; i++) rec.Frame(host);

        // The run ends: the results screen cheers the star.
        hud.GameFinished();
        for (int i = 0; i < 90; i++) rec.Frame(host);

        var mono = rec.ReadMono();
        foreach (var e in events) output.WriteLine($"{e.what,-18} at {e.at / (float)Rate,6:F2} s  {Around(mono, e.at)}");
        // The dance floor between cues: the median level just before the key hits.
        var floor = events.Where(e => e.what == "hit").Select(e => Around(mono, e.at).before).Order().ToList();
        float quiet = floor[floor.Count / 2];
        var star = events.Single(e => e.what == "star").at;
        var (_, starLevel) = Around(mono, star);
        // The star comes on the heels of the hit and cheer that earned it: heard well above the quiet dance floor.
        Assert.True(starLevel > 20f * quiet && starLevel > 0.05f, $"the star: {starLevel:F4} against {quiet:F4} between cues");
        void Heard(string what, int atLeast)
        {
            var at = events.Where(e => e.what == what && Math.Abs(e.at - star) > Rate / 10).ToList();
            Assert.True(at.Count >= atLeast, $"{at.Count} {what} cues");
            foreach (var (_, p) in at)
            {
                var (before, after) = Around(mono, p);
                Assert.True(after > 2f * before && after > 0.01f, $"{what} at {p / (float)Rate:F2} s: {after:F4} after, {before:F4} before");
            }
        }
        Heard("hit", 8);
        Heard("positive", 2);
        Heard("negative", 1);
        Heard("resultsPositive", 1);
    }
}
