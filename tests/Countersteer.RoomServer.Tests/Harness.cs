using System.Diagnostics;
using Countersteer.Online;
using Countersteer.Online.Protocol;

namespace Countersteer.RoomServer.Tests;

/// <summary>A real server on a free loopback port and any number of real clients, pumped from the test thread.</summary>
public sealed class Harness : IDisposable
{
    public const string Version = "v1.0";
    public RoomServer Server { get; private set; }
    public RoomServerSettings Settings { get; }
    readonly List<RoomClient> clients = new();
    public List<string> Log { get; } = new();

    public Harness(RoomServerSettings? settings = null)
    {
        Settings = settings ?? new RoomServerSettings { Port = 0, DisconnectTimeout = TimeSpan.FromSeconds(1.5) };
        Server = Start(Settings);
    }

    RoomServer Start(RoomServerSettings s) => RoomServer.Start(s, line => { lock (Log) Log.Add(line); });

    /// <summary>Stops the server without telling anyone (as a crash) and starts a fresh one on the same port.</summary>
    public void Restart()
    {
        int port = Server.Port;
        Server.Stop(notify: false);
        Server = Start(Settings with { Port = port });
    }

    public RoomClient Connect(string name, bool lobby = true)
    {
        var c = new RoomClient(Version) { DisconnectTimeout = TimeSpan.FromSeconds(1.5) };
        clients.Add(c);
        c.Connect("127.0.0.1", Server.Port, name);
        if (lobby) c.JoinLobby();
        Until(() => c.State == (lobby ? ClientState.InLobby : ClientState.Connected), $"{name} connected");
        return c;
    }

    public RoomClient Create(string player, string room, int size = 4, string password = "", int level = 0)
    {
        var c = Connect(player);
        c.CreateRoom(room, size, new Dictionary<string, PropValue> { ["4"] = level.ToString(), ["hidden"] = 7 }, ["4"], Password.Digest(password));
        Until(() => c.State == ClientState.InRoom, $"{player} created {room}");
        return c;
    }

    public RoomClient Join(string player, string room, string password = "")
    {
        var c = Connect(player);
        c.JoinRoom(room, Password.Digest(password));
        Until(() => c.State == ClientState.InRoom, $"{player} joined {room}");
        return c;
    }

    /// <summary>Services every client until <paramref name="condition"/> holds; fails the test after the timeout.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"timed out waiting for: {what}; server log: {string.Join(" / ", Log)}");
            Pump();
            Thread.Sleep(1);
        }
    }

    /// <summary>Services every client for the given time.</summary>
    public void For(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { Pump(); Thread.Sleep(1); }
    }

    public void Pump()
    {
        foreach (var c in clients) c.Service();
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        Server.Stop();
    }
}
