using Countersteer.Engine;

namespace Countersteer.Game.Vehicles;

/// <summary>Zones finished by one detector step (FreeStyle); the car relocates them.</summary>
[Flags]
public enum ZoneDone { None = 0, Drift = 1, Drift360 = 2 }

/// <summary>
/// The car-side drift and smoke meters, advanced once per physics step. The car controller owns one and
/// copies the fields the rest of the game reads.
/// </summary>
public sealed class DriftDetector
{
    /// <summary>Slide above which the car counts as drifting for the vehicle physics.</summary>
    public const float DriftingSlip = 0.2f;
    /// <summary>Slide above which a drift scores.</summary>
    public const float ScoringSlip = 0.3f;
    /// <summary>Speed a drift must beat to score outside FreeStyle.</summary>
    public const float ScoringSpeed = 30f;
    public const float ZoneSpeed = 15f;
    public const float SpinZoneSpeed = 30f;
    public const int ZoneSteps = 1000;

    public float driftTime;
    public float wheelSlip;
    public bool driftingNow;
    public float driftAngle;
    public int driftingZone, driftingZone360;
    public bool canDriftZone, canDrift360;

    /// <summary>
    /// One physics step. <paramref name="slip"/> is the rear right wheel's sideways slide,
    /// <paramref name="onBest"/> the racer AI's "at or beyond its best progress" flag.
    /// </summary>
    public ZoneDone Step(float slip, float speed, bool freeStyle, bool onBest, DriftTally hud, float dt)
    {
        wheelSlip = MathF.Abs(slip);
        driftAngle = speed > 1f && driftingNow ? slip * 0.75f : 0f;
        driftingNow = wheelSlip > DriftingSlip;
        driftingZone = Mathf.Clamp(driftingZone, 0, ZoneSteps);

        ZoneDone done = ZoneDone.None;
        if (freeStyle)
        {
            if (driftingZone > ZoneSteps - 1)
            {
                done |= ZoneDone.Drift;
                hud.currentStarts++;
                canDriftZone = false;
                driftingZone = 0;
            }
            if (driftingZone360 > ZoneSteps - 1)
            {
                done |= ZoneDone.Drift360;
                hud.currentStarts++;
                canDrift360 = false;
                driftingZone360 = 0;
            }
            if (!canDriftZone && !canDrift360)
            {
                hud.driftAmount = 0;
                hud.earnCoins = 0;
                hud.canDrift = false;
            }
        }

        if (wheelSlip > ScoringSlip && hud.canDrift && !hud.carPenalty && onBest && !hud.carWrongWay)
        {
            driftTime = Mathf.MoveTowards(driftTime, 1f, dt);
            if (!freeStyle)
            {
                if (speed > ScoringSpeed) hud.driftAmount += 2;
                return done;
            }
            if (canDriftZone && speed > ZoneSpeed)
            {
                hud.driftAmount += 2;
                driftingZone++;
            }
            if (canDrift360 && speed < SpinZoneSpeed)
            {
                hud.driftAmount += 2;
                driftingZone360++;
            }
        }
        else
        {
            driftTime = Mathf.MoveTowards(driftTime, 0f, dt * 0.5f);
            if (driftTime == 0f)
            {
                hud.driftAmount = 0;
                hud.canDrift = false;
            }
        }
        return done;
    }

    /// <summary>Zone meter text, "0/100" .. "100/100".</summary>
    public static string ZoneText(int steps) => (steps / 10) + "/100";
}

/// <summary>The smoke reserve: starts only from full, runs until below 5, refills at twice the burn rate.</summary>
public static class SmokeMeter
{
    public const float Full = 100f, Empty = 5f, Burn = 5f, Refill = 10f;

    public static void Step(ref float smokeValue, ref bool smoking, float smokeInput, float dt)
    {
        if (smokeInput > 0.1f && smokeValue >= Full) smoking = true;
        if (smoking)
        {
            smokeValue -= dt * Burn;
            if (smokeValue < Empty) smoking = false;
        }
        else if (smokeValue < Full)
        {
            smokeValue = MathF.Min(Full, smokeValue + dt * Refill);
        }
    }

    /// <summary>The smoke button can be pressed only on a full reserve.</summary>
    public static bool ButtonUsable(float smokeValue) => smokeValue >= Full;
}
