using Countersteer.Engine;
using Countersteer.Game;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// The reference lap time and drift score of each track against what the autopilot makes of it. The
/// autopilot drives cleanly but carefully and only slides by accident, so with the starting car its lap
/// should sit in the middle of the race star bands (a faster human earns more, a slower one still one
/// star), and its drifting stays far from the five stars that need most of a lap sliding. A run repeats
/// exactly, but a small change to a car or a track moves a lap by a second or two and one long accidental
/// drift can double the coins, so the bounds leave a band of room either side.
/// Set COUNTERSTEER_LAP_TARGETS=1 to also print the figures of a mid-catalogue car.
/// </summary>
[Collection("Engine")]
public class LapTargetsTests(ITestOutputHelper output)
{
    const int StartingCar = 0, MidCar = 20;

    /// <summary>One autopilot run: the lap times of the player's car, place, penalty seconds, stars and drift figures.</summary>
    public sealed record Run(List<float> Laps, int Place, float Penalty, int Stars, int DriftCoins, float ScoringSeconds, int Drifts)
    {
        public override string ToString() =>
            $"laps {string.Join(" ", Laps.Select(l => l.ToString("F2")))}, place {Place}, penalty {Penalty:F2} s, stars {Stars}, " +
            $"drift coins {DriftCoins} from {ScoringSeconds:F1} s scoring in {Drifts} drifts";
    }

    public static Run Drive(int scene, int car, string mode)
    {
        using var host = new HeadlessHost(11, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply(mode, car, autopilot: true));
        var account = new GameObject("AccountControl").AddComponent<AccountControl>();
        account.KeepAcrossLoads();
        host.LoadScene(scene);
        var race = AIControl.manage!;
        var hud = GameUI.manage!;
        var me = AIControl.CurrentVehicle!;
        var laps = new List<float>();
        float last = 0f;
        int drifts = 0;
        bool drifting = false;
        // Drift laps run on the looser drift set-up and take longer than race laps; a generous fixed cap.
        int frames = 60 * (race.laps * 150 + 10);
        for (int f = 0; f < frames && !hud.gameFinished; f++)
        {
            host.Frame(1 / 60f);
            float t = me.AIVehicle!.playerLastTime;
            if (t != last) laps.Add(last = t);
            bool now = hud.drift.driftAmount > 100;
            if (now && !drifting) drifts++;
            drifting = now;
        }
        Assert.True(hud.gameFinished, $"scene {scene} car {car} {mode}: the run did not finish");
        Assert.NotEmpty(laps);
        return new Run(laps, hud.playerRank, hud.drift.penaltyTime, hud.resultStars, hud.drift.totalDriftCoins,
            me.scoringSteps * Time.fixedDeltaTime, drifts);
    }

    /// <summary>
    /// Stars the run's best flying lap earns on time alone, as if it had won. The best lap rather than the last
    /// one, because a single incident (a racer in the way) swings one lap by many seconds.
    /// </summary>
    static int TimeStars(Run r, TrackData t)
    {
        float lap = r.Laps.Count > 1 ? r.Laps.Skip(1).Min() : r.Laps[0];
        return ResultRules.Race(1, lap, t.NormalTime, r.Penalty / r.Laps.Count, t.LevelRank, 0).Stars;
    }

    public static TheoryData<int> Tracks()
    {
        var d = new TheoryData<int>();
        foreach (var t in LevelCatalogue.Tracks) d.Add(t.Scene);
        return d;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Autopilot_lands_mid_table_in_race_and_low_in_drift(int scene)
    {
        var track = LevelCatalogue.Tracks.Single(t => t.Scene == scene);
        bool all = Environment.GetEnvironmentVariable("COUNTERSTEER_LAP_TARGETS") == "1";
        foreach (int car in all ? new[] { StartingCar, MidCar } : [StartingCar])
        {
            var race = Drive(scene, car, "Race");
            var drift = Drive(scene, car, "Drift");
            output.WriteLine($"{track.Id} car {car} Race (N {track.NormalTime}): {race}, time alone {TimeStars(race, track)} stars");
            output.WriteLine($"{track.Id} car {car} Drift (S {track.NormalScore}): {drift}");
            if (car != StartingCar) continue;
            // Five stars would mean the reference is slower than a careful robot; one star would leave a
            // human nothing between "slow" and "five".
            Assert.InRange(TimeStars(race, track), 2, 4);
            Assert.True(ResultRules.DriftStars(drift.DriftCoins, track.NormalScore) <= 2,
                $"{track.Id}: accidental slides of the autopilot earn {drift.DriftCoins} coins, {drift.DriftCoins / track.NormalScore:F1} × the reference");
        }
    }
}
