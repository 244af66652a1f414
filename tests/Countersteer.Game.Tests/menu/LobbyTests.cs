using Countersteer.Engine.Storage;
using Countersteer.Online;
using Countersteer.Online.Protocol;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Tests.Menu;

/// <summary>The menu's lobby against the real room server on loopback; the other player is a bare client.</summary>
[Collection("Engine")]
public class LobbyTests : IDisposable
{
    readonly Race.LoopbackRoom room = new();
    readonly MenuFixture game = new(() => SecurePrefs.SetString(StoredKeys.GameMode, "Networking"));
    RoomClient bob => room.Bob;

    public void Dispose()
    {
        game.Dispose();
        room.Dispose();
    }

    bool Real(Func<bool> until, double seconds) => room.Real(game.Host, until, seconds);

    [Fact]
    public void Joining_publishes_the_shown_cars_look_the_slots_show_car_pictures_and_the_account_sees_the_room()
    {
        var menu = game.Menu;
        menu.gameMode = GameMode.Networking;
        game.Account.userDisplayName = "me";
        menu.ConnectNetwork();
        var me = OnlineRooms.Client;
        Assert.True(Real(() => me.State == ClientState.InLobby, 5), "lobby joined");
        Assert.Empty(AccountControl.OtherRoomPlayerNames!());

        bob.Connect("127.0.0.1", room.Server.Port, "bob");
        Assert.True(Real(() => bob.State == ClientState.Connected, 5), "bob connected");
        bob.CreateRoom("duel", 2, new Dictionary<string, PropValue> { ["4"] = "0" }, ["4"]);
        Assert.True(Real(() => bob.State == ClientState.InRoom, 5), "bob's room");
        bob.SetPlayerProperties(bob.Room!.LocalActor, new Dictionary<string, PropValue> { ["PlayerName"] = "bob", ["PlayerCar"] = 2, ["PlayerPos"] = 0 });
        var bobsLook = NetLook.Default with { plate = "BOB", pattern = 2 };
        bob.SetPlayerProperties(bob.Room!.LocalActor, NetAppearance.Properties(bobsLook).ToDictionary(StringComparer.Ordinal));
        Assert.True(Real(() => me.Rooms.Any(r => r.Name == "duel"), 5), "room listed");
        menu.JoinListedRoom(me.Rooms.Single(r => r.Name == "duel"));

        // Bob reads the look of the car the garage shows, whole and valid.
        RoomPlayer? Seen() => bob.Room?.Players.Find(p => !p.IsLocal);
        Assert.True(Real(() => Seen()?[NetAppearance.Plate] != null && Seen()?["PlayerPos"] != null, 5), "look published");
        // A late joiner has the look of those already in the room with the room itself.
        Assert.Equal(bobsLook, NetAppearance.Read(me.Room!.Players.Single(p => !p.IsLocal).Props, VehicleParts.Current, out _));
        var shown = menu.currentCarP!.VP!;
        Assert.True(shown.Loaded);
        var read = NetAppearance.Read(Seen()!.Props, VehicleParts.Current, out var refused);
        Assert.Empty(refused);
        Assert.Equal(NetLook.Of(shown) with { body = shown.currentBodyColor with { a = 1f }, rim = shown.currentRimColor with { a = 1f } }, read);

        // Each taken slot shows its car's picture beside the car's name.
        var ui = menu.networkUI;
        Assert.True(Real(() => ui.playerCar[0]!.enabled && ui.playerCar[1]!.enabled, 3), "both slots taken");
        Assert.Same(ui.Cars[2], ui.playerCar[0]!.sprite);
        Assert.Same(ui.Cars[menu.currentVehicleNumber], ui.playerCar[1]!.sprite);
        Assert.Equal(menu.vehicleSetting[2].name, ui.playerCarName[0]!.text);

        // The account's clash check sees bob; a new display name reaches the room.
        Assert.Equal(["bob"], AccountControl.OtherRoomPlayerNames!());
        game.Account.userDisplayName = "max";
        AccountControl.OnNetPlayerNameChanged!("max");
        Assert.True(Real(() => Seen() is { Name: "max" } p && p["PlayerName"]?.AsText == "max", 5), "renamed in the room");

        // The owner's start: the menu loads, and what the room sends meanwhile waits for the level.
        bob.SetRoomOpen(false);
        bob.Call("NetLoadLevel");
        Assert.True(Real(() => menu.startingGame, 3), "start heard");
        Assert.True(me.DeliveryPaused);
    }
}
