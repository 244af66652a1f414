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

    public static ParticleSystem AddTo(GameObject wheel)
    {
        var go = new GameObject("TyreSmoke");
        go.transform.SetParent(wheel.transform, false);
        return go.AddComponent<ParticleSystem>(ps =>
        {
            ps.playOnAwake = false;
            ps.emissionRate = 0f;
            ps.startColor = new Color(0.92f, 0.92f, 0.92f, Opacity);
            ps.startSize = 0.6f;
            ps.endSizeFactor = 5f;
            ps.startLifetime = 1.8f;
            ps.startVelocity = new Vector3(0f, 0.9f, 0f);
            ps.velocitySpread = 0.7f;
            ps.drag = 0.5f;
            ps.maxParticles = 240;
        });
    }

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
