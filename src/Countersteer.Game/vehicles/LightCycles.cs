namespace Countersteer.Game.Vehicles;

/// <summary>Indicator state of the player's car.</summary>
public enum IndicatorState { Off, Left, Right, All }

/// <summary>The pause panel's head-light and indicator cycles and the flash patterns of the lights.</summary>
public static class LightCycles
{
    /// <summary>
    /// One press of the head-light button from cycle position <paramref name="position"/>: low beams,
    /// high beams, off, then low beams again (position 3 behaves as 0).
    /// </summary>
    public static (int next, bool low, bool high) NextHeadLights(int position) => position switch
    {
        1 => (2, false, true),
        2 => (3, false, false),
        _ => (1, true, false),
    };

    /// <summary>One press of the indicator button: left, right, hazard, off.</summary>
    public static (int next, IndicatorState state) NextIndicators(int position) => position switch
    {
        0 => (1, IndicatorState.Left),
        1 => (2, IndicatorState.Right),
        2 => (3, IndicatorState.All),
        _ => (0, IndicatorState.Off),
    };

    /// <summary>
    /// Intensity target of a flashing low beam at phase <paramref name="h"/> (0..1) for a light mode:
    /// 1 blinks, 2 flashes twice per cycle (keeping <paramref name="current"/> on the edges), others stay on.
    /// </summary>
    public static float ModeTarget(int mode, float h, float current)
    {
        switch (mode)
        {
            case 1:
                return h < 0.5f ? 0.8f : 0f;
            case 2:
                if (h > 0f && h < 0.125f) return 0.9f;
                if (h > 0.125f && h < 0.25f) return 0f;
                if (h > 0.25f && h < 0.325f) return 0.9f;
                if (h > 0.325f && h < 0.5f) return 0f;
                return current;
            default:
                return 1f;
        }
    }

    /// <summary>Advances the flash phase; it wraps to 0 once it has reached 1, so the speed is cycles per second.</summary>
    public static float AdvancePhase(float h, float dt, float speed)
    {
        h += dt * speed;
        return h >= 1f ? 0f : h;
    }
}
