/*
 * Plays a whole race on autopilot for each track in the catalogue and checks that the cars finish
 * in time, that the player's laps are plausible and that the prize reaches the account. Tracks
 * supplies the scene numbers, and Account creates the AccountControl whose coins are compared
 * before and after the run.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Race;

[Collection("Engine")]
public class LevelRunTests(ITestOutputHelper output)
{
    static AccountControl Account()
    {
        var go = new GameObject("AccountControl");
        var a = go.AddComponent<AccountControl>();
        a.KeepAcrossLoads();
        return a;
    }

    public static TheoryData<int> Tracks()
    {
        var d = new TheoryData<int>();
        foreach (var t in LevelCatalogue.Tracks) d.Add(t.Scene);
        return d;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Race_on_autopilot_finishes_with_every_car_and_pays(int scene)
    {
        using var host = new HeadlessHost(11, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("Race", 0, autopilot: true));
        var account = Account();
        int coinsBefore = account.PlayerCoins;
        host.LoadScene(scene);
        var race = AIControl.manage!;
        var hud = GameUI.manage!;
        var info = LevelInfo.Current!;
        Assert.Equal(4, race.cars.Count);
        // Twice the normal time for each lap: 60 s over 3 laps allows 360 s, and with 6 s of slack
        // that is 21960 frames at 60 a second.
        float limit = 2f * info.normalTime * race.laps;
        int frames = (int)((limit + 6f) * 60f);
        bool done = host.RunUntil(() => race.cars.All(c => c.playerGameFinished), frames, 1 / 60f);
        foreach (var c in race.cars)
            output.WriteLine($"{c.name} {c.playerName}: lap {c.AIVehicle!.currentLap} pos {c.posDist:F2} respawns {c.AIVehicle!.respawns} speed {c.speed:F0} at {c.transform.position}");
        Assert.True(done, $"not every car finished {race.laps} laps within {limit:F0} s");
        Assert.True(hud.gameFinished);
        // The last car in the list is taken as the player's.
        var me = race.cars.Last().AIVehicle!;
        Assert.InRange(me.playerBestTime, 1f, 2f * info.normalTime);
        Assert.InRange(me.playerLastTime, 1f, 2f * info.normalTime);
        Assert.All(race.cars, c => Assert.True(c.AIVehicle!.respawns <= 2 * race.laps, $"{c.name} respawned {c.AIVehicle!.respawns} times"));
        Assert.True(account.PlayerCoins > coinsBefore);
        // Holds only while the prize is the sole change to the coins during the run.
        Assert.Equal(coinsBefore + hud.totalPrize, account.PlayerCoins);
        Assert.Equal(0, host.ErrorCount);
    }
}
