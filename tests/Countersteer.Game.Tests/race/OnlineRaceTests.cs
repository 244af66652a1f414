using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Online;
using Countersteer.Online.Protocol;
using Countersteer.RoomServer;

namespace Countersteer.Game.Tests.Race;

/// <summary>
/// An online level against the real room server on loopback: this process's game in slot 0 as the room owner,
/// and a second player played by a bare client that creates its car, confirms, streams and finishes.
/// </summary>
[Collection("Engine")]
public class OnlineRaceTests : IDisposable
{
    readonly LoopbackRoom room = new();
    readonly HeadlessHost host = new(5, GameScenes.Register);
    readonly List<(string Name, double Arg, double ClockAtArrival)> bobHeard = new();
    readonly MessageWriter w = new();
    RoomClient bob => room.Bob;

    public OnlineRaceTests() =>
        bob.CallReceived += (_, name, args) => bobHeard.Add((name, args.Length > 0 ? args[0].AsDouble : 0, bob.ServerTime));

    public void Dispose()
    {
        host.Dispose();
        room.Dispose();
    }

    bool Real(Func<bool> until, double seconds) => room.Real(host, until, seconds);

    /// <summary>The game creates a two-player room in slot 0 with car 3; bob joins in slot 1 with car 1;
    /// <paramref name="whileLoading"/> runs just before the game loads the level.</summary>
    void RoomOfTwo(Action? whileLoading = null)
    {
        var me = OnlineRooms.Client;
        OnlineRooms.Connect("me");
        me.JoinLobby();
        Assert.True(Real(() => me.State == ClientState.InLobby, 5), "game in the lobby");
        me.CreateRoom("r", 2, new Dictionary<string, PropValue> { ["4"] = "0" }, ["4"]);
        Assert.True(Real(() => me.State == ClientState.InRoom, 5), "room created");
        me.SetPlayerProperties(me.Room!.LocalActor, new Dictionary<string, PropValue> { ["PlayerName"] = "me", ["PlayerCar"] = 3, ["PlayerPos"] = 0 });
        bob.Connect("127.0.0.1", room.Server.Port, "bob");
        Assert.True(Real(() => bob.State == ClientState.Connected, 5), "bob connected");
        bob.JoinRoom("r");
        Assert.True(Real(() => bob.State == ClientState.InRoom, 5), "bob in the room");
        bob.SetPlayerProperties(bob.Room!.LocalActor, new Dictionary<string, PropValue> { ["PlayerName"] = "bob", ["PlayerCar"] = 1, ["PlayerPos"] = 1 });
        Assert.True(Real(() => me.Room!.Players.Count == 2 && me.Room.Players[1]["PlayerPos"] != null, 5), "bob's slot known");
        SecurePrefs.SetString(StoredKeys.GameMode, "Networking");
        new GameObject("AccountControl").AddComponent<AccountControl>().KeepAcrossLoads();
        whileLoading?.Invoke();
        host.LoadScene(LevelCatalogue.FirstTrackScene);
    }

    void SendState(Vector3 position, Vector3 velocity, bool finished = false)
    {
        var s = new CarState(0.5f, 0, 0, 0, 1, 0, 0, 1, 1, false, false, 1, true, false, false, Countersteer.Driving.IndicatorsOn.Off,
            12.5f, 2, "bob", finished, position, Quaternion.Identity, velocity);
        s.Write(w.Start(0));
        bob.SendStream(1, w.Span[1..]);
    }

    [Fact]
    public void All_loaded_start_together_copies_follow_and_the_first_finish_ends_the_race_for_all()
    {
        RoomOfTwo();
        var race = OnlineRace.manage!;
        Assert.Equal("Car_4", OnlineRooms.Client.Room!.Objects.Values.Single().Resource);
        Assert.Equal(AIControl.manage!.startPointAI1!.position, AIControl.CurrentVehicle!.transform.position);

        // Bob loads: his car, then his confirmation; the owner announces the start 3 s ahead on the room clock.
        var slot1 = AIControl.manage.startPointAI2!.position;
        bob.Create("Car_2", [slot1.X, slot1.Y, slot1.Z, 0, 0, 0, 1]);
        bob.Call(OnlineRace.ConfirmLoad);
        Assert.True(Real(() => bobHeard.Any(h => h.Name == OnlineRace.StartCountdownCall), 4), "start announced");
        var start = bobHeard.Single(h => h.Name == OnlineRace.StartCountdownCall);
        Assert.InRange(start.Arg - start.ClockAtArrival, 2.5, 3.01);
        Assert.True(race.raceTime < OnlineRace.LoadWaitSeconds, "started on the confirmations, not the wait");
        Assert.Equal(2, race.loadedPlayers);

        Assert.True(Real(() => race.state == RaceState.RACING, 4), "racing at the agreed moment");
        Assert.True(bob.ServerTime >= start.Arg - 0.05);
        var copy = race.syncs.Single(s => !s.CarisMine);
        Assert.Equal("bob", copy.playerName);
        Assert.True(Real(() => copy.GetComponent<Nameplate>() is { enabled: true }, 1), "nameplate on the other car");

        // Near records pull the copy along; a record 15 units away or more places it there at once.
        var near = copy.transform.position + new Vector3(3, 0, 0);
        for (int i = 0; i < 20; i++) { SendState(near, Vector3.Zero); Real(() => false, 0.02); }
        Assert.InRange(Vector3.Distance(copy.transform.position, near), 0, 15);
        Assert.Equal("bob", copy.carController!.playerName);
        var far = copy.transform.position + new Vector3(0, 0, 40);
        SendState(far, Vector3.Zero);
        Assert.True(Real(() => Vector3.Distance(copy.transform.position, far) < 1, 2), "snapped to a far record");

        // Bob finishes first: every copy switches 3 s later and shows its results after the 4-s countdown.
        bob.Call(OnlineRace.NetGameFinished, bob.ServerTime + OnlineRace.AnnounceLead);
        Assert.True(Real(() => race.state == RaceState.FINISHED, 2));
        Assert.False(race.FinishngCountdown);
        Assert.True(Real(() => race.FinishngCountdown, 4), "finish countdown at the agreed moment");
        Assert.True(Real(() => GameUI.manage!.gameFinished, 6), "results shown");
        Assert.Equal("me", GameUI.manage!.online.finishNames.Select(t => t?.text).First(n => n == "me"));
    }

