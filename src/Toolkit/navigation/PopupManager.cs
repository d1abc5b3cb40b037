namespace TalvexNavigation;

/// <summary>Shows one popup at a time over the panel; the others wait.</summary>
public class PopupManager : ContentManagerBase
{
    public PopupView? ActivePopupView => ActiveView as PopupView;

    public override void Close()
    {
        base.Close();
        var view = ActiveView;
        if (view == null) return;
        view.Close();
        view.OnClosed();
    }
}
