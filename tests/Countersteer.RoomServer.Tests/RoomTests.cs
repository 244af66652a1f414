/*
 * Checks what players share inside a room: the owner role, player properties, calls, created
 * objects, streams and the clock. Create and Join return only once their client is in the room, so
 * players enter in the order the test names them. Positive results are awaited with Until on the
 * receiving client. Where nothing should happen there is no event to wait for, so For services the
 * clients for a fixed time before the unchanged state is asserted.
 */
using Countersteer.Online;
using Countersteer.Online.Protocol;

namespace Countersteer.RoomServer.Tests;

public class RoomTests
{
    /// <summary>
    /// The first three values differ so that a mixed-up axis would show; the third comes back as
    /// PosZ, 3.
    /// </summary>
    static readonly float[] Pose = [1, 2, 3, 0, 0, 0, 1];

    [Fact]
    public void The_owner_role_moves_on_and_the_owner_renumbers_the_slots()
    {
        using var h = new Harness();
        var ann = h.Create("ann", "r");
        var bob = h.Join("bob", "r");
        var carl = h.Join("carl", "r");
        var all = new[] { ann, bob, carl };
        for (int i = 0; i < 3; i++)
            all[i].SetPlayerProperties(all[i].Room!.LocalActor, new Dictionary<string, PropValue> { ["PlayerPos"] = i });
        // Waits on carl's copy until the slots 0, 1 and 2 are all there, so his own 2 is a settled
        // baseline for the forbidden write of 9.
        h.Until(() => carl.Room!.Players.All(p => p["PlayerPos"] != null), "slots set");

        // A non-owner may not write another player's properties; the owner may.
        bob.SetPlayerProperties(carl.Room!.LocalActor, new Dictionary<string, PropValue> { ["PlayerPos"] = 9 });
        h.For(0.2);
        Assert.Equal(2, carl.LocalPlayer!["PlayerPos"]!.Value.AsInt);

        ann.LeaveRoom();
        h.Until(() => bob.IsOwner && carl.Room!.OwnerActor == bob.Room!.LocalActor, "bob owns the room");
        var players = bob.Room!.Players;
        for (int i = 0; i < players.Count; i++)
            bob.SetPlayerProperties(players[i].Actor, new Dictionary<string, PropValue> { ["PlayerPos"] = i });
        // With ann gone the list is bob, carl, so carl moves from 2 to 1. The assertion below also
        // needs bob's 0, which was sent first and so must arrive no later.
        h.Until(() => carl.LocalPlayer!["PlayerPos"]!.Value.AsInt == 1, "carl renumbered");
        Assert.Equal([0, 1], carl.Room!.Players.Select(p => p["PlayerPos"]!.Value.AsInt));
    }

    [Fact]
    public void A_call_runs_at_once_on_the_sender_and_once_on_every_other_player()
    {
        using var h = new Harness();
        var clients = new[] { h.Create("ann", "r"), h.Join("bob", "r"), h.Join("carl", "r") };
        var heard = clients.Select(_ => new List<(string, string, double)>()).ToArray();
        for (int i = 0; i < 3; i++)
        {
            // The handler captures this per-pass local, not i, which all passes share and which
            // would be 3 by the time a call arrives.
            var log = heard[i];
            clients[i].CallReceived += (from, name, args) => log.Add((from.Name, name, args[0].AsDouble));
        }
        clients[1].Call("StartCountdown", 12.5);
        Assert.Equal([("bob", "StartCountdown", 12.5)], heard[1]); // before any network round trip
        h.Until(() => heard.All(l => l.Count == 1), "everyone heard it");
        // Keeps servicing after the first delivery so that a duplicate, such as an echo back to
        // bob, would arrive and break the single-entry check.
        h.For(0.1);
        Assert.All(heard, l => Assert.Equal([("bob", "StartCountdown", 12.5)], l));
    }

    [Fact]
    public void Created_objects_reach_present_and_late_players_and_go_with_their_owner()
    {
        using var h = new Harness();
        var ann = h.Create("ann", "r");
        var bob = h.Join("bob", "r");
        var seenByBob = new List<NetObjectInfo>();
        bob.ObjectCreated += seenByBob.Add;
        var car = ann.Create("Car_5", Pose)!;
        h.Until(() => seenByBob.Count == 1, "bob sees ann's car");
        Assert.Equal(("Car_5", 3f), (seenByBob[0].Resource, seenByBob[0].PosZ));
        bob.Create("Car_1", Pose);

        // Connects without the Join helper because the handler must be attached before JoinRoom:
        // the helper returns only once in the room, when the existing cars may already have been
        // announced.
        var carl = h.Connect("carl");
        var seenByCarl = new List<NetObjectInfo>();
        carl.ObjectCreated += seenByCarl.Add;
        carl.JoinRoom("r");
        h.Until(() => seenByCarl.Count == 2, "late joiner gets both cars");
        Assert.Equal(["Car_5", "Car_1"], seenByCarl.Select(o => o.Resource));

        // Only car resources may be created.
        ann.Create("Bomb", Pose);
        h.For(0.2);
        Assert.Equal(2, carl.Room!.Objects.Count);

        var gone = new List<NetObjectInfo>();
        carl.ObjectDestroyed += gone.Add;
        ann.LeaveRoom();
        h.Until(() => gone.Count == 1, "ann's car goes with her");
        Assert.Equal((car.Owner, car.LocalId), (gone[0].Owner, gone[0].LocalId));
    }

