using System.Reflection;
using Game.Scripts.Debug;
using Game.Scripts.Helpers;
using Snugfit.Engine;
using Snugfit.Engine.RaylibHost;
using Snugfit.Engine.RaylibHost.ImGuiBridge;
using Snugfit.Engine.RaylibHost.Ui;
using TalvexLog;

namespace Snugfit;

/// <summary>
/// Starts the engine the way the command line asked: in a window on the wall clock, or headless
/// with frames back to back on a virtual clock (1/60 s of game and real time each).
/// </summary>
public static class AppRunner
{
    public const float HeadlessFrameTime = 1f / 60f;

    /// <summary>The game's rounded font for text in the 3D scene (a system sans-serif until it is there).</summary>
    public const string WorldTextFont = "Fonts/Comfortaa-Bold.ttf";

    /// <summary>The developer console's font.</summary>
    public const string ConsoleFont = "Fonts/Comfortaa-Regular.ttf";

    // The application's own assemblies, searched for start-up hooks.
    private static readonly string[] HookAssemblies =
    {
        "Snugfit.Engine", "Snugfit.Engine.Raylib", "Snugfit.Toolkit", "Snugfit.Game", "Snugfit",
    };

    /// <summary>The exit code of a game started on a data folder that another running game uses.</summary>
    public const int FolderInUseExitCode = 3;

