using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Countersteer.Online.Protocol;
using LiteNetLib;

namespace Countersteer.Online;

public delegate void StreamHandler(RoomPlayer owner, int localId, ReadOnlySpan<byte> payload);

/// <summary>
/// Client of the room server. The socket runs on the network library's own thread; every event of this class
/// is raised inside <see cref="Service"/>, on the caller's thread, so a game that calls it once per frame
/// handles all network results on its main thread.
/// </summary>
public sealed class RoomClient : NetListener, IDisposable
{
    readonly string gameVersion;
    readonly NetManager net;
    readonly MessageWriter w = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly (double Rtt, double Offset)[] clockSamples = new (double, double)[8];
    int clockSampleCount, clockSampleNext;
    double nextTimeRequest;
    int burstRequests;
    NetPeer? peer;
    string host = "";
    int port;
    string token = "";
    double reconnectUntil;
    double nextReconnect;
    double outageUntil;
    int nextLocalId = 1;
    bool lobbyWanted;

    public RoomClient(string gameVersion)
    {
        this.gameVersion = gameVersion;
        net = new NetManager(this)
        {
            AutoRecycle = true,
            DisconnectTimeout = 4000,
            ReconnectDelay = 250,
            MaxConnectAttempts = 8,
            UnconnectedMessagesEnabled = false,
        };
    }

