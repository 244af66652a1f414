using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
        int threads = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : Math.Clamp(rooms / 60, 2, Math.Max(2, Environment.ProcessorCount / 2));
        int sockets = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : new RoomServer.RoomServerSettings().Sockets;
        Console.WriteLine($"rooms: {rooms} rooms of {Players} at {Hz} Hz for {seconds} s, clients driven by {threads} threads, both servers on {sockets} sockets");
        // On a shared machine the other work decides how much of a core each socket thread gets.
        if (File.Exists("/proc/loadavg")) Console.WriteLine($"rooms: load average {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} cores");
        var bare = Phase("bare relay", ["bare", sockets.ToString(CultureInfo.InvariantCulture)], rooms, seconds, threads);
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

    /// <summary>
    /// The game's own client library, one car streaming to one other through the room server, both clients
    /// serviced every millisecond (the game services once a frame, which adds up to a frame on receipt).
    /// </summary>
    [Bench("rooms-game", "SECONDS (default 5): the game's room client, one car's 60 Hz stream to another through the room server")]
    static void Game(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        using var server = RoomServer.RoomServer.Start(new RoomServer.RoomServerSettings { Port = 0, Sockets = 1 });
        using var a = new Countersteer.Online.RoomClient("bench");
        using var b = new Countersteer.Online.RoomClient("bench");
        var lat = new List<double>();
        b.StreamReceived += (_, _, payload) => lat.Add((Stopwatch.GetTimestamp() - BitConverter.ToInt64(payload)) * 1000.0 / Stopwatch.Frequency);
        void Until(Func<bool> done)
        {
            var sw = Stopwatch.StartNew();
            while (!done() && sw.Elapsed.TotalSeconds < 10) { a.Service(); b.Service(); Thread.Sleep(1); }
            if (!done()) throw new TimeoutException("the game clients did not get into one room");
        }
        a.Connect("127.0.0.1", server.Port, "a");
        b.Connect("127.0.0.1", server.Port, "b");
        Until(() => a.IsConnected && b.IsConnected);
        a.CreateRoom("bench", 2, new Dictionary<string, PropValue>(), []);
        Until(() => a.State == Countersteer.Online.ClientState.InRoom);
        b.JoinRoom("bench");
        Until(() => b.State == Countersteer.Online.ClientState.InRoom);
        var car = a.Create("Car_1", [0, 0, 0, 0, 0, 0, 1]) ?? throw new InvalidOperationException("no car");
        var payload = new byte[PayloadBytes];
        long next = Stopwatch.GetTimestamp(), end = next + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            if (Stopwatch.GetTimestamp() >= next)
            {
                next += (long)(Stopwatch.Frequency / Hz);
                BitConverter.TryWriteBytes(payload, Stopwatch.GetTimestamp());
                a.SendStream(car.LocalId, payload);
            }
            a.Service();
            b.Service();
            Thread.Sleep(1);
        }
        lat.Sort();
        double P(double q) => lat.Count == 0 ? double.NaN : lat[Math.Min(lat.Count - 1, (int)(q * lat.Count))];
        Console.WriteLine(Inv($"rooms-game: {lat.Count} records in {seconds:F0} s, send to receipt p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {P(1):F2} ms"));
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
            Leg(server);
            var sw = Stopwatch.StartNew();
            var me = Process.GetCurrentProcess();
            var own0 = me.TotalProcessorTime;
            var drops0 = UdpDrops();
            long passes0 = drive.Passes, waits0 = drive.Waits;
            drive.For(seconds);
            double wall = sw.Elapsed.TotalSeconds;
            server.Refresh();
            me.Refresh();
            double cpu = (server.TotalProcessorTime - cpu0).TotalSeconds;
            double own = (me.TotalProcessorTime - own0).TotalSeconds;
            var (in1, out1) = Counts(server);
            var drops = UdpDrops();
            drive.Streaming = false;
            Console.WriteLine(Inv($"rooms: {label}: simulated clients used {own / wall:F2} cores; driver passes {(drive.Passes - passes0) / wall:F0}/s, {(drive.Waits - waits0) * 100.0 / Math.Max(1, drive.Passes - passes0):F0} % of them woken by data"));
            Console.WriteLine(Inv($"rooms: {label}: kernel UDP drops on the machine (all programs) {(drops.Rcv - drops0.Rcv) / wall:F0}/s receive, {(drops.Snd - drops0.Snd) / wall:F0}/s send"));
            if (Leg(server) is { } leg) Console.WriteLine(Inv($"rooms: {label}: client to server leg p50 {leg.P50:F2} ms, p99 {leg.P99:F2} ms (the relay's clock, the same monotonic clock)"));
            drive.Dispose();

            long sent = clients.Sum(c => c.Sent), received = clients.Sum(c => c.Received);
            var back = clients.SelectMany(c => c.BackLeg).Order().ToArray();
            if (back.Length > 0)
                Console.WriteLine(Inv($"rooms: {label}: relay to client leg p50 {back[back.Length / 2]:F2} ms, p99 {back[Math.Min(back.Length - 1, (int)(0.99 * back.Length))]:F2} ms (waiting for the send tick, the kernel, the client's wake-up)"));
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

    /// <summary>Kernel receive-buffer and send-buffer drops so far, counted over the whole network namespace.</summary>
    static (long Rcv, long Snd) UdpDrops()
    {
        try
        {
            var lines = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).ToArray();
            if (lines.Length < 2) return (0, 0);
            var names = lines[0].Split(' ');
            var values = lines[1].Split(' ');
            long V(string n) => Array.IndexOf(names, n) is var i and > 0 ? long.Parse(values[i], CultureInfo.InvariantCulture) : 0;
            return (V("RcvbufErrors"), V("SndbufErrors"));
        }
        catch (IOException) { return (0, 0); }
    }

    /// <summary>The bare relay's own latency from a client's send stamp to its receipt (since the last ask);
    /// null from the room server, which does not look inside the records.</summary>
    static (double P50, double P99)? Leg(Process server)
    {
        server.StandardInput.WriteLine("leg");
        var parts = server.StandardOutput.ReadLine()?.Split(' ');
        return parts is [var a, var b] ? (double.Parse(a, CultureInfo.InvariantCulture), double.Parse(b, CultureInfo.InvariantCulture)) : null;
    }

    /// <summary>Child process: the server under test, printing its port.</summary>
    [Bench("rooms-serve", "(used by rooms) rooms|bare [SOCKETS]: run one server and print its port")]
    static void Serve(string[] args)
    {
        if (args.Length > 0 && args[0] == "rooms")
        {
            var settings = new RoomServer.RoomServerSettings { Port = 0, MaxPeers = 20000, MaxRooms = 10000 };
            if (args.Length > 1) settings = settings with { Sockets = int.Parse(args[1], CultureInfo.InvariantCulture) };
            var server = RoomServer.RoomServer.Start(settings);
            Answer(server.Port, () => (server.MessagesIn, server.MessagesRelayed), () => "");
        }
        else
        {
            var relay = new BareRelay(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1);
            Answer(relay.Port, () => (Interlocked.Read(ref relay.In), Interlocked.Read(ref relay.Out)), relay.TakeLeg);
        }
    }

    /// <summary>Prints the port, then answers "counts" and "leg" on standard input, until it closes.</summary>
    static void Answer(int port, Func<(long In, long Out)> counts, Func<string> leg)
    {
        Console.WriteLine(port);
        Console.Out.Flush();
        while (Console.ReadLine() is { } ask)
        {
            if (ask == "leg") Console.WriteLine(leg());
            else
            {
                var (i, o) = counts();
                Console.WriteLine(Inv($"{i} {o}"));
            }
            Console.Out.Flush();
        }
    }

    /// <summary>The baseline: accept anyone, and send every message on to the other three of its group of four,
    /// on as many sockets sharing the port as the room server and with the same network library settings.</summary>
    sealed class BareRelay : Countersteer.Online.NetListener
    {
        readonly RoomServer.RelaySocket[] nets;
        readonly Dictionary<int, NetPeer[]> groups = new();
        readonly object gate = new();
        public long In, Out;
        public int Port => nets[0].LocalPort;

        public BareRelay(int sockets)
        {
            nets = Enumerable.Range(0, sockets).Select(_ => new RoomServer.RelaySocket(this) { ReuseAddress = sockets > 1, IPv6Enabled = false }).ToArray();
            int port = 0;
            foreach (var n in nets)
            {
                if (!n.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
                port = n.LocalPort;
            }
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

        readonly List<double> leg = new();

        /// <summary>p50 and p99 of the client-to-relay leg since the last call, and a fresh start.</summary>
        public string TakeLeg()
        {
            double[] l;
            lock (leg) { l = leg.ToArray(); leg.Clear(); }
            if (l.Length == 0) return "NaN NaN";
            Array.Sort(l);
            return Inv($"{l[l.Length / 2]} {l[Math.Min(l.Length - 1, (int)(0.99 * l.Length))]}");
        }

        public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            // The relay's receipt stamped beside the sender's, so a client can tell the way back from the way in.
            Span<byte> span = stackalloc byte[reader.AvailableBytes];
            reader.GetRemainingBytesSpan().CopyTo(span);
            if (span.Length >= 16) BitConverter.TryWriteBytes(span[8..], Stopwatch.GetTimestamp());
            long n = Interlocked.Increment(ref In);
            int sent = 0;
            if ((n & 3) == 0 && span.Length >= 8)
            {
                double ms = (Stopwatch.GetTimestamp() - BitConverter.ToInt64(span)) * 1000.0 / Stopwatch.Frequency;
                lock (leg) leg.Add(ms);
            }
            NetPeer[] group;
            lock (gate) group = groups[(int)peer.Tag / Players];
            // The group's array is its lock, as a room is the room server's.
            lock (group)
            {
                foreach (var p in group)
                    if (p != null && p != peer) { p.Send(span, deliveryMethod); ((RoomServer.RelaySocket)p.NetManager).Flush(); sent++; }
            }
            Interlocked.Add(ref Out, sent);
        }

    }

    /// <summary>One simulated player: its own socket in manual mode, driven by one <see cref="Driver"/> thread.</summary>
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
        /// <summary>From the bare relay's receipt to this client's (the relay stamps it; the room server does not).</summary>
        public List<double> BackLeg { get; } = new();
        /// <summary>The client's one socket, which its driver thread waits on with all the others of its slice.</summary>
        public Socket Socket { get; }

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_udpSocketv4")]
        static extern ref Socket SocketOf(LiteNetManager manager);

        public SimClient(int port, int index, bool rooms)
        {
            this.index = index;
            this.rooms = rooms;
            // One IPv4 socket: a second (IPv6) one would double the polling for nothing.
            // One datagram per read: the driver's epoll says when there is more, so no empty poll ends each read.
            net = new NetManager(this) { AutoRecycle = true, DisconnectTimeout = 30000, IPv6Enabled = false, UseNativeSockets = true, MaxPacketPerManualReceive = 1 };
            net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            Socket = SocketOf(net);
            byte[] hello = rooms
                ? new MessageWriter().Start(0).Text(Wire.ConnectKey).Int(Wire.ProtocolVersion).Text("bench").Text($"p{index}").Text("").Span[1..].ToArray()
                : BitConverter.GetBytes(index);
            peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), hello);
        }

        public void ResetStats() { Sent = 0; Received = 0; Latencies.Clear(); BackLeg.Clear(); }

        /// <summary>Sends the state record when it is due and flushes it at once (the library only sends on an update).</summary>
        public bool SendIfDue(long now)
        {
            if (!Ready || now < NextSend) return false;
            NextSend += (long)(Stopwatch.Frequency / Hz);
            BitConverter.TryWriteBytes(payload, Stopwatch.GetTimestamp());
            if (rooms) peer.Send(w.Start(Op.Stream).Int(1).Bytes(payload).Span, DeliveryMethod.Sequenced);
            else peer.Send(payload, DeliveryMethod.Sequenced);
            Sent++;
            Update();
            return true;
        }

        /// <summary>Connects, acknowledges, pings and sends whatever is queued.</summary>
        public void Update()
        {
            long now = Stopwatch.GetTimestamp();
            net.ManualUpdate((float)((now - lastUpdate) * 1000.0 / Stopwatch.Frequency));
            lastUpdate = now;
        }

        /// <summary>Reads what has arrived; the events are raised inside.</summary>
        public void Receive() => net.PollEvents();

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

        public override void OnPeerConnected(NetPeer p)
        {
            if (!rooms) Ready = true;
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
            if ((Received & 3) != 0) return;
            long now = Stopwatch.GetTimestamp();
            Latencies.Add((now - sentAt) * 1000.0 / Stopwatch.Frequency);
            if (data.Length >= 16 && BitConverter.ToInt64(data[8..]) is var relayedAt and > 0) BackLeg.Add((now - relayedAt) * 1000.0 / Stopwatch.Frequency);
        }

        public override void OnPeerDisconnected(NetPeer p, DisconnectInfo disconnectInfo) => Ready = false;
        public void Stop() => net.Stop(false);
    }

    /// <summary>
    /// A few threads that each drive a slice of the simulated clients: send what is due (the slice is in send
    /// order, so that is a cursor, not a scan), then sleep in epoll on all the slice's sockets until something
    /// arrives or the next send is due, and read only the sockets that have data. Asking each socket in turn
    /// cost two system calls per client per pass and made each latency include a whole pass over the slice;
    /// a poll over the slice's sockets costs work per socket on every wait and cannot sleep under a millisecond.
    /// </summary>
    sealed class Driver : IDisposable
    {
        readonly SimClient[] clients;
        readonly Thread[] threads;
        volatile bool stop;
        volatile bool streaming;
        static readonly long Period = (long)(Stopwatch.Frequency / Hz);
        /// <summary>Housekeeping (acknowledgements, pings, connecting) for clients with nothing to send: often while
        /// they connect and join, rarely once only their streams (which need no acknowledgement) flow.</summary>
        static readonly long SetUpEvery = Stopwatch.Frequency / 200, StreamingEvery = Stopwatch.Frequency / 50;

        public Driver(SimClient[] clients, int count)
        {
            this.clients = clients;
            threads = Enumerable.Range(0, count).Select(t => new Thread(() => Loop(t, count)) { IsBackground = true, Name = $"sim clients {t}" }).ToArray();
            foreach (var t in threads) t.Start();
        }

        public long Passes, Waits;

        /// <summary>Sends start spread evenly over one period, in the order the slices walk them.</summary>
        public bool Streaming
        {
            get => streaming;
            set
            {
                if (value && !streaming)
                {
                    var start = Stopwatch.GetTimestamp();
                    for (int i = 0; i < clients.Length; i++) clients[i].NextSend = start + Period * i / clients.Length;
                }
                streaming = value;
            }
        }

        void Loop(int t, int count)
        {
            var mine = clients.Where((_, i) => i % count == t).ToArray();
            if (mine.Length == 0) return;
            using var poll = new Epoll(mine.Select(c => c.Socket).ToArray());
            int cursor = 0;
            long nextHousekeeping = 0;
            while (!stop)
            {
                long now = Stopwatch.GetTimestamp();
                bool sending = streaming;
                if (now >= nextHousekeeping)
                {
                    nextHousekeeping = now + (sending ? StreamingEvery : SetUpEvery);
                    foreach (var c in mine) lock (c) { c.TryJoin(now); c.Update(); }
                }
                if (sending)
                {
                    // Clients keep their send order (all send at the same rate), so only the head can be due.
                    for (int n = 0; n < mine.Length && mine[cursor].NextSend <= now; n++)
                    {
                        var c = mine[cursor];
                        lock (c) c.SendIfDue(now);
                        if (c.NextSend <= now) c.NextSend += Period; // not ready: keep its place in the order
                        cursor = (cursor + 1) % mine.Length;
                    }
                }
                long next = sending ? Math.Min(nextHousekeeping, mine[cursor].NextSend) : nextHousekeeping;
                if (t == 0) Passes++;
                int ready = poll.Wait(Math.Max(0, next - Stopwatch.GetTimestamp()) * 1_000_000_000 / Stopwatch.Frequency);
                if (t == 0 && ready > 0) Waits++;
                for (int i = 0; i < ready; i++)
                {
                    var c = mine[poll.Ready(i)];
                    lock (c) c.Receive();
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

    /// <summary>Level-triggered epoll over a fixed set of sockets, with a nanosecond timeout (epoll_pwait2).</summary>
    sealed class Epoll : IDisposable
    {
        // x86-64 packs the event record to 12 bytes.
        [StructLayout(LayoutKind.Sequential, Pack = 4)]
        struct Event { public uint Events; public ulong Data; }
        struct Timespec { public long Seconds; public long Nanoseconds; }

        [DllImport("libc", SetLastError = true)] static extern int epoll_create1(int flags);
        [DllImport("libc", SetLastError = true)] static extern int epoll_ctl(int epfd, int op, int fd, ref Event e);
        [DllImport("libc", SetLastError = true)] static extern int epoll_pwait2(int epfd, [Out] Event[] events, int max, ref Timespec timeout, IntPtr sigmask);
        [DllImport("libc")] static extern int close(int fd);

        readonly int fd;
        readonly Event[] events;

        public Epoll(Socket[] sockets)
        {
            if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux())
                throw new PlatformNotSupportedException("the rooms bench drives its clients with epoll on x86-64 Linux");
            fd = epoll_create1(0);
            if (fd < 0) throw new IOException($"epoll_create1 failed: {Marshal.GetLastPInvokeError()}");
            events = new Event[Math.Max(1, sockets.Length)];
            for (int i = 0; i < sockets.Length; i++)
            {
                var e = new Event { Events = 1 /* EPOLLIN */, Data = (ulong)i };
                if (epoll_ctl(fd, 1 /* EPOLL_CTL_ADD */, (int)sockets[i].Handle, ref e) != 0)
                    throw new IOException($"epoll_ctl failed: {Marshal.GetLastPInvokeError()}");
            }
        }

        /// <summary>Waits up to the given nanoseconds; returns how many sockets are readable.</summary>
        public int Wait(long nanoseconds)
        {
            var t = new Timespec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
            int n = epoll_pwait2(fd, events, events.Length, ref t, IntPtr.Zero);
            return n < 0 ? 0 : n; // EINTR
        }

        /// <summary>The index (in the constructor's array) of the i-th readable socket of the last wait.</summary>
        public int Ready(int i) => (int)events[i].Data;

        public void Dispose() => close(fd);
    }
}
