using System.Collections;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexCoroutine;
using TalvexLog;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>
/// Shows one popup at a time over the panel. Every request waits in one double-ended list (stack
/// requests at the front, queue requests at the back) and the front entry is shown when nothing
/// else is: no popup visible, the gate <see cref="ShouldOpenPopup"/> open, the active panel not
/// black-listing it and done with its entry animations. A single opening routine does the showing;
/// every start replaces the previous one, so there is never more than one.
/// </summary>
public class PopupManager : ContentManagerBase, IEscapeHandler
{
    private static readonly WaitForEndOfFrame EndOfFrame = new();

    private StackQueue<ViewInfo> _waitStackQueue = new();
    [SerializeField] private PanelBlackListDictionary _panelBlackListDictionary = new();
    [SerializeField] private ListContainer _noDuplicateList = new();
    [SerializeField] private List<string> _popupsWithTransparentBackground = new();

    /// <summary>While false, waiting popups are not shown.</summary>
    public bool ShouldOpenPopup = true;

    private int _parentOrder;
    private IEnumerator? _openFromQueueCoroutine;
    private string? _openFromQueueKey;
    private PanelManager? _panelOpeningSource;
    private IPanelAnimationsHandler? _animationsSource;

    protected new readonly TalLog Log = new("PopupManager", DebugLevels.Info);

    /// <summary>A popup request (open or restore) was accepted.</summary>
    public event Action? IncomingPopupScreen;

    /// <summary>The opening routine found nothing left to show.</summary>
    public event Action? AllPopupsClosed;

    public PopupView? ActivePopupView => ActiveView as PopupView;

    public bool IsQueueStackEmpty => _waitStackQueue.Count == 0;

    /// <summary>Sorting order for popups: the manager's canvas order + 5.</summary>
    public int CurrentOrder => _parentOrder + 5;

    /// <summary>Popups shown without dimming (read by the dimming background).</summary>
    public List<string> PopupsWithTransparentBackground => _popupsWithTransparentBackground;

    /// <summary>Per panel content type, the popups held back while that panel is active.</summary>
    public PanelBlackListDictionary PanelBlackList => _panelBlackListDictionary;

    /// <summary>Popups that may be active or waiting only once.</summary>
    public ListContainer NoDuplicateList => _noDuplicateList;

    protected override void Awake()
    {
        _waitStackQueue = new StackQueue<ViewInfo>();
    }

    protected override void Start()
    {
        base.Start();
        _parentOrder = gameObject.GetComponentInParent<Canvas>()?.sortingOrder ?? 0;
    }

    protected override void OnEnable() => EventSystem.current?.AddEscapeHandler(this);

    protected override void OnDisable() => World.CurrentOrNull?.FindSystem<EventSystem>()?.RemoveEscapeHandler(this);

    protected override void OnDestroy()
    {
        UnsubscribePanelOpening();
        UnsubscribeAnimations();
    }

    /// <summary>Escape closes the visible popup when it offers a close button.</summary>
    public bool HandleEscape()
    {
        var view = ActivePopupView;
        if (view?.CloseButton == null || !view.CloseButton.gameObject.activeInHierarchy) return false;
        view.CloseButtonClicked();
        return true;
    }

    // ---- requests -------------------------------------------------------------------------------

