using System.Globalization;

namespace Countersteer.Game.AI;

/// <summary>What a lap event means for the car that had it.</summary>
/// <param name="NewBest">the player's lap became the best time (store it)</param>
/// <param name="RaceOver">the player's last lap is done</param>
public readonly record struct LapOutcome(bool NewBest, bool RaceOver);

/// <summary>
/// Lap and progress bookkeeping of one car along the node path: completed-lap node counts, the lap
/// counter and the player's lap times.
/// </summary>
public sealed class LapBook
{
    public int currentLap = 1;
    /// <summary>Sum of the path lengths of the completed laps.</summary>
    public int nodeStatus;
    /// <summary>Set while the pass of node "1" has been counted, so a car hovering at the line counts once.</summary>
    public bool getLap;
    public float playerCurrentTime, playerLastTime, playerBestTime;
    public float posDistLast;

    /// <summary>
    /// The car's progress plane test passed a node; <paramref name="nextIsFirst"/> tells whether the new
    /// next node is node "1". Returns the outcome when this was a lap event.
    /// </summary>
    public LapOutcome? NodePassed(bool nextIsFirst, int pathLength, bool player, int laps)
    {
        if (!nextIsFirst)
        {
            getLap = false;
            return null;
        }
        if (getLap) return null;
        nodeStatus += pathLength;
        currentLap++;
        getLap = true;
        if (!player) return new LapOutcome(false, false);
        bool best = IsNewBest(playerBestTime, playerCurrentTime);
        if (best) playerBestTime = playerCurrentTime;
        playerLastTime = playerCurrentTime;
        playerCurrentTime = 0f;
        return new LapOutcome(best, laps < currentLap);
    }

    /// <summary>Progress value: next node number plus completed laps, less a thousandth per unit of distance to that node.</summary>
    public static float Progress(int nextNodeNumber, int nodeStatus, float distance, int driftCoins) =>
        nextNodeNumber + nodeStatus - distance / 1000f + driftCoins;

    /// <summary>Whole progress count used by the rewards.</summary>
    public static int RaceScore(int nextNodeNumber, int nodeStatus, float distance) =>
        (int)(nextNodeNumber + nodeStatus - distance / 1000f);

    /// <summary>
    /// Remembers the best progress; true when <paramref name="posDist"/> is at or beyond it (drift scores
    /// only then, so driving back and forth earns nothing).
    /// </summary>
    public bool AtBest(float posDist)
    {
        if (posDist < posDistLast) return false;
        posDistLast = posDist;
        return true;
    }

    /// <summary>A node's number from its name ("1".."N"); 0 for a name that is not a number.</summary>
    public static int NodeNumber(string name) =>
        int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>A best lap is replaced only by a faster one; 0 counts as no best time yet.</summary>
    public static bool IsNewBest(float best, float lap) => best == 0f || best > lap;
}
