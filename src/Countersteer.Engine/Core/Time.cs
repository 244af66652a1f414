namespace Countersteer.Engine;

/// <summary>
/// Frame timing. Game time is scaled by <see cref="timeScale"/>; real time is not. Inside FixedUpdate,
/// <see cref="deltaTime"/> is the fixed step and <see cref="time"/> the fixed-step clock.
/// </summary>
public static class Time
{
    internal static float frameDelta;
    internal static bool inFixedStep;
    internal static double gameTime, fixedClock, realClock, levelStart;

    /// <summary>Seconds of game time of this frame (or of the fixed step, inside FixedUpdate).</summary>
    public static float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;

    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>The time scale this frame's game time was scaled by (a change during the frame counts from the next one).</summary>
    public static float frameTimeScale { get; internal set; } = 1f;

    /// <summary>Length of a physics step in game seconds.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    public static float fixedUnscaledDeltaTime => timeScale > 0 ? fixedDeltaTime / timeScale : fixedDeltaTime;

    /// <summary>Longest game time one frame may advance; a stall longer than this slows the game instead of jumping.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    static float scale = 1f;

    /// <summary>Speed of game time; 0 pauses fixed steps and game-time waits (real-time waits go on).</summary>
    public static float timeScale
    {
        get => scale;
        set => scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public static float time => inFixedStep ? (float)fixedClock : (float)gameTime;
    public static double timeAsDouble => inFixedStep ? fixedClock : gameTime;
    public static float fixedTime => (float)fixedClock;
    public static float unscaledTime => (float)realClock;
    /// <summary>Real seconds since the game started, advanced by the frame loop.</summary>
    public static float realtimeSinceStartup => (float)realClock;
    public static float timeSinceLevelLoad => (float)(gameTime - levelStart);
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep => inFixedStep;
    public static float smoothDeltaTime { get; internal set; }

    internal static void Reset()
    {
        frameDelta = 0;
        unscaledDeltaTime = 0;
        inFixedStep = false;
        gameTime = fixedClock = realClock = levelStart = 0;
        frameCount = 0;
        scale = 1f;
        frameTimeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        smoothDeltaTime = 0;
    }
}
