using System.Numerics;
using Countersteer.Driving;
using Countersteer.Engine;
using Color = Countersteer.Engine.Color;

namespace Countersteer.Game.Vehicles;

/// <summary>
/// The tyre smoke of a car's wheels: one emitter per wheel that the car feeds while the wheel slides (and while
/// the smoke button's smoke is on), in the record's smoke colour or, when random is chosen, each puff in one of a
/// set of bright colours.
/// </summary>
public static class TyreSmoke
{
    /// <summary>Smoke is drawn this opaque at birth, whatever the stored colour's alpha.</summary>
    public const float Opacity = 0.55f;

    /// <summary>The random-colour set: saturated hues around the wheel.</summary>
    public static readonly Color[] RandomColors = Enumerable.Range(0, 8)
        .Select(i => Color.HSVToRGB(i / 8f, 0.85f, 1f) with { a = Opacity }).ToArray();

    public static ParticleSystem AddTo(GameObject wheel) =>
        CarWheel.CreateSmoke(wheel.transform, "TyreSmoke", new Color(0.92f, 0.92f, 0.92f, Opacity));

    /// <summary>Every wheel's smoke takes <paramref name="color"/> (at <see cref="Opacity"/>), or the random set.</summary>
    public static void SetColor(VehicleCar car, Color color, bool random)
    {
        foreach (var w in car.allWheelColliders)
        {
            if (w.smokeParticles is not { } ps) continue;
            ps.startColor = color with { a = Opacity };
            ps.randomColors = random ? RandomColors : null;
        }
    }
}
