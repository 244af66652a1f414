using System.Diagnostics;
using System.Net;
using Countersteer.Online;
using LiteNetLib;

namespace Countersteer.RoomServer.Tests;

public class RelaySocketTests
{
    sealed class Server : NetListener
    {
        public NetPeer? Peer;
        public override void OnConnectionRequest(ConnectionRequest request) => Peer = request.Accept();
    }

    sealed class Client : NetListener
    {
        public int Received;
        public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod) => Received++;
    }

    [Fact]
    public void A_flushed_send_leaves_without_waiting_for_the_timer_tick_and_a_second_waits_out_the_gap()
    {
        var server = new Server();
        // A timer tick a minute away: whatever arrives was sent by a tick that a flush asked for.
        var relay = new RelaySocket(server, TimeSpan.FromSeconds(1)) { UpdateTime = 60_000, IPv6Enabled = false };
        var listener = new Client();
        var client = new NetManager(listener) { IPv6Enabled = false };
        try
        {
            Assert.True(relay.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
            client.Start();
            client.Connect(new IPEndPoint(IPAddress.Loopback, relay.LocalPort), ReadOnlySpan<byte>.Empty);
            Pump(client, () => server.Peer is { ConnectionState: ConnectionState.Connected } && client.FirstPeer?.ConnectionState == ConnectionState.Connected);
            Thread.Sleep(1100); // past the gap after the start's first tick

            server.Peer!.Send([1, 2, 3], DeliveryMethod.Sequenced);
            relay.Flush();
            Pump(client, () => listener.Received == 1);

            // Straight after that tick a flush does not ask for another; the next message after the gap does,
            // and takes the waiting one with it.
            server.Peer.Send([4], DeliveryMethod.Sequenced);
            relay.Flush();
            Thread.Sleep(100);
            client.PollEvents();
            Assert.Equal(1, listener.Received);
            Thread.Sleep(1000);
            server.Peer.Send([5], DeliveryMethod.Sequenced);
            relay.Flush();
            Pump(client, () => listener.Received == 3);
        }
        finally
        {
            client.Stop();
            relay.Stop();
        }
    }

    static void Pump(NetManager client, Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > 5) throw new TimeoutException("nothing arrived");
            client.PollEvents();
            Thread.Sleep(1);
        }
    }
}
