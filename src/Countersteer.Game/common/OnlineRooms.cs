using Countersteer.Engine;
using Countersteer.Online;

namespace Countersteer.Game.Common;

/// <summary>
/// The game's one connection to the room server. The socket works on the network library's thread; its events
/// wait there until the client is serviced, which happens as a queued callback at the start of every frame, so
/// every lobby and race handler runs on the main thread.
/// </summary>
public static class OnlineRooms
{
    /// <summary>Sent on connect: rooms are listed only to copies of the same version.</summary>
    public const string GameVersion = "v1.0";

    public static string Host { get; set; } = "127.0.0.1";
    public static int Port { get; set; } = Online.Protocol.Wire.DefaultPort;

    static RoomClient? client;

    static OnlineRooms() => HeadlessHost.EngineReset += Reset;

    public static RoomClient Client
    {
        get
        {
            if (client == null)
            {
                client = new RoomClient(GameVersion);
                GameLoop.FrameEnded += QueueService;
            }
            return client;
        }
    }

    /// <summary>In a room: an online level can be played.</summary>
    public static bool InRoom => client?.Room != null;

    /// <summary>True once a client exists (the lobby or a race used the network in this run).</summary>
    public static bool Started => client != null;

    static void QueueService()
    {
        var c = client;
        if (c != null) GameLoop.Post(c.Service);
    }

    public static void Connect(string name) => Client.Connect(Host, Port, name);

    /// <summary>
    /// A level is about to load for the room: what the others send meanwhile (their cars, their load
    /// confirmations, the start) waits for the level instead of reaching the menu that is going away.
    /// </summary>
    public static void PauseForLoad()
    {
        if (client != null) client.DeliveryPaused = true;
    }

    /// <summary>The scene that owns the connection now listens; delivery goes on in arrival order.</summary>
    public static void ResumeDelivery()
    {
        if (client != null) client.DeliveryPaused = false;
    }

    /// <summary>Leaves any room and closes the connection (the player went back to the mode selection).</summary>
    public static void Disconnect() => client?.Disconnect();

    static void Reset()
    {
        GameLoop.FrameEnded -= QueueService;
        client?.Dispose();
        client = null;
    }
}
