using Snugfit.Engine.RaylibHost.ImGuiBridge;
using TalvexNavigation;

namespace Snugfit;

/// <summary>
/// Showcases of screens the desktop game never shows by itself: the tracking-consent overlay (the
/// desktop has no tracking question) and the developer console opened at start.
/// </summary>
internal static class ConsoleShowcases
{
    public const string ConsentDemoName = "consent";
    public const string ConsoleDemoName = "console";

    /// <summary>The demo table with the shared screens over it and the tracking-consent overlay open.</summary>
    public static void BuildConsent(AppOptions options)
    {
        TableShowcase.Build(options);
        var canvas = UiBuild.Canvas("OverlayCanvas", 50);
        var navigation = new Snugfit.Engine.SceneObject("Navigation");
        navigation.AddComponent<Nav>();
        navigation.AddComponent<PanelManager>();
        var popups = navigation.AddComponent<PopupManager>();
        var overlays = navigation.AddComponent<OverlayManager>();
        CommonOverlaysBuilder.Build(canvas.transform, popups, overlays);
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(openedAtStart: true, isInitial: true);
    }

    /// <summary>The game as it starts, with the developer console open over it.</summary>
    public static void BuildConsole(AppOptions options)
    {
        GameScene.Build(options);
        DeveloperConsole.Current?.Open();
    }
}
