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
    /// <summary>The shortest spell between the end of one tick and a tick asked for by a relayed message.</summary>
    public static readonly TimeSpan DefaultTickGap = TimeSpan.FromMilliseconds(0.25);

    readonly long gap;
    int tickAsked;
    long lastTickEnd;

    public RelaySocket(INetEventListener listener, TimeSpan? tickGap = null) : base(listener)
    {
        UnsyncedEvents = true;
        AutoRecycle = true;
        UpdateTime = 1;
        UseNativeSockets = true;
        gap = (long)((tickGap ?? DefaultTickGap).TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>
    /// The library sends queued packets only on its update tick, which walks every peer of the socket: a tick
    /// on every message would cost a core per socket under load. So a relayed message asks for a tick unless
    /// one is already on its way or the last ended less than the gap ago; then the timer's tick, at most 1 ms
    /// off, or the next message's takes it.
    /// </summary>
    public void Flush()
    {
        if (Volatile.Read(ref tickAsked) != 0) return;
        if (Stopwatch.GetTimestamp() - Volatile.Read(ref lastTickEnd) < gap) return;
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