    /// <summary>Asks for the popup of <paramref name="contentType"/>; it waits until it can be shown.</summary>
    public void Register(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        Register(new PopupParams(contentType, navigationType, forceShow: false));

    public void Register(PopupParams popupToBeOpened)
    {
        ArgumentNullException.ThrowIfNull(popupToBeOpened);
        if (Log.IsEnabled(DebugLevels.Debug)) Log.Debug("REGISTER POPUP: " + popupToBeOpened);
        var info = ViewInfo.CreateOpenInfo(popupToBeOpened);
        var contentType = popupToBeOpened.ContentType;
        if (_noDuplicateList.List.Contains(contentType) && (CompareActiveContentType(contentType) || ExistsInQueue(contentType)))
        {
            Log.Error("Same content with type " + contentType + " exists in queue. Discarding...");
            return;
        }
        IncomingPopupScreen?.Invoke();
        // Anything that cannot show now waits at the front, so it comes first once it can.
        if (IsBlacklisted(popupToBeOpened) || !ShouldOpen()) popupToBeOpened.NavigationType = NavigationType.Stack;
        if (popupToBeOpened.NavigationType == NavigationType.Stack) _waitStackQueue.Push(info);
        else _waitStackQueue.Enqueue(info);
        StartOpening(skipAnimations: false);
    }

    /// <summary>Asks to show again a popup opened before, at the front of the wait list.</summary>
    public bool Restore(string contentType, object? restoreArgs = null)
    {
        var info = ViewInfo.CreateRestoreInfo(this, contentType, restoreArgs);
        if (info.Params == null)
        {
            Log.Error("ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!");
            return false;
        }
        if (Log.IsEnabled(DebugLevels.Debug)) Log.Debug("REGISTER POPUP FOR RESTORE: " + info.Params);
        IncomingPopupScreen?.Invoke();
        _waitStackQueue.Push(info);
        StartOpening(skipAnimations: false);
        return true;
    }

    /// <summary>Opens at once, bypassing the wait list and its checks; only while no popup is active.</summary>
    public ContentBase? Open(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        OpenView(new PopupParams(contentType, navigationType));

    public void Close(string contentType)
    {
        if (ActiveView == null || ActiveView.ContentType == contentType) Close();
        else Log.Warning("Popup is NOT active: " + contentType);
    }

    public override void Close()
    {
        Log.Debug("Closing...");
        base.Close();
        var view = ActivePopupView;
        if (view == null) return;
        Log.Warning("Closing active view...", "Close");
        view.ClosePopup();
    }

    public void CloseNow(string contentType)
    {
        if (ActiveView == null || ActiveView.ContentType == contentType) CloseNow();
        else Log.Warning("Popup is NOT active: " + contentType);
    }

    public void CloseNow()
    {
        Log.Debug("Closing Now!");
        base.Close();
        var view = ActivePopupView;
        if (view == null) return;
        Log.Warning("Closing active view Now!", "Close");
        view.ClosePopupNow();
    }

    public void CloseButtonClicked()
    {
        if (ActivePopupView == null)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }
        ActivePopupView.CloseButtonClicked();
    }

    /// <summary>The registered view; an unregistered content type fails the lookup.</summary>
    public PopupView? GetPopupView(string contentType) => Definitions[contentType] as PopupView;

    /// <summary>Drops every waiting entry; a visible popup stays.</summary>
    public void EmptyQueue() => _waitStackQueue.Clear();

    public bool ExistsInQueue(string contentType)
    {
        foreach (var info in _waitStackQueue)
            if (info.Params != null && info.Params.ContentType == contentType) return true;
        return false;
    }

    /// <summary>The entries of the wait list, front first (for inspection).</summary>
    public IEnumerable<ViewInfo> WaitingEntries => _waitStackQueue;

    // ---- the show test --------------------------------------------------------------------------

    public bool IsBlacklisted(PopupParams? popupParams) => popupParams != null && IsBlacklisted(popupParams.ContentType);

    private bool IsBlacklisted(string contentType)
    {
        var panel = Nav.Panel?.ActiveView;
        if (panel == null) return false;
        return _panelBlackListDictionary.TryGetValue(panel.ContentType, out var list) && list != null && list.List.Contains(contentType);
    }

    /// <summary>
    /// Whether the front entry may be shown now. With <paramref name="shouldRegisterForPanelOpen"/>
    /// a black-listed front entry parks the opening routine until the next panel starts opening.
    /// </summary>
    public bool ShouldOpen(bool shouldRegisterForPanelOpen = false)
    {
        var front = _waitStackQueue.PeekStack();
        if (ShouldOpenPopup && front?.Params is { ForceShow: true }) return true;
        bool activeBlocked = ActiveView != null && IsBlacklisted(ActiveView.ContentType);
        if (!activeBlocked)
        {
            if (front == null) return ShouldOpenPopup;
            if (!IsBlacklisted(front.Params)) return ShouldOpenPopup;
            if (!shouldRegisterForPanelOpen) return false;
        }
        if (!shouldRegisterForPanelOpen) return false;
        SubscribePanelOpening();
        StopOpening();
        return false;
    }

    // ---- the opening routine --------------------------------------------------------------------

    private void StartOpening(bool skipAnimations)
    {
        var routine = OpenFromQueue(skipAnimations);
        _openFromQueueKey ??= CoroutineController.GenerateKey(routine);
        _openFromQueueCoroutine = routine;
        CoroutineController.StartCoroutine(routine, _openFromQueueKey, overrideIfExists: true);
    }

    private void StopOpening()
    {
        if (_openFromQueueKey != null && CoroutineController.Coroutines.ContainsKey(_openFromQueueKey))
            CoroutineController.StopCoroutine(_openFromQueueKey);
        _openFromQueueCoroutine = null;
    }

    private IEnumerator OpenFromQueue(bool skipAnimations)
    {
        while (true)
        {
            bool shouldOpen = ShouldOpen(shouldRegisterForPanelOpen: true);
            yield return EndOfFrame;
            if (shouldOpen) break;
        }

        // The next attempt comes when the visible popup closes.
        if (ActiveView != null) yield break;

        if (!skipAnimations && Nav.Panel?.ActiveView is IPanelAnimationsHandler handler && !handler.IsAnimationsFinished())
        {
            UnsubscribeAnimations();
            _animationsSource = handler;
            handler.AllAnimationsFinished += OnAllAnimationsFinished;
            yield break;
        }

        if (_waitStackQueue.Count == 0)
        {
            AllPopupsClosed?.Invoke();
            yield break;
        }

        var info = _waitStackQueue.Pop()!;
        if (info.Restore) RestoreView(info);
        else OpenView(info.Params);
    }

    private PopupView? OpenView(PopupParams? popupParams)
    {
        var view = Initialize(popupParams);
        if (view == null) return null;
        popupParams!.SortingOrder = CurrentOrder;
        return view is PopupView popup && popup.OpenPopup(popupParams) ? popup : null;
    }

    private PopupView? RestoreView(ViewInfo info)
    {
        var view = Initialize(info.Params);
        if (view == null) return null;
        info.Params!.SortingOrder = CurrentOrder;
        return view is PopupView popup && popup.RestorePopup(info) ? popup : null;
    }

    private void SubscribePanelOpening()
    {
        var panels = Nav.Panel;
        if (panels == null) return;
        UnsubscribePanelOpening();
        _panelOpeningSource = panels;
        panels.Opening += OnPanelOpening;
    }

    private void UnsubscribePanelOpening()
    {
        if (_panelOpeningSource == null) return;
        _panelOpeningSource.Opening -= OnPanelOpening;
        _panelOpeningSource = null;
    }

    private void UnsubscribeAnimations()
    {
        if (_animationsSource == null) return;
        _animationsSource.AllAnimationsFinished -= OnAllAnimationsFinished;
        _animationsSource = null;
    }

    private void OnPanelOpening(string contentType)
    {
        UnsubscribePanelOpening();
        // Keyed routines take their first step a frame later, so the test then sees the new panel.
        StartOpening(skipAnimations: false);
    }

    private void OnAllAnimationsFinished(bool isSkipped)
    {
        UnsubscribeAnimations();
        StartOpening(skipAnimations: true);
    }

    public override void ContentClosed(bool isSuccess)
    {
        base.ContentClosed(isSuccess);
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            if (!IsDestroyed) StartOpening(skipAnimations: false);
        });
    }

    /// <summary>The parameters the popup of <paramref name="contentType"/> was last opened with; null if never.</summary>
    internal PopupParams? LastParamsOf(string contentType)
    {
        if (!Definitions.TryGetValue(contentType, out var view) || view == null) return null;
        return view.Params as PopupParams;
    }
}
