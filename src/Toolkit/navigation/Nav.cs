/*
 * Finds the scene's three managers on demand and applies the back-button rule to them. Each
 * property goes through Find, which keeps the manager in a static field and searches again once it
 * or its scene object is destroyed. HandleEscapeButton reads the popup and then the active panel,
 * which decides between returning to the main menu and quitting.
 */
using Snugfit.Engine;

namespace TalvexNavigation;

/// <summary>The static access point to the scene's panel, popup and overlay managers.</summary>
public class Nav : Component
{
    private static PanelManager? _panel;
    private static PopupManager? _popup;
    private static OverlayManager? _overlay;
    private static DateTime _lastQuitRequested = DateTime.MinValue;

    public static PanelManager? Panel => Find(ref _panel);
    public static PopupManager? Popup => Find(ref _popup);
    public static OverlayManager? Overlay => Find(ref _overlay);

    private static T? Find<T>(ref T? cache) where T : Component
    {
        if (cache == null || cache.IsDestroyed || cache.gameObject.IsDestroyed)
            cache = World.CurrentOrNull?.FindObjectOfType<T>(includeInactive: true);
        return cache;
    }

    /// <summary>The back-button rule. The desktop game binds no key to it.</summary>
    public static void HandleEscapeButton()
    {
        var popup = Popup;
        if (popup?.ActivePopupView != null && popup.ActivePopupView.HasCloseButton) popup.Close();
        var panel = Panel;
        if (panel?.ActiveView == null) return;
        if (panel.ActiveView.ContentType != CommonContentTypes.MainMenuPanel)
        {
            panel.ChangePanel(CommonContentTypes.MainMenuPanel);
            return;
        }
        // Quits on the second call within 1000 ms: presses at 0 and 800 ms quit, while 0 and 1200
        // ms only store the later time.
        var now = DateTime.UtcNow;
        if ((now - _lastQuitRequested).TotalMilliseconds < 1000) Application.Quit();
        else _lastQuitRequested = now;
    }
}
