/*
 * Admits clients by a handshake, ties each connection to a session, and passes game traffic
 * between the members of a room. OnConnectionRequest finds or makes the session and
 * OnPeerConnected welcomes it; OnNetworkReceive then tries Relay for streams and clock requests,
 * and hands the rest to Handle. Enter and RemoveMember change who is in a room, HandOver keeps an
 * owner in it, and both membership changes mark the lobby list stale. A timer runs Housekeep,
 * which frees slots whose rejoin window has passed and pushes stale lists to the lobby. Handlers
 * under the server's lock build messages in one shared writer, so each message must be sent before
 * the next is started.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Countersteer.Online;
using Countersteer.Online.Protocol;
using LiteNetLib;

namespace Countersteer.RoomServer;

/// <summary>
/// The room server: lobby, rooms, player properties, calls, networked objects, streams and the shared clock.
/// Several sockets share the one port (the kernel keeps each client on one of them), each with its own receive
/// thread, so the car streams of many rooms are relayed on several cores. Socket events are handled at once on
/// those threads (no queue hop, which keeps relay latency low): the state streams and clock requests under
/// the lock of their room only, everything else under the server's one lock, which is taken before any room's.
/// Nothing blocks inside a lock.
/// </summary>
public sealed class RoomServer : NetListener, IDisposable
{
    /// <summary>
    /// Guards the sessions, lobby, directory, stale versions and shared writer. Changes to a room's
    /// Members or Objects take this lock and the room's as well, so code holding either one may
    /// read them. Relay takes the room's lock alone and must never take this one while holding it.
    /// </summary>
    readonly object gate = new();
    readonly RoomServerSettings settings;
    readonly IRoomDirectory directory;
    readonly Action<string> log;
    /// <summary>
    /// Fixed after construction; a socket's index here is also the index of its entry in counters.
    /// </summary>
    readonly RelaySocket[] nets;
    /// <summary>The hot path runs on several threads at once: each has its own writer.</summary>
    [ThreadStatic] static MessageWriter? streamWriter;
    readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Keyed by token. A session stays here while its dropped player's slot is held, which is what
    /// makes a rejoin by token possible.
    /// </summary>
    readonly Dictionary<string, Session> sessions = new(StringComparer.Ordinal);
    readonly HashSet<Session> lobby = new();
    /// <summary>
    /// Game versions whose room list has changed since the last push. Code that alters something
    /// the list shows adds the version here and leaves the sending to Housekeep.
    /// </summary>
    readonly HashSet<string> dirtyVersions = new(StringComparer.Ordinal);
    /// <summary>
    /// Only for use under gate. Relay runs outside that lock and uses the per-thread Writer
    /// instead.
    /// </summary>
    readonly MessageWriter w = new();
    readonly Timer housekeeping;
    long lastListPushMs;
    /// <summary>
    /// Set only while OnConnectionRequest is inside Accept, so that a connected event raised there
    /// can find its session.
    /// </summary>
    Session? accepting;
    /// <summary>
    /// Copies sent by Broadcast. Those sent by Relay are counted per socket, and MessagesRelayed
    /// adds the two together.
    /// </summary>
    long messagesRelayed;
    readonly Counter[] counters;

    /// <summary>Counts of one socket's thread; apart from the others' so the threads do not share a cache line.</summary>
    sealed class Counter
    {
#pragma warning disable CS0169 // padding
        long p0, p1, p2, p3, p4, p5, p6;
#pragma warning restore CS0169
        public long In, Relayed;
    }
    /// <summary>
    /// Written under gate and never set back. Handlers check it because socket events and timer
    /// ticks can still arrive while Stop is running.
    /// </summary>
    bool stopped;

    RoomServer(RoomServerSettings settings, IRoomDirectory directory, Action<string> log)
    {
        this.settings = settings;
        this.directory = directory;
        this.log = log;
        // A setting of zero or less still yields one socket. Nothing is bound yet; Start does
        // that.
        nets = Enumerable.Range(0, Math.Max(1, settings.Sockets)).Select(_ => new RelaySocket(this, settings.TickGap)
        {
            DisconnectTimeout = (int)settings.DisconnectTimeout.TotalMilliseconds,
            UnconnectedMessagesEnabled = false,
            // Sharing the port needs every socket on it to ask for it (SO_REUSEPORT on Linux).
            ReuseAddress = settings.Sockets > 1,
            IPv6Enabled = settings.Bind.AddressFamily == AddressFamily.InterNetworkV6,
        }).ToArray();
        counters = nets.Select(_ => new Counter()).ToArray();
        // A timer made with only a callback stays idle until Start calls Change, so no tick runs
        // before the sockets are bound.
        housekeeping = new Timer(_ => Housekeep());
    }

    /// <summary>
    /// Finds the counter by the position of the peer's socket in nets; a socket that is not found
    /// counts under the first entry.
    /// </summary>
    Counter CounterOf(NetPeer peer)
    {
        int i = Array.IndexOf(nets, peer.NetManager);
        return counters[i < 0 ? 0 : i];
    }

    /// <summary>
    /// Created on first use in each thread, because an initializer on a thread-static field would
    /// run for one thread only and leave null in the others.
    /// </summary>
    static MessageWriter Writer => streamWriter ??= new MessageWriter();

    /// <summary>Binds and starts serving; throws <see cref="SocketException"/> when the port is taken.</summary>
    public static RoomServer Start(RoomServerSettings? settings = null, Action<string>? log = null, IRoomDirectory? directory = null)
    {
        settings ??= new RoomServerSettings();
        var server = new RoomServer(settings, directory ?? new InProcessRoomDirectory(), log ?? (_ => { }));
        // The library takes one address per family. The family that Bind does not use gets
        // loopback, not an outside interface.
        var v6 = settings.Bind.AddressFamily == AddressFamily.InterNetworkV6 ? settings.Bind : IPAddress.IPv6Loopback;
        var v4 = settings.Bind.AddressFamily == AddressFamily.InterNetwork ? settings.Bind : IPAddress.Loopback;
        int port = ExclusivePort(settings.Bind, settings.Port);
        foreach (var n in server.nets)
        {
            // The bound port is carried to the next socket so that they all share it. If one
            // fails, those already started are stopped before the throw, so no half-started server
            // keeps the port.
            if (n.Start(v4, v6, port)) { port = n.LocalPort; continue; }
            foreach (var started in server.nets) started.Stop(false);
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        // Ticks every 50 ms, so slot expiry and list pushes come up to about that much later than
        // their settings say.
        server.housekeeping.Change(50, 50);
        server.log($"room server listening on {settings.Bind}:{server.Port} ({server.nets.Length} sockets)");
        return server;
    }

    /// <summary>
    /// Sockets that share a port would also share it with a second server started the same way, which would
    /// split the clients between two lobbies. A plain bind first proves nobody holds the port (a taken port
    /// throws here, before the network library logs a failed bind), and picks a free one for port 0.
    /// </summary>
    static int ExclusivePort(IPAddress bind, int port)
    {
        // Disposed on return, after the port number has been read, which frees the port for the
        // real sockets.
        using var probe = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(bind, port));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public int Port => nets[0].LocalPort;
    /// <summary>Connected clients per socket (the kernel spreads them by address).</summary>
    public IReadOnlyList<int> PeersPerSocket => nets.Select(n => n.ConnectedPeersCount).ToArray();
    /// <summary>
    /// Seconds since the server object was made, not wall time. Welcome and TimeReply both send
    /// this value, so clients see one clock.
    /// </summary>
    public double Now => clock.Elapsed.TotalSeconds;
    long NowMs => clock.ElapsedMilliseconds;
    /// <summary>
    /// Each thread adds to its own counter, so the total is a sum of separate reads and not a
    /// snapshot of one instant.
    /// </summary>
    public long MessagesIn => counters.Sum(c => Interlocked.Read(ref c.In));
    public long MessagesRelayed => Interlocked.Read(ref messagesRelayed) + counters.Sum(c => Interlocked.Read(ref c.Relayed));
    public int RoomCount { get { lock (gate) return directory.Count; } }
    public int PeerCount => nets.Sum(n => n.ConnectedPeersCount);

    /// <summary>Stops serving. With <paramref name="notify"/> clients hear a shutdown; without, they time out
    /// as after a crash.</summary>
    public void Stop(bool notify = true)
    {
        // The first caller sets the flag and later calls return at once, so Dispose after Stop
        // does nothing more.
        lock (gate)
        {
            if (stopped) return;
            stopped = true;
        }
        housekeeping.Dispose();
        // Done outside the lock, because a socket's thread may be waiting for that lock in a
        // handler while its socket is being stopped.
        foreach (var n in nets)
        {
            if (notify) n.DisconnectAll([(byte)KickReason.Shutdown]);
            n.Stop(notify);
        }
        log("room server stopped");
    }

    public void Dispose() => Stop();

    // ---- connection ----

    public override void OnConnectionRequest(ConnectionRequest request)
    {
        lock (gate)
        {
            if (stopped) { request.RejectForce(); return; }
            string key, gameVersion, name, token;
            int protocol;
            try
            {
                // The reads must follow the order in which the client writes the fields. Any read
                // that fails refuses the connection before a session exists.
                var r = new MessageReader(request.Data.GetRemainingBytesSpan());
                key = r.Text(64);
                protocol = r.Int();
                gameVersion = r.Text(Wire.MaxNameChars);
                name = r.Text(Wire.MaxNameChars);
                token = r.Text(64);
                r.End();
            }
            catch (BadMessageException e)
            {
                log($"connection from {request.RemoteEndPoint} refused: {e.Message}");
                request.RejectForce();
                return;
            }
            // A wrong key is refused without a reason byte. The later refusals send a KickReason
            // that the client can act on.
            if (key != Wire.ConnectKey) { log($"connection from {request.RemoteEndPoint} refused: wrong key"); request.RejectForce(); return; }
            if (protocol != Wire.ProtocolVersion) { request.Reject([(byte)KickReason.VersionMismatch]); return; }
            if (PeerCount >= settings.MaxPeers) { request.Reject([(byte)KickReason.ServerFull]); return; }

            Session session;
            if (token.Length > 0)
            {
                // A token is good only for a session that still has a room, under the same game
                // version. The name sent with it is ignored, since the held session keeps its own.
                if (!sessions.TryGetValue(token, out var held) || held.Room == null || held.GameVersion != gameVersion)
                {
                    request.Reject([(byte)KickReason.SessionExpired]);
                    return;
                }
                session = held;
                if (session.Peer is { } old)
                {
                    session.Peer = null; // the old connection's disconnect must not count as a leave
                    old.NetManager.DisconnectPeerForce(old);
                }
            }
            else
            {
                session = new Session(NewToken(), gameVersion, name.Trim());
                sessions[session.Token] = session;
            }
            // The library may raise the connected event inside Accept, before it returns the peer.
            accepting = session;
            var peer = request.Accept();
            accepting = null;
            // Covers the case where the connected event did not come during Accept. A thread
            // raising it later waits for gate and then finds the tag already set.
            if (peer.Tag == null) { peer.Tag = session; session.Peer = peer; }
        }
    }

    public override void OnPeerConnected(NetPeer peer)
    {
        lock (gate)
        {
            if (peer.Tag == null && accepting != null) { peer.Tag = accepting; accepting.Peer = peer; }
            // Ignores a connection that the session has already replaced with a newer one.
            if (peer.Tag is not Session s || s.Peer != peer) return;
            Send(peer, w.Start(Op.Welcome).Text(s.Token).Double(Now));
            if (s.Room is { } room && s.Member is { } m)
            {
                // Set before the snapshot is built, so the returning player sees itself as active,
                // and before the owner check below, so a returning owner keeps the role.
                m.Active = true;
                log($"{s.Name} rejoined {room.Name} as {m.Actor}");
                SendSnapshot(s, room, rejoined: true);
                Broadcast(room, w.Start(Op.PlayerActive).Int(m.Actor).Bool(true), except: m);
                // Needed when everyone had dropped. Say 1 owns the room and drops: 2 takes over.
                // When 2 drops too, nobody is active and the role falls to the first slot, 1. If 2
                // then returns first, owner 1 is inactive and the role moves to 2.
                if (room.Members.Find(x => x.Actor == room.OwnerActor) is not { Active: true }) HandOver(room);
            }
        }
    }

    public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (gate)
        {
            // A rejoin clears or replaces the session's Peer, so the late disconnect of the old
            // connection stops here and does not touch the slot.
            if (peer.Tag is not Session s || s.Peer != peer) return;
            s.Peer = null;
            lobby.Remove(s);
            if (s.Room is { } room && s.Member is { } m && info.Reason == DisconnectReason.Timeout && !stopped)
            {
                // A dropped connection keeps its slot for the rejoin window; a goodbye or a kick does not.
                m.Active = false;
                // The rejoin window is measured from here. The lobby list is not marked stale,
                // because a held slot still counts as a player.
                m.InactiveSinceMs = NowMs;
                log($"{s.Name} dropped from {room.Name}; slot held for {settings.RejoinWindow.TotalSeconds:0} s");
                Broadcast(room, w.Start(Op.PlayerActive).Int(m.Actor).Bool(false), except: m);
                // Comes after Active is cleared, or HandOver could choose the player who has just
                // dropped.
                if (room.OwnerActor == m.Actor) HandOver(room);
                return;
            }
            if (s.Room != null) RemoveMember(s);
            sessions.Remove(s.Token);
        }
    }

    public override void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        log($"socket error {socketError} from {endPoint}");


    // ---- messages ----

    public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        var counter = CounterOf(peer);
        Interlocked.Increment(ref counter.In);
        var data = reader.GetRemainingBytesSpan();
        // The length test comes first, so an empty message never has its first byte read. When
        // Relay returns false the same bytes go through the locked path below.
        if (data.Length is > 0 and <= Wire.MaxMessageBytes && (Op)data[0] is Op.Stream or Op.TimeRequest
            && peer.Tag is Session fast && Relay(fast, peer, data, counter)) return;
        lock (gate)
        {
            if (peer.Tag is not Session s || s.Peer != peer) return;
            if (data.Length > Wire.MaxMessageBytes) { Kick(s, KickReason.BadMessage, $"message of {data.Length} bytes"); return; }
            bool spent;
            // Relay draws on the same budget without holding gate, so the session's own lock
            // protects it in both places.
            lock (s) spent = s.Spend(NowMs, settings.MessagesPerSecond, settings.MessageBurst);
            if (!spent) { Kick(s, KickReason.Flooding, "over the message rate"); return; }
            try
            {
                var r = new MessageReader(data);
                Handle(s, ref r);
            }
            catch (BadMessageException e)
            {
                Kick(s, KickReason.BadMessage, e.Message);
            }
        }
    }

    /// <summary>
    /// The hot path, outside the server's lock: a state record relayed to the others of its room under the
    /// room's lock, or a clock request answered. False when the message needs the server's lock after all (it
    /// is refused, over the rate or malformed); that path checks it again and counts or kicks.
    /// </summary>
    bool Relay(Session s, NetPeer peer, ReadOnlySpan<byte> data, Counter counter)
    {
        if (s.Peer != peer) return true; // a connection the session has left: ignored, as under the lock
        bool spent;
        // Released before the room's lock is taken, so the two are never held together here.
        lock (s) spent = s.Spend(NowMs, settings.MessagesPerSecond, settings.MessageBurst);
        if (!spent) return false;
        try
        {
            var r = new MessageReader(data);
            // Hides the field of the same name, which belongs to the holder of gate.
            var w = Writer;
            if (r.Op() == Op.TimeRequest)
            {
                double t = r.Double(); r.End();
                // Returns the client's own value unchanged beside the server time, so a reply can
                // be matched to its request even if others are lost or arrive out of order.
                peer.Send(w.Start(Op.TimeReply).Double(t).Double(Now).Span, DeliveryMethod.Unreliable);
                ((RelaySocket)peer.NetManager).Flush();
                return true;
            }
            int id = r.Int();
            var payload = r.Bytes(Wire.MaxStreamBytes);
            r.End();
            // Read without a lock, so another thread may be removing the player at this moment.
            // The check under the room's lock below settles it.
            var room = s.Room;
            var m = s.Member;
            if (room == null || m == null) return false;
            int sent = 0;
            lock (room)
            {
                // RemoveMember changes Members and Objects under this same lock, so a player who
                // left after the reads above is caught here and nothing more is relayed for it.
                // The actor in the key limits a player to its own objects.
                if (m.Session != s || !room.Members.Contains(m) || !room.Objects.ContainsKey((m.Actor, id))) return false;
                var span = w.Start(Op.StreamFrom).Int(m.Actor).Int(id).Bytes(payload).Span;
                foreach (var other in room.Members)
                {
                    // Active and Peer change under gate, not under this lock, so the pattern reads
                    // Peer once into p and the send uses that value.
                    if (other == m || !other.Active || other.Session.Peer is not { } p) continue;
                    // Sequenced delivery drops a state that arrives after a newer one and does not
                    // resend lost ones.
                    p.Send(span, DeliveryMethod.Sequenced);
                    ((RelaySocket)p.NetManager).Flush();
                    sent++;
                }
            }
            // Counts copies, not messages: one record in a room of ten active players adds 1 to In
            // and 9 here.
            Interlocked.Add(ref counter.Relayed, sent);
            return true;
        }
        catch (BadMessageException)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs under gate with s on its current connection. Each case reads its whole message before
    /// it changes any state, so a malformed one throws with nothing half done, and the caller kicks
    /// the sender.
    /// </summary>
    void Handle(Session s, ref MessageReader r)
    {
        var op = r.Op();
        switch (op)
        {
            case Op.TimeRequest:
            {
                double t = r.Double(); r.End();
                Send(s.Peer!, w.Start(Op.TimeReply).Double(t).Double(Now), DeliveryMethod.Unreliable);
                break;
            }
            // Reached when Relay gave the record back. The ownership check is repeated because
            // only this path may add a strike, and the record is still relayed if it now passes.
            case Op.Stream:
            {
                int id = r.Int();
                var payload = r.Bytes(Wire.MaxStreamBytes);
                r.End();
                if (s.Room is not { } room || s.Member is not { } m || !room.Objects.ContainsKey((m.Actor, id)))
                {
                    Refuse(s, "stream for an object it does not own");
                    return;
                }
                w.Start(Op.StreamFrom).Int(m.Actor).Int(id).Bytes(payload);
                Broadcast(room, w, except: m, DeliveryMethod.Sequenced);
                break;
            }
            case Op.Call:
            {
                string name = r.Text(Wire.MaxKeyChars);
                int n = r.Byte();
                // Checked before the array is allocated and before any argument is read.
                if (n > Wire.MaxCallArgs) throw new BadMessageException("too many call arguments");
                var args = new PropValue[n];
                for (int i = 0; i < n; i++) args[i] = r.Value();
                r.End();
                if (s.Room is not { } room || s.Member is not { } m) { Refuse(s, "call outside a room"); return; }
                w.Start(Op.CallFrom).Int(m.Actor).Text(name).Byte((byte)n);
                foreach (var a in args) w.Value(a);
                Broadcast(room, w, except: m);
                break;
            }
            case Op.Create:
            {
                int id = r.Int();
                string resource = r.Text(Wire.MaxKeyChars);
                // The length is fixed: WriteObject sends every element without a count.
                var pose = new float[7];
                for (int i = 0; i < 7; i++) pose[i] = r.Float();
                byte group = r.Byte();
                r.End();
                if (s.Room is not { } room || s.Member is not { } m) { Refuse(s, "create outside a room"); return; }
                if (!settings.CreatablePrefixes.Any(p => resource.StartsWith(p, StringComparison.Ordinal)))
                { Refuse(s, $"resource {resource} may not be created"); return; }
                // Ids are per player, so actors 1 and 2 may both use id 5. The count is taken
                // before adding, so a player already at the limit is refused.
                if (room.Objects.ContainsKey((m.Actor, id)) || room.Objects.Keys.Count(k => k.Owner == m.Actor) >= Wire.MaxObjectsPerPlayer)
                { Refuse(s, "object id in use or too many objects"); return; }
                var obj = new NetObject(m.Actor, id, resource, pose, group);
                // The room's lock is needed for the write because Relay looks up Objects without
                // holding gate.
                lock (room) room.Objects[(m.Actor, id)] = obj;
                Broadcast(room, WriteCreated(obj), except: m);
                break;
            }
            case Op.SetPlayerProps:
            {
                int actor = r.Int();
                var props = r.Props();
                r.End();
                if (s.Room is not { } room || s.Member is not { } m) { Refuse(s, "properties outside a room"); return; }
                // The owner renumbers everyone's slot when a player leaves; anyone else writes only its own.
                if (actor != m.Actor && room.OwnerActor != m.Actor) { Refuse(s, "properties of another player"); return; }
                // No strike is given: the owner may have sent this before hearing that the player
                // had left.
                if (room.Find(actor) is not { } target) return; // left meanwhile
                if (!MergeProps(target.Props, props)) { Refuse(s, "player properties over the limit"); return; }
                // Goes to the sender as well, and carries only the changed properties, not the
                // merged set.
                Broadcast(room, w.Start(Op.PlayerProps).Int(actor).Props(props));
                break;
            }
            case Op.SetRoomOpen:
            {
                bool open = r.Bool(); r.End();
                if (s.Room is not { } room || s.Member is not { } m || room.OwnerActor != m.Actor) { Refuse(s, "only the owner opens or closes"); return; }
                // Setting the same value again causes no broadcast and no list push.
                if (room.Open == open) return;
                room.Open = open;
                Broadcast(room, w.Start(Op.RoomOpen).Bool(open));
                dirtyVersions.Add(room.GameVersion);
                break;
            }
            case Op.SetName:
            {
                string name = r.Text(Wire.MaxNameChars).Trim(); r.End();
                s.Name = name;
                if (s.Room is { } room && s.Member is { } m) Broadcast(room, w.Start(Op.PlayerName).Int(m.Actor).Text(name));
                break;
            }
            case Op.JoinLobby:
                r.End();
                if (s.Room != null) { Refuse(s, "lobby while in a room"); return; }
                s.InLobby = true;
                // Joining twice is harmless: the set keeps one entry and the client simply gets a
                // fresh list.
                lobby.Add(s);
                Send(s.Peer!, w.Start(Op.LobbyJoined));
                SendList(s);
                break;
            case Op.CreateRoom:
                CreateRoom(s, ref r);
                break;
            case Op.JoinRoom:
                JoinRoom(s, ref r);
                break;
            case Op.LeaveRoom:
                r.End();
                // Ignored without a strike or a LeftRoom reply when the player is in no room.
                if (s.Room == null) return;
                RemoveMember(s);
                Send(s.Peer!, w.Start(Op.LeftRoom));
                break;
            default:
                throw new BadMessageException($"unknown message {(byte)op}");
        }
    }

    void CreateRoom(Session s, ref MessageReader r)
    {
        string name = r.Text(Wire.MaxNameChars).Trim();
        int size = r.Byte();
        var props = r.Props();
        int nKeys = r.Byte();
        if (nKeys > Wire.MaxProps) throw new BadMessageException("too many lobby keys");
        var keys = new List<string>(nKeys);
        for (int i = 0; i < nKeys; i++) keys.Add(r.Text(Wire.MaxKeyChars));
        string digest = r.Text(Wire.DigestChars);
        r.End();

        int error = 0;
        // The first failing test decides the error. The name lookup is limited to the game
        // version, so two versions can each have a room of the same name.
        if (s.Room != null) error = ErrorCode.InvalidRequest;
        else if (name.Length == 0 || size < Wire.MinRoomSize || size > Wire.MaxRoomSize || !IsDigest(digest)) error = ErrorCode.InvalidRequest;
        else if (directory.Find(s.GameVersion, name) != null) error = ErrorCode.RoomNameTaken;
        else if (directory.Count >= settings.MaxRooms) error = ErrorCode.InvalidRequest;
        if (error != 0)
        {
            Send(s.Peer!, w.Start(Op.CreateFailed).Int(error).Text(error == ErrorCode.RoomNameTaken ? "room name taken" : "room refused"));
            return;
        }
        var room = new Room(s.GameVersion, name, size, digest);
        foreach (var (k, v) in props) room.Props[k] = v;
        foreach (var k in keys) room.LobbyKeys.Add(k);
        directory.TryAdd(room);
        Enter(s, room);
        room.OwnerActor = s.Member!.Actor;
    }

    void JoinRoom(Session s, ref MessageReader r)
    {
        string name = r.Text(Wire.MaxNameChars).Trim();
        string digest = r.Text(Wire.DigestChars);
        r.End();
        var room = directory.Find(s.GameVersion, name);
        // The order decides what the client hears: a room both closed and full reports closed.
        // Held slots count in PlayerCount and in the name check, so seven active players and one
        // held slot fill a room for eight.
        int error = s.Room != null ? ErrorCode.InvalidRequest
            : room == null ? ErrorCode.RoomDoesNotExist
            : !room.Open ? ErrorCode.RoomClosed
            : room.PlayerCount >= room.MaxPlayers ? ErrorCode.RoomFull
            : room.IsPrivate && !DigestsMatch(room.PasswordDigest, digest) ? ErrorCode.WrongPassword
            : room.Members.Exists(m => m.Name == s.Name) ? ErrorCode.NameTakenInRoom
            : 0;
        if (error != 0)
        {
            // The text here is the requested room name, whereas CreateFailed carries a message.
            Send(s.Peer!, w.Start(Op.JoinFailed).Int(error).Text(name));
            return;
        }
        Enter(s, room!);
    }

    /// <summary>
    /// Callers have already checked that the session has no room and that this room can take it.
    /// </summary>
    void Enter(Session s, Room room)
    {
        // Actor numbers only go up within a room, so a newcomer never gets the number of someone
        // who left.
        var m = new Member(room.NextActor(), s);
        lock (room) room.Members.Add(m);
        s.Room = room;
        s.Member = m;
        s.InLobby = false;
        lobby.Remove(s);
        dirtyVersions.Add(room.GameVersion);
        Broadcast(room, w.Start(Op.PlayerJoined).Int(m.Actor).Text(m.Name).Props(m.Props), except: m);
        // Zero means no owner yet, since actor numbers start at 1. It must be set before the
        // snapshot, which includes the owner.
        if (room.OwnerActor == 0) room.OwnerActor = m.Actor;
        SendSnapshot(s, room, rejoined: false);
    }

    void SendSnapshot(Session s, Room room, bool rejoined)
    {
        w.Start(Op.RoomJoined).Bool(rejoined).Text(room.Name).Byte((byte)room.MaxPlayers).Bool(room.Open)
            .Bool(room.IsPrivate).Props(room.Props).Int(room.OwnerActor).Int(s.Member!.Actor);
        // Fits in a byte, because the room size itself was read from one and joins stop at that
        // size.
        w.Byte((byte)room.Members.Count);
        foreach (var m in room.Members) w.Int(m.Actor).Text(m.Name).Bool(m.Active).Props(m.Props);
        w.Short((ushort)room.Objects.Count);
        foreach (var o in room.Objects.Values) WriteObject(o);
        Send(s.Peer!, w);
    }

    /// <summary>
    /// Shares WriteObject with the snapshot, so an object has the same layout whether it is
    /// announced or listed.
    /// </summary>
    MessageWriter WriteCreated(NetObject o) { w.Start(Op.Created); WriteObject(o); return w; }

    void WriteObject(NetObject o)
    {
        w.Int(o.Owner).Int(o.LocalId).Text(o.Resource);
        foreach (var f in o.Pose) w.Float(f);
        w.Byte(o.Group);
    }

    /// <summary>Takes the player out of its room for good: its objects go, the owner role moves on, an empty
    /// room closes.</summary>
    void RemoveMember(Session s)
    {
        if (s.Room is not { } room || s.Member is not { } m) return;
        s.Room = null;
        s.Member = null;
        List<(int Owner, int LocalId)> gone;
        lock (room)
        {
            room.Members.Remove(m);
            // The list is completed before anything is removed, and is kept for the broadcasts
            // that follow outside the room's lock.
            gone = room.Objects.Keys.Where(k => k.Owner == m.Actor).ToList();
            foreach (var key in gone) room.Objects.Remove(key);
        }
        dirtyVersions.Add(room.GameVersion);
        // The leaver is already out of Members, so it gets none of these. The others hear of each
        // lost object before they hear that its owner left.
        foreach (var key in gone) Broadcast(room, w.Start(Op.Destroyed).Int(key.Owner).Int(key.LocalId));
        Broadcast(room, w.Start(Op.PlayerLeft).Int(m.Actor));
        // Held slots are still members, so a room where everyone has dropped stays listed until
        // the last window runs out.
        if (room.Members.Count == 0)
        {
            directory.Remove(room);
            return;
        }
        if (room.OwnerActor == m.Actor) HandOver(room);
    }

    /// <summary>The owner role goes to the first active player in join order (or the first held slot).</summary>
    void HandOver(Room room)
    {
        // Nothing is sent when the choice is already the owner, as when a lone owner drops.
        var next = room.Members.Find(x => x.Active) ?? room.Members.FirstOrDefault();
        if (next == null || next.Actor == room.OwnerActor) return;
        room.OwnerActor = next.Actor;
        Broadcast(room, w.Start(Op.OwnerChanged).Int(next.Actor));
    }

    static bool MergeProps(Dictionary<string, PropValue> into, Dictionary<string, PropValue> delta)
    {
        // Merges into a copy first, so a refused change leaves the real properties as they were.
        // The limits apply to the merged result, not just to the change.
        var merged = new Dictionary<string, PropValue>(into, StringComparer.Ordinal);
        foreach (var (k, v) in delta) merged[k] = v;
        if (merged.Count > Wire.MaxProps) return false;
        int bytes = 0;
        // A key "hp" with a number costs 3 + 2 + 8 = 13 bytes; a key "car" with the text "red"
        // costs 3 + 3 + 2 + 3 = 11.
        foreach (var (k, v) in merged) bytes += 3 + Encoding.UTF8.GetByteCount(k) + (v.Kind == PropKind.Text ? 2 + Encoding.UTF8.GetByteCount(v.AsText) : 8);
        if (bytes > Wire.MaxPropsBytes) return false;
        foreach (var (k, v) in delta) into[k] = v;
        return true;
    }

    /// <summary>
    /// An empty digest marks a public room; otherwise it must have the exact length and use
    /// lowercase hex, so "AB" in it is refused.
    /// </summary>
    static bool IsDigest(string d) => d.Length == 0 || (d.Length == Wire.DigestChars && d.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'));

    /// <summary>
    /// The comparison time does not show how many leading characters matched. Different lengths
    /// simply give false.
    /// </summary>
    static bool DigestsMatch(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given));

    /// <summary>
    /// Sixteen random bytes give 32 hex characters, within the 64 that the handshake reads.
    /// </summary>
    static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    // ---- sending ----

    static void Send(NetPeer peer, MessageWriter msg, DeliveryMethod how = DeliveryMethod.ReliableOrdered)
    {
        peer.Send(msg.Span, how);
        ((RelaySocket)peer.NetManager).Flush();
    }

    void Broadcast(Room room, MessageWriter msg, Member? except = null, DeliveryMethod how = DeliveryMethod.ReliableOrdered)
    {
        // One span serves every recipient, so nothing may start a new message in the writer until
        // the loop ends.
        var span = msg.Span;
        int sent = 0;
        foreach (var m in room.Members)
        {
            // Skips held slots and sessions without a connection, so callers need not check
            // either.
            if (m == except || !m.Active || m.Session.Peer is not { } p) continue;
            p.Send(span, how);
            ((RelaySocket)p.NetManager).Flush();
            sent++;
        }
        Interlocked.Add(ref messagesRelayed, sent);
    }

    void SendList(Session s)
    {
        w.Start(Op.RoomList);
        // Made into a list because the count is written ahead of the rooms.
        var rooms = directory.List(s.GameVersion).Take(settings.MaxListedRooms).ToList();
        w.Short((ushort)rooms.Count);
        foreach (var room in rooms)
        {
            w.Text(room.Name).Bool(room.Open).Byte((byte)room.PlayerCount).Byte((byte)room.MaxPlayers).Bool(room.IsPrivate);
            // Only properties named in the room's lobby keys are shown to people outside it.
            var visible = room.Props.Where(p => room.LobbyKeys.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value);
            w.Props(visible);
        }
        Send(s.Peer!, w);
    }

    /// <summary>A request that breaks a rule but parses: dropped and counted; many of them drop the client.</summary>
    void Refuse(Session s, string why)
    {
        log($"refused from {s.Name}: {why}");
        // Counts first and then compares: with a limit of 3, the fourth refusal drops the client.
        if (++s.Strikes > settings.MaxStrikes) Kick(s, KickReason.BadMessage, "too many refused requests");
    }

    void Kick(Session s, KickReason reason, string why)
    {
        if (s.Peer is not { } p) return;
        log($"dropping {s.Name} ({p}): {why}");
        // Only starts the disconnect; OnPeerDisconnected does the cleanup. The reason it gets is
        // not a timeout, so a kicked player's slot is not held.
        p.NetManager.DisconnectPeer(p, [(byte)reason]);
    }

    void Housekeep()
    {
        lock (gate)
        {
            // Disposing the timer does not wait for a tick already running, so a late one must end
            // here.
            if (stopped) return;
            long now = NowMs;
            // Copied to a list because the loop removes from sessions. With a 60 s window, a
            // player who dropped at 100,000 ms is released on the first tick at or after 160,000.
            foreach (var s in sessions.Values.Where(s => s.Peer == null && s.Member is { Active: false } m
                         && now - m.InactiveSinceMs >= settings.RejoinWindow.TotalMilliseconds).ToList())
            {
                log($"{s.Name} did not come back; slot released");
                RemoveMember(s);
                sessions.Remove(s.Token);
            }
            // Gathers many changes into one push. With an interval of 1,000 ms and a push at
            // 5,000, changes at 5,200 and 5,600 go out together on the first tick from 6,000.
            if (dirtyVersions.Count > 0 && now - lastListPushMs >= settings.ListPushInterval.TotalMilliseconds)
            {
                foreach (var s in lobby)
                    if (dirtyVersions.Contains(s.GameVersion) && s.Peer != null) SendList(s);
                dirtyVersions.Clear();
                lastListPushMs = now;
            }
        }
    }
}
