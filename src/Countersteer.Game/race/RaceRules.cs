using Countersteer.Engine;
using Countersteer.Game.Common;

namespace Countersteer.Game.Race;

/// <summary>Level set-up rules that do not need a scene.</summary>
public static class RaceRules
{
    /// <summary>Highest car number a computer racer drives when the player's car is below it.</summary>
    public const int RacerCarLimit = 27;
    /// <summary>Racer templates are clamped to the car catalogue.</summary>
    public const int TemplateLimit = 39;
    /// <summary>Chase camera view at a race start (wheel view) and its view-switch counter.</summary>
    public const int RaceStartCameraMode = 2, RaceStartCameraSwitch = 1;
    /// <summary>Cinematic view after the results.</summary>
    public const int ResultsCameraMode = 4;
    /// <summary>FreeStyle targets must lie farther than this from the player's car.</summary>
    public const float TargetMinDistance = 100f;
    public const int DriftZoneTries = 100, SpinZoneTries = 50, DanceTries = 50;

    /// <summary>
    /// The three racers' car numbers for the player's car: one to three numbers above it, capped at 27;
    /// from car 28 on all three drive the player's own model.
    /// </summary>
    public static (int ai1, int ai2, int ai3) RacerCars(int currentCar) => currentCar < 28
        ? (Mathf.Clamp(currentCar + 3, 0, RacerCarLimit), Mathf.Clamp(currentCar + 2, 0, RacerCarLimit), Mathf.Clamp(currentCar + 1, 0, RacerCarLimit))
        : (currentCar, currentCar, currentCar);

    public static int RacerTemplate(int carNumber) => Mathf.Clamp(carNumber, 0, TemplateLimit);

    /// <summary>
    /// Random tries for a FreeStyle target: an index whose candidate lies farther than 100 from the
    /// player, or -1 when every try fails.
    /// </summary>
    public static int PickTarget(IReadOnlyList<System.Numerics.Vector3> candidates, System.Numerics.Vector3 player, int tries)
    {
        if (candidates.Count == 0) return -1;
        for (int i = 0; i < tries; i++)
        {
            int k = Engine.Random.Range(0, candidates.Count);
            if (System.Numerics.Vector3.Distance(candidates[k], player) > TargetMinDistance) return k;
        }
        return -1;
    }
}
