using System.Diagnostics;
using System.Runtime.InteropServices;
using Countersteer.Desktop.Audio;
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
        try
        {
            return RunChecked(args);
        }
        catch (Exception e)
        {
            // The last line of defence: one line on the terminal, the trace in the log file.
            Log.ToConsole = false;
            Log.Error($"unexpected {e.GetType().Name}: {e.Message}", e.StackTrace);
            Console.Error.WriteLine($"countersteer: unexpected error: {e.GetType().Name}: {e.Message} (details in the log)");
            return 70;
        }
        finally
        {
            // A run refused after the window opened (a bad option value) closes it here.
            if (windowOpened && Rl.Raylib.IsWindowReady()) Rl.Raylib.CloseWindow();
            Log.CloseFile();
        }
    }

    static int RunChecked(string[] args)
    {
        StartupTrace.MainThreadStarts();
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
        if (cl.Headless && (cl.Screenshot is not null || cl.Has("bench-render") || cl.Has("gallery")))
        {
            string which = cl.Screenshot is not null ? "screenshot" : cl.Has("bench-render") ? "bench-render" : "gallery";
            Console.Error.WriteLine($"countersteer: option --{which} needs a window (drop --headless)");
            return 2;
        }
        bool transfer = cl.Has("export-save") || cl.Has("import-save");
        if (cl.Has("export-save") && cl.Has("import-save"))
        {
            Console.Error.WriteLine("countersteer: --export-save and --import-save cannot be given together");
            return 2;
        }
        if (cl.Get("gallery") is { } galleryDir && GalleryRun.Prepare(galleryDir) is { } badGallery)
        {
            Console.Error.WriteLine($"countersteer: option --gallery: {badGallery}");
            return 1;
        }

        string? record = cl.Get("record-audio") is { } wavPath ? Path.GetFullPath(wavPath) : null;
        if (record is not null && Path.GetDirectoryName(record) is { } wavDir && !Directory.Exists(wavDir))
        {
            Console.Error.WriteLine($"countersteer: option --record-audio: folder '{wavDir}' does not exist");
            return 2;
        }

        bool window = !cl.Headless && !transfer;
        // Before anything native: without a display the window library crashes instead of failing.
        string? noDisplay = null;
        if (window)
            using (StartupTrace.Phase("display check"))
                noDisplay = Display.Missing();
        if (noDisplay is not null)
        {
            Console.Error.WriteLine($"countersteer: {noDisplay}");
            return 1;
        }
        // The window takes a while to open: the content the first screens read is meanwhile read on workers.
        if (window)
        {
            ContentPreload.Begin(menuMusic: cl.Scene <= 1 && !cl.Has("bench-render"));
            UiRenderer.BeginLoad();
        }
        string dataDir = Path.GetFullPath(cl.DataDir ?? DataFolder.DefaultPath());
        if (File.Exists(dataDir))
        {
            Console.Error.WriteLine($"countersteer: option --data-dir: '{dataDir}' is a file, not a folder");
            return 2;
        }
        IDisposable? folderLock;
        string? lockError;
        using (StartupTrace.Phase("data folder lock and log"))
        {
            folderLock = DataFolder.TryLock(dataDir, out lockError);
            if (folderLock is not null) OpenLog(dataDir);
        }
        using var heldLock = folderLock;
        if (folderLock is null)
        {
            Console.Error.WriteLine($"countersteer: {lockError}");
            return 2;
        }
        // The saves open on a worker while the window opens here; nothing reads them before the wait below.
        var storeOpen = Task.Run(() =>
        {
            using var _ = StartupTrace.Phase("store");
            DataFolder.Initialise(dataDir);
        });
        if (window && !OpenWindow(cl.Has("bench-render")))
        {
            storeOpen.Wait();
            DataFolder.Shutdown();
            return 1;
        }
        storeOpen.GetAwaiter().GetResult();
        if (transfer) return RunTransfer(cl);
        GhostStore.Folder = Path.Combine(dataDir, "ghosts");
        ReplayStore.Folder = Path.Combine(dataDir, "replays");
        if (cl.GetInt("quality") is int q) RenderQuality.level = q;

        using (StartupTrace.Phase("scene catalogue"))
            GameScenes.Register();
        DevOptions.GrantCoins = cl.GetInt("grant-coins") ?? 0;
        if (cl.GetInt("language") is int language)
        {
            // Stored like the language switch does, so the choice holds for later runs too.
            if (language == 0) SecurePrefs.DeleteKey(Countersteer.Game.Common.StoredKeys.Language);
            else SecurePrefs.SetInt(Countersteer.Game.Common.StoredKeys.Language, language);
        }
        DevOptions.ShowFps = cl.Has("show-fps");
        if (cl.Get("stage") is { } stage)
        {
            if (stage is not (DevOptions.StagePolice or DevOptions.StageDance or DevOptions.StageJunction))
            {
                Console.Error.WriteLine($"countersteer: --stage: unknown set piece \"{stage}\" (police, dance or junction)");
                return 2;
            }
            DevOptions.Stage = stage;
        }
        // Without a window nobody watches adverts or asked for a browser: no adverts, and links are only logged.
        if (!cl.Headless)
        {
            Adverts.Provider = AdvertSetup.Create(BuildSettings.AdvertProvider);
            Links.Opener = new SystemLinkOpener();
        }
        Adverts.AutomaticDisabled = cl.Has("no-adverts");
        if (LevelLaunch.Apply(cl.Get("mode"), cl.GetInt("car"), cl.Has("autopilot")) is { } badLaunch)
        {
            Console.Error.WriteLine($"countersteer: {badLaunch}");
            return 2;
        }
        int scene = cl.Scene;
        RunReplay? replay = null;
        if (cl.Get("replay") is { } replayFile)
        {
            replay = ReplayStore.Read(replayFile, out string? badReplay);
            if (replay is not null) badReplay = ReplayPlayback.Refusal(replay);
            if (badReplay is not null)
            {
                Console.Error.WriteLine($"countersteer: option --replay: {badReplay}");
                return 1;
            }
            scene = replay!.scene;
        }
        if (cl.Get("test-scene") is { } test)
        {
            if (!TestScenes.TryRegister(test, out scene))
            {
                Console.Error.WriteLine($"countersteer: option --test-scene: '{test}' is not one of {string.Join(", ", TestScenes.Names)}");
                return 2;
            }
        }
        if (cl.GetInt("bench-render") is int benchScene && !cl.Has("test-scene")) scene = benchScene;
        // Start-up shows damaged content on its own panel; any other first scene would fail without a word.
        if (scene != 0 && !cl.Has("test-scene") && (GameScenes.ContentProblem ?? ContentValidation.FirstProblem()) is { } badContent)
        {
            Console.Error.WriteLine($"countersteer: {badContent}");
            return 1;
        }
        if (!SceneManager.RegisteredIndices.Contains(scene))
        {
            Console.Error.WriteLine($"countersteer: option --{(cl.Has("bench-render") ? "bench-render" : "scene")}: scene {scene} is not in the game (scenes: {GameScenes.DescribeScenes()})");
            return 2;
        }
        if (replay is null && GameScenes.LaunchMode(scene, cl.Get("mode")) is { } badMode)
        {
            Console.Error.WriteLine($"countersteer: {badMode}");
            return 2;
        }

        Log.Info($"Countersteer starting: data folder {dataDir}, scene {scene}");
        // A run checked from outside needs no account service or rooms.
        if (replay is not null && cl.Headless)
        {
            try { return ReplayRun.Headless(replay); }
            finally { DataFolder.Shutdown(); }
        }
        // Both start on workers; the first scene other than start-up waits for them (see AwaitServices).
        var account = Task.Run(() =>
        {
            using var _ = StartupTrace.Phase("account");
            return AccountServices.Start(cl.Get("backend"), dataDir);
        });
        var rooms = Task.Run(() =>
        {
            using var _ = StartupTrace.Phase("rooms");
            return EmbeddedRooms.Setup(cl.Get("rooms"));
        });
        servicesReady = Task.WhenAll(account, rooms);
        // A terminating signal (or Ctrl+C, or Ctrl+\) ends the frame loop like closing the window, so the stores are flushed on the way out.
        var signals = new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT, PosixSignal.SIGQUIT }
            .Select(sig => PosixSignalRegistration.Create(sig, QuitOnSignal)).ToArray();
        // SIGUSR1 (10 on Linux) saves the next frame as shot-N.png in the data folder: a look at a running game.
        shotFolder = dataDir;
        using var onUsr1 = OperatingSystem.IsLinux()
            ? PosixSignalRegistration.Create((PosixSignal)10, c => { c.Cancel = true; Interlocked.Exchange(ref shotRequested, 1); })
            : null;
        try
        {
            return cl.Headless ? RunHeadless(cl, scene, record) : RunWindow(cl, scene, record, replay);
        }
        finally
        {
            if (Started(rooms)) rooms.Result?.Dispose();
            if (Started(account)) account.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            DataFolder.Shutdown(); // the last save, before the folder lock goes
            foreach (var r in signals) r.Dispose();
            Log.Info("Countersteer stopped");
        }
    }

    static void OpenLog(string dataDir)
    {
        try
        {
            Log.OpenFile(Path.Combine(dataDir, "countersteer.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game plays on without its log file.
            Console.Error.WriteLine($"countersteer: the log file in {dataDir} cannot be written ({e.Message}); playing on without it");
        }
    }

    static int RunTransfer(CommandLine cl)
    {
        var store = SecurePrefs.Store;
        var (ok, message) = cl.Get("export-save") is { } exportFile
            ? SaveTransfer.Export(exportFile, store)
            : SaveTransfer.Import(cl.Get("import-save")!, store);
        Log.ToConsole = false; // the one line below says it
        if (ok) Log.Info(message);
        else Log.Error(message);
        (ok ? Console.Out : Console.Error).WriteLine($"countersteer: {message}");
        DataFolder.Shutdown();
        return ok ? 0 : 1;
    }

    static Task servicesReady = Task.CompletedTask;

    /// <summary>Whether a service start finished well, so there is something to stop. A start that failed has nothing to stop; its error was reported where it was awaited.</summary>
    static bool Started(Task start)
    {
        try { return start.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { return false; }
    }

    /// <summary>Waits for the account client and the room server address, which scenes read from their first frame; rethrows a start that failed.</summary>
    static void AwaitServices()
    {
        using var _ = StartupTrace.Phase("await services");
        servicesReady.GetAwaiter().GetResult();
    }

    static void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        GameApp.Quit();
    }

    static int RunHeadless(CommandLine cl, int scene, string? record)
    {
        if (OpenAudio(false, record) is not { } audio) return 2;
        using var _ = audio;
        AwaitServices();
        SceneManager.LoadScene(scene);
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int frame = 0; !GameApp.quitRequested && (cl.Frames is not int n || frame < n); frame++)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = cl.FixedDt ?? (float)(now - last);
            last = now;
            GameLoop.RunFrame(dt);
            audio.Advance(dt);
            // Without a window, pace real-time runs like the window's 60 frames per second.
            if (cl.FixedDt is null) Thread.Sleep(Math.Max(0, (int)((1.0 / 60 - (clock.Elapsed.TotalSeconds - now)) * 1000)));
        }
        return 0;
    }

    /// <summary>The sound output, or null (with the reason on stderr) when the recording cannot be written.</summary>
    static AudioOutput? OpenAudio(bool tryDevice, string? record)
    {
        try
        {
            return AudioOutput.Open(tryDevice, record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"countersteer: option --record-audio: cannot write '{record}': {e.Message}");
            return null;
        }
    }

    static bool windowOpened;

    /// <summary>What a launch leaves until after the start-up screen's first frame: the services it started, the common shaders.</summary>
    static void FinishStart()
    {
        AwaitServices();
        SceneRenderer.CompileCommonShaders();
    }

    /// <summary>
    /// Opens the window hidden, with the renderer's shaders and the fonts loaded: this is most of a launch, so it runs
    /// while workers open the saves and read the content, before the options that need them are checked. The window
    /// shows when the run starts; a run refused before that never shows it. False (said on stderr) without a window.
    /// </summary>
    static bool OpenWindow(bool bench)
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        var flags = Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.HiddenWindow;
        if (!bench) flags |= Rl.ConfigFlags.VSyncHint;
        Rl.Raylib.SetConfigFlags(flags);
        NativeHeap.KeepFreedMemory();
        using (StartupTrace.Phase("window"))
            Rl.Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Rl.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("countersteer: cannot open a window (is there a display? try xvfb-run, or --headless)");
            return false;
        }
        windowOpened = true;
        using (StartupTrace.Phase("renderer load"))
            SceneRenderer.Load();
        using (StartupTrace.Phase("fonts"))
            UiRenderer.Load();
        return true;
    }

    static int RunWindow(CommandLine cl, int scene, string? record, RunReplay? replay = null)
    {
        bool bench = cl.Has("bench-render");
        using (StartupTrace.Phase("show window"))
            Rl.Raylib.ClearWindowState(Rl.ConfigFlags.HiddenWindow);
        // Benches measure drawing alone: no sound.
        AudioOutput? audio;
        using (StartupTrace.Phase("audio"))
            audio = bench ? null : OpenAudio(true, record);
        if (!bench && audio is null)
        {
            Rl.Raylib.CloseWindow();
            return 2;
        }
        try
        {
            Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
            Rl.Raylib.SetTargetFPS(bench ? 0 : 60);
            Screen.width = Rl.Raylib.GetScreenWidth();
            Screen.height = Rl.Raylib.GetScreenHeight();
            Game.Common.PartThumbnails.Renderer = ThumbnailRenderer.Instance;
            ScreenCapture.Supported = true;
            GameLoop.PollInput = InputMapper.Poll;
            if (!bench && cl.GetInt("quality") is null && !cl.Has("test-scene") && !SecurePrefs.HasKey(StoredKeys.QualitySettings))
            {
                using var _ = StartupTrace.Phase("quality probe");
                ProbeQuality();
            }
            // The start-up screen reads neither the account client nor the rooms and draws no surfaces: it shows first.
            bool startFinished = scene != 0 || replay is not null || bench || cl.Has("gallery");
            if (startFinished) FinishStart();
            var watch = replay is null ? null : ReplayRun.Watch(replay);
            if (watch is null)
                using (StartupTrace.Phase("scene load"))
                    SceneManager.LoadScene(scene);
            if (bench) return RenderBench.Run(scene, cl.Has("test-scene"), cl.GetInt("quality"), cl.Get("mode"));
            if (cl.Get("gallery") is { } galleryDir) return GalleryRun.Run(galleryDir);

            int frame = 0;
            bool shotSaved = true;
            // The scene's load and first seconds are left out: the figure is for a frame of play.
            const int GcSkipFrames = 300;
            var gc = GcTally.Start();
            while (true)
            {
                bool closing = Rl.Raylib.WindowShouldClose() || GameApp.quitRequested;
                bool last = closing || (cl.Frames is int n && frame + 1 >= n);
                float dt = cl.FixedDt ?? Rl.Raylib.GetFrameTime();
                if (!closing)
                {
                    using (frame == 0 ? StartupTrace.Phase("first update") : default)
                        GameLoop.Advance(dt);
                    audio?.Advance(dt);
                    watch?.Report();
                }
                using (frame == 0 ? StartupTrace.Phase("first draw") : default)
                {
                    if (Interlocked.Exchange(ref shotRequested, 0) == 1 && !last) DrawFrame(Path.Combine(shotFolder, $"shot-{++shotCount}.png"));
                    else shotSaved = DrawFrame(last ? cl.Screenshot : null);
                }
                if (frame == GcSkipFrames) gc = GcTally.Start();
                else gc.Frame();
                if (frame == 0)
                {
                    StartupTrace.FirstFrame();
                    Log.Info(FormattableString.Invariant($"First frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:F2} s after launch"));
                }
                if (!startFinished)
                {
                    FinishStart();
                    startFinished = true;
                }
                frame++;
                if (last) break;
            }
            Log.Info(gc.Report(frame > GcSkipFrames ? frame - GcSkipFrames : frame));
            Log.Info(SceneRenderer.DetailReport);
            if (shotSaved) return 0;
            Console.Error.WriteLine($"countersteer: option --screenshot: {cl.Screenshot} could not be written");
            return 1;
        }
        finally
        {
            ScreenCapture.Supported = false;
            GameLoop.PollInput = null;
            audio?.Dispose();
            Rl.Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Garbage of a window run after its first seconds, logged at the end: what a frame allocates, apart for the
    /// frames over 1 KB (a one-off such as a rebuilt scenery cell) and the rest, and how often each generation was collected.
    /// </summary>
    sealed class GcTally
    {
        const long Burst = 1024;
        readonly long start = GC.GetAllocatedBytesForCurrentThread();
        readonly int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long last, burstBytes, largest;
        int bursts;

        GcTally() => last = start;

        public static GcTally Start() => new();

        public void Frame()
        {
            long now = GC.GetAllocatedBytesForCurrentThread(), bytes = now - last;
            last = now;
            largest = Math.Max(largest, bytes);
            if (bytes > Burst) { bursts++; burstBytes += bytes; }
        }

        public string Report(int frames)
        {
            long total = GC.GetAllocatedBytesForCurrentThread() - start;
            int quiet = Math.Max(1, frames - bursts);
            return FormattableString.Invariant(
                $"Garbage: {total / (double)Math.Max(1, frames):F0} B per frame over {frames} frames ({(total - burstBytes) / (double)quiet:F0} B in the other frames, {bursts} over 1 KB, the largest {largest} B); collections gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");
        }
    }

    /// <summary>First start: measures and stores the quality, as if the player had picked it (the start-up scene shows and overrides it).</summary>
    static void ProbeQuality()
    {
        var (level, low, high) = QualityProbe.Run();
        RenderQuality.level = level;
        SecurePrefs.SetInt(StoredKeys.QualitySettings, level + 1);
        string top = double.IsFinite(high) ? FormattableString.Invariant($"{high:F1} ms at 3") : "3 not tried";
        Log.Info(FormattableString.Invariant($"First start: quality {level} from a frame-rate probe ({low:F1} ms per frame at quality 0, {top})"));
    }

    static readonly HashSet<string> reportedErrors = new();
    static int shotRequested, shotCount;
    static string shotFolder = ".";

    /// <summary>Draws one frame: 3D view, UI, then any screenshot due. False when <paramref name="finalScreenshot"/> could not be written.</summary>
    internal static bool DrawFrame(string? finalScreenshot)
    {
        Guard("thumbnails", static () => ThumbnailRenderer.Instance.RenderPending());
        Rl.Raylib.BeginDrawing();
        // The 3D view is blitted over the whole window without blending: clearing it first is wasted fill.
        if (!SceneRenderer.CoversWindow) Rl.Raylib.ClearBackground(Rl.Color.Black);
        using (StartupTrace.Phase("draw 3D"))
            Guard("renderer", static () => SceneRenderer.Render(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight()));
        using (StartupTrace.Phase("draw UI"))
            Guard("UI", UiRenderer.Draw);
        if (GameSettings.ShowFps) DrawFrameRate();
        while (ScreenCapture.TryTakeRequest(out string path)) ScreenCapture.ReportCaptured(path, Screenshots.SaveNow(path));
        bool saved = finalScreenshot is null || Screenshots.SaveNow(finalScreenshot);
        using (StartupTrace.Phase("present"))
            Rl.Raylib.EndDrawing();
        return saved;
    }

    /// <summary>Frames per second, small along the top edge in the gap between the HUD's left panel and its timer.</summary>
    static void DrawFrameRate()
    {
        string text = $"{Rl.Raylib.GetFPS()} fps";
        int w = Rl.Raylib.GetScreenWidth();
        int size = Math.Max(14, Rl.Raylib.GetScreenHeight() / 40);
        int width = Rl.Raylib.MeasureText(text, size);
        int x = (int)(w * 0.24f);
        Rl.Raylib.DrawRectangle(x, 4, width + 12, size + 8, new Rl.Color(0, 0, 0, 150));
        Rl.Raylib.DrawText(text, x + 6, 8, size, Rl.Color.RayWhite);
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
                Log.Error($"{what} failed: {e.GetType().Name}: {e.Message}", e.StackTrace);
        }
    }
}
