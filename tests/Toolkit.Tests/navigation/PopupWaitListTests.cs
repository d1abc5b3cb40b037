using Snugfit.Engine;
using TalvexLog;
using TalvexNavigation;
using TalvexNavigation.Models;

using Toolkit.Tests.foundation;

namespace Toolkit.Tests.navigation;

public class PopupWaitListTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly NavigationFixture _nav = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _shown = new();
    private readonly List<(string ContentType, double At)> _timeline = new();
    private string? _opened;

    public PopupWaitListTests()
    {
        _nav.Popups.Opening += ct =>
        {
            _shown.Add(ct);
            _timeline.Add(("open " + ct, _nav.Host.Now));
        };
        _nav.Popups.Opened += ct => _opened = ct;
        _nav.Popups.Closed += ct =>
        {
            _opened = null;
            _timeline.Add(("closed " + ct, _nav.Host.Now));
        };
        _nav.Host.Frame();
    }

    public void Dispose()
    {
        _log.Dispose();
        _nav.Dispose();
    }

    private string? Active => _nav.Popups.ActiveView?.ContentType;

    private void RunUntilShown(string contentType, double maxSeconds = 3) =>
        Assert.True(_nav.Host.RunUntil(() => Active == contentType && _opened == contentType, maxSeconds),
            $"{contentType} was not shown; active: {Active ?? "none"}, shown: {string.Join(", ", _shown)}");

    /// <summary>Closes the visible popup and runs until it is gone and the next one (if any) had its chance.</summary>
    private void CloseAndSettle()
    {
        _nav.Popups.Close();
        _nav.Host.Step(PopupView.ClosingDuration + 0.2, Frame);
    }

    [Fact]
    public void A_second_queued_popup_waits_for_the_first_and_opens_shortly_after_it_closed()
    {
        _nav.AddPopup("A");
        _nav.AddPopup("B");

        _nav.Popups.Register("A", NavigationType.Queue);
        _nav.Popups.Register("B", NavigationType.Queue);
        RunUntilShown("A");
        _nav.Host.Step(1, Frame);
        Assert.Equal("A", Active);
        Assert.True(_nav.Popups.ExistsInQueue("B"));

        _nav.Popups.Close();
        RunUntilShown("B");

        var closed = _timeline.Single(e => e.ContentType == "closed A").At;
        var opened = _timeline.Single(e => e.ContentType == "open B").At;
        // One physics step of real time, the routine's first step a frame later, the open at that frame's end.
        Assert.InRange(opened - closed, Time.fixedDeltaTime, Time.fixedDeltaTime + 3 * Frame + 1e-6);
        Assert.True(_nav.Popups.IsQueueStackEmpty);
    }

    [Fact]
    public void Stack_requests_jump_the_queue_while_a_popup_is_visible()
    {
        foreach (var name in new[] { "X", "A", "B", "C" }) _nav.AddPopup(name);
        _nav.Popups.Register("X");
        RunUntilShown("X");

        _nav.Popups.Register("A", NavigationType.Queue);
        _nav.Popups.Register("B", NavigationType.Queue);
        _nav.Popups.Register("C", NavigationType.Stack);
        Assert.Equal(new[] { "C", "A", "B" }, _nav.Popups.WaitingEntries.Select(e => e.Params!.ContentType));

        for (int i = 0; i < 3; i++)
        {
            CloseAndSettle();
            _nav.Host.Step(0.4, Frame);
        }
        Assert.Equal(new[] { "X", "C", "A", "B" }, _shown);
    }

    [Fact]
    public void A_popup_black_listed_on_the_panel_waits_for_the_next_panel_that_allows_it()
    {
        _nav.AddPanel<PanelView>("Game");
        _nav.AddPanel<PanelView>("Result");
        _nav.AddPanel<PanelView>("Shop");
        _nav.AddPopup("Rate");
        _nav.Popups.PanelBlackList.Add("Game", new ListContainer(new[] { "Rate" }));
        _nav.Popups.PanelBlackList.Add("Result", new ListContainer(new[] { "Rate" }));
        _nav.Panels.Open("Game");

        var request = new PopupParams("Rate", NavigationType.Queue);
        _nav.Popups.Register(request);
        Assert.Equal(NavigationType.Stack, request.NavigationType);
        _nav.Host.Step(1, Frame);
        Assert.Null(Active);

        _nav.Panels.ChangePanel("Result");
        _nav.Host.Step(1, Frame);
        Assert.Null(Active);

        _nav.Panels.ChangePanel("Shop");
        RunUntilShown("Rate");
    }

    [Fact]
    public void A_forced_popup_shows_on_a_panel_that_black_lists_it()
    {
        _nav.AddPanel<PanelView>("Game");
        _nav.AddPopup("Rate");
        _nav.Popups.PanelBlackList.Add("Game", new ListContainer(new[] { "Rate" }));
        _nav.Panels.Open("Game");

        _nav.Popups.Register(new PopupParams("Rate", NavigationType.Queue, forceShow: true));

        RunUntilShown("Rate");
    }

    [Fact]
    public void The_gate_holds_every_popup_until_it_opens_again()
    {
        _nav.AddPopup("A");
        _nav.Popups.ShouldOpenPopup = false;

        _nav.Popups.Register("A");
        _nav.Host.Step(2, Frame);
        Assert.Null(Active);

        // The routine polls at the end of each frame and opens at the end of the frame after a pass.
        _nav.Popups.ShouldOpenPopup = true;
        _nav.Host.RunFrames(2, Frame);
        Assert.Equal("A", Active);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_no_duplicate_popup_is_discarded_while_it_is_active_or_waiting(bool listed, bool whileActive)
    {
        _nav.AddPopup("A");
        _nav.AddPopup("X");
        if (listed) _nav.Popups.NoDuplicateList.List.Add("A");
        if (!whileActive)
        {
            _nav.Popups.Register("X");
            RunUntilShown("X");
        }
        _nav.Popups.Register("A", NavigationType.Queue);
        if (whileActive) RunUntilShown("A");
        int incoming = 0;
        _nav.Popups.IncomingPopupScreen += () => incoming++;

        _nav.Popups.Register("A", NavigationType.Queue);

        int waiting = _nav.Popups.WaitingEntries.Count(e => e.Params!.ContentType == "A");
        if (listed)
        {
            Assert.Contains(_log.On(LogChannel.Error), e => e.EndsWith("Same content with type A exists in queue. Discarding..."));
            Assert.Equal(0, incoming);
            Assert.Equal(whileActive ? 0 : 1, waiting);
        }
        else
        {
            Assert.Empty(_log.On(LogChannel.Error));
            Assert.Equal(1, incoming);
            Assert.Equal(whileActive ? 1 : 2, waiting);
        }
    }

    [Fact]
    public void A_popup_waits_for_the_panel_entry_animations_to_finish()
    {
        var panel = _nav.AddPanel<AnimatedPanel>("Game");
        _nav.AddPopup("A");
        _nav.Panels.Open("Game");

        _nav.Popups.Register("A");
        _nav.Host.Step(1, Frame);
        Assert.Null(Active);

        panel.Finish();
        RunUntilShown("A");
    }

    [Fact]
    public void All_popups_closed_is_raised_once_the_last_waiting_popup_has_closed()
    {
        _nav.AddPopup("A");
        _nav.AddPopup("B");
        int allClosed = 0;
        _nav.Popups.AllPopupsClosed += () => allClosed++;
        _nav.Popups.Register("A", NavigationType.Queue);
        _nav.Popups.Register("B", NavigationType.Queue);
        RunUntilShown("A");

        CloseAndSettle();
        RunUntilShown("B");
        Assert.Equal(0, allClosed);

        CloseAndSettle();
        Assert.Null(Active);
        Assert.Equal(1, allClosed);
    }

    [Fact]
    public void Restore_shows_a_popup_again_with_its_earlier_parameters_and_refuses_one_never_opened()
    {
        var a = _nav.AddPopup("A");
        _nav.AddPopup("B");

        Assert.False(_nav.Popups.Restore("A"));
        Assert.Contains(_log.On(LogChannel.Error), e => e.EndsWith("ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!"));
        Assert.True(_nav.Popups.IsQueueStackEmpty);

        var first = new PopupParams("A", NavigationType.Queue);
        _nav.Popups.Register(first);
        RunUntilShown("A");
        CloseAndSettle();
        _nav.Popups.Register("B", NavigationType.Queue);
        RunUntilShown("B");

        Assert.True(_nav.Popups.Restore("A", "again"));
        CloseAndSettle();
        RunUntilShown("A");
        Assert.Same(first, a.Params);
        Assert.Same(first, _nav.Popups.ActiveParams);
        Assert.Equal(new[] { "A", "B", "A" }, _shown);
    }

    [Fact]
    public void Closing_by_a_content_type_that_is_not_visible_changes_nothing()
    {
        _nav.AddPopup("A");
        _nav.Popups.Register("A");
        RunUntilShown("A");
        var warnings = new List<string>();
        EngineLog.LineWritten += (ch, line) => { if (ch == LogChannel.Warning) warnings.Add(line); };

        _nav.Popups.Close("B");
        _nav.Host.Step(1, Frame);

        Assert.Equal("A", Active);
        Assert.Contains(warnings, w => w.EndsWith("Popup is NOT active: B"));
    }

    [Fact]
    public void A_popup_scales_in_and_out_and_offers_its_close_button_only_while_open()
    {
        var view = _nav.AddPopup("A");
        var button = new SceneObject("Close").AddComponent<Snugfit.Engine.UI.Button>();
        button.transform.SetParent(view.transform, false);
        view.CloseButton = button;
        view.transform.localScale = new System.Numerics.Vector3(0.3f);
        var sorting = new PopupParams("A");
        bool opened = false;
        view.Opened += () => opened = true;

        _nav.Popups.Register(sorting);
        _nav.Host.RunUntil(() => Active == "A", 1);
        Assert.False(button.gameObject.activeSelf);
        Assert.Equal(_nav.Popups.CurrentOrder, sorting.SortingOrder);

        _nav.Host.Step(PopupView.OpeningDuration + Frame, Frame);
        Assert.True(opened);
        Assert.True(button.gameObject.activeSelf);

        button.onClick.Invoke();
        Assert.False(button.gameObject.activeSelf);
        _nav.Host.Step(PopupView.ClosingDuration + Frame, Frame);
        Assert.False(view.gameObject.activeSelf);
        Assert.Equal(PopupView.ClosedScale, view.transform.localScale.X, 3);
        Assert.Null(Active);
    }

    [Fact]
    public void Escape_closes_a_popup_with_a_close_button_only()
    {
        var withButton = _nav.AddPopup("A");
        _nav.AddPopup("B");
        var button = new SceneObject("Close").AddComponent<Snugfit.Engine.UI.Button>();
        button.transform.SetParent(withButton.transform, false);
        withButton.CloseButton = button;

        _nav.Popups.Register("B");
        RunUntilShown("B");
        _nav.Host.Input.TapKey(Key.Escape);
        _nav.Host.Step(0.5, Frame);
        Assert.Equal("B", Active);

        CloseAndSettle();
        _nav.Popups.Register("A");
        RunUntilShown("A");
        _nav.Host.Input.TapKey(Key.Escape);
        _nav.Host.Step(0.5, Frame);
        Assert.Null(Active);
    }

    [Fact]
    public void The_wait_list_takes_stack_entries_at_the_front_and_queue_entries_at_the_back()
    {
        var list = new StackQueue<string>(new[] { "b", "c" });
        list.Push("a");
        list.Enqueue("d");

        Assert.Equal(new[] { "a", "b", "c", "d" }, list);
        Assert.Equal("a", list.PeekStack());
        Assert.Equal("d", list.PeekQueue());
        Assert.True(list.CheckIfExists("c"));
        Assert.Equal("a", list.Pop());
        Assert.Equal("d", list.Dequeue());
        Assert.Equal(2, list.Count);
        list.Clear();
        Assert.Null(list.Pop());
        Assert.Null(list.Dequeue());
        Assert.Null(list.PeekStack());
    }

    [Fact]
    public void Popup_requests_are_equal_by_content_type_and_class()
    {
        var a = new PopupParams("A", NavigationType.Queue);
        var sameName = new PopupParams("A", NavigationType.Stack, forceShow: true);
        var asyncA = new AsyncPopupParams("A");

        Assert.True(a.Equals(sameName));
        Assert.Equal(a.GetHashCode(), sameName.GetHashCode());
        Assert.True(a.Equals((PopupParams)asyncA));
        Assert.False(a.Equals((object)asyncA));
        Assert.False(a.Equals(new PopupParams("a")));
    }

    private sealed class AnimatedPanel : PanelView, IPanelAnimationsHandler
    {
        private bool _finished;

        public event Action<bool>? AllAnimationsFinished;

        public bool IsAnimationsFinished() => _finished;

        public void Finish()
        {
            _finished = true;
            AllAnimationsFinished?.Invoke(false);
        }
    }
}