    [Fact]
    public void A_player_who_never_loads_delays_the_start_by_the_owner_wait_only()
    {
        RoomOfTwo();
        var race = OnlineRace.manage!;
        // Bob never confirms; game time alone decides, so run frames as fast as they go.
        Assert.True(host.RunUntil(() => race.state != RaceState.PRE_START, 400), "start announced");
        Assert.InRange(race.raceTime, OnlineRace.LoadWaitSeconds, OnlineRace.LoadWaitSeconds + 0.05f);
        Assert.Equal(1, race.loadedPlayers);
        Assert.True(Real(() => bobHeard.Any(h => h.Name == OnlineRace.StartCountdownCall), 3), "bob hears the start");
    }

    [Fact]
    public void A_lost_connection_freezes_the_run_on_its_panel()
    {
        RoomOfTwo();
        room.Server.Stop();
        Assert.True(Real(() => GameUI.manage!.connectionLost, 8), "connection-lost panel");
        Assert.True(GameUI.manage!.online.connectionLostPanel!.activeSelf);
        Assert.StartsWith("Disconnected: ", GameUI.manage.online.connectionLostText!.text);
        Assert.False(GameUI.manage.panels.gamePlay!.activeSelf);
    }

    [Fact]
    public void What_arrives_while_the_level_loads_reaches_it_and_the_copy_wears_its_owners_look()
    {
        var look = new NetLook(new Color(0.9f, 0.1f, 0.2f, 1f), 0.7f, new Color(0.1f, 0.8f, 0.3f, 1f), 0.4f, 1,
            new Color(0.2f, 0.3f, 0.4f, 0.6f), new Color(1f, 0f, 1f, 1f), "BOB 7", 4.5f, 2f, -3f, 2.5f, 1.5f, -2f, 2, 1, 1, 1, 3);
        RoomOfTwo(whileLoading: () =>
        {
            // As the lobby does on the owner's start: bob's look, car and confirmation arrive before the level exists.
            OnlineRooms.PauseForLoad();
            var table = NetAppearance.Properties(look).ToDictionary(StringComparer.Ordinal);
            table[NetAppearance.Pattern] = 999; // a modified client: no such pattern
            bob.SetPlayerProperties(bob.Room!.LocalActor, table);
            var slot1 = new System.Numerics.Vector3(0, 0.5f, 10);
            bob.Create("Car_2", [slot1.X, slot1.Y, slot1.Z, 0, 0, 0, 1]);
            bob.Call(OnlineRace.ConfirmLoad);
            Real(() => false, 0.3);
            Assert.DoesNotContain(OnlineRooms.Client.Room!.Objects.Values, o => o.Resource == "Car_2");
        });
        var race = OnlineRace.manage!;
        Assert.True(Real(() => race.loadedPlayers == 2 && race.syncs.Count == 2, 2), "bob's car and confirmation reached the level");
        Assert.True(Real(() => race.state != RaceState.PRE_START, 1), "start announced on the confirmations");
        Assert.True(race.raceTime < OnlineRace.LoadWaitSeconds);

        var vp = race.syncs.Single(s => !s.CarisMine).carController!.VP!;
        Assert.Equal((look.body, look.rim, look.glass, look.plate), (vp.currentBodyColor, vp.currentRimColor, vp.currentGlassColor, vp.currentPlate));
        Assert.Equal((look.wheel, look.spoiler, look.roof, look.hood, look.supFront, look.camberRear, look.disRear),
            (vp.currentWheel, vp.currentSpoiller, vp.currentRoof, vp.currentHood, vp.currentSupFront, vp.currentCamberRear, vp.currentDisRear));
        Assert.Equal(0, vp.currentPattern);
        Assert.Equal(look.body, vp.bodyMat!.color);
        Assert.Equal(look.rim, vp.rimMat!.GetColor(VehicleProperties.DiffuseColor));
        Assert.Equal("BOB 7", vp.plateTextMesh!.text);
        // Bob's look stays his: this machine's stored record of that model is not touched.
        Assert.False(SecurePrefs.HasKey(CarKeys.For(CarKeys.BodyColor, CarCatalogue.Cars[1].vehicleId)));

        // One player cannot restart the room's race, nor stop to take photos.
        var hud = GameUI.manage!;
        Assert.All(new[] { hud.Restart, hud.FinishRestart, hud.takeScreenshot }, c => Assert.False(c!.activeSelf));
        hud.RestartGame();
        hud.TakeScreenShot();
        Assert.False(hud.gameRest || hud.screenshotActive);
    }
}
