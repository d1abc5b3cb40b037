using System.Collections;
using Game.Scripts.Controllers;
using Snugfit.Engine;
using Snugfit.Engine.RaylibHost;
using Snugfit.Engine.RaylibHost.Ui;

namespace Game.Tests.Feedback;

/// <summary>
/// A real window in this process with the packing scene, the touch surface and the hints, and a
/// script that plays with the simulated pointer inside the window's own loop and takes pictures.
/// </summary>
internal sealed class WindowScript : IDisposable
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    /// <summary>
    /// Points this process at <paramref name="display"/> (managed and native environment) and gives
    /// back a way to undo it, so a later display fixture does not take a server that is gone for one
    /// that is there.
    /// </summary>
    public static Action UseDisplay(string display)
    {
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (OperatingSystem.IsLinux())
        {
            setenv("DISPLAY", display, 1);
            // One window at a time here, beside the other test processes: the software renderer gets
            // half the cores rather than all of them (read when a window opens; kept once set).
            setenv(EndToEnd.Tests.SoftwareRendererThreads.Variable, EndToEnd.Tests.SoftwareRendererThreads.Count(2), 0);
        }
        return () =>
        {
            Environment.SetEnvironmentVariable("DISPLAY", before);
            if (!OperatingSystem.IsLinux()) return;
            if (before == null) unsetenv("DISPLAY");
            else setenv("DISPLAY", before, 1);
        };
    }

    private readonly Action _restoreDisplay;
    private readonly RaylibWindowHost _host;
    private readonly UiOverlayPass _ui;

    public SimulatedInput Pointer { get; } = new();

    /// <summary>Where the pictures go: SNUGFIT_FEEDBACK_SHOTS when set, else a temporary folder.</summary>
    public string ShotFolder { get; }

    public WindowScript(string display, int width = 540, int height = 960)
    {
        // The window library reads the native environment, which the managed one does not change.
        _restoreDisplay = UseDisplay(display);
        ShotFolder = Environment.GetEnvironmentVariable("SNUGFIT_FEEDBACK_SHOTS")
                     ?? Path.Combine(Path.GetTempPath(), $"snugfit-feedback-{Environment.ProcessId}");
        Directory.CreateDirectory(ShotFolder);
        // Game time on the steady clock, frames back to back: the script sees the same frames it
        // would at the frame rate, without waiting for them.
        try
        {
            _host = new RaylibWindowHost(width, height, steadyClock: true) { FastForward = true };
        }
        catch
        {
            // No window: the display this process was pointed at must not outlive the test.
            _restoreDisplay();
            throw;
        }
        _ui = new UiOverlayPass(_host.Renderer.ContentRoot);
        _host.Renderer.AddOverlay(_ui);
        Input.Override = Pointer;
        HintLearning.Forget();
        Packing.PackingStage.Spawn("Scene/PackingScene");
        Packing.PackingStage.Spawn("UI/InputCanvas");
        Packing.PackingStage.Spawn("UI/Tutorials");
    }

    public string Shot(string name) => Path.Combine(ShotFolder, name);

    /// <summary>Runs <paramref name="script"/> until it quits the application (at most <paramref name="seconds"/> of game time).</summary>
    public void Run(Func<IEnumerator> script, int seconds = 30)
    {
        new SceneObject("Script").AddComponent<RoutineScript>().Steps = script;
        _host.Run(60 * seconds);
    }

    /// <summary>Asks for a picture at the end of this frame; the script should yield twice after it.</summary>
    public static void Take(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        Screenshot.Request(path);
    }

    public void Dispose()
    {
        Input.Override = null;
        Application.ResetQuitRequest();
        HintLearning.Forget();
        _ui.Dispose();
        _host.Dispose();
        _restoreDisplay();
    }
}
