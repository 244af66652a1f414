using System.Diagnostics;
using System.Globalization;
using System.Net;
using Countersteer.Online.Protocol;
using LiteNetLib;

namespace Countersteer.Bench;

/// <summary>
/// Four-player rooms streaming car state at 60 Hz through the room server, against a bare network-library
/// relay (each message sent on to the three others of its group, no rooms, no checks) under the same load in
/// the same run. Each server runs in its own process so its CPU is its own; the simulated clients share this
/// process. Goal: at least 1,000 rooms held, p99 relay latency under 5 ms, at most 1.3x the bare relay's CPU
/// per message.
/// </summary>
static class RoomsBench
{
    const int Players = 4;
    const double Hz = 60;
    const int PayloadBytes = 120; // about one car state record

    [Bench("rooms", "ROOMS (default 1000) SECONDS (default 8) [THREADS] [SOCKETS]: 4-player rooms at 60 Hz on loopback, vs a bare relay")]
    static void Run(string[] args)
    {
        int rooms = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 8;
        int threads = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : Math.Clamp(Environment.ProcessorCount - 3, 2, 12);
        int sockets = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : new RoomServer.RoomServerSettings().Sockets;
        Console.WriteLine($"rooms: {rooms} rooms of {Players} at {Hz} Hz for {seconds} s, clients driven by {threads} threads, room server on {sockets} sockets (bare relay on 1)");
        // On a shared machine the other work decides how much of a core each socket thread gets.
        if (File.Exists("/proc/loadavg")) Console.WriteLine($"rooms: load average {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} cores");
        var bare = Phase("bare relay", ["bare"], rooms, seconds, threads);
        var real = Phase("room server", ["rooms", sockets.ToString(CultureInfo.InvariantCulture)], rooms, seconds, threads);
        if (bare == null || real == null) return;
        Console.WriteLine(Inv($"rooms: held {real.Rooms} of {rooms} rooms (bare relay {bare.Rooms})"));
        Console.WriteLine(Inv($"rooms: relayed {real.RelayedPerSecond:F0} msg/s (bare {bare.RelayedPerSecond:F0}, {real.RelayedPerSecond / bare.RelayedPerSecond:F2}x)"));
        Console.WriteLine(Inv($"rooms: p50/p99 latency {real.P50:F2}/{real.P99:F2} ms (bare {bare.P50:F2}/{bare.P99:F2} ms, {real.P99 / Math.Max(bare.P99, 1e-3):F2}x)"));
        Console.WriteLine(Inv($"rooms: server CPU per room {real.CpuPerRoomMs:F3} ms/s (bare {bare.CpuPerRoomMs:F3}, {real.CpuPerRoomMs / bare.CpuPerRoomMs:F2}x)"));
        Console.WriteLine(Inv($"rooms: server CPU per message {real.CpuPerMessageUs:F2} us (bare {bare.CpuPerMessageUs:F2} us, {real.CpuPerMessageUs / bare.CpuPerMessageUs:F2}x)"));
        bool ok = real.Rooms >= 1000 && real.P99 < 5 && real.CpuPerMessageUs <= 1.3 * bare.CpuPerMessageUs;
        Console.WriteLine($"rooms: goal (>= 1000 rooms, p99 < 5 ms, <= 1.3x bare CPU per message): {(ok ? "met" : "NOT met")}");
    }

    /// <summary><see cref="CpuPerMessageUs"/> counts what the server itself read and sent on: a message dropped
    /// before it reached the server cost it nothing.</summary>
    sealed record Result(int Rooms, double RelayedPerSecond, double P50, double P99, double CpuPerRoomMs, double CpuPerMessageUs);

