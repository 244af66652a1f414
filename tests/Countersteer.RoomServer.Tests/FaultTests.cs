using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Countersteer.Online;
using Countersteer.Online.Protocol;
using LiteNetLib;

namespace Countersteer.RoomServer.Tests;

public class FaultTests
{
    static readonly float[] Pose = [0, 0, 0, 0, 0, 0, 1];

    static Harness Fast(double rejoinSeconds = 10) => new(new RoomServerSettings
    {
        Port = 0,
        DisconnectTimeout = TimeSpan.FromSeconds(1.5),
        RejoinWindow = TimeSpan.FromSeconds(rejoinSeconds),
    });

    [Fact]
    public void A_killed_client_is_marked_away_then_removed_with_its_car()
    {
        using var h = Fast(rejoinSeconds: 1.5);
        var ann = h.Create("ann", "r");
        var bob = h.Join("bob", "r");
        bob.Create("Car_2", Pose);
        h.Until(() => ann.Room!.Objects.Count == 1, "car known");

        var events = new List<string>();
        ann.PlayerActiveChanged += p => events.Add($"{p.Name} active={p.Active}");
        ann.ObjectDestroyed += o => events.Add($"{o.Resource} destroyed");
        ann.PlayerLeft += p => events.Add($"{p.Name} left");
        bob.SimulateOutage(TimeSpan.FromHours(1)); // never comes back
        h.Until(() => events.Count == 3, "bob removed", seconds: 8);
        Assert.Equal(["bob active=False", "Car_2 destroyed", "bob left"], events);
        Assert.Equal(ClientState.InRoom, ann.State);
        Assert.True(ann.IsOwner);
    }

    [Fact]
    public void A_client_dropped_for_five_seconds_gets_its_slot_and_car_back()
    {
        using var h = Fast();
        var ann = h.Create("ann", "r");
        var bob = h.Join("bob", "r");
        bob.SetPlayerProperties(bob.Room!.LocalActor, new Dictionary<string, PropValue> { ["PlayerPos"] = 1 });
        var car = bob.Create("Car_2", Pose)!;
        h.Until(() => ann.Room!.Objects.Count == 1 && ann.Room.Players[1]["PlayerPos"] != null, "set up");
        int actor = bob.Room!.LocalActor;

        bool? rejoined = null;
        bob.RoomJoined += r => rejoined = r;
        var lost = new List<DisconnectCause>();
        bob.ConnectionLost += lost.Add;
        bob.SimulateOutage(TimeSpan.FromSeconds(5));
        h.Until(() => ann.Room!.Find(actor) is { Active: false }, "server noticed the drop", seconds: 5);
        h.Until(() => rejoined == true, "bob back", seconds: 10);

        Assert.Empty(lost);
        Assert.Equal(actor, bob.Room!.LocalActor);
        Assert.Equal(1, bob.LocalPlayer!["PlayerPos"]!.Value.AsInt);
        Assert.True(bob.Room.Objects.ContainsKey((actor, car.LocalId)));
        h.Until(() => ann.Room!.Find(actor) is { Active: true }, "ann sees bob back");

        // The car streams again under its old id.
        int got = 0;
        ann.StreamReceived += (o, id, _) => { if (o.Actor == actor && id == car.LocalId) got++; };
        h.Until(() => { bob.SendStream(car.LocalId, [1]); return got > 0; }, "stream after rejoin");
    }

    [Fact]
    public void A_server_restart_ends_every_connection_with_a_cause()
    {
        using var h = Fast();
        var ann = h.Create("ann", "r");
        var bob = h.Join("bob", "r");
        var watcher = h.Connect("watcher");
        var lost = new List<(string, DisconnectCause)>();
        ann.ConnectionLost += c => lost.Add(("ann", c));
        bob.ConnectionLost += c => lost.Add(("bob", c));
        watcher.ConnectionLost += c => lost.Add(("watcher", c));

        h.Restart();
        h.Until(() => lost.Count == 3, "all lost", seconds: 12);
        // In a room the client first tries to take its slot back; the new server does not know it.
        Assert.Contains(("ann", DisconnectCause.SessionExpired), lost);
        Assert.Contains(("bob", DisconnectCause.SessionExpired), lost);
        Assert.Contains(lost, l => l == ("watcher", DisconnectCause.ServerRestarted) || l == ("watcher", DisconnectCause.Timeout));
        Assert.All(new[] { ann, bob, watcher }, c => Assert.Equal(ClientState.Disconnected, c.State));
    }

    [Fact]
    public void A_graceful_shutdown_is_reported_as_such()
    {
        using var h = Fast();
        var ann = h.Create("ann", "r");
        DisconnectCause cause = DisconnectCause.None;
        ann.ConnectionLost += c => cause = c;
        h.Server.Stop();
        h.Until(() => cause != DisconnectCause.None, "lost");
        Assert.Equal(DisconnectCause.ServerShutdown, cause);
    }

