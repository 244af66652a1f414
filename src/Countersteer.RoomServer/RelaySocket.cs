using System.Diagnostics;
using LiteNetLib;

namespace Countersteer.RoomServer;

/// <summary>
/// One of the server's sockets, with the network library set for relaying at once: events raised on the
/// receive thread, direct socket calls where the library has them (no address object per datagram), and
/// queued packets sent on a tick that a relayed message asks for rather than waiting for the 1 ms timer.
/// The bench's bare relay uses the same class, so the two are measured alike.
/// </summary>
public sealed class RelaySocket : NetManager
{
    int tickAsked;
    long lastTickEnd;
    static readonly long Gap = Environment.GetEnvironmentVariable("RS_GAP_US") is { } g ? long.Parse(g) * Stopwatch.Frequency / 1_000_000 : -1;

    public RelaySocket(INetEventListener listener) : base(listener)
    {
        UnsyncedEvents = true;
        AutoRecycle = true;
        UpdateTime = 1;
        UseNativeSockets = Environment.GetEnvironmentVariable("RS_NATIVE") != "0";
    }

    /// <summary>
    /// The library sends queued packets only on its update tick, which walks every peer of the socket. A
    /// relayed message asks for one unless one is already on its way or the last ended under the gap ago
    /// (then the timer's next tick, at most 1 ms off, takes it).
    /// </summary>
    public void Flush()
    {
        if (Gap < 0 || Volatile.Read(ref tickAsked) != 0) return;
        if (Stopwatch.GetTimestamp() - Volatile.Read(ref lastTickEnd) < Gap) return;
        if (Interlocked.Exchange(ref tickAsked, 1) == 0) TriggerUpdate();
    }

    /// <summary>The library calls this at the end of every update tick, after each peer has sent its queue.</summary>
    protected override void ProcessNtpRequests(float elapsedMilliseconds)
    {
        Volatile.Write(ref lastTickEnd, Stopwatch.GetTimestamp());
        Volatile.Write(ref tickAsked, 0);
        base.ProcessNtpRequests(elapsedMilliseconds);
    }
}
