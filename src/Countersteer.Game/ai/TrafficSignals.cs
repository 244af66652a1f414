/*
 * Runs a junction's signals through timed green and amber phases and lights the signal heads to
 * match. Start collects the road-end nodes, then Update calls Step, which counts down the green
 * timer, then the amber timer, then picks the next group. ApplySignals writes the outcome into
 * each governed node's trafficMode, which TrafficLight reads every frame to choose its lamp.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Content;

namespace Countersteer.Game.AI;

/// <summary>A junction's signal cycle: green for one group of roads at a time, amber for the rest of the change.</summary>
public sealed partial class WaysControl
{
    public const float AmberSeconds = 3f, ActiveDistance = 300f;

    public override void Start()
    {
        for (int k = 1; k <= Math.Min(ways, 4); k++)
            if (Way(k)?.GetComponent<TNode>() is { } end) end.mode = WayMode(k) == 1 ? RoadModes.TwoWay : RoadModes.OneWay;
        // Slot k - 1 holds way k, or null where that way has no node.
        waysConnected = [way1?.GetComponent<TNode>(), way2?.GetComponent<TNode>(), way3?.GetComponent<TNode>(), way4?.GetComponent<TNode>()];
        TrafficWaitTimer = AmberSeconds;
        if (!TCActive) return;
        TrafficTimer = TrafficTime;
        ApplySignals();
    }

    public override void Update()
    {
        if (!TCActive) return;
        var player = AIContoller.manager?.player;
        // Beyond this range both timers freeze and the nodes keep their last mode.
        if (player == null || Vector3.Distance(player.position, transform.position) > ActiveDistance) return;
        Step(Time.deltaTime);
    }

    /// <summary>Advances the cycle by <paramref name="dt"/> seconds and sets the governed nodes.</summary>
    public void Step(float dt)
    {
        TrafficTimer = Mathf.MoveTowards(TrafficTimer, 0f, dt);
        if (TrafficTimer == 0f)
        {
            TrafficWaitTimer = Mathf.MoveTowards(TrafficWaitTimer, 0f, dt);
            if (TrafficWaitTimer == 0f)
            {
                // With TrafficWays 3 the groups run 1, 2, 3, 1.
                TrafficNumber = TrafficNumber >= TrafficWays ? 1 : TrafficNumber + 1;
                TrafficTimer = TrafficTime;
                TrafficWaitTimer = AmberSeconds;
            }
        }
        ApplySignals();
    }

    void ApplySignals()
    {
        // The wait timer rests at exactly AmberSeconds during green, so any other value means
        // amber is running.
        bool amber = TrafficWaitTimer != AmberSeconds;
        for (int u = 1; u <= Math.Min(3, trafficNumbers.Length); u++)
        {
            int mask = trafficNumbers[u - 1];
            for (int k = 1; k <= 4; k++)
            {
                // Bit k - 1 selects way k: mask 5 (binary 101) governs ways 1 and 3.
                if ((mask & (1 << (k - 1))) == 0 || waysConnected[k - 1] is not { } node) continue;
                // Amber overrides the group check, so waiting groups show it too.
                node.trafficMode = amber ? TrafficMode.Wait : u == TrafficNumber ? TrafficMode.Go : TrafficMode.Stop;
                node.trafficNode = true;
            }
        }
    }
}

/// <summary>A signal head shows its node's state while the player is near enough to see it.</summary>
public sealed partial class TrafficLight
{
    public const float ShowDistance = 200f;

    public override void Update()
    {
        var player = AIContoller.manager?.player;
        bool near = currentNode != null && player != null && Vector3.Distance(player.position, currentNode.transform.position) <= ShowDistance;
        // Without a node, near is false, so this fallback lights nothing.
        var mode = currentNode?.trafficMode ?? TrafficMode.Go;
        Set(redLight, near && mode == TrafficMode.Stop);
        Set(yellowLight, near && mode == TrafficMode.Wait);
        Set(greenLight, near && mode == TrafficMode.Go);
    }

    static void Set(GameObject? lamp, bool on)
    {
        if (lamp != null && lamp.activeSelf != on) lamp.SetActive(on);
    }
}
