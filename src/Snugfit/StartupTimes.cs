using System.Diagnostics;
using System.Globalization;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Snugfit;

/// <summary>
/// How long the start took, from the launch of the process: to the first frame drawn (the window
/// filled with the loading panel's colour, shown before the scene is built, or the engine's first frame),
/// to the first frame in which a press on an item picks it up (the level under the in-game panel,
/// the cover lifting or gone, the hand ready and the camera at rest), and to the first frame with
/// the cover gone as well. Printed with the frame report.
/// </summary>
public sealed class StartupTimes : Component
{
    private static readonly DateTime Launched = LaunchTime();
    private double _firstFrame = -1;
    private double _playable = -1;
    private double _uncovered = -1;

    public static StartupTimes Attach()
    {
        var go = new SceneObject("StartupTimes");
        Scene.DontDestroyOnLoad(go);
        return go.AddComponent<StartupTimes>();
    }

    private static DateTime LaunchTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
    }

    /// <summary>Seconds from the launch of the process to now.</summary>
    public static double SinceLaunch() => (DateTime.UtcNow - Launched).TotalSeconds;

    /// <summary>Called by the host once the first frame has been drawn.</summary>
    public void FirstFrameDrawn()
    {
        if (_firstFrame < 0) _firstFrame = SinceLaunch();
    }

    /// <summary>The first frame was drawn before this component existed, <paramref name="secondsSinceLaunch"/> after the launch.</summary>
    public void FirstFrameDrawnAt(double secondsSinceLaunch)
    {
        if (_firstFrame < 0 || secondsSinceLaunch < _firstFrame) _firstFrame = secondsSinceLaunch;
    }

    protected override void Update()
    {
        // Updates run before drawing, so the first one that sees the level playable is that frame.
        if (_uncovered >= 0) return;
        if (InGameController.Instance?.CurrentLevel == null) return;
        if (TalvexNavigation.Nav.Panel?.ActiveView?.ContentType != GameContentTypes.InGamePanel) return;
        var fade = CrossfadeBehaviour.Instance;
        bool covering = fade != null && fade.gameObject.activeSelf;
        // The cover takes presses while it comes down and while it is up; as it lifts they reach the scene.
        if (covering && fade!.Image.raycastTarget) return;
        if (PackingBoard.IsBusy) return;
        if (_playable < 0) _playable = SinceLaunch();
        if (!covering) _uncovered = SinceLaunch();
    }

    /// <summary>"startup: first frame X s, playable Y s, uncovered Z s" (-1 for what did not happen).</summary>
    public string FormatReport() => string.Create(CultureInfo.InvariantCulture,
        $"startup: first frame {_firstFrame:0.000} s, playable {_playable:0.000} s, uncovered {_uncovered:0.000} s");
}