    [Theory]
    [InlineData("garbage", (byte)KickReason.BadMessage)]
    [InlineData("oversized", (byte)KickReason.BadMessage)]
    [InlineData("flood", (byte)KickReason.Flooding)]
    [InlineData("foreign object", (byte)KickReason.BadMessage)]
    public void A_misbehaving_client_is_dropped_and_the_room_goes_on(string how, byte expected)
    {
        using var h = Fast();
        var ann = h.Create("ann", "r");
        var bob = h.Join("bob", "r");
        using var rogue = new Rogue(h.Server.Port);
        rogue.Send(new MessageWriter().Start(Op.JoinRoom).Text("r").Text("").Span);
        h.Until(() => ann.Room!.PlayerCount == 3, "rogue inside");

        var rnd = new Random(7);
        var sw = Stopwatch.StartNew();
        while (rogue.Kicked == null && sw.Elapsed.TotalSeconds < 5)
        {
            for (int i = 0; i < 100; i++)
            {
                switch (how)
                {
                    case "garbage":
                        var junk = new byte[rnd.Next(1, 64)];
                        rnd.NextBytes(junk);
                        junk[0] = 200; // no such message
                        rogue.Send(junk);
                        break;
                    case "oversized":
                        rogue.Send(new MessageWriter().Start(Op.Call).Text("x").Byte(0).Raw(new byte[Wire.MaxMessageBytes]).Span);
                        break;
                    case "flood":
                        rogue.Send(new MessageWriter().Start(Op.TimeRequest).Double(1).Span);
                        break;
                    default:
                        rogue.Send(new MessageWriter().Start(Op.Stream).Int(1).Bytes([1]).Span);
                        break;
                }
            }
            rogue.Poll();
            h.Pump();
            Thread.Sleep(1);
        }
        Assert.Equal((KickReason)expected, rogue.Kicked);
        h.Until(() => ann.Room!.PlayerCount == 2, "rogue gone");

        int heard = 0;
        bob.CallReceived += (_, n, _) => { if (n == "ping") heard++; };
        ann.Call("ping");
        h.Until(() => heard == 1, "room still works");
    }

    [Fact]
    public void A_million_stray_datagrams_leave_the_server_and_its_rooms_unharmed()
    {
        using var h = Fast();
        var ann = h.Create("ann", "r");
        var bob = h.Join("bob", "r");
        var car = ann.Create("Car_1", Pose)!;
        h.Until(() => bob.Room!.Objects.Count == 1, "car known");
        int records = 0;
        bob.StreamReceived += (_, _, _) => records++;

        GC.Collect();
        long before = GC.GetTotalMemory(true);
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var target = new IPEndPoint(IPAddress.Loopback, h.Server.Port);
        var rnd = new Random(11);
        var small = new byte[48];
        var huge = new byte[60_000];
        rnd.NextBytes(huge);
        var sw = Stopwatch.StartNew();
        int sent = 0;
        for (; sent < 1_000_000 && sw.Elapsed.TotalSeconds < 20; sent++)
        {
            if (sent % 1000 == 0)
            {
                udp.SendTo(huge, target);
                ann.SendStream(car.LocalId, [1]);
                h.Pump();
            }
            else
            {
                rnd.NextBytes(small);
                udp.SendTo(small.AsSpan(0, 1 + sent % small.Length), SocketFlags.None, target);
            }
        }
        h.For(0.3);
        GC.Collect();
        long after = GC.GetTotalMemory(true);

        Assert.True(sent >= 200_000, $"only {sent} datagrams sent in 20 s");
        Assert.True(after - before < 32 << 20, $"heap grew by {(after - before) >> 20} MB");
        Assert.Equal(ClientState.InRoom, bob.State);
        Assert.True(records > 0);
        int heard = 0;
        bob.CallReceived += (_, n, _) => { if (n == "ping") heard++; };
        ann.Call("ping");
        h.Until(() => heard == 1, "room still works");
    }

    /// <summary>A client that speaks the connect handshake and then sends whatever the test gives it.</summary>
    sealed class Rogue : IDisposable
    {
        readonly EventBasedNetListener listener = new();
        readonly NetManager net;
        readonly NetPeer peer;
        public KickReason? Kicked { get; private set; }

        public Rogue(int port)
        {
            net = new NetManager(listener);
            listener.PeerDisconnectedEvent += (_, info) =>
                Kicked = info.AdditionalData.AvailableBytes > 0 ? (KickReason)info.AdditionalData.GetByte() : KickReason.None;
            net.Start();
            var hello = new MessageWriter().Start(0).Text(Wire.ConnectKey).Int(Wire.ProtocolVersion).Text(Harness.Version).Text("rogue").Text("");
            peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), hello.Span[1..].ToArray());
            var sw = Stopwatch.StartNew();
            while (peer.ConnectionState != ConnectionState.Connected && sw.Elapsed.TotalSeconds < 5) { net.PollEvents(); Thread.Sleep(1); }
        }

        public void Send(ReadOnlySpan<byte> data) => peer.Send(data, DeliveryMethod.ReliableOrdered);
        public void Poll() => net.PollEvents();
        public void Dispose() => net.Stop();
    }
}
