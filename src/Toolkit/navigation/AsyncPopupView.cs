using System.Collections;
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexLog;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>
/// A popup that loads its content before it appears: while <see cref="InitializeContent"/> runs
/// the view stays hidden behind a loading overlay, and a wait timer closes everything if loading
/// takes longer than the request allows.
/// </summary>
public abstract class AsyncPopupView : PopupView
{
    private static readonly WaitForSecondsRealtime TimerTick = new(0.1f);

    private IEnumerator? _contentInitializationCoroutine;
    private IEnumerator? _waitTimerCoroutine;
    private string? _contentKey;
    private string? _waitTimerKey;
    private bool _contentInitialized;
    private bool _popupOpened;
    private DateTime _toBeClosedAt;
    // The deadline on the engine's real-time clock, which is what the timer compares against: the
    // headless host runs real time faster than the wall clock.
    private double _toBeClosedAtRealtime;
    private OverlayManager? _overlaySource;
    private readonly TalLog _log = new("AsyncPopupView", DebugLevels.Info);

    /// <summary>The parameters of the current opening.</summary>
    public AsyncPopupParams? PopupParams { get; private set; }

    /// <summary>When the wait timer gives up (UTC); the maximum date when there is no limit.</summary>
    public DateTime ToBeClosedAt => _toBeClosedAt;

    public bool IsContentInitialized => _contentInitialized;

    /// <summary>Whether the popup may open with these parameters (null when it was asked for with plain ones).</summary>
    public virtual bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams) => true;

    /// <summary>Loads the popup's content; the popup appears when this routine has run out.</summary>
    public virtual IEnumerator InitializeContent()
    {
        yield return null;
    }

    public override bool OpenPopup(PopupParams popupParams)
    {
        _contentInitialized = false;
        _popupOpened = false;
        AsyncPopupParams? conditionParams = popupParams as AsyncPopupParams;
        PopupParams = conditionParams ?? new AsyncPopupParams(popupParams);
        PopupParams.SortingOrder = popupParams.SortingOrder;
        Initialize(PopupParams);

        if (!CheckRequiredConditions(conditionParams))
        {
            // Runs its closing animation on the still hidden view, which ends by releasing the manager.
            Close();
            return false;
        }

        if (PopupParams.ShowLoadingOverlay)
        {
            Nav.Overlay?.Open(new OverlayParams(PopupParams.LoadingOverlayContentType,
                ignoreCloseButton: false, showBackgroundImage: false, animationEnabled: false));
        }

        int wait = PopupParams.WaitTimeInSeconds;
        if (wait == -1)
        {
            _toBeClosedAt = DateTime.MaxValue;
            _toBeClosedAtRealtime = double.PositiveInfinity;
        }
        else
        {
            _toBeClosedAt = DateTime.UtcNow.AddSeconds(wait);
            _toBeClosedAtRealtime = Time.realtimeSinceStartupAsDouble + wait;
        }

        _waitTimerCoroutine = WaitTimer();
        _waitTimerKey = CoroutineController.GenerateKey(_waitTimerCoroutine);
        CoroutineController.StartCoroutine(_waitTimerCoroutine, _waitTimerKey);

        _contentInitializationCoroutine = InitializeContent();
        _contentKey = CoroutineController.GenerateKey(_contentInitializationCoroutine);
        CoroutineController.StartCoroutine(_contentInitializationCoroutine, _contentKey, onFinished: OnContentRoutineFinished);
        return true;
    }

    private IEnumerator WaitTimer()
    {
        while (true)
        {
            yield return TimerTick;
            if (Time.realtimeSinceStartupAsDouble <= _toBeClosedAtRealtime) continue;
            _log.Info("Waiting timer has finished. Closing popup!");
            ClosePopup();
            yield break;
        }
    }

    private void OnContentRoutineFinished(bool isStopped)
    {
        if (isStopped) return;
        StopRoutine(_waitTimerKey);
        _contentInitialized = true;
        var overlays = Nav.Overlay;
        if (PopupParams is not { ShowLoadingOverlay: true } || overlays?.ActiveView == null)
        {
            ShowContent();
            return;
        }
        _overlaySource = overlays;
        overlays.Closed += OnOverlayClosed;
        overlays.Close();
    }

    private void OnOverlayClosed(string contentType)
    {
        if (PopupParams == null || contentType != PopupParams.LoadingOverlayContentType) return;
        UnsubscribeOverlay();
        if (_contentInitialized) ShowContent();
    }

    private void ShowContent()
    {
        if (PopupParams == null) return;
        Open(PopupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
    }

    public override void ClosePopup()
    {
        if (!_contentInitialized)
        {
            StopRoutine(_contentKey);
            StopRoutine(_waitTimerKey);
            // Only the overlay this popup put up; another one is not ours to close.
            var overlays = Nav.Overlay;
            if (PopupParams is { ShowLoadingOverlay: true } && overlays != null && overlays.CompareActiveContentType(PopupParams.LoadingOverlayContentType))
                overlays.Close();
        }
        Close();
        _contentInitialized = false;
    }

    public override void OnOpened()
    {
        base.OnOpened();
        _popupOpened = true;
    }

    public override void CloseButtonClicked()
    {
        if (_popupOpened) base.CloseButtonClicked();
    }

    protected override void OnDestroy() => UnsubscribeOverlay();

    private void UnsubscribeOverlay()
    {
        if (_overlaySource == null) return;
        _overlaySource.Closed -= OnOverlayClosed;
        _overlaySource = null;
    }

    private static void StopRoutine(string? key)
    {
        if (key != null && CoroutineController.Coroutines.ContainsKey(key)) CoroutineController.StopCoroutine(key);
    }
}
