using System.Collections;
using Snugfit.Engine;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Toolkit.Tests.navigation;

public class AsyncPopupLoadingTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly NavigationFixture _nav = new();
    private readonly OverlayView _loading;

    public AsyncPopupLoadingTests()
    {
        EngineLog.WriteToConsole = false;
        _loading = _nav.AddOverlay(CommonContentTypes.LoadingOverlay);
        _nav.Host.Frame();
    }

    public void Dispose() => _nav.Dispose();

    [Fact]
    public void Content_that_outlasts_the_wait_time_closes_the_popup_and_its_loading_overlay_unseen()
    {
        var shop = _nav.AddPopup<SlowPopup>("Shop");
        shop.LoadSeconds = 5f;
        bool everVisible = false;
        shop.Opening += () => everVisible = true;

        _nav.Popups.Register(new AsyncPopupParams("Shop", waitTimeInSeconds: 2));
        _nav.Host.Step(0.5, Frame);
        Assert.Equal("Shop", _nav.Popups.ActiveView?.ContentType);
        Assert.True(_loading.gameObject.activeSelf);
        Assert.False(shop.gameObject.activeSelf);

        _nav.Host.Step(2.5, Frame);

        Assert.Null(_nav.Popups.ActiveView);
        Assert.Null(_nav.Overlays.ActiveView);
        Assert.False(_loading.gameObject.activeSelf);
        Assert.False(everVisible);
        _nav.Host.Step(5, Frame);
        Assert.False(everVisible);
        Assert.False(shop.Finished);
    }

    [Fact]
    public void Ready_content_takes_the_loading_overlay_down_and_then_shows_the_popup()
    {
        var shop = _nav.AddPopup<SlowPopup>("Shop");
        shop.LoadSeconds = 1f;
        var order = new List<string>();
        _nav.Overlays.Closed += ct => order.Add("overlay closed " + ct);
        shop.Opening += () => order.Add("popup opening");
        shop.Opened += () => order.Add("popup opened");

        _nav.Popups.Register(new PopupParams("Shop"));
        _nav.Host.Step(0.8, Frame);
        Assert.Empty(order);
        Assert.Equal(-1, shop.PopupParams!.WaitTimeInSeconds);
        Assert.Equal(DateTime.MaxValue, shop.ToBeClosedAt);

        Assert.True(_nav.Host.RunUntil(() => order.Count == 3, 3));
        Assert.Equal(new[] { "overlay closed LoadingOverlay", "popup opening", "popup opened" }, order);
        Assert.True(shop.gameObject.activeSelf);
    }

    [Fact]
    public void A_popup_whose_conditions_fail_releases_the_manager_without_loading()
    {
        var shop = _nav.AddPopup<SlowPopup>("Shop");
        shop.Allowed = false;
        _nav.AddPopup("Next");

        _nav.Popups.Register(new AsyncPopupParams("Shop"));
        _nav.Popups.Register("Next", NavigationType.Queue);

        Assert.True(_nav.Host.RunUntil(() => _nav.Popups.ActiveView?.ContentType == "Next", 3));
        Assert.False(_loading.gameObject.activeSelf);
        Assert.False(shop.Started);
    }

    public sealed class SlowPopup : AsyncPopupView
    {
        public float LoadSeconds;
        public bool Allowed = true;
        public bool Started;
        public bool Finished;

        public override bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams) => Allowed;

        public override IEnumerator InitializeContent()
        {
            Started = true;
            yield return new WaitForSecondsRealtime(LoadSeconds);
            Finished = true;
        }
    }
}
