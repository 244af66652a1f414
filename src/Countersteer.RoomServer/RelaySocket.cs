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

    readonly long minGap, maxGap;
    long gap;
    int tickAsked;
    long askedAt;
    long lastTickEnd;

    public RelaySocket(INetEventListener listener, TimeSpan? tickGap = null) : base(listener)
    {
        UnsyncedEvents = true;
        AutoRecycle = true;
        UpdateTime = 1;
        UseNativeSockets = true;
        gap = minGap = (long)((tickGap ?? DefaultTickGap).TotalSeconds * Stopwatch.Frequency);
        // Past the timer's own period a gap makes no difference.
        maxGap = Math.Max(minGap, Stopwatch.Frequency * UpdateTime / 1000);
    }

    /// <summary>
    /// The library sends queued packets only on its update tick, which walks every peer of the socket: a tick
    /// on every message costs most of a core per socket under load. So a relayed message asks for a tick unless
    /// one is already on its way or the last ended less than the gap ago (then the timer's tick, at most 1 ms
    /// off, or a later message's takes it). The gap is four times what the last asked-for tick took from the
    /// ask to its end, at least the configured one: with many peers, or on a busy machine, ticks are asked
    /// for less often, and they take at most about a fifth of the logic thread.
    /// </summary>
    public void Flush()
    {
        if (Volatile.Read(ref tickAsked) != 0) return;
        long now = Stopwatch.GetTimestamp();
        if (now - Volatile.Read(ref lastTickEnd) < Volatile.Read(ref gap)) return;
        if (Interlocked.Exchange(ref tickAsked, 1) != 0) return;
        Volatile.Write(ref askedAt, now);
        TriggerUpdate();
    }

    /// <summary>The library calls this at the end of every update tick, after each peer has sent its queue.</summary>
    protected override void ProcessNtpRequests(float elapsedMilliseconds)
    {
        long now = Stopwatch.GetTimestamp();
        long asked = Interlocked.Exchange(ref askedAt, 0);
        if (asked != 0) Volatile.Write(ref gap, Math.Clamp(4 * (now - asked), minGap, maxGap));
        Volatile.Write(ref lastTickEnd, now);
        Volatile.Write(ref tickAsked, 0);
        base.ProcessNtpRequests(elapsedMilliseconds);
    }
}
