using System.Diagnostics;
using Countersteer.Engine;
using Countersteer.Online;
using Countersteer.RoomServer;

namespace Countersteer.Game.Tests.Race;

/// <summary>A real room server on a free loopback port with the game pointed at it, and a second player played
/// by a bare client.</summary>
public sealed class LoopbackRoom : IDisposable
{
    public RoomServer.RoomServer Server { get; } = RoomServer.RoomServer.Start(new RoomServerSettings { Port = 0 });
    public RoomClient Bob { get; } = new(OnlineRooms.GameVersion);

    public LoopbackRoom()
    {
        OnlineRooms.Host = "127.0.0.1";
        OnlineRooms.Port = Server.Port;
    }

    /// <summary>Frames of <paramref name="host"/> at the real pace (the room clock is real time), servicing the
    /// second player too, until <paramref name="until"/> holds or the time is up.</summary>
    public bool Real(HeadlessHost host, Func<bool> until, double seconds)
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (until()) return true;
            Bob.Service();
            double now = sw.Elapsed.TotalSeconds;
            host.Frame((float)Math.Clamp(now - last, 0.001, 0.05));
            last = now;
            Thread.Sleep(5);
        }
        return until();
    }

    public void Dispose()
    {
        Bob.Dispose();
        Server.Stop();
    }
}
