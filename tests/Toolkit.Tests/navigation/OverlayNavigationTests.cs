using System.Numerics;
using Snugfit.Engine;
using TalvexLog;
using TalvexNavigation.Models;

namespace Toolkit.Tests.navigation;

public class OverlayNavigationTests : IDisposable
{
    private readonly NavigationFixture _nav = new();
    private readonly List<string> _errors = new();

    public OverlayNavigationTests()
    {
        TalLog.IsDebugModeOn = true;
        EngineLog.LineWritten += OnLine;
        _nav.Host.Frame();
    }

    private void OnLine(LogChannel channel, string line)
    {
        if (channel == LogChannel.Error) _errors.Add(line);
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        TalLog.IsDebugModeOn = false;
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
        Assert.Contains(_errors, e => e.EndsWith("Can NOT open B overlay because A is ALREADY active!"));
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
}
