/*
 * Opens, closes and swaps the full-screen panels of a scene. Open refuses while a panel is active,
 * so moving from one to another goes through ChangePanel, which stores the request and hands
 * OpenPendingPanel to CloseAndDo. ContentClosed remembers the panel that was active as
 * PreviousPanelView before the base class handles the close.
 */
using TalvexLog;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>Shows one full-screen panel at a time; changing closes the old one first.</summary>
public class PanelManager : ContentManagerBase
{
    private readonly TalLog _log = new("PanelManager", DebugLevels.Info);

    public PanelView? PreviousPanelView { get; private set; }
    public PanelView? ActivePanelView => ActiveView as PanelView;

    public ContentBase? Open(string contentType) => Open(new PanelParams(contentType));

    public virtual ContentBase? Open(PanelParams panelParams)
    {
        if (ActiveView != null)
        {
            _log.Error(ActiveView.ContentType + " is ALREADY opened. Close it or use ChangePanel");
            return null;
        }
        if (_log.IsEnabled(DebugLevels.Debug)) _log.Debug("Opening Panel: " + panelParams.ContentType);
        var view = Initialize(panelParams);
        if (view == null) return null;
        // The cast selects the PanelParams overload, which stores the parameters in the panel
        // before the base open; the call on the base type would not reach it.
        if (view is PanelView panel) panel.Open(panelParams);
        else view.Open(panelParams);
        return view;
    }

    public void ChangePanel(string contentType) => ChangePanel(new PanelParams(contentType));

    public void ChangePanel(PanelParams panelParams)
    {
        // Asking for the panel already shown does nothing, even when the new parameters differ.
        if (ActiveView != null && ActiveView.ContentType == panelParams.ContentType) return;
        if (_log.IsEnabled(DebugLevels.Debug)) _log.Debug("Changing Panel To: " + panelParams.ContentType);
        // The panel to open once the current one has closed; a later change before then wins, as
        // the close runs only the last action it was given.
        _pendingPanel = panelParams;
        _openPendingPanel ??= OpenPendingPanel;
        CloseAndDo(_openPendingPanel);
    }

    private PanelParams? _pendingPanel;
    private Action? _openPendingPanel;

    private void OpenPendingPanel()
    {
        var panelParams = _pendingPanel;
        // Cleared before opening, so a ChangePanel call made while the new panel opens keeps its
        // own request.
        _pendingPanel = null;
        if (panelParams != null) Open(panelParams);
    }

    public override void Close()
    {
        base.Close();
        var view = ActiveView;
        if (view == null) return;
        if (_log.IsEnabled(DebugLevels.Debug)) _log.Debug("Closing Panel: " + view.ContentType);
        view.Close();
        // Panels have no closing animation here, so the closed report follows at once.
        view.OnClosed();
    }

    public override void ContentClosed(bool isSuccess)
    {
        if (ActiveView != null)
        {
            PreviousPanelView = ActiveView as PanelView;
            if (_log.IsEnabled(DebugLevels.Debug)) _log.Debug("Panel Closed: " + ActiveView.ContentType);
        }
        base.ContentClosed(isSuccess);
    }

    public PanelView? GetPanelView(string contentType)
    {
        // An unregistered content type throws, while a registered view that is not a PanelView
        // gives null.
        if (!Definitions.TryGetValue(contentType, out var view))
            throw new ArgumentException(string.Format("Content type {0} is not defined as a panel!", contentType));
        return view as PanelView;
    }
}
