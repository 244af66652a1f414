using System.Security.Cryptography;
using System.Text;
using Countersteer.Online.Protocol;

namespace Countersteer.Online;

public enum ClientState { Disconnected, Connecting, Connected, InLobby, Joining, InRoom, Leaving, Reconnecting }

/// <summary>Why a connection failed or ended; the lobby shows the name.</summary>
public enum DisconnectCause
{
    None,
    ConnectFailed,
    Timeout,
    ServerShutdown,
    /// <summary>The server no longer knows this connection: it restarted.</summary>
    ServerRestarted,
    BadMessage,
    Flooding,
    VersionMismatch,
    ServerFull,
    SessionExpired,
    ClientDisconnect,
}

/// <summary>A room as the lobby lists it: no password, only whether there is one.</summary>
public sealed record RoomInfo(string Name, bool Open, int PlayerCount, int MaxPlayers, bool IsPrivate,
    IReadOnlyDictionary<string, PropValue> Props);

public sealed class RoomPlayer(int actor, string name, bool isLocal)
{
    public int Actor { get; } = actor;
    public string Name { get; internal set; } = name;
    public bool IsLocal { get; } = isLocal;
    /// <summary>False while its connection is down and the server holds its slot.</summary>
    public bool Active { get; internal set; } = true;
    public Dictionary<string, PropValue> Props { get; } = new(StringComparer.Ordinal);

    public PropValue? this[string key] => Props.TryGetValue(key, out var v) ? (PropValue?)v : null;
    public override string ToString() => $"{Actor}:{Name}";
}

/// <summary>A networked object: created by <see cref="Owner"/>, which alone streams its state.</summary>
public sealed record NetObjectInfo(int Owner, int LocalId, string Resource, float[] Pose, byte Group)
{
    public float PosX => Pose[0];
    public float PosY => Pose[1];
    public float PosZ => Pose[2];
}

public sealed class CurrentRoom
{
    internal CurrentRoom(string name, int maxPlayers, bool open, bool isPrivate)
    {
        Name = name; MaxPlayers = maxPlayers; Open = open; IsPrivate = isPrivate;
    }
    public string Name { get; }
    public int MaxPlayers { get; }
    public bool Open { get; internal set; }
    public bool IsPrivate { get; }
    public Dictionary<string, PropValue> Props { get; } = new(StringComparer.Ordinal);
    /// <summary>In join order, held slots included.</summary>
    public List<RoomPlayer> Players { get; } = new();
    public Dictionary<(int Owner, int LocalId), NetObjectInfo> Objects { get; } = new();
    public int OwnerActor { get; internal set; }
    public int LocalActor { get; internal set; }
    public int PlayerCount => Players.Count;
    public RoomPlayer? Find(int actor) => Players.Find(p => p.Actor == actor);
}

public static class Password
{
    /// <summary>Lowercase hex SHA-256 of the UTF-8 text; the empty text gives the empty digest (a public room).</summary>
    public static string Digest(string password) => password.Length == 0 ? ""
        : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(password)));
}
