using Countersteer.Game.Common;
namespace Countersteer.Game.Vehicles;

/// <summary>The on-screen controls' values of one frame.</summary>
public readonly record struct TouchValues(
    float gas, float brake, float left, float right, float wheel, float gyro, float handbrake, float nos, float smoke)
{
    /// <summary>Boost from the nitro button: 1 released, 2.5 fully pressed.</summary>
    public static float Boost(float nitroButton) => Math.Clamp(nitroButton * 2.5f, 1f, 2.5f);
}

/// <summary>The racer AI's outputs of one frame.</summary>
public readonly record struct AIOutputs(float accel, float steer, float handbrake, bool brake, bool nitro);

/// <summary>Inputs given to one car this frame; a null value leaves that input as it was.</summary>
public readonly record struct CarInputs(float gas, float? brake, float? steer, float handbrake, float? boost, float? smoke);

/// <summary>
/// Which source drives a car this frame: the player's controls, the racer AI, or (before the start)
/// the handbrake. Racers rev with gas 3 on the line; the player may rev with the gas button.
/// </summary>
public static class InputStage
{
    /// <summary>A computer racer's inputs.</summary>
    public static CarInputs Racer(bool gameStarted, AIOutputs ai) => gameStarted
        ? new CarInputs(4f * ai.accel, ai.brake ? 2f : 0f, 2f * ai.steer, ai.handbrake, ai.nitro ? 1.5f : 1f, null)
        : new CarInputs(3f, null, null, 1f, null, null);

    /// <summary>
    /// The player's car in <paramref name="mode"/>; an autopilot car returns to the player while the race
    /// is not finished.
    /// </summary>
    public static CarInputs Player(ref VehicleMode mode, bool gameStarted, bool gameFinished, TouchValues t, AIOutputs ai)
    {
        if (!gameStarted) return new CarInputs(t.gas, null, null, 1f, null, null);
        if (mode == VehicleMode.AICar)
        {
            if (!gameFinished) mode = VehicleMode.Player;
            return new CarInputs(4f * ai.accel, ai.brake ? 3f : 0f, 2f * ai.steer, ai.handbrake, null, null);
        }
        return new CarInputs(t.gas, t.brake, t.right - t.left + t.wheel + t.gyro, t.handbrake, t.nos, t.smoke);
    }
}
