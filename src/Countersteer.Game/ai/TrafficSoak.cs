using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Content;

namespace Countersteer.Game.AI;

/// <summary>What a free-roam soak saw: the most cars and pedestrians at once, the longest a driving car stood, overlaps and memory.</summary>
public sealed record TrafficSoakReport(int MaxCars, int MaxHumans, int Spawned, float LongestStill, string? Overlap, string? CapBroken, long MemoryStart, long MemoryEnd, int Errors);

/// <summary>
/// Runs free roam for a stretch of game time with the player touring the town, watching the traffic's rules:
/// caps, cars that stand still, cars inside one another, errors and memory. Used by the soak test and bench.
/// </summary>
public static class TrafficSoak
{
    public const float Step = 0.02f;

    /// <summary>Runs <paramref name="minutes"/> of game time through <paramref name="frame"/> (one frame of <see cref="Step"/> seconds).</summary>
    public static TrafficSoakReport Run(Action<float> frame, float minutes, Func<int> errors)
    {
        var manager = AIContoller.manager ?? throw new InvalidOperationException("no traffic in this scene");
        for (int i = 0; i < 10; i++) frame(Step);
        var player = manager.player ?? throw new InvalidOperationException("no player car");
        var d = TownData.Load();
        var route = TownTour.Route(d.Columns, d.Rows, player.position.Y, (0, 0), (4, 0), (4, 1), (2, 1), (2, 3), (0, 3), (0, 2), (3, 2), (3, 0));
        new GameObject("Tour").AddComponent<TownTour>(t => { t.car = player; t.route = route; });
        var still = new Dictionary<VehicleControl, (Vector3 at, float since)>();
        var spawner = EngineObject.FindObjectOfType<CreateAI>();
        int spawned0 = spawner?.spawnedVehicles ?? 0;
        int frames = (int)(minutes * 60f / Step), errors0 = errors();
        int maxCars = 0, maxHumans = 0;
        float longest = 0f;
        string? overlap = null, cap = null;
        long memStart = 0;
        for (int f = 0; f < frames; f++)
        {
            frame(Step);
            if (cap == null && (manager.currentVehicles > manager.maxVehicles || manager.currentHumans > manager.maxHumans))
                cap = $"{manager.currentVehicles} cars, {manager.currentHumans} pedestrians at {f * Step:F0} s";
            if (f % 50 != 0) continue;
            float now = f * Step;
            // Parked cars (kept for reuse, their parts off) are not traffic.
            var cars = EngineObject.FindObjectsOfType<VehicleControl>().Where(c => c.isActiveAndEnabled).ToArray();
            maxCars = Math.Max(maxCars, manager.currentVehicles);
            maxHumans = Math.Max(maxHumans, manager.currentHumans);
            foreach (var c in cars)
            {
                if (c.AIVScript is not { AIActive: true }) continue;
                var p = c.transform.position;
                if (!still.TryGetValue(c, out var s) || Vector3.Distance(s.at, p) > 3f) still[c] = (p, now);
                else longest = MathF.Max(longest, now - s.since);
                foreach (var o in cars)
                    if (overlap == null && o != c && Vector3.Distance(o.transform.position, p) < 1.2f) overlap = $"{c.name} and {o.name} at {p}";
            }
            foreach (var k in still.Keys.Where(k => k == null).ToArray()) still.Remove(k);
            if (f == (int)(60f / Step)) memStart = Memory();
        }
        return new TrafficSoakReport(maxCars, maxHumans, (spawner?.spawnedVehicles ?? 0) - spawned0, longest, overlap, cap, memStart, Memory(), errors() - errors0);
    }

    static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(true);
    }
}
