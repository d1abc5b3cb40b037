using System.Numerics;
using Snugfit.Engine;
using TalvexLog;
using TalvexNavigation.Models;

using Toolkit.Tests.foundation;

namespace Toolkit.Tests.navigation;

public class OverlayNavigationTests : IDisposable
{
    private readonly NavigationFixture _nav = new();
    private readonly LogCapture _log = new();

    public OverlayNavigationTests()
    {
        _nav.Host.Frame();
    }

    public void Dispose()
    {
        _log.Dispose();
        _nav.Dispose();
    }

    [Fact]
    public void OnlyOneOverlayOpensByName()
    {
        _nav.AddOverlay("A");
        _nav.AddOverlay("B");
        _nav.Overlays.Open("A");

        Assert.Null(_nav.Overlays.Open("B"));

        Assert.Equal("A", _nav.Overlays.ActiveView!.ContentType);
        Assert.Contains(_log.On(LogChannel.Error), e => e.EndsWith("Can NOT open B overlay because A is ALREADY active!"));
    }

    [Fact]
    public void AnAnimatedOverlayReportsOpenedAfterItsScaleAnimation()
    {
        var view = _nav.AddOverlay("A");
        bool opened = false;
        _nav.Overlays.Opened += _ => opened = true;

        _nav.Overlays.Open("A");
        Assert.False(opened);
        Assert.Equal(new Vector3(0.3f), view.transform.localScale);

        _nav.Host.Step(0.32);
        Assert.True(opened);
        Assert.Equal(Vector3.One, view.transform.localScale);
    }

    [Fact]
    public void AnOverlayWithoutAnimationOpensInsideTheCall()
    {
        _nav.AddOverlay("A");
        bool opened = false;
        _nav.Overlays.Opened += _ => opened = true;

        _nav.Overlays.Open(new OverlayParams("A", animationEnabled: false));

        Assert.True(opened);
    }

    [Fact]
    public void ClosingAnimatedOverlayStaysActiveUntilItsAnimationEnds()
    {
        var view = _nav.AddOverlay("A");
        _nav.Overlays.Open("A");
        _nav.Host.Step(0.35);

        _nav.Overlays.Close();
        Assert.NotNull(_nav.Overlays.ActiveView);
        _nav.Host.Step(0.25);

        Assert.Null(_nav.Overlays.ActiveView);
        Assert.False(view.gameObject.activeSelf);
        Assert.Same(view, _nav.Overlays.PreviousOverlayView);
    }

    [Fact]
    public void AnOverlayReplacedByAnotherNoLongerSpeaksForTheManagerWhenItCloses()
    {
        var first = _nav.AddOverlay("A");
        var second = _nav.AddOverlay("B");
        var closed = new List<string>();
        _nav.Overlays.Closed += closed.Add;
        _nav.Overlays.Open(new OverlayParams("A", animationEnabled: false));
        _nav.Overlays.Open(new OverlayParams("B", animationEnabled: false));

        first.Close();

        Assert.Empty(closed);
        Assert.Same(second, _nav.Overlays.ActiveView);
        // The one on show still closes, and its close is reported as its own.
        _nav.Overlays.Close();
        _nav.Host.RunFrames(1);
        Assert.Equal(new[] { "B" }, closed);
        Assert.Null(_nav.Overlays.ActiveView);
        Assert.False(second.gameObject.activeSelf);
    }
}
