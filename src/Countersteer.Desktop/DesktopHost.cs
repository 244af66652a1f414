using System.Diagnostics;
using Countersteer.Desktop.Rendering;
using Countersteer.Desktop.Ui;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Rl = Raylib_cs;

namespace Countersteer.Desktop;

/// <summary>
/// The desktop game: reads the command line, sets up the data folder, the log and the scene catalogue, opens the
/// window and runs the frame (input, game loop, 3D view, UI) until the window closes or the frame count is reached.
/// </summary>
public static class DesktopHost
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const string Title = "Countersteer";

    public static int Run(string[] args)
    {
        var cl = CommandLine.Parse(args, out string? error);
        if (cl is null)
        {
            Console.Error.WriteLine($"countersteer: {error}");
            return 2;
        }
        if (cl.Has("help"))
        {
            Console.Out.Write(CommandLine.Usage());
            return 0;
        }
        if (cl.Get("check-screenshot") is { } shot) return ScreenshotCheck.Run(shot);
        if (cl.Headless && (cl.Screenshot is not null || cl.Has("bench-render")))
        {
            Console.Error.WriteLine($"countersteer: option --{(cl.Screenshot is not null ? "screenshot" : "bench-render")} needs a window (drop --headless)");
            return 2;
        }

        string dataDir = Path.GetFullPath(cl.DataDir ?? DataFolder.DefaultPath());
        try
        {
            Directory.CreateDirectory(dataDir);
            Log.OpenFile(Path.Combine(dataDir, "countersteer.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"countersteer: option --data-dir: cannot use '{dataDir}': {e.Message}");
            return 2;
        }
        DataFolder.Initialise(dataDir);
        if (cl.GetInt("quality") is int q) RenderQuality.level = q;

        GameScenes.Register();
        DevOptions.GrantCoins = cl.GetInt("grant-coins") ?? 0;
        if (LevelLaunch.Apply(cl.Get("mode"), cl.GetInt("car"), cl.Has("autopilot")) is { } badLaunch)
        {
            Console.Error.WriteLine($"countersteer: {badLaunch}");
            return 2;
        }
        int scene = cl.Scene;
        if (cl.Get("test-scene") is { } test)
        {
            if (!TestScenes.TryRegister(test, out scene))
            {
                Console.Error.WriteLine($"countersteer: option --test-scene: '{test}' is not one of {string.Join(", ", TestScenes.Names)}");
                return 2;
            }
        }
        if (cl.GetInt("bench-render") is int benchScene && !cl.Has("test-scene")) scene = benchScene;
        if (!SceneManager.RegisteredIndices.Contains(scene))
        {
            Console.Error.WriteLine($"countersteer: option --{(cl.Has("bench-render") ? "bench-render" : "scene")}: scene {scene} is not in the game");
            return 2;
        }

        Log.Info($"Countersteer starting: data folder {dataDir}, scene {scene}");
        var account = AccountServices.Start(cl.Get("backend"), dataDir);
        // A terminating signal ends the frame loop like closing the window, so the stores are flushed on the way out.
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, QuitOnSignal);
        using var onHup = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, QuitOnSignal);
        try
        {
            return cl.Headless ? RunHeadless(cl, scene) : RunWindow(cl, scene);
        }
        finally
        {
            DataFolder.FlushAll();
            account.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            Log.Info("Countersteer stopped");
            Log.CloseFile();
        }
    }

    static void QuitOnSignal(System.Runtime.InteropServices.PosixSignalContext context)
    {
        context.Cancel = true;
        GameApp.Quit();
    }

    static int RunHeadless(CommandLine cl, int scene)
    {
        bool stop = false;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
        SceneManager.LoadScene(scene);
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int frame = 0; !stop && !GameApp.quitRequested && (cl.Frames is not int n || frame < n); frame++)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = cl.FixedDt ?? (float)(now - last);
            last = now;
            GameLoop.RunFrame(dt);
            // Without a window, pace real-time runs like the window's 60 frames per second.
            if (cl.FixedDt is null) Thread.Sleep(Math.Max(0, (int)((1.0 / 60 - (clock.Elapsed.TotalSeconds - now)) * 1000)));
        }
        return 0;
    }

    static int RunWindow(CommandLine cl, int scene)
    {
        bool bench = cl.Has("bench-render");
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        var flags = Rl.ConfigFlags.ResizableWindow;
        if (!bench) flags |= Rl.ConfigFlags.VSyncHint;
        Rl.Raylib.SetConfigFlags(flags);
        Rl.Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Rl.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("countersteer: cannot open a window (is there a display? try xvfb-run, or --headless)");
            return 1;
        }
        try
        {
            Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
            Rl.Raylib.SetTargetFPS(bench ? 0 : 60);
            Screen.width = Rl.Raylib.GetScreenWidth();
            Screen.height = Rl.Raylib.GetScreenHeight();
            SceneRenderer.Load();
            UiRenderer.Load();
            ScreenCapture.Supported = true;
            GameLoop.PollInput = InputMapper.Poll;
            SceneManager.LoadScene(scene);
            if (bench) return RenderBench.Run(scene);
            if (cl.Get("gallery") is { } galleryDir) return GalleryRun.Run(galleryDir);

            int frame = 0;
            while (true)
            {
                bool closing = Rl.Raylib.WindowShouldClose() || GameApp.quitRequested;
                bool last = closing || (cl.Frames is int n && frame + 1 >= n);
                float dt = cl.FixedDt ?? Rl.Raylib.GetFrameTime();
                if (!closing) GameLoop.RunFrame(dt);
                DrawFrame(last ? cl.Screenshot : null);
                frame++;
                if (last) break;
            }
            return 0;
        }
        finally
        {
            ScreenCapture.Supported = false;
            GameLoop.PollInput = null;
            Rl.Raylib.CloseWindow();
        }
    }

    static readonly HashSet<string> reportedErrors = new();

    /// <summary>Draws one frame: 3D view, UI, then any screenshot due.</summary>
    internal static void DrawFrame(string? finalScreenshot)
    {
        Rl.Raylib.BeginDrawing();
        Rl.Raylib.ClearBackground(Rl.Color.Black);
        int w = Rl.Raylib.GetScreenWidth(), h = Rl.Raylib.GetScreenHeight();
        Guard("renderer", () => SceneRenderer.Render(w, h));
        Guard("UI", UiRenderer.Draw);
        while (ScreenCapture.TryTakeRequest(out string path)) ScreenCapture.ReportCaptured(path, Screenshots.SaveNow(path));
        if (finalScreenshot is not null) Screenshots.SaveNow(finalScreenshot);
        Rl.Raylib.EndDrawing();
    }

    static void Guard(string what, Action draw)
    {
        try
        {
            draw();
        }
        catch (Exception e)
        {
            // Once per distinct fault: a broken draw must not flood the log every frame.
            if (reportedErrors.Add(what + e.GetType().Name + e.Message))
                Log.Error($"{what} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }
}
