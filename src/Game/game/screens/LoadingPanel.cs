using TalvexNavigation;
using TalvexNavigation.Models;

namespace Game.Scripts.Views;

/// <summary>Covers the screen from start-up until the first level is ready.</summary>
public class LoadingPanel : PanelView
{
    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        IsSuccess = false;
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }
}
