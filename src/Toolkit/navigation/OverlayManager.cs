using TalvexLog;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>At most one overlay at a time when opened by name.</summary>
public class OverlayManager : ContentManagerBase
{
    private readonly TalLog _log = new("ContentManagerBase", DebugLevels.Info);

    public OverlayView? PreviousOverlayView { get; private set; }
    public OverlayView? ActiveOverlayView => ActiveView as OverlayView;

    public ContentBase? Open(string contentType)
    {
        if (ActiveView != null)
        {
            _log.Error(string.Format("Can NOT open {0} overlay because {1} is ALREADY active!", contentType, ActiveView.ContentType));
            return null;
        }
        return Open(new OverlayParams(contentType));
    }

    public virtual ContentBase? Open(OverlayParams overlayParams)
    {
        if (_log.IsEnabled(DebugLevels.Debug)) _log.Debug("Opening Overlay: " + overlayParams.ContentType);
        // An overlay opened over another replaces it: the one replaced no longer speaks for the
        // manager, or its later close would report the wrong overlay closed, take the dimming
        // away and leave the visible one without a way to close.
        var replaced = ActiveView;
        if (replaced != null && Definitions.TryGetValue(overlayParams.ContentType, out var next) && !ReferenceEquals(replaced, next))
        {
            replaced.Opened -= ContentOpened;
            replaced.Closed -= ContentClosed;
        }
        var view = Initialize(overlayParams);
        if (view == null) return null;
        if (view is OverlayView overlay) overlay.OpenOverlay(overlayParams);
        else view.Open(overlayParams);
        return view;
    }

    public override void Close()
    {
        base.Close();
        var view = ActiveView;
        if (view == null) return;
        if (_log.IsEnabled(DebugLevels.Debug)) _log.Debug("Closing Overlay: " + view.ContentType);
        view.Close();
    }

    public void CloseButtonClicked()
    {
        if (ActiveOverlayView == null)
        {
            _log.Error("ActivePopupView is NULL!");
            return;
        }
        ActiveOverlayView.CloseButtonClicked();
    }

    public override void ContentClosed(bool isSuccess)
    {
        if (ActiveView != null)
        {
            PreviousOverlayView = ActiveView as OverlayView;
            if (_log.IsEnabled(DebugLevels.Debug)) _log.Debug("Overlay Closed: " + ActiveView.ContentType);
        }
        base.ContentClosed(isSuccess);
    }

    public OverlayView? GetOverlayView(string contentType) => Definitions[contentType] as OverlayView;
}