    public ClientState State { get; private set; }
    public string Name { get; private set; } = "";
    public IReadOnlyList<RoomInfo> Rooms { get; private set; } = [];
    public CurrentRoom? Room { get; private set; }
    public RoomPlayer? LocalPlayer => Room?.Find(Room.LocalActor);
    public bool IsOwner => Room != null && Room.OwnerActor == Room.LocalActor;
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting or ClientState.Reconnecting);
    /// <summary>Round trip to the server in milliseconds, as the network library measures it.</summary>
    public int Ping => peer?.RoundTripTime ?? 0;
    /// <summary>How long a dropped connection is retried before it counts as lost; the server holds the slot as long.</summary>
    public TimeSpan RejoinWindow { get; set; } = TimeSpan.FromSeconds(10);
    public TimeSpan DisconnectTimeout { get => TimeSpan.FromMilliseconds(net.DisconnectTimeout); set => net.DisconnectTimeout = (int)value.TotalMilliseconds; }
    /// <summary>While set, received messages wait in arrival order and no event is raised; the connection and the
    /// clock keep running. A game sets it while a scene loads so the new scene hears what arrived meanwhile.</summary>
    public bool DeliveryPaused { get; set; }

    double LocalNow => clock.Elapsed.TotalSeconds;
    double clockOffset;
    /// <summary>The room clock in seconds: the server's clock as estimated from the fastest recent round trips.</summary>
    public double ServerTime => LocalNow + clockOffset;

    public event Action? Connected;
    public event Action<DisconnectCause>? ConnectFailed;
    public event Action<DisconnectCause>? ConnectionLost;
    /// <summary>The connection dropped inside a room; the client retries for <see cref="RejoinWindow"/>.</summary>
    public event Action? Reconnecting;
    public event Action? LobbyJoined;
    public event Action? RoomListChanged;
    /// <summary>Entered a room (created or joined); true when the slot was taken back after a drop.</summary>
    public event Action<bool>? RoomJoined;
    public event Action<int, string>? CreateFailed;
    public event Action<int, string>? JoinFailed;
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerJoined;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? PlayerActiveChanged;
    public event Action<RoomPlayer, IReadOnlyDictionary<string, PropValue>>? PlayerPropsChanged;
    public event Action<RoomPlayer>? OwnerChanged;
    public event Action<bool>? RoomOpenChanged;
    /// <summary>A remote call by name, from <c>sender</c>; the local player's own calls arrive here at once.</summary>
    public event Action<RoomPlayer, string, PropValue[]>? CallReceived;
    public event Action<NetObjectInfo>? ObjectCreated;
    public event Action<NetObjectInfo>? ObjectDestroyed;
    public event StreamHandler? StreamReceived;

    // ---- connection ----

    /// <summary>Starts connecting; <see cref="Connected"/> or <see cref="ConnectFailed"/> follows.</summary>
    public void Connect(string host, int port, string name)
    {
        if (State != ClientState.Disconnected) return;
        this.host = host;
        this.port = port;
        Name = Clip(name.Trim(), Wire.MaxNameChars);
        token = "";
        Rooms = [];
        Room = null;
        StartNet();
        State = ClientState.Connecting;
        Dial();
    }

    void StartNet()
    {
        if (!net.IsRunning) net.Start();
    }

    void Dial()
    {
        w.Start(0).Text(Wire.ConnectKey).Int(Wire.ProtocolVersion).Text(gameVersion).Text(Name).Text(token);
        // Skip the leading op byte: the connect payload is its own format.
        var data = w.Span[1..].ToArray();
        var end = ParseEndPoint(host, port);
        if (end == null)
        {
            State = ClientState.Disconnected;
            pendingFail = DisconnectCause.ConnectFailed;
            return;
        }
        peer = net.Connect(end, data);
    }

    DisconnectCause? pendingFail;

    static IPEndPoint? ParseEndPoint(string host, int port)
    {
        if (IPAddress.TryParse(host, out var ip)) return new IPEndPoint(ip, port);
        try
        {
            var addr = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            return addr == null ? null : new IPEndPoint(addr, port);
        }
        catch (SocketException) { return null; }
    }

    /// <summary>Says goodbye and closes. The server frees the slot at once.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        net.DisconnectAll();
        net.Stop();
        peer = null;
        Room = null;
        State = ClientState.Disconnected;
    }

    /// <summary>Cuts the network for <paramref name="outage"/> without a goodbye, as a lost link would; the
    /// client then reconnects the way it does after any drop.</summary>
    public void SimulateOutage(TimeSpan outage)
    {
        net.Stop(false);
        peer = null;
        outageUntil = LocalNow + outage.TotalSeconds;
        BeginReconnect();
    }

    void BeginReconnect()
    {
        State = ClientState.Reconnecting;
        reconnectUntil = LocalNow + RejoinWindow.TotalSeconds;
        nextReconnect = 0;
        Reconnecting?.Invoke();
    }

    /// <summary>Delivers every network event that arrived since the last call; call once per frame.</summary>
    public void Service()
    {
        if (pendingFail is { } f) { pendingFail = null; ConnectFailed?.Invoke(f); }
        double now = LocalNow;
        if (State == ClientState.Reconnecting && now >= outageUntil)
        {
            if (now >= reconnectUntil) { Lose(DisconnectCause.Timeout); return; }
            if (peer == null && now >= nextReconnect)
            {
                nextReconnect = now + 1;
                StartNet();
                Dial();
            }
        }
        if (net.IsRunning && !DeliveryPaused) net.PollEvents();
        if (peer != null && IsConnected && now >= nextTimeRequest)
        {
            Send(w.Start(Op.TimeRequest).Double(now), DeliveryMethod.Unreliable);
            nextTimeRequest = now + (burstRequests-- > 0 ? 0.1 : 2.0);
        }
    }

    void Lose(DisconnectCause cause)
    {
        bool wasConnected = State != ClientState.Connecting;
        net.Stop(false);
        peer = null;
        Room = null;
        token = "";
        State = ClientState.Disconnected;
        if (wasConnected) ConnectionLost?.Invoke(cause); else ConnectFailed?.Invoke(cause);
    }

    public override void OnPeerDisconnected(NetPeer p, DisconnectInfo info)
    {
        if (p != peer) return;
        peer = null;
        var kick = info.AdditionalData.AvailableBytes > 0 ? (KickReason)info.AdditionalData.GetByte() : KickReason.None;
        var cause = kick switch
        {
            KickReason.BadMessage => DisconnectCause.BadMessage,
            KickReason.Flooding => DisconnectCause.Flooding,
            KickReason.VersionMismatch => DisconnectCause.VersionMismatch,
            KickReason.ServerFull => DisconnectCause.ServerFull,
            KickReason.SessionExpired => DisconnectCause.SessionExpired,
            KickReason.Shutdown => DisconnectCause.ServerShutdown,
            _ => info.Reason switch
            {
                DisconnectReason.Timeout or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => DisconnectCause.Timeout,
                DisconnectReason.PeerNotFound => DisconnectCause.ServerRestarted,
                DisconnectReason.ConnectionFailed => DisconnectCause.ConnectFailed,
                DisconnectReason.RemoteConnectionClose => DisconnectCause.ServerShutdown,
                DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientDisconnect,
                _ => DisconnectCause.ConnectFailed,
            },
        };
        if (State == ClientState.Reconnecting)
        {
            // A failed attempt is retried until the window closes; a refusal ends it.
            if (cause is DisconnectCause.ConnectFailed or DisconnectCause.Timeout or DisconnectCause.ServerRestarted) return;
            Lose(cause);
            return;
        }
        if (cause is DisconnectCause.Timeout or DisconnectCause.ServerRestarted && Room != null && token.Length > 0)
        {
            BeginReconnect();
            return;
        }
        Lose(cause);
    }


    // ---- requests ----

    public void JoinLobby()
    {
        lobbyWanted = true;
        if (State == ClientState.Connected) Send(w.Start(Op.JoinLobby));
    }

    public void SetName(string name)
    {
        Name = Clip(name.Trim(), Wire.MaxNameChars);
        if (Room?.Find(Room.LocalActor) is { } me) me.Name = Name;
        if (IsConnected) Send(w.Start(Op.SetName).Text(Name));
    }

    /// <summary>Creates and enters a room; <paramref name="passwordDigest"/> empty makes it public.</summary>
    public void CreateRoom(string name, int size, IReadOnlyDictionary<string, PropValue> props, IReadOnlyList<string> lobbyKeys, string passwordDigest = "")
    {
        if (State != ClientState.InLobby && State != ClientState.Connected) return;
        State = ClientState.Joining;
        w.Start(Op.CreateRoom).Text(Clip(name.Trim(), Wire.MaxNameChars)).Byte((byte)Math.Clamp(size, 0, 255)).Props(props).Byte((byte)lobbyKeys.Count);
        foreach (var k in lobbyKeys) w.Text(k);
        Send(w.Text(passwordDigest));
    }

    /// <summary>Joins by name; a private room needs the digest of its password (<see cref="Password.Digest"/>).</summary>
    public void JoinRoom(string name, string passwordDigest = "")
    {
        if (State != ClientState.InLobby && State != ClientState.Connected) return;
        State = ClientState.Joining;
        Send(w.Start(Op.JoinRoom).Text(Clip(name, Wire.MaxNameChars)).Text(passwordDigest));
    }

    public void LeaveRoom()
    {
        if (State != ClientState.InRoom) return;
        State = ClientState.Leaving;
        Send(w.Start(Op.LeaveRoom));
    }

    /// <summary>Sets properties of a player (another player's only when this client owns the room); every
    /// player, this one included, hears the change from the server.</summary>
    public void SetPlayerProperties(int actor, IReadOnlyDictionary<string, PropValue> props)
    {
        if (State != ClientState.InRoom) return;
        Send(w.Start(Op.SetPlayerProps).Int(actor).Props(props));
    }

    public void SetRoomOpen(bool open)
    {
        if (State != ClientState.InRoom || !IsOwner) return;
        Send(w.Start(Op.SetRoomOpen).Bool(open));
    }

    /// <summary>Runs the call here at once, then on every other player.</summary>
    public void Call(string name, params PropValue[] args)
    {
        if (State != ClientState.InRoom || LocalPlayer is not { } me) return;
        w.Start(Op.Call).Text(name).Byte((byte)args.Length);
        foreach (var a in args) w.Value(a);
        Send(w);
        CallReceived?.Invoke(me, name, args);
    }

    /// <summary>Creates a networked object owned by this player; the others (and later joiners) get a copy.
    /// Position then rotation (x, y, z, w).</summary>
    public NetObjectInfo? Create(string resource, float[] pose, byte group = 0)
    {
        if (State != ClientState.InRoom || Room == null || pose.Length != 7) return null;
        var obj = new NetObjectInfo(Room.LocalActor, nextLocalId++, resource, (float[])pose.Clone(), group);
        Room.Objects[(obj.Owner, obj.LocalId)] = obj;
        w.Start(Op.Create).Int(obj.LocalId).Text(resource);
        foreach (var f in pose) w.Float(f);
        Send(w.Byte(group));
        return obj;
    }

    /// <summary>One state record of an owned object; unreliable and sequenced, so a late record never
    /// overtakes a newer one.</summary>
    public void SendStream(int localId, ReadOnlySpan<byte> payload)
    {
        if (State != ClientState.InRoom) return;
        Send(w.Start(Op.Stream).Int(localId).Bytes(payload), DeliveryMethod.Sequenced);
    }

    /// <summary>The library sends queued messages on its update tick (every 15 ms): a car's state would wait
    /// for it, so each send wakes the tick at once.</summary>
    void Send(MessageWriter msg, DeliveryMethod how = DeliveryMethod.ReliableOrdered)
    {
        if (peer == null) return;
        peer.Send(msg.Span, how);
        net.TriggerUpdate();
    }

    // ---- server messages ----

    public override void OnNetworkReceive(NetPeer p, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (p != peer) return;
        try
        {
            var r = new MessageReader(reader.GetRemainingBytesSpan());
            Handle(ref r);
        }
        catch (BadMessageException)
        {
            // A server that speaks another protocol: nothing sensible to do but drop the connection.
            net.DisconnectPeer(p);
            Lose(DisconnectCause.BadMessage);
        }
    }

    void Handle(ref MessageReader r)
    {
        switch (r.Op())
        {
            case Op.Welcome:
            {
                token = r.Text(64);
                double serverNow = r.Double();
                if (clockSampleCount == 0) clockOffset = serverNow - LocalNow;
                burstRequests = 5;
                nextTimeRequest = 0;
                if (State == ClientState.Reconnecting) return; // the room snapshot follows
                State = ClientState.Connected;
                Connected?.Invoke();
                if (lobbyWanted) JoinLobby();
                break;
            }
            case Op.TimeReply:
            {
                double sent = r.Double(), serverNow = r.Double();
                double now = LocalNow, rtt = now - sent;
                if (rtt < 0) return;
                clockSamples[clockSampleNext] = (rtt, serverNow + rtt / 2 - now);
                clockSampleNext = (clockSampleNext + 1) % clockSamples.Length;
                clockSampleCount = Math.Min(clockSampleCount + 1, clockSamples.Length);
                var best = clockSamples[0];
                for (int i = 1; i < clockSampleCount; i++) if (clockSamples[i].Rtt < best.Rtt) best = clockSamples[i];
                clockOffset = best.Offset;
                break;
            }
            case Op.LobbyJoined:
                State = ClientState.InLobby;
                LobbyJoined?.Invoke();
                break;
            case Op.RoomList:
            {
                int n = r.Short();
                var list = new List<RoomInfo>(n);
                for (int i = 0; i < n; i++)
                    list.Add(new RoomInfo(r.Text(Wire.MaxNameChars), r.Bool(), r.Byte(), r.Byte(), r.Bool(), r.Props()));
                Rooms = list;
                RoomListChanged?.Invoke();
                break;
            }
            case Op.CreateFailed:
            {
                int code = r.Int(); string msg = r.Text(Wire.MaxStringValueChars);
                State = ClientState.InLobby;
                CreateFailed?.Invoke(code, msg);
                break;
            }
            case Op.JoinFailed:
            {
                int code = r.Int(); string msg = r.Text(Wire.MaxStringValueChars);
                State = ClientState.InLobby;
                JoinFailed?.Invoke(code, msg);
                break;
            }
            case Op.RoomJoined:
                ReadSnapshot(ref r);
                break;
            case Op.LeftRoom:
                Room = null;
                State = ClientState.Connected;
                LeftRoom?.Invoke();
                if (lobbyWanted) JoinLobby();
                break;
            case Op.PlayerJoined:
            {
                if (Room == null) return;
                var pl = new RoomPlayer(r.Int(), r.Text(Wire.MaxNameChars), false);
                foreach (var (k, v) in r.Props()) pl.Props[k] = v;
                Room.Players.Add(pl);
                PlayerJoined?.Invoke(pl);
                break;
            }
            case Op.PlayerLeft:
            {
                if (Room?.Find(r.Int()) is not { } pl) return;
                Room.Players.Remove(pl);
                PlayerLeft?.Invoke(pl);
                break;
            }
            case Op.PlayerActive:
            {
                if (Room?.Find(r.Int()) is not { } pl) return;
                pl.Active = r.Bool();
                PlayerActiveChanged?.Invoke(pl);
                break;
            }
            case Op.PlayerProps:
            {
                if (Room?.Find(r.Int()) is not { } pl) return;
                var delta = r.Props();
                foreach (var (k, v) in delta) pl.Props[k] = v;
                PlayerPropsChanged?.Invoke(pl, delta);
                break;
            }
            case Op.PlayerName:
            {
                if (Room?.Find(r.Int()) is not { } pl) return;
                pl.Name = r.Text(Wire.MaxNameChars);
                break;
            }
            case Op.OwnerChanged:
            {
                if (Room?.Find(r.Int()) is not { } pl) return;
                Room.OwnerActor = pl.Actor;
                OwnerChanged?.Invoke(pl);
                break;
            }
            case Op.RoomOpen:
                if (Room == null) return;
                Room.Open = r.Bool();
                RoomOpenChanged?.Invoke(Room.Open);
                break;
            case Op.CallFrom:
            {
                int actor = r.Int();
                string name = r.Text(Wire.MaxKeyChars);
                int n = r.Byte();
                if (n > Wire.MaxCallArgs) throw new BadMessageException("too many call arguments");
                var args = new PropValue[n];
                for (int i = 0; i < n; i++) args[i] = r.Value();
                if (Room?.Find(actor) is { } from) CallReceived?.Invoke(from, name, args);
                break;
            }
            case Op.Created:
            {
                var obj = ReadObject(ref r);
                if (Room == null) return;
                Room.Objects[(obj.Owner, obj.LocalId)] = obj;
                ObjectCreated?.Invoke(obj);
                break;
            }
            case Op.Destroyed:
            {
                var key = (r.Int(), r.Int());
                if (Room == null || !Room.Objects.Remove(key, out var obj)) return;
                ObjectDestroyed?.Invoke(obj);
                break;
            }
            case Op.StreamFrom:
            {
                int owner = r.Int(), id = r.Int();
                var payload = r.Bytes(Wire.MaxStreamBytes);
                if (Room?.Find(owner) is { } from) StreamReceived?.Invoke(from, id, payload);
                break;
            }
        }
    }

    void ReadSnapshot(ref MessageReader r)
    {
        bool rejoined = r.Bool();
        var room = new CurrentRoom(r.Text(Wire.MaxNameChars), r.Byte(), r.Bool(), r.Bool());
        foreach (var (k, v) in r.Props()) room.Props[k] = v;
        room.OwnerActor = r.Int();
        room.LocalActor = r.Int();
        int n = r.Byte();
        for (int i = 0; i < n; i++)
        {
            int actor = r.Int();
            var pl = new RoomPlayer(actor, r.Text(Wire.MaxNameChars), actor == room.LocalActor) { Active = r.Bool() };
            foreach (var (k, v) in r.Props()) pl.Props[k] = v;
            room.Players.Add(pl);
        }
        int objects = r.Short();
        var fresh = new List<NetObjectInfo>();
        for (int i = 0; i < objects; i++)
        {
            var obj = ReadObject(ref r);
            room.Objects[(obj.Owner, obj.LocalId)] = obj;
            if (obj.Owner == room.LocalActor) nextLocalId = Math.Max(nextLocalId, obj.LocalId + 1);
            else if (!rejoined || Room?.Objects.ContainsKey((obj.Owner, obj.LocalId)) != true) fresh.Add(obj);
        }
        if (!rejoined) nextLocalId = 1;
        Room = room;
        State = ClientState.InRoom;
        lobbyWanted = true;
        RoomJoined?.Invoke(rejoined);
        // Objects that exist already reach a late joiner as creations, in the order they were made.
        foreach (var obj in fresh) ObjectCreated?.Invoke(obj);
    }

    static NetObjectInfo ReadObject(ref MessageReader r)
    {
        int owner = r.Int(), id = r.Int();
        string res = r.Text(Wire.MaxKeyChars);
        var pose = new float[7];
        for (int i = 0; i < 7; i++) pose[i] = r.Float();
        return new NetObjectInfo(owner, id, res, pose, r.Byte());
    }

    static string Clip(string s, int n) => s.Length <= n ? s : s[..n];

    public void Dispose()
    {
        if (net.IsRunning) { net.DisconnectAll(); net.Stop(); }
    }
}
