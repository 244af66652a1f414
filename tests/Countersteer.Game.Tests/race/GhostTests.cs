/*
 * Exercises the ghost lap from recording to storage: a race on autopilot, an encode and decode
 * round trip, and the store's handling of damaged files and of its size cap. The first test plays
 * a level and compares the best lap held by GhostRun with what GhostStore loads and with the path
 * the ghost car takes. The other two use laps computed by DriveAlong, so no car has to be driven.
 * GhostStore.Folder is static, so the test that redirects it sets it back to null in its finally
 * block.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Race;

[Collection("Engine")]
public sealed class GhostTests(ITestOutputHelper output)
{
    /// <summary>Distance from <paramref name="p"/> to the segment a–b.</summary>
    static float ToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // Clamping k keeps the nearest point between the ends: with a at 0, b at 2 along X and p
        // at (3, 1, 0), k is 6 / 4 = 1.5, cut to 1, and the distance is taken from b. When a and b
        // coincide the division would give NaN, so k is 0 and the distance is to a.
        float k = ab.LengthSquared() > 1e-9f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * k);
    }

    [Fact]
    public void The_first_lap_becomes_the_ghost_that_drives_its_line_in_the_second_and_only_a_faster_lap_replaces_it()
    {
        using var host = new HeadlessHost(5, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("Race", 0, autopilot: true));
        new GameObject("AccountControl").AddComponent<AccountControl>().KeepAcrossLoads();
        host.LoadScene(LevelCatalogue.FirstTrackScene);
        var run = EngineObject.FindObjectOfType<GhostRun>()!;
        // Lap 2 has only just begun when this returns, so playerLastTime still holds the time of
        // lap 1 for the comparison below.
        Assert.True(host.RunUntil(() => AIControl.CurrentVehicle?.AIVehicle?.currentLap == 2, 60 * 120));
        var ai = AIControl.CurrentVehicle!.AIVehicle!;
        var first = run.best!;
        Assert.Equal(ai.playerLastTime, first.lapTime);
        Assert.InRange(first.Count * first.step, first.lapTime - 0.1f, first.lapTime + 0.1f);

        var stored = GhostStore.Load(GameMode.Race, LevelCatalogue.FirstTrackScene)!;
        Assert.Equal(first.Count, stored.Count);
        for (int i = 0; i < first.Count; i++)
        {
            Assert.True(Vector3.Distance(first.positions[i], stored.positions[i]) < 0.001f, $"sample {i}");
            // A quaternion and its negation are the same rotation, so a dot product near -1
            // matches as well as one near 1.
            Assert.True(Quaternion.Dot(first.rotations[i], stored.rotations[i]) is > 0.9999f or < -0.9999f, $"sample {i}");
        }

        // Lap 2: the ghost drives lap 1 from the line, on its recorded line at every step.
        var ghost = run.ghostCar!;
        int checkedSteps = 0;
        float worst = 0f;
        while (ai.currentLap == 2)
        {
            host.Frame();
            if (ai.currentLap != 2) break; // the lap just ended: the ghost starts again, maybe as the new best
            if (!ghost.gameObject.activeSelf) continue;
            // The lap clock picks the nearest sample, held to the last one. There b equals a, and
            // ToSegment measures to that single point.
            int i = Math.Min((int)MathF.Round(run.LapClock / first.step), first.Count - 1);
            var a = first.positions[i];
            var b = first.positions[Math.Min(i + 1, first.Count - 1)];
            worst = Math.Max(worst, ToSegment(ghost.position, a, b));
            checkedSteps++;
        }
        output.WriteLine($"lap 1 {first.lapTime:F3} s, {first.Count} samples, {first.Encode().Length} bytes; lap 2 {ai.playerLastTime:F3} s; worst {worst * 100:F2} cm over {checkedSteps} frames");
        // Without this floor a ghost that stayed hidden would pass, because worst would still be
        // 0.
        Assert.True(checkedSteps > 1000);
        Assert.True(worst < 0.05f, $"ghost left its line by {worst} m");
        Assert.All(ghost.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.sharedMaterials), m => Assert.True(m.transparent && m.color.a < 0.5f));

        float second = ai.playerLastTime;
        var kept = GhostStore.Load(GameMode.Race, LevelCatalogue.FirstTrackScene)!;
        // The store keeps the quicker of the two laps: 62 s then 60 s leaves 60, while 60 s then
        // 62 s leaves 60 as well.
        Assert.Equal(Math.Min(first.lapTime, second), kept.lapTime);
        Assert.False(GhostStore.Offer(new GhostLap { mode = GameMode.Race, scene = kept.scene, lapTime = kept.lapTime + 1f, positions = [Vector3.Zero], rotations = [Quaternion.Identity] }));
        Assert.Equal(kept.lapTime, GhostStore.Load(GameMode.Race, LevelCatalogue.FirstTrackScene)!.lapTime);

        // The switch hides it.
        SecurePrefs.SetInt(StoredKeys.GhostActive, 1);
        host.Run(2);
        Assert.False(ghost.gameObject.activeSelf);
    }

    /// <summary>
    /// Builds a lap by stepping along the track layout at constant speed, one sample every 0.02 s.
    /// A 3000-unit track at speed 15 lasts 200 s and gives 10000 samples. The lap is marked as
    /// Drift, so callers that need a race lap change the mode.
    /// </summary>
    static GhostLap DriveAlong(TrackData track, float speed)
    {
        var layout = TrackLayout.From(track.Points);
        int n = (int)(layout.Length / speed / 0.02f);
        var lap = new GhostLap { mode = GameMode.Drift, scene = track.Scene, car = 3, lapTime = n * 0.02f, positions = new Vector3[n], rotations = new Quaternion[n] };
        for (int i = 0; i < n; i++)
        {
            var s = layout[layout.IndexAt(i * 0.02f * speed)];
            // The sway of up to 2 units and the yaw swing of up to 0.3 radians make the samples
            // depart from the plain centre line, as a driven lap would.
            lap.positions[i] = s.Position + new Vector3(MathF.Sin(i * 0.05f) * 2f, 0.4f, 0f);
            lap.rotations[i] = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(s.Forward.X, s.Forward.Z) + MathF.Sin(i * 0.07f) * 0.3f, 0.01f, 0.02f);
        }
        return lap;
    }

    [Fact]
    public void A_slow_lap_of_the_longest_track_stays_small_and_comes_back_within_a_millimetre()
    {
        var longest = LevelCatalogue.Tracks.MaxBy(t => TrackLayout.From(t.Points).Length)!;
        // The low speed on the longest track raises the sample count, which makes this a demanding
        // case for the size limit.
        var lap = DriveAlong(longest, speed: 15f);
        var bytes = lap.Encode();
        output.WriteLine($"{longest.Name}: {lap.Count} samples, {bytes.Length} bytes");
        Assert.True(bytes.Length < 200 * 1024, $"{bytes.Length} bytes");
        var back = GhostLap.Decode(bytes, out string? why)!;
        Assert.Null(why);
        Assert.Equal((lap.mode, lap.scene, lap.car, lap.lapTime, lap.Count), (back.mode, back.scene, back.car, back.lapTime, back.Count));
        for (int i = 0; i < lap.Count; i++)
            Assert.True(Vector3.Distance(lap.positions[i], back.positions[i]) <= 0.001f, $"sample {i}");
    }

    [Fact]
    public void A_ghost_file_that_fails_its_check_is_ignored_with_one_log_line_and_the_folder_keeps_under_its_cap()
    {
        using var host = new HeadlessHost(1);
        string dir = Directory.CreateTempSubdirectory("ghosts").FullName;
        try
        {
            GhostStore.Folder = dir;
            var track = LevelCatalogue.Tracks[0];
            var lap = DriveAlong(track, 40f);
            lap.mode = GameMode.Race;
            Assert.True(GhostStore.Offer(lap));
            string file = Path.Combine(dir, GhostStore.FileName(GameMode.Race, track.Scene));
            Assert.NotNull(GhostStore.Load(GameMode.Race, track.Scene));
            Assert.Null(GhostStore.Load(GameMode.Drift, track.Scene));

            // One flipped bit, one overwritten byte and a file cut to 10 bytes. The first two edit
            // their array in place, so each pass encodes the lap again.
            foreach (var damage in new Func<byte[], byte[]>[] { b => { b[b.Length / 2] ^= 0x40; return b; }, b => { b[4] = 9; return b; }, b => b[..10] })
            {
                File.WriteAllBytes(file, damage(lap.Encode()));
                // Emptied just before the load, so that Assert.Single counts only what this load
                // logs.
                Log.Clear();
                Assert.Null(GhostStore.Load(GameMode.Race, track.Scene));
                var line = Assert.Single(Log.Entries);
                Assert.Equal(LogLevel.Warning, line.Level);
                Assert.Contains(file, line.Message);
            }
            // A damaged ghost is beaten by any lap.
            Assert.True(GhostStore.Offer(lap));

            var other = DriveAlong(LevelCatalogue.Tracks[1], 40f);
            other.mode = GameMode.Race;
            // Backdating the first file by a day settles which of the two is older, whatever the
            // resolution of file times.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddDays(-1));
            Assert.True(GhostStore.Offer(other));
            string newer = Path.Combine(dir, GhostStore.FileName(GameMode.Race, LevelCatalogue.Tracks[1].Scene));
            // The cap holds the newer file with 10 bytes to spare, so both cannot stay and the
            // older one has to go.
            GhostStore.KeepUnderCap(dir, cap: new FileInfo(newer).Length + 10);
            Assert.Equal([newer], Directory.GetFiles(dir, "*.ghost"));
        }
        finally
        {
            GhostStore.Folder = null;
            Directory.Delete(dir, recursive: true);
        }
    }
}