    [Fact]
    public void Streams_relay_the_owner_records_in_order_and_refuse_other_senders()
    {
        using var h = new Harness();
        var ann = h.Create("ann", "r");
        var bob = h.Join("bob", "r");
        var car = ann.Create("Car_1", Pose)!;
        h.Until(() => bob.Room!.Objects.Count == 1, "car known");

        var got = new List<int>();
        // The first payload byte carries the record number, 1 to 60, so the list shows both losses
        // and order.
        bob.StreamReceived += (owner, id, payload) => { if (owner.Name == "ann" && id == car.LocalId) got.Add(payload[0]); };
        for (int i = 1; i <= 60; i++)
        {
            ann.SendStream(car.LocalId, [(byte)i]);
            h.For(1.0 / 120);
        }
        // The count test guards got[^1] on an empty list. Up to ten records may be lost, but not
        // the 60th, or this wait times out.
        h.Until(() => got.Count > 0 && got[^1] == 60, "last record");
        Assert.True(got.Count >= 50, $"{got.Count} of 60 records over loopback");
        Assert.Equal(got.OrderBy(x => x), got); // sequenced: never an older record after a newer one

        // Streaming an object one does not own is refused at the server.
        var annGot = 0;
        ann.StreamReceived += (_, _, _) => annGot++;
        bob.SendStream(car.LocalId, [99]);
        h.For(0.2);
        Assert.Equal(0, annGot);
        Assert.Contains(h.Log, l => l.Contains("does not own"));
    }

    [Fact]
    public void Clients_spread_over_the_sockets_of_one_port_streams_cross_them_and_no_second_server_shares_it()
    {
        // Passing settings replaces the harness defaults entirely, so the free port and the short
        // timeout are repeated beside the socket count.
        using var h = new Harness(new RoomServerSettings { Port = 0, Sockets = 4, DisconnectTimeout = TimeSpan.FromSeconds(1.5) });
        // ToList runs the connecting once; left lazy, each enumeration would connect another set
        // of clients. Six pairs give the 12 peers expected below.
        var pairs = Enumerable.Range(0, 6).Select(i => (Owner: h.Create($"a{i}", $"r{i}", 2), Guest: h.Join($"b{i}", $"r{i}"))).ToList();
        Assert.Equal(12, h.Server.PeerCount);
        Assert.True(h.Server.PeersPerSocket.Count(n => n > 0) > 1, "peers per socket: " + string.Join(",", h.Server.PeersPerSocket));

        var got = new int[pairs.Count];
        for (int i = 0; i < pairs.Count; i++)
        {
            // A copy for the handler, which runs after i has moved on. The payload must equal k,
            // so a record from another room would not be counted.
            int k = i;
            var car = pairs[i].Owner.Create("Car_1", Pose)!;
            pairs[i].Guest.StreamReceived += (owner, id, payload) => { if (owner.Name == $"a{k}" && id == car.LocalId && payload[0] == k) got[k]++; };
            h.Until(() => pairs[k].Guest.Room!.Objects.Count == 1, "car known");
            for (int n = 0; n < 5; n++) pairs[i].Owner.SendStream(car.LocalId, [(byte)i]);
        }
        h.Until(() => got.All(n => n > 0), "every guest hears its own room's car and no other");

        // Tried with the same number of sockets and with a single one, since both ways of binding
        // the occupied port must fail.
        Assert.Throws<System.Net.Sockets.SocketException>(() => RoomServer.Start(new RoomServerSettings { Port = h.Server.Port, Sockets = 4 }));
        Assert.Throws<System.Net.Sockets.SocketException>(() => RoomServer.Start(new RoomServerSettings { Port = h.Server.Port, Sockets = 1 }));
    }

    [Fact]
    public void The_room_clock_agrees_between_clients()
    {
        using var h = new Harness();
        var ann = h.Create("ann", "r");
        h.For(0.5);
        var bob = h.Join("bob", "r");
        h.For(0.8);
        // Read once, just before the clients' clocks, so the 0.02 tolerance also has to absorb the
        // time between the reads. Bob joined half a second or more after ann, so the clocks
        // compared have run for different lengths of time.
        double server = h.Server.Now;
        Assert.InRange(ann.ServerTime - server, -0.02, 0.02);
        Assert.InRange(bob.ServerTime - ann.ServerTime, -0.02, 0.02);
        Assert.InRange(ann.Ping, 0, 50);
    }
}
