using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Menu;

/// <summary>
/// The garage's three bars (0..1) from the engine figures the car will drive with, so a faster class and a
/// bought upgrade both show. The ranges span the figures of the catalogue's slowest and fastest classes.
/// </summary>
public static class GarageStats
{
    public static (float speed, float braking, float nitro) From(EngineFigures f)
    {
        float top = Scale(f.maxspeed, 150f, 260f);
        float pull = Scale(f.engineTorque, 1000f, 1400f);
        return (
            Math.Clamp(0.6f * top + 0.4f * pull, 0f, 1f),
            Scale(f.brakeTorque, 1800f, 2300f),
            Math.Clamp(0.75f * pull + 0.12f * f.extraNOS, 0f, 1f));
    }

    public static (float speed, float braking, float nitro) For(int carPower, int extraSpeed, int extrabrake, int extraNitro) =>
        From(EngineFigures.For(carPower, extraSpeed, extrabrake, extraNitro));

    static float Scale(float v, float lo, float hi) => Math.Clamp((v - lo) / (hi - lo), 0f, 1f);
}
