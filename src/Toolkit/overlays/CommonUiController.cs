using Snugfit.Engine;
using TalvexGM;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>
/// Opens the shared screens the service client asks for: the update-required popup when this
/// version is below the service's minimum, and the tracking-consent overlay when the
/// authorization controller wants its own explanation shown (after any other overlay has closed).
/// </summary>
public static class CommonUiController
{
    private static bool _openedAtStart;
    private static bool _isInitial;
    private static OverlayManager? _waitingOn;

    [RunOnLoad]
    internal static void Initialize()
    {
        TalGmControllerBase.UpdateRequired -= OnUpdateRequired;
        TalGmControllerBase.UpdateRequired += OnUpdateRequired;
        TalGmIDFAController.IDFACustomUiAuthorizationInitiated -= OnIDFACustomUiAuthorizationInitiated;
        TalGmIDFAController.IDFACustomUiAuthorizationInitiated += OnIDFACustomUiAuthorizationInitiated;
    }

    public static void OnUpdateRequired() => Nav.Popup?.Register(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack);

    /// <summary>Shows the tracking-consent overlay now, or once the overlay on screen has closed.</summary>
    public static void OnIDFACustomUiAuthorizationInitiated(bool openedAtStart, bool isInitial)
    {
        _openedAtStart = openedAtStart;
        _isInitial = isInitial;
        var overlays = Nav.Overlay;
        if (overlays == null)
        {
            EngineLog.LogError("CommonUiController: the scene has no overlay manager; the tracking-consent overlay cannot open");
            return;
        }
        if (overlays.ActiveView == null)
        {
            OpenOverlay(overlays);
            return;
        }
        StopWaiting();
        _waitingOn = overlays;
        overlays.Closed += OverlayOnClosed;
    }

    private static void OverlayOnClosed(string contentType)
    {
        var overlays = _waitingOn;
        StopWaiting();
        if (overlays != null) OpenOverlay(overlays);
    }

    private static void OpenOverlay(OverlayManager overlays) =>
        overlays.Open(new IDFAAuthorizationOverlayParams(_openedAtStart, _isInitial));

    private static void StopWaiting()
    {
        if (_waitingOn != null) _waitingOn.Closed -= OverlayOnClosed;
        _waitingOn = null;
    }

    /// <summary>Back to the state at process start (tests run many scenes in one process).</summary>
    internal static void ResetStatics()
    {
        StopWaiting();
        _openedAtStart = false;
        _isInitial = false;
    }
}