    public static int Run(AppOptions options)
    {
        EngineLog.EchoInfoToConsole = options.Verbose;
        // First of all, before anything is written: a second game on the same folder stops here.
        using var folderLock = DataFolderLock.TryAcquire(options.DataDirectory);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"snugfit: the data folder {options.DataDirectory} is in use by another running game");
            return FolderInUseExitCode;
        }
        // An unwritable folder is no reason not to play: the log goes to the console only, the
        // store is read as it is, and the game says on screen that progress cannot be saved.
        EngineLog.OpenFile(Path.Combine(options.DataDirectory, "snugfit.log"));
        using var signals = QuitSignals.Register();
        // In the window, the code a level's first frames need is compiled while the loading panel is up.
        if (!options.Headless) CodeWarmup.Start();

        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            Console.Error.WriteLine($"snugfit: {e.Message}");
            return 1;
        }
        finally
        {
            Audio.CloseOutputs();
            EngineLog.CloseFile();
        }
    }

    private static int RunWindow(AppOptions options)
    {
        // The stored data is read while the window opens.
        var storeOpening = AppSession.BeginOpeningStore(options);
        RaylibWindowHost host;
        try
        {
            host = new RaylibWindowHost(options.WindowWidth, options.WindowHeight, options.SteadyClock);
        }
        catch (InvalidOperationException e)
        {
            if (storeOpening != null && storeOpening.GetAwaiter().GetResult()) PlayerPrefs.Close();
            Console.Error.WriteLine($"snugfit: {e.Message}");
            return 1;
        }
        using (host)
        {
            // The game's first picture, the loading panel's colour, comes before anything is built.
            double plainFrameShown = -1;
            if (options.Demo == null)
            {
                host.ShowPlainFrame(GameScene.LoadingColor);
                plainFrameShown = StartupTimes.SinceLaunch();
            }
            EngineLog.Log($"snugfit: window {options.WindowWidth}x{options.WindowHeight}, data in {options.DataDirectory}");
            host.ScreenshotDirectory = options.DataDirectory;
            host.FastForward = options.FastForward;
            host.Renderer.DefaultFontPath = WorldTextFont;
            host.Renderer.SceneSamples = options.SceneSamples;
            // Before the scene is built, so text layout measures with the fonts the UI draws with.
            using var ui = new UiOverlayPass(host.Renderer.ContentRoot);
            host.Renderer.AddOverlay(ui);
            using var console = DeveloperConsole.Attach(host, Path.Combine(host.Renderer.ContentRoot, ConsoleFont), SROptions.OnStartup);
            if (options.ScreenshotAt == null) host.ExitScreenshotPath = options.ScreenshotPath;
            if (options.FramesReport) host.Statistics = new FrameStatistics(options.Frames > 0 ? options.Frames : 8192);
            BeforeFirstScene(options);
            using var device = RaylibAudioOutput.Open();
            Audio.AddOutput(device);
            StartRecording(options);
            var session = AppSession.Start(options, storeOpening);
            // Under the loading panel, the physics plays a few steps of its own, so the first
            // level's first steps do not pay for running the first time.
            if (options.Demo == null) PhysicsRehearsal.Stage();
            // The first frame is under the loading panel: the driver builds its drawing code there.
            if (options.Demo == null) host.Renderer.WarmUpDrawStates();
            if (host.Statistics != null) FrameBudgetStart.Attach(host.Statistics);
            // The bot's memory snapshot is the measurement's cost, not the game's.
            Action? leaveOut = host.Statistics is { } statistics ? statistics.LeaveOutCurrentFrame : null;
            if (leaveOut != null) AutoplayDriver.MeasuringMemory += leaveOut;
            var startup = options.FramesReport && options.Demo == null ? StartupTimes.Attach() : null;
            if (startup != null) host.FirstFrameShown = startup.FirstFrameDrawn;
            if (startup != null && plainFrameShown >= 0) startup.FirstFrameDrawnAt(plainFrameShown);
            // Closed panels' fonts and images are loaded now rather than in the frame they open in.
            ui.Prewarm(host.World);
            foreach (var picture in ResultScreenContent.Load().PicturesChosenInPlay()) ui.PrewarmTexture(picture);
            host.Run(options.Frames);
            if (leaveOut != null) AutoplayDriver.MeasuringMemory -= leaveOut;
            if (host.Statistics != null) Console.Out.WriteLine(host.Statistics.FormatReport());
            if (startup != null) Console.Out.WriteLine(startup.FormatReport());
            Audio.CloseOutputs();
            session.End();
            return session.ExitCode;
        }
    }

    private static int RunHeadless(AppOptions options)
    {
        using var host = new HeadlessHost(options.WindowWidth, options.WindowHeight);
        EngineLog.Log($"snugfit: headless {options.WindowWidth}x{options.WindowHeight}, data in {options.DataDirectory}");
        if (options.ScreenshotPath != null) EngineLog.LogWarning("snugfit: screenshots need a window; --screenshot is ignored with --headless");
        var stats = options.FramesReport ? new FrameStatistics(options.Frames > 0 ? options.Frames : 8192) : null;
        BeforeFirstScene(options);
        StartRecording(options);
        var session = AppSession.Start(options);
        if (stats != null) FrameBudgetStart.Attach(stats);
        int frames = 0;
        while (!Application.IsQuitRequested && (options.Frames <= 0 || frames < options.Frames))
        {
            stats?.BeginFrame();
            host.Frame(HeadlessFrameTime);
            stats?.EndFrame();
            frames++;
        }
        host.World.NotifyQuit();
        // The reports the quit sent are answered on later frames; the virtual clock moves on meanwhile.
        host.RunQuitFrames(Application.QuitWaitLimit, HeadlessFrameTime);
        if (stats != null) Console.Out.WriteLine(stats.FormatReport());
        Audio.CloseOutputs();
        session.End();
        return session.ExitCode;
    }

    /// <summary>With --audio-out, every sound from the first frame on is mixed into the file.</summary>
    private static void StartRecording(AppOptions options)
    {
        if (options.AudioOut == null) return;
        var recorder = new WavRecorder(options.AudioOut);
        Audio.AddOutput(recorder);
        EngineLog.Log($"audio: recording into {recorder.Path} and {recorder.EventsPath}");
    }

    /// <summary>Process-wide switches from the command line, then the start-up hooks.</summary>
    private static void BeforeFirstScene(AppOptions options)
    {
        TalLog.IsDebugModeOn = options.DebugLog;
        // Start-up hooks may already write to the data folder (the outside-service call log).
        Application.persistentDataPath = options.DataDirectory;
        var assemblies = new List<Assembly>();
        foreach (var name in HookAssemblies)
        {
            try { assemblies.Add(Assembly.Load(new AssemblyName(name))); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { /* not part of this build */ }
        }
        StartupHooks.RunAll(assemblies);
    }
}
