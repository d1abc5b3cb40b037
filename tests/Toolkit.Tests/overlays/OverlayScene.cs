/*
 * Puts the navigation managers on one scene object and the shared screens on a canvas, then resets
 * the static CommonUiController and initializes it. The constructor does all of this, so a test
 * creates its HeadlessHost or client first and the scene second. Tests then drive the managers
 * through the properties and fetch single overlays by content type.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexNavigation;

namespace Toolkit.Tests.overlays;

/// <summary>The navigation managers and the shared screens, built in the running world the way the app builds them.</summary>
internal sealed class OverlayScene
{
    public OverlayScene()
    {
        var go = new SceneObject("Navigation");
        go.AddComponent<Nav>();
        Panels = go.AddComponent<PanelManager>();
        Popups = go.AddComponent<PopupManager>();
        Overlays = go.AddComponent<OverlayManager>();
        var canvasObject = SceneObject.CreateUI("OverlayCanvas");
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.sortingOrder = 50;
        Dimming = CommonOverlaysBuilder.Build(Canvas.transform, Popups, Overlays);
        // Static state outlives a scene, so it is reset before Initialize; otherwise an earlier
        // test could reach into this one.
        CommonUiController.ResetStatics();
        CommonUiController.Initialize();
    }

    public PanelManager Panels { get; }
    public PopupManager Popups { get; }
    public OverlayManager Overlays { get; }
    public Canvas Canvas { get; }
    public BlackenManager Dimming { get; }

    /// <summary>
    /// The cast throws if the view found under contentType is not a T.
    /// </summary>
    public T Overlay<T>(string contentType) where T : OverlayView => (T)Overlays.GetOverlayView(contentType)!;

    public static Vector2 CenterOf(Component c) => ((RectTransform)c.transform).GetScreenBounds().center;
}
