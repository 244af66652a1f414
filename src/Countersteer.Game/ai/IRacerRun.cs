using Countersteer.Engine;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.AI;

/// <summary>What the racer AI of a car sees of the level run: the path, the laps and the player's hints.</summary>
public interface IRacerRun : ICarRun
{
    int Laps { get; }
    /// <summary>A car stops once it has driven <see cref="Laps"/>; free roam's rounds go on.</summary>
    bool LapsEndRace { get; }
    Transform? FirstNode { get; }
    /// <summary>The stored best lap of this mode and level; 0 when none.</summary>
    float StoredBestLap { get; }
    void StoreBestLap(float seconds);
    void SetWrongWay(bool on);
    void SetBrakeWarning(bool on);
    /// <summary>The player's own car has driven its last lap.</summary>
    void PlayerRaceOver(CarController car, bool localPlayer);
    /// <summary>A car was put back on the path.</summary>
    void Respawned(CarController? car);
}
