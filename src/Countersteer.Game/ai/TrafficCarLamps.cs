using Countersteer.Engine;
using Countersteer.Game.Content;

namespace Countersteer.Game.AI;

/// <summary>A traffic car's lamps: head lamps and dim tail lamps at night, bright tail lamps when braking, white lamps when backing up.</summary>
public sealed class TrafficCarLamps : Behaviour
{
    public TrafficAIVehicle? driver;
    public Transform? lamps;
    public bool night;
    [NonCloned] Light[] head = [], brake = [], reverse = [], other = [];

    public override void Start()
    {
        // Reset on every copy (they would point at the template's lamps), so a car without lamps has empty lists.
        head = brake = reverse = other = [];
        if (lamps == null) return;
        var all = lamps.GetComponentsInChildren<Light>(true);
        head = all.Where(l => l.gameObject.name.StartsWith("HeadLight", StringComparison.Ordinal)).ToArray();
        brake = all.Where(l => l.gameObject.name.StartsWith("BrakeLight", StringComparison.Ordinal)).ToArray();
        reverse = all.Where(l => l.gameObject.name.StartsWith("ReverseLight", StringComparison.Ordinal)).ToArray();
        other = all.Except(head).Except(brake).Except(reverse).ToArray();
        Restart();
    }

    /// <summary>Sets the lamps for the car's role (a reused car may come back parked or driving).</summary>
    public void Restart()
    {
        foreach (var l in other) l.intensity = 0f;
        bool parked = driver == null || driver.vehicleStatus != VehicleStatus.AI;
        foreach (var l in head) l.intensity = night && !parked ? 1f : 0f;
        if (parked) enabled = false;
        Apply();
    }

    public override void Update() => Apply();

    void Apply()
    {
        // A fresh copy's lamp lists are unset until it starts.
        if (brake is null || reverse is null) return;
        bool braking = driver != null && (driver.AIBrake || (driver.RearGear && driver.stopTimer != 3f));
        bool backing = driver != null && driver.AIAccel < 0f;
        float tail = braking ? 1f : night && enabled ? 0.35f : 0f;
        foreach (var l in brake) l.intensity = tail;
        foreach (var l in reverse) l.intensity = backing ? 0.8f : 0f;
    }
}
