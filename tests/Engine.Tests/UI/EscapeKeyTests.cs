/*
 * Checks which escape handler is asked, in what order, and when the search stops. Handlers are
 * registered with the event system, then triggered by a simulated key and a frame, or directly
 * through SubmitEscape. A handler returns true to take the key, which ends the search, or false to
 * pass it on.
 */
using Snugfit.Engine;
using Snugfit.Engine.UI;
using static Engine.Tests.UI.UiScene;

namespace Engine.Tests.UI;

public class EscapeKeyTests
{
    /// <summary>
    /// A plain handler that is no component. It logs its name even when it declines, so the log
    /// shows everyone who was asked and not just the taker.
    /// </summary>
    private sealed class Taker : IEscapeHandler
    {
        private readonly List<string> _log;
        private readonly string _name;
        public bool Takes = true;
        public Taker(List<string> log, string name) { _log = log; _name = name; }
        public bool HandleEscape() { _log.Add(_name); return Takes; }
    }

    /// <summary>
    /// Closes itself by deactivating its object but stays registered, which lets a test see whether
    /// an inactive handler is still called.
    /// </summary>
    public sealed class ClosablePopup : Snugfit.Engine.Component, IEscapeHandler
    {
        public int Closed;
        public bool HandleEscape() { Closed++; gameObject.SetActive(false); return true; }
    }

    [Fact]
    public void Escape_goes_to_the_highest_priority_then_latest_handler_that_takes_it()
    {
        using var host = new HeadlessHost(1080, 1920);
        AddCanvas();
        var events = EventSystem.current!;
        var log = new List<string>();
        var popupA = new Taker(log, "popupA");
        var popupB = new Taker(log, "popupB") { Takes = false };
        var console = new Taker(log, "console");
        events.AddEscapeHandler(popupA);
        events.AddEscapeHandler(popupB);
        events.AddEscapeHandler(console, priority: 100);

        host.Input.TapKey(Key.Escape);
        host.Frame();
        // Priority 100 beats the default although popupB would decline, and because the console
        // takes the key neither popup is asked.
        Assert.Equal(["console"], log);

        events.RemoveEscapeHandler(console);
        host.Frame();
        log.Clear();
        host.Input.TapKey(Key.Escape);
        host.Frame();
        // B declines, A takes it.
        Assert.Equal(["popupB", "popupA"], log);

        // A held key is one press.
        host.Frame();
        log.Clear();
        host.Input.SetKey(Key.Escape, true);
        // If the held key counted anew in each of the three frames, the log would hold six entries
        // instead of two.
        host.RunFrames(3);
        Assert.Equal(["popupB", "popupA"], log);
    }

    [Fact]
    public void Inactive_component_handlers_are_skipped_and_nothing_taking_it_is_reported()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var popup = AddElement(canvas.transform, "popup", new(100, 100)).gameObject.AddComponent<ClosablePopup>();
        var events = EventSystem.current!;
        events.AddEscapeHandler(popup);

        // SubmitEscape needs no key or frame and returns whether a handler took the request. The
        // second call returns false because the only registered handler has become inactive.
        Assert.True(events.SubmitEscape());
        Assert.Equal(1, popup.Closed);
        Assert.False(popup.gameObject.activeSelf);
        // The popup is closed now: Escape does nothing more.
        Assert.False(events.SubmitEscape());
        Assert.Equal(1, popup.Closed);
    }
}
