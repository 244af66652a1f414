namespace Countersteer.Engine;

/// <summary>
/// Runs the game loop without a window, for tests and benchmarks: start fresh with a seed, load a scene by
/// index, advance frames at a fixed delta, read the log.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    static HeadlessHost? current;

    /// <param name="seed">Seed of the game's random source.</param>
    /// <param name="registerScenes">Fills the scene catalogue (the game passes its own catalogue).</param>
    public HeadlessHost(int seed = 1, Action? registerScenes = null)
    {
        current?.Dispose();
        current = this;
        ResetEngine();
        Random.InitState(seed);
        Random.ResetView(seed);
        registerScenes?.Invoke();
    }

    /// <summary>Raised once per host creation so modules with static state can start fresh.</summary>
    public static event Action? EngineReset;

    static void ResetEngine()
    {
        SceneManager.Reset();
        // Each host brings its own scenes; a catalogue left by an earlier host would leak into this one.
        SceneManager.ClearCatalogue();
        GameLoop.Reset();
        Time.Reset();
        Input.Reset();
        Log.Clear();
        // Tests never touch the player's real data folder unless they open one themselves.
        Storage.DataFolder.InitialiseInMemory();
        EngineReset?.Invoke();
    }

    public Scene LoadScene(int buildIndex)
    {
        SceneManager.LoadScene(buildIndex);
        return SceneManager.GetActiveScene();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> real seconds each.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) GameLoop.RunFrame(dt);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have passed; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            GameLoop.RunFrame(dt);
        }
        return condition();
    }

    public void Frame(float dt = 1f / 60f) => GameLoop.RunFrame(dt);

    public IReadOnlyList<LogEntry> LogEntries => Log.Entries;

    public int ErrorCount => Log.Count(LogLevel.Error);

    public void Dispose()
    {
        if (current == this)
        {
            SceneManager.Reset();
            GameLoop.Reset();
            current = null;
        }
    }
}
