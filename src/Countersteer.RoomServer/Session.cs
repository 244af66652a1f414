using LiteNetLib;

namespace Countersteer.RoomServer;

/// <summary>One connected client, or one whose connection dropped while it still holds a room slot.</summary>
public sealed class Session(string token, string gameVersion, string name)
{
    /// <summary>Random and unguessable: presenting it on reconnect takes the slot back.</summary>
    public string Token { get; } = token;
    public string GameVersion { get; } = gameVersion;
    public string Name { get; set; } = name;
    public NetPeer? Peer { get; set; }
    public bool InLobby { get; set; }
    public Room? Room { get; set; }
    public Member? Member { get; set; }
    public int Strikes { get; set; }

    double tokens = -1;
    long lastRefillMs;

    /// <summary>Token bucket: false once the client has sent faster than the sustained rate for longer than the burst.</summary>
    public bool Spend(long nowMs, int perSecond, int burst)
    {
        if (tokens < 0) { tokens = burst; lastRefillMs = nowMs; }
        tokens = Math.Min(burst, tokens + (nowMs - lastRefillMs) * perSecond / 1000.0);
        lastRefillMs = nowMs;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
