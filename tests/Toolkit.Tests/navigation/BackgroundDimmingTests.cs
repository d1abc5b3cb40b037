using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexNavigation;

namespace Toolkit.Tests.navigation;

public class BackgroundDimmingTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly NavigationFixture _nav = new();
    private readonly Transform _popupRoot;
    private readonly Transform _overlayRoot;
    private readonly Transform _hud;
    private readonly Transform _coins;
    private readonly Transform _gems;
    private readonly Image _dim;
    private readonly BlackenManager _blacken;

    public BackgroundDimmingTests()
    {
        EngineLog.WriteToConsole = false;
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        _hud = SceneObject.CreateUI("Hud", canvas.transform).transform;
        _coins = SceneObject.CreateUI("Coins", _hud).transform;
        _gems = SceneObject.CreateUI("Gems", _hud).transform;
        SceneObject.CreateUI("Level", _hud);
        _popupRoot = SceneObject.CreateUI("Popups", canvas.transform).transform;
        _overlayRoot = SceneObject.CreateUI("Overlays", canvas.transform).transform;
        _dim = SceneObject.CreateUI("Dim", _popupRoot).AddComponent<Image>();
        _dim.color = new Color(0f, 0f, 0f, 0.7f);
        _dim.gameObject.SetActive(false);

        _nav.AddPopup("Reward");
        _nav.AddPopup("Info");
        _nav.AddPopup("Toast");
        _nav.AddOverlay("Loading");
        _nav.Popups.PopupsWithTransparentBackground.Add("Toast");
        _blacken = BlackenManager.Create(null, _popupRoot, _overlayRoot, _dim, new[]
        {
            new NonBlockedObjectInfo { Object = _coins, ContentTypes = { "Reward" } },
            new NonBlockedObjectInfo { Object = _gems, ContentTypes = { "Reward", "Loading" } },
        });
        _nav.Host.Frame();
    }

    public void Dispose() => _nav.Dispose();

    private void Show(string popup)
    {
        _nav.Popups.Register(popup);
        Assert.True(_nav.Host.RunUntil(() => _nav.Popups.CompareActiveContentType(popup), 2));
        _nav.Host.Step(0.4, Frame);
    }

    private void ClosePopup(double settle = 0.4)
    {
        _nav.Popups.Close();
        _nav.Host.Step(settle, Frame);
    }

    [Fact]
    public void A_transparent_popup_gets_no_dimming_and_the_scene_alpha_comes_back_after_it()
    {
        Show("Toast");
        Assert.True(_dim.gameObject.activeSelf);
        Assert.Equal(0f, _dim.color.a);

        ClosePopup();
        Assert.Equal(0.7f, _dim.color.a, 4);
        Assert.Equal(0.7f, _blacken.InitialAlphaValue, 4);
    }

    [Fact]
    public void The_dimming_follows_an_overlay_over_a_popup_and_comes_back_when_it_closes()
    {
        Show("Info");
        Assert.Same(_popupRoot, _dim.transform.parent);
        Assert.Equal(0, _dim.transform.GetSiblingIndex());

        _nav.Overlays.Open("Loading");
        Assert.Same(_overlayRoot, _dim.transform.parent);
        Assert.Equal(0, _dim.transform.GetSiblingIndex());

        _nav.Overlays.Close();
        _nav.Host.Step(0.3, Frame);
        Assert.Same(_popupRoot, _dim.transform.parent);
        Assert.True(_dim.gameObject.activeSelf);
    }

    [Fact]
    public void The_dimming_hides_when_the_wait_list_is_empty_not_when_the_popup_closes()
    {
        Show("Info");
        bool hiddenAtClose = true;
        _nav.Popups.Closed += _ => hiddenAtClose = !_dim.gameObject.activeSelf;
        bool allClosed = false;
        _nav.Popups.AllPopupsClosed += () => allClosed = true;

        _nav.Popups.Close();
        Assert.True(_nav.Host.RunUntil(() => _nav.Popups.ActiveView == null, 1));
        Assert.False(hiddenAtClose);
        Assert.True(_dim.gameObject.activeSelf);

        Assert.True(_nav.Host.RunUntil(() => allClosed, 1));
        Assert.False(_dim.gameObject.activeSelf);
    }

    [Fact]
    public void An_overlay_alone_shows_and_hides_the_dimming()
    {
        _nav.Overlays.Open("Loading");
        Assert.True(_dim.gameObject.activeSelf);

        _nav.Overlays.Close();
        _nav.Host.Step(0.3, Frame);
        Assert.False(_dim.gameObject.activeSelf);
    }

    [Fact]
    public void An_element_listed_for_a_popup_is_lifted_above_the_dimming_and_put_back_as_first_child()
    {
        Show("Reward");
        // The walk stops at the first lifted element; the ones after it stay where they are.
        Assert.Same(_dim.transform, _coins.parent);
        Assert.Same(_hud, _gems.parent);

        ClosePopup();
        // Every element not lifted goes back to the front of its parent, in list order.
        Assert.Same(_hud, _coins.parent);
        Assert.Equal(new[] { "Gems", "Coins", "Level" }, Enumerable.Range(0, _hud.childCount).Select(i => _hud.GetChild(i).name));
    }

    [Fact]
    public void While_an_overlay_shows_only_the_overlay_can_lift_an_element()
    {
        Show("Reward");
        _nav.Overlays.Open("Loading");

        Assert.Same(_hud, _coins.parent);
        Assert.Same(_dim.transform, _gems.parent);

        _nav.Overlays.Close();
        _nav.Host.Step(0.3, Frame);
        Assert.Same(_dim.transform, _coins.parent);
    }
}
