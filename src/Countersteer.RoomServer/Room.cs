using Countersteer.Online.Protocol;

namespace Countersteer.RoomServer;

/// <summary>A player's place in a room. It outlives a dropped connection for the rejoin window.</summary>
public sealed class Member(int actor, Session session)
{
    public int Actor { get; } = actor;
    public Session Session { get; set; } = session;
    public Dictionary<string, PropValue> Props { get; } = new(StringComparer.Ordinal);
    public bool Active { get; set; } = true;
    public long InactiveSinceMs { get; set; }
    public string Name => Session.Name;
}

public sealed record NetObject(int Owner, int LocalId, string Resource, float[] Pose, byte Group);

public sealed class Room(string gameVersion, string name, int maxPlayers, string passwordDigest)
{
    public string GameVersion { get; } = gameVersion;
    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    /// <summary>Empty for a public room. Never sent to anyone.</summary>
    public string PasswordDigest { get; } = passwordDigest;
    public bool IsPrivate => PasswordDigest.Length > 0;
    public bool Open { get; set; } = true;
    public Dictionary<string, PropValue> Props { get; } = new(StringComparer.Ordinal);
    public HashSet<string> LobbyKeys { get; } = new(StringComparer.Ordinal);
    /// <summary>In join order: the order every client lists players in.</summary>
    public List<Member> Members { get; } = new();
    public Dictionary<(int Owner, int LocalId), NetObject> Objects { get; } = new();
    public int OwnerActor { get; set; }
    int nextActor = 1;

    public int NextActor() => nextActor++;
    public int PlayerCount => Members.Count;
    public Member? Find(int actor) => Members.Find(m => m.Actor == actor);
}
