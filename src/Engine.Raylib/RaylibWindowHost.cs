using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// Runs the engine in a resizable Raylib window on the wall clock: it polls the window (size,
/// dots per inch, minimise, focus, close), feeds mouse and keyboard to <see cref="Input"/>, and runs
/// <see cref="EngineLoop.Frame"/> at the rate <see cref="FramesPerSecond"/> picks, drawing each frame
/// with <see cref="RaylibRenderer"/>. A minimised window is a paused application: no frames run until
/// it is restored.
/// </summary>
public sealed unsafe class RaylibWindowHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Snugfit";

    private readonly IClock _clock;
    private readonly VirtualClock? _steadyClock;
    private bool _paused;
    private bool _focused = true;
    private bool _cursorShown = true;
    private bool _disposed;

    public World World { get; }
    public EngineLoop Loop { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibInputSource InputSource { get; } = new();

    /// <summary>Frame times and allocations, when a report was asked for.</summary>
    public FrameStatistics? Statistics { get; set; }

    /// <summary>Folder F12 screenshots go to (timestamped names); null turns F12 off.</summary>
    public string? ScreenshotDirectory { get; set; }

    /// <summary>A PNG of the last picture is written here when the window closes.</summary>
    public string? ExitScreenshotPath { get; set; }

    /// <summary>
    /// With the steady clock, frames run back to back instead of at the frame rate: the game moves on
    /// exactly as it would, only sooner (for tests that play whole levels in the window).
    /// </summary>
    public bool FastForward { get; set; }

    /// <summary>Called once, when the first frame has been drawn and shown.</summary>
    public Action? FirstFrameShown { get; set; }

    /// <summary>Frames run by <see cref="Run"/> so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>True when a window can be opened here (an X11 or Wayland display is named).</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window and creates the running world. Throws when no window can be opened. With
    /// <paramref name="steadyClock"/> every frame moves the game on by exactly one frame period,
    /// however long it took, so two runs of the same length end on the same picture.
    /// </summary>
    public RaylibWindowHost(int width = DefaultWidth, int height = DefaultHeight, bool steadyClock = false)
    {
        if (steadyClock) _clock = _steadyClock = new VirtualClock();
        else _clock = new WallClock();
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the window needs a positive size");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling for the window: the renderer draws the 3D scene multisampled off screen
        // and the UI on top once per pixel, with its own smooth edges.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display or no OpenGL 3.3)");
        // Escape belongs to the game (popups, the developer console), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 200);
        // Raylib saves its own screenshotNNN.png into the working directory on F12; the game takes
        // F12 screenshots itself (into the data folder) and writes no file through Raylib, so every
        // save Raylib would make is refused.
        Raylib.SetSaveFileDataCallback(&RefuseFileSave);
        Raylib.SetTraceLogCallback(&WriteTraceLine);

        World = new World();
        World.SetCurrent(World);
        Input.Reset();
        Input.Source = InputSource;
        Input.Override = null;
        Screenshot.Clear();
        RefreshScreen();
        Renderer = new RaylibRenderer();
        Loop = new EngineLoop(World, _clock) { Renderer = Renderer };
    }

    /// <summary>
    /// Shows a picture filled with <paramref name="color"/> at once, before the scene exists, so the
    /// window is never left blank or black while the game builds its first frame behind it. Returns
    /// when the picture has been handed to the display.
    /// </summary>
    public void ShowPlainFrame(Engine.Color color)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibRenderer.ToRl(color));
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Runs frames until the window is closed, <see cref="Application.Quit"/> is called or
    /// <paramref name="maxFrames"/> frames (when above 0) have run; then tells the components the
    /// application quits. Returns the number of frames run.
    /// </summary>
    public int Run(int maxFrames = 0)
    {
        long nextFrame = Stopwatch.GetTimestamp();
        // Building the scene took wall time that no fade or timer should see as one long frame.
        if (_steadyClock == null) Loop.RestartClock(1.0 / FramesPerSecond());
        while (!Application.IsQuitRequested)
        {
            if (Raylib.WindowShouldClose()) break;
            PollWindow();
            if (_paused)
            {
                // A quit asked for from outside (a signal) still gets through while minimised.
                MainThread.Drain();
                Raylib.PollInputEvents();
                Thread.Sleep(50);
                nextFrame = Stopwatch.GetTimestamp();
                continue;
            }
            if (ScreenshotDirectory != null && Raylib.IsKeyPressed(KeyboardKey.F12)) Screenshot.Request(NextScreenshotPath(ScreenshotDirectory));

            Statistics?.BeginFrame();
            StepSteadyClock();
            Loop.Frame();
            Statistics?.EndFrame();
            if (FramesRun == 0)
            {
                // So is the first frame's drawing (shaders built, atlases made, meshes uploaded):
                // a fade begun with the scene shows from its start.
                if (_steadyClock == null) Loop.RestartClock(1.0 / FramesPerSecond());
                FirstFrameShown?.Invoke();
            }
            FramesRun++;
            if (maxFrames > 0 && FramesRun >= maxFrames) break;

            if (!RunsFlatOut) nextFrame = WaitForNextFrame(nextFrame);
        }
        if (Statistics != null) Statistics.BudgetMilliseconds = 1000.0 / FramesPerSecond();

        if (ExitScreenshotPath != null)
        {
            // The last picture again, so the file shows the final state whatever ended the run.
            Screenshot.Request(ExitScreenshotPath);
            Renderer.Render(World);
        }
        World.NotifyQuit();
        RunQuitFrames();
        return FramesRun;
    }

    /// <summary>
    /// Keeps drawing while the quit's outside work finishes (reports on their way), so the window
    /// never freezes, for at most <see cref="Application.QuitWaitLimit"/>.
    /// </summary>
    private void RunQuitFrames()
    {
        long end = Stopwatch.GetTimestamp() + (long)(Application.QuitWaitLimit.TotalSeconds * Stopwatch.Frequency);
        long nextFrame = Stopwatch.GetTimestamp();
        while (Application.HasQuitWork && Stopwatch.GetTimestamp() < end)
        {
            RefreshScreen();
            StepSteadyClock();
            Loop.Frame();
            if (!RunsFlatOut) nextFrame = WaitForNextFrame(nextFrame);
        }
    }

    private bool RunsFlatOut => FastForward && _steadyClock != null;

    private void StepSteadyClock() => _steadyClock?.Advance(1.0 / FramesPerSecond());

    private void PollWindow()
    {
        RefreshScreen();
        if (Cursor.visible != _cursorShown)
        {
            _cursorShown = Cursor.visible;
            if (_cursorShown) Raylib.ShowCursor();
            else Raylib.HideCursor();
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _paused)
        {
            _paused = minimized;
            World.NotifyPause(minimized);
        }
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            World.NotifyFocus(focused);
        }
    }

    private static void RefreshScreen()
    {
        Screen.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var scale = Raylib.GetWindowScaleDPI();
        Screen.dpi = 96f * (scale.X > 0 ? scale.X : 1f);
    }

    /// <summary>Sleeps until the next frame is due at the target rate; returns the following deadline.</summary>
    private static long WaitForNextFrame(long deadline)
    {
        long period = Stopwatch.Frequency / FramesPerSecond();
        deadline += period;
        long now = Stopwatch.GetTimestamp();
        // After a hitch, start counting again instead of racing to catch up.
        if (now - deadline > period) return now;
        long remaining = deadline - now;
        if (remaining > 0)
        {
            double ms = remaining * 1000.0 / Stopwatch.Frequency;
            if (ms > 2.0) Thread.Sleep((int)(ms - 1.5));
            while (Stopwatch.GetTimestamp() < deadline) Thread.SpinWait(64);
        }
        return deadline;
    }

    /// <summary>
    /// The rate the loop holds: every n-th display refresh while vertical sync is on, otherwise
    /// <see cref="Application.targetFrameRate"/>, otherwise the display's rate. The loop paces itself
    /// rather than trusting the driver, since a virtual display (Xvfb) has no vertical sync at all.
    /// </summary>
    public static int FramesPerSecond()
    {
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (refresh <= 0 || refresh > 1000) refresh = 60;
        int vsync = QualitySettings.vSyncCount;
        if (vsync > 0) return Math.Max(1, refresh / vsync);
        int target = Application.targetFrameRate;
        return target > 0 ? Math.Min(target, 1000) : refresh;
    }

    /// <summary>A timestamped PNG name in <paramref name="directory"/> that does not exist yet.</summary>
    public static string NextScreenshotPath(string directory)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(directory, $"snugfit-{stamp}.png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(directory, $"snugfit-{stamp}-{i}.png");
        return path;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static CBool RefuseFileSave(sbyte* fileName, void* data, int dataSize) => false;

    /// <summary>Raylib's own lines, as it would print them, less the ones about its refused F12 screenshot.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void WriteTraceLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (RaylibScreenshotLine.IsMatch(message)) return;
            var tag = (TraceLogLevel)level switch
            {
                TraceLogLevel.Trace => "TRACE",
                TraceLogLevel.Debug => "DEBUG",
                TraceLogLevel.Info => "INFO",
                TraceLogLevel.Warning => "WARNING",
                TraceLogLevel.Error => "ERROR",
                TraceLogLevel.Fatal => "FATAL",
                _ => "LOG",
            };
            Console.Out.WriteLine(tag + ": " + message);
        }
        catch (Exception)
        {
            // Nothing may cross back into native code.
        }
    }

    private static readonly System.Text.RegularExpressions.Regex RaylibScreenshotLine =
        new(@"[\\/]screenshot\d{3,}\.png\]", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { World.DestroyAll(); }
        catch (Exception e) { EngineLog.LogException(e); }
        Renderer.Dispose();
        if (World.CurrentOrNull == World) World.SetCurrent(null);
        Input.Source = null;
        InputSource.Dispose();
        Raylib.CloseWindow();
    }
}