    static Result? Phase(string label, string[] serve, int rooms, double seconds, int threads)
    {
        string mode = serve[0];
        using var server = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, ["rooms-serve", .. serve])
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        })!;
        try
        {
            string? line = server.StandardOutput.ReadLine();
            if (line == null || !int.TryParse(line, out int port))
            {
                Console.WriteLine($"rooms: {label} did not start: {line}");
                return null;
            }
            var clients = new SimClient[rooms * Players];
            for (int i = 0; i < clients.Length; i++) clients[i] = new SimClient(port, i, mode == "rooms");
            using var drive = new Driver(clients, threads);

            // Connect, then (room server) create or join the rooms, then start streaming.
            if (!drive.Until(c => c.Ready, 60))
            {
                Console.WriteLine($"rooms: {label}: only {clients.Count(c => c.Ready)} of {clients.Length} clients got ready");
            }
            int held = clients.Chunk(Players).Count(g => g.All(c => c.Ready));
            drive.Streaming = true;
            drive.For(1.5); // settle
            foreach (var c in clients) lock (c) c.ResetStats();
            server.Refresh();
            var cpu0 = server.TotalProcessorTime;
            var (in0, out0) = Counts(server);
            var sw = Stopwatch.StartNew();
            drive.For(seconds);
            double wall = sw.Elapsed.TotalSeconds;
            server.Refresh();
            double cpu = (server.TotalProcessorTime - cpu0).TotalSeconds;
            var (in1, out1) = Counts(server);
            drive.Streaming = false;
            Console.WriteLine(Inv($"rooms: {label}: client driver passes {drive.Passes / (wall + 1.5 + 0.001):F0}/s (each latency includes up to one pass)"));
            drive.Dispose();

            long sent = clients.Sum(c => c.Sent), received = clients.Sum(c => c.Received);
            var lat = clients.SelectMany(c => c.Latencies).ToArray();
            Array.Sort(lat);
            double P(double q) => lat.Length == 0 ? double.NaN : lat[Math.Min(lat.Length - 1, (int)(q * lat.Length))];
            var r = new Result(held, received / wall, P(0.5), P(0.99), cpu * 1000 / wall / Math.Max(1, held), cpu * 1e6 / Math.Max(1, in1 - in0 + out1 - out0));
            // Where messages go missing: between the clients and the server's sockets, or after it sent them on.
            Console.WriteLine(Inv($"rooms: {label}: the server read {(in1 - in0) / wall:F0}/s of the {sent / wall:F0}/s sent and sent on {(out1 - out0) / wall:F0}/s"));
            Console.WriteLine(Inv($"rooms: {label}: {held} rooms, sent {sent / wall:F0}/s, relayed {received / wall:F0}/s ({received / (double)Math.Max(1, sent * (Players - 1)):P1} of fan-out), p50 {r.P50:F2} ms, p99 {r.P99:F2} ms, server CPU {cpu / wall:F2} cores"));
            return r;
        }
        finally
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
        }
    }

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>The server process's own counts of messages read and sent on.</summary>
    static (long In, long Out) Counts(Process server)
    {
        server.StandardInput.WriteLine("counts");
        var parts = server.StandardOutput.ReadLine()?.Split(' ');
        return parts is [var a, var b] ? (long.Parse(a, CultureInfo.InvariantCulture), long.Parse(b, CultureInfo.InvariantCulture)) : (0, 0);
    }

    /// <summary>Child process: the server under test, printing its port.</summary>
    [Bench("rooms-serve", "(used by rooms) rooms [SOCKETS] | bare: run one server and print its port")]
    static void Serve(string[] args)
    {
        if (args.Length > 0 && args[0] == "rooms")
        {
            var settings = new RoomServer.RoomServerSettings { Port = 0, MaxPeers = 20000, MaxRooms = 10000 };
            if (args.Length > 1) settings = settings with { Sockets = int.Parse(args[1], CultureInfo.InvariantCulture) };
            var server = RoomServer.RoomServer.Start(settings);
            Answer(server.Port, () => (server.MessagesIn, server.MessagesRelayed));
        }
        else
        {
            var relay = new BareRelay();
            Answer(relay.Port, () => (Interlocked.Read(ref relay.In), Interlocked.Read(ref relay.Out)));
        }
    }

    /// <summary>Prints the port, then the counts for every line on standard input, until it closes.</summary>
    static void Answer(int port, Func<(long In, long Out)> counts)
    {
        Console.WriteLine(port);
        Console.Out.Flush();
        while (Console.ReadLine() != null)
        {
            var (i, o) = counts();
            Console.WriteLine(Inv($"{i} {o}"));
            Console.Out.Flush();
        }
    }

    /// <summary>The baseline: accept anyone, and send every message on to the other three of its group of four.</summary>
    sealed class BareRelay : Countersteer.Online.NetListener
    {
        readonly NetManager net;
        readonly Dictionary<int, NetPeer[]> groups = new();
        readonly object gate = new();
        public long In, Out;
        public int Port => net.LocalPort;

        public BareRelay()
        {
            net = new NetManager(this) { UnsyncedEvents = true, AutoRecycle = true, UpdateTime = 1 };
            net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        }

        public override void OnConnectionRequest(ConnectionRequest request)
        {
            int index = request.Data.GetInt();
            lock (gate)
            {
                var peer = request.Accept();
                peer.Tag = index;
                if (!groups.TryGetValue(index / Players, out var g)) groups[index / Players] = g = new NetPeer[Players];
                g[index % Players] = peer;
            }
        }

        public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            var span = reader.GetRemainingBytesSpan();
            Interlocked.Increment(ref In);
            int sent = 0;
            lock (gate)
            {
                int index = (int)peer.Tag;
                foreach (var p in groups[index / Players])
                    if (p != null && p != peer) { p.Send(span, deliveryMethod); sent++; }
            }
            Interlocked.Add(ref Out, sent);
        }

    }

    /// <summary>One simulated player: its own socket in manual mode, driven by a <see cref="Driver"/> thread.</summary>
    sealed class SimClient : Countersteer.Online.NetListener
    {
        readonly NetManager net;
        readonly NetPeer peer;
        readonly int index;
        readonly bool rooms;
        readonly MessageWriter w = new();
        readonly byte[] payload = new byte[PayloadBytes];
        long lastUpdate = Stopwatch.GetTimestamp();
        public long NextSend;
        public bool Ready { get; private set; }
        public long Sent, Received;
        public List<double> Latencies { get; } = new();

        public SimClient(int port, int index, bool rooms)
        {
            this.index = index;
            this.rooms = rooms;
            net = new NetManager(this) { AutoRecycle = true, DisconnectTimeout = 30000 };
            net.StartInManualMode(0);
            byte[] hello = rooms
                ? new MessageWriter().Start(0).Text(Wire.ConnectKey).Int(Wire.ProtocolVersion).Text("bench").Text($"p{index}").Text("").Span[1..].ToArray()
                : BitConverter.GetBytes(index);
            peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), hello);
        }

        public void ResetStats() { Sent = 0; Received = 0; Latencies.Clear(); }

        public void Tick(bool streaming, long now)
        {
            if (streaming && Ready && now >= NextSend)
            {
                NextSend = Math.Max(NextSend + (long)(Stopwatch.Frequency / Hz), now);
                BitConverter.TryWriteBytes(payload, now);
                if (rooms) peer.Send(w.Start(Op.Stream).Int(1).Bytes(payload).Span, DeliveryMethod.Sequenced);
                else peer.Send(payload, DeliveryMethod.Sequenced);
                Sent++;
            }
            net.PollEvents();
            net.ManualUpdate((float)((now - lastUpdate) * 1000.0 / Stopwatch.Frequency));
            lastUpdate = now;
        }

        public override void OnPeerConnected(NetPeer p)
        {
            if (!rooms) { Ready = true; return; }
        }

        public override void OnNetworkReceive(NetPeer p, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            var span = reader.GetRemainingBytesSpan();
            if (!rooms) { Stamp(span); return; }
            var r = new MessageReader(span);
            switch (r.Op())
            {
                case Op.Welcome:
                    // The first of each group creates the room, the others join it once it exists.
                    if (index % Players == 0)
                        peer.Send(w.Start(Op.CreateRoom).Text($"room {index / Players}").Byte(Players)
                            .Props(new Dictionary<string, PropValue> { ["4"] = "0" }).Byte(1).Text("4").Text("").Span, DeliveryMethod.ReliableOrdered);
                    else JoinLater();
                    break;
                case Op.JoinFailed:
                    JoinLater();
                    break;
                case Op.RoomJoined:
                    var pose = new MessageWriter().Start(Op.Create).Int(1).Text($"Car_{index % 40 + 1}");
                    for (int i = 0; i < 7; i++) pose.Float(i == 6 ? 1 : 0);
                    peer.Send(pose.Byte(0).Span, DeliveryMethod.ReliableOrdered);
                    Ready = true;
                    break;
                case Op.StreamFrom:
                    r.Int(); r.Int();
                    Stamp(r.Bytes(Wire.MaxStreamBytes));
                    break;
            }
        }

        long joinAt;
        void JoinLater() => joinAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20;

        public void TryJoin(long now)
        {
            if (joinAt == 0 || now < joinAt) return;
            joinAt = 0;
            peer.Send(w.Start(Op.JoinRoom).Text($"room {index / Players}").Text("").Span, DeliveryMethod.ReliableOrdered);
        }

        void Stamp(ReadOnlySpan<byte> data)
        {
            if (data.Length < 8) return;
            long sentAt = BitConverter.ToInt64(data);
            Received++;
            if ((Received & 3) == 0) Latencies.Add((Stopwatch.GetTimestamp() - sentAt) * 1000.0 / Stopwatch.Frequency);
        }

        public override void OnPeerDisconnected(NetPeer p, DisconnectInfo disconnectInfo) => Ready = false;
        public void Stop() => net.Stop(false);
    }

    /// <summary>A few threads that each service a slice of the simulated clients in a tight loop.</summary>
    sealed class Driver : IDisposable
    {
        readonly SimClient[] clients;
        readonly Thread[] threads;
        volatile bool stop;
        public volatile bool Streaming;

        public Driver(SimClient[] clients, int count)
        {
            this.clients = clients;
            var start = Stopwatch.GetTimestamp();
            for (int i = 0; i < clients.Length; i++) clients[i].NextSend = start + (long)(Stopwatch.Frequency / Hz * i / clients.Length);
            threads = Enumerable.Range(0, count).Select(t => new Thread(() => Loop(t, count)) { IsBackground = true }).ToArray();
            foreach (var t in threads) t.Start();
        }

        public long Passes;
        void Loop(int t, int count)
        {
            while (!stop)
            {
                if (t == 0) Passes++;
                for (int i = t; i < clients.Length; i += count)
                {
                    long now = Stopwatch.GetTimestamp();
                    lock (clients[i])
                    {
                        clients[i].TryJoin(now);
                        clients[i].Tick(Streaming, now);
                    }
                }
            }
        }

        public bool Until(Func<SimClient, bool> all, double seconds)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                if (clients.All(c => { lock (c) return all(c); })) return true;
                Thread.Sleep(50);
            }
            return false;
        }

        public void For(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

        public void Dispose()
        {
            stop = true;
            foreach (var t in threads) t.Join();
            foreach (var c in clients) c.Stop();
        }
    }
}
