using Snugfit.Engine;
using TalvexNavigation;

namespace Toolkit.Tests.navigation;

/// <summary>A scene with the three managers and a few plain views registered.</summary>
internal sealed class NavigationFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public PanelManager Panels { get; }
    public OverlayManager Overlays { get; }
    public PopupManager Popups { get; }

    public NavigationFixture()
    {
        var root = new SceneObject("Navigation");
        Panels = root.AddComponent<PanelManager>();
        Overlays = root.AddComponent<OverlayManager>();
        Popups = root.AddComponent<PopupManager>();
    }

    public T AddPanel<T>(string contentType) where T : PanelView, new()
    {
        var go = new SceneObject(contentType);
        var view = go.AddComponent<T>();
        view.ContentType = contentType;
        go.SetActive(false);
        Panels.AddDefinition(contentType, view);
        return view;
    }

    public OverlayView AddOverlay(string contentType)
    {
        var go = new SceneObject(contentType);
        var view = go.AddComponent<OverlayView>();
        view.ContentType = contentType;
        go.SetActive(false);
        Overlays.AddDefinition(contentType, view);
        return view;
    }

    public T AddPopup<T>(string contentType) where T : PopupView, new()
    {
        var go = new SceneObject(contentType);
        go.SetActive(false);
        var view = go.AddComponent<T>();
        view.ContentType = contentType;
        Popups.AddDefinition(contentType, view);
        return view;
    }

    public TestPopup AddPopup(string contentType) => AddPopup<TestPopup>(contentType);

    public void Dispose() => Host.Dispose();
}
