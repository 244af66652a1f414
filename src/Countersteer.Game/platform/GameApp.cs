using Countersteer.Engine;

namespace Countersteer.Game.Platform;

/// <summary>
/// What the game asks of the application around it: the frame rate it wants, vertical sync, and quitting.
/// The desktop reads these each frame; headless runs only record them.
/// </summary>
public static class GameApp
{
    /// <summary>Frames per second the game asks for; the scenes set 60.</summary>
    public static int targetFrameRate { get; set; } = 60;
    /// <summary>0 = no vertical sync.</summary>
    public static int vSyncCount { get; set; }
    static volatile bool quit;

    /// <summary>Set once the game (or a terminating signal) asked to quit; the desktop closes its window at the end of the frame.</summary>
    public static bool quitRequested => quit;

    public static event Action? QuitRequested;

    static GameApp() => HeadlessHost.EngineReset += () => quit = false;

    /// <summary>The frame settings of every scene start: 60 frames per second, no vertical sync.</summary>
    public static void ApplyFrameSettings()
    {
        targetFrameRate = 60;
        vSyncCount = 0;
    }

    /// <summary>Asks to quit; safe from any thread.</summary>
    public static void Quit()
    {
        if (quit) return;
        quit = true;
        Log.Info("quit requested");
        QuitRequested?.Invoke();
    }
}
