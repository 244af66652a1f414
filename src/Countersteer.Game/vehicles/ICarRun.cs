using Countersteer.Engine;

namespace Countersteer.Game.Vehicles;

/// <summary>Extra force a mode gives the local driver's car each physics step.</summary>
public enum CarAssist
{
    None = 0,
    /// <summary>A forward push while sliding between 25 and 100 km/h.</summary>
    DriftPush = 1,
    /// <summary>A yaw torque under gas and lock that helps free-roam spins.</summary>
    FreeStyleSpin = 2,
}

/// <summary>
/// What a car sees of the level run it drives in. The level hands it to every car it creates; a car without
/// one stands in the garage.
/// </summary>
public interface ICarRun
{
    bool Started { get; }
    bool Paused { get; }
    bool Finished { get; }
    /// <summary>The local player's car.</summary>
    CarController? Player { get; }
    /// <summary>The local driver's drift bookkeeping.</summary>
    DriftTally Drift { get; }
    /// <summary>Whether the local driver's slides are scored at all.</summary>
    bool ScoresDrift { get; }
    /// <summary>Free-roam zones, reset volumes, jump zones and dance spots are live.</summary>
    bool ZonesActive { get; }
    CarAssist Assist { get; }
    /// <summary>Full gas on full lock loosens the local driver's grip a little at a time (free roam).</summary>
    bool GripAssist { get; }
    /// <summary>Reach of the cars' lamp projectors.</summary>
    float LightRange { get; }
    /// <summary>Where a reset volume puts the car back.</summary>
    Transform? FreeStart { get; }
    /// <summary>Police near the player block the drift zones.</summary>
    bool PoliceAround { get; }

    /// <summary>A car of the level has started (the first head-light step follows).</summary>
    void CarStarted(CarController car);
    /// <summary>The local driver's wheels are (or are no longer) off the road.</summary>
    void SetPenalty(bool offRoad);
    void ZoneCompleted(ZoneDone done, CarController car);
    void DanceSpotReached(CarController car, GameObject spot);
    /// <summary>One physics step inside a jump zone.</summary>
    void JumpStep(CarController car);
}

/// <summary>What a car reads back from the racer AI that drives or times it.</summary>
public interface ICarRacer
{
    /// <summary>The car is at its best progress of the run, so its drifts pay.</summary>
    bool driftCoin { get; }
}
