/*
 * Runs iterator routines in slices, from one yield to the next. Start puts a coroutine in the
 * shared running list and in its owner's list, then Advance moves it to its first yield and
 * records what it waits on. GameLoop calls Resume after each physics step, after Update and after
 * LateUpdate; Ready decides which waits are over, and Advance carries those coroutines on.
 * Stopping one only sets IsDone and unlists it from its owner; the end of a Resume pass drops it
 * from running.
 */
using System.Collections;

namespace Countersteer.Engine;

/// <summary>Something a coroutine can yield to wait on.</summary>
public abstract class YieldInstruction;

/// <summary>Waits game seconds (stops while time is scaled to 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>
    /// Counted from the yield, not from construction: Advance adds it to the game clock when the
    /// instance is yielded.
    /// </summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction;

/// <summary>Resumes at the end of this frame, after LateUpdate.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction;

/// <summary>A wait whose end is decided by <see cref="keepWaiting"/>, checked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>
/// The predicate is first asked in the frame after the yield, so a condition that already holds
/// still costs a frame.
/// </summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>A running coroutine; yield it to wait until it finishes.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour owner;
    /// <summary>
    /// The innermost nested routine is on top; the one below continues when it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal int yieldFrame;
    /// <summary>
    /// Measured on the game clock or the real clock, depending on the type of waitingOn.
    /// </summary>
    internal double deadline;
    internal bool fixedStepSeen;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    /// <summary>
    /// Also true after a stop, an exception or a refused start, so a coroutine waiting on this one
    /// is released in those cases too.
    /// </summary>
    public bool IsDone { get; internal set; }
}

internal static class Coroutines
{
    static readonly List<Coroutine> running = new();

    public static int Count => running.Count;

    public static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"coroutine not started: '{owner.name}' is inactive");
            co.IsDone = true;
            return co;
        }
        (owner.coroutines ??= new()).Add(co);
        running.Add(co);
        // Runs once both lists hold it, so a StopAllCoroutines call inside its first slice finds
        // it.
        Advance(co);
        return co;
    }

    public static void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        // The entry stays in running, because removing it here could shift the indices of a Resume
        // pass under way.
        co.IsDone = true;
        co.owner.coroutines?.Remove(co);
    }

    public static void StopAll(Behaviour b)
    {
        if (b.coroutines is null) return;
        foreach (var co in b.coroutines.ToArray()) co.IsDone = true;
        b.coroutines.Clear();
    }

    public static void Clear()
    {
        foreach (var co in running) co.IsDone = true;
        running.Clear();
    }

    /// <summary>Resumes every coroutine whose wait is over; <paramref name="phase"/> picks fixed-step, frame or end-of-frame waits.</summary>
    public static void Resume(Phase phase)
    {
        int n = running.Count;
        // The bound n leaves out coroutines started during this pass, which have already run to
        // their first yield; the second bound covers a Clear made by a resumed routine.
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var co = running[i];
            if (co.IsDone) continue;
            if (Ready(co, phase)) Advance(co);
        }
        running.RemoveAll(c => c.IsDone);
    }

    public enum Phase { Fixed, Frame, EndOfFrame }

    static bool Ready(Coroutine co, Phase phase)
    {
        switch (co.waitingOn)
        {
            case WaitForFixedUpdate:
                if (phase == Phase.Fixed) co.fixedStepSeen = true;
                return phase == Phase.Fixed;
            case WaitForEndOfFrame:
                return phase == Phase.EndOfFrame;
        }
        // A yield made in frame 10 is not taken up before frame 11, even for a zero-second wait.
        // The two waits handled above skip this test and can end within the same frame.
        if (phase != Phase.Frame || Time.frameCount <= co.yieldFrame) return false;
        return co.waitingOn switch
        {
            null => true,
            WaitForSeconds => Time.gameTime >= co.deadline,
            WaitForSecondsRealtime => Time.realClock >= co.deadline,
            CustomYieldInstruction c => !GuardedKeepWaiting(co, c),
            Coroutine other => other.IsDone,
            AsyncOperation op => op.isDone,
            _ => true,
        };
    }

    static bool GuardedKeepWaiting(Coroutine co, CustomYieldInstruction c)
    {
        try
        {
            return c.keepWaiting;
        }
        catch (Exception e)
        {
            Log.Error($"coroutine wait on '{co.owner.name}' threw {e.GetType().Name}: {e.Message}");
            Stop(co);
            // Claiming to wait still makes Ready return false, so the coroutine just stopped is
            // not advanced.
            return true;
        }
    }

    static void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"coroutine of {co.owner.GetType().Name} on '{co.owner.name}' threw {e.GetType().Name}: {e.Message}", e.StackTrace);
                // An exception in a nested routine ends the whole stack; the outer routines get no
                // chance to catch it.
                Stop(co);
                return;
            }
            // The routine may have stopped itself during MoveNext; what it yielded is then
            // ignored.
            if (co.IsDone) return;
            if (!moved)
            {
                // The outer routine continues in this same call, so the end of a nested one costs
                // no extra frame.
                co.stack.Pop();
                if (co.stack.Count == 0)
                {
                    co.IsDone = true;
                    co.owner.coroutines?.Remove(co);
                    return;
                }
                continue;
            }
            object? current = top.Current;
            if (current is IEnumerator nested)
            {
                co.stack.Push(nested);
                continue;
            }
            co.waitingOn = current;
            co.yieldFrame = Time.frameCount;
            // A 2 s wait yielded at game time 5 gets deadline 7 and ends in the first later frame
            // whose clock has reached it.
            co.deadline = current switch
            {
                WaitForSeconds w => Time.gameTime + w.Seconds,
                WaitForSecondsRealtime r => Time.realClock + r.Seconds,
                _ => 0,
            };
            return;
        }
    }
}
