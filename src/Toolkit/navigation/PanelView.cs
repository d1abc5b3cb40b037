using TalvexLog;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>A full screen; exactly one is shown at a time.</summary>
public class PanelView : ContentBase
{
    private PanelParams? _panelParams;
    protected readonly TalLog Log = new("PanelView", DebugLevels.Info);

    protected PanelParams? Parameters => _panelParams;

    internal void SetPanelParams(PanelParams panelParams) => _panelParams = panelParams;

    public virtual void Open(PanelParams panelParams)
    {
        _panelParams = panelParams;
        base.Open(panelParams);
    }

    /// <summary>Opens this view directly, bypassing the manager's checks.</summary>
    public void OpenPanel(PanelParams panelParams) => Open(panelParams);

    /// <summary>Closes this view directly.</summary>
    public void ClosePanel()
    {
        Close();
        OnClosed();
    }

    public PanelParams? GetParameters() => _panelParams?.CreateShallowCopy();
}
