using Snugfit.Engine;
using TalvexLog;
using TalvexNavigation;
using TalvexNavigation.Models;

using Toolkit.Tests.foundation;

namespace Toolkit.Tests.navigation;

public class PanelNavigationTests : IDisposable
{
    private readonly NavigationFixture _nav = new();
    private readonly LogCapture _log = new();

    public PanelNavigationTests()
    {
        _nav.Host.Frame();
    }

    public void Dispose()
    {
        _log.Dispose();
        _nav.Dispose();
    }

    [Fact]
    public void OpeningAnUnregisteredContentTypeReturnsNullAndRaisesNothing()
    {
        int events = 0;
        _nav.Panels.Opening += _ => events++;
        _nav.Panels.ActiveViewChanged += _ => events++;

        Assert.Null(_nav.Panels.Open("Nowhere"));

        Assert.Equal(0, events);
        Assert.Contains(_log.On(LogChannel.Error), e => e.EndsWith("Content Definition could NOT be found!"));
    }

    [Fact]
    public void OpeningWhileAnotherPanelIsActiveIsRefused()
    {
        var a = _nav.AddPanel<PanelView>("A");
        _nav.AddPanel<PanelView>("B");
        _nav.Panels.Open("A");

        Assert.Null(_nav.Panels.Open("B"));

        Assert.Same(a, _nav.Panels.ActiveView);
        Assert.Contains(_log.On(LogChannel.Error), e => e.Contains("A is ALREADY opened. Close it or use ChangePanel"));
    }

    [Fact]
    public void ChangePanelClosesAtOnceAndOpensOnePhysicsStepLater()
    {
        var a = _nav.AddPanel<PanelView>("A");
        var b = _nav.AddPanel<PanelView>("B");
        _nav.Panels.Open("A");
        bool aClosed = false, bOpening = false;
        a.Closed += _ => aClosed = true;
        b.Opening += () => bOpening = true;

        _nav.Panels.ChangePanel("B");

        Assert.True(aClosed);
        Assert.False(a.gameObject.activeSelf);
        Assert.False(bOpening);
        _nav.Host.Step(Time.fixedDeltaTime + 1f / 60f);
        Assert.True(bOpening);
        Assert.Same(b, _nav.Panels.ActiveView);
        Assert.True(b.gameObject.activeSelf);
    }

    [Fact]
    public void ChangePanelToTheActivePanelDoesNothing()
    {
        var a = _nav.AddPanel<PanelView>("A");
        _nav.Panels.Open("A");
        int events = 0;
        a.Closed += _ => events++;
        a.Opening += () => events++;

        _nav.Panels.ChangePanel("A");
        _nav.Host.RunFrames(5);

        Assert.Equal(0, events);
        Assert.Same(a, _nav.Panels.ActiveView);
    }

    [Fact]
    public void CloseAndDoWithoutAnActiveScreenRunsTheActionAtOnce()
    {
        bool ran = false;
        _nav.Panels.CloseAndDo(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void ACloseCallbackMayOpenTheNextPanel()
    {
        _nav.AddPanel<PanelView>("A");
        var b = _nav.AddPanel<PanelView>("B");
        var p = new PanelParams("A") { CloseCallback = _ => _nav.Panels.Open("B") };
        _nav.Panels.Open(p);

        _nav.Panels.Close();

        Assert.Same(b, _nav.Panels.ActiveView);
        Assert.Equal("A", _nav.Panels.PreviousPanelView!.ContentType);
    }

    [Fact]
    public void AddingTheSameContentTypeTwiceKeepsTheFirstView()
    {
        var first = _nav.AddPanel<PanelView>("A");
        var other = new SceneObject("other").AddComponent<PanelView>();

        _nav.Panels.AddDefinition("A", other, "Tablet");
        _nav.Panels.AddDefinition("A", other, "Tablet");

        Assert.Same(first, _nav.Panels.Definitions["A"]);
        Assert.Contains(_log.On(LogChannel.Error), e => e.EndsWith("A alreadys EXISTS in definitions!"));
    }
}
