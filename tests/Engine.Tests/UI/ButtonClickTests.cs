/*
 * Drives a button with simulated pointer input and checks clicks, states, tints and listeners.
 * Scene builds a canvas with one labelled button and returns the host, the button and a function
 * that reads the click count. The tests queue a press, move or release on host.Input and then run
 * a frame, so that the UI handles each action before the next one. A click needs press and release
 * on the same usable button.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using static Engine.Tests.UI.UiScene;

namespace Engine.Tests.UI;

public class ButtonClickTests
{
    /// <summary>
    /// The button is 300 by 120 around the centre of a 1080 by 1920 screen, so it spans x 390 to
    /// 690 and y 900 to 1020. The first two points lie inside it, the third well outside.
    /// </summary>
    private static readonly Vector2 OnButton = new(540, 960);
    private static readonly Vector2 NearButton = new(560, 970);
    private static readonly Vector2 OffButton = new(540, 1400);

    /// <summary>
    /// The caller owns the host and must dispose of it. The count comes back as a function because
    /// the click listener goes on changing the captured local after this method returns.
    /// </summary>
    private static (HeadlessHost host, Button button, Func<int> clicks) Scene()
    {
        var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        int clicks = 0;
        var button = AddButton(canvas.transform, "button", new Vector2(300, 120), Vector2.Zero, () => clicks++);
        // A label child: presses on it bubble up to the button.
        var label = AddElement(button.transform, "label", new Vector2(280, 100)).gameObject.AddComponent<Text>();
        label.text = "OK";
        host.Frame();
        return (host, button, () => clicks);
    }

    [Fact]
    public void Press_and_release_on_the_button_clicks_once()
    {
        var (host, _, clicks) = Scene();
        // A tuple deconstruction cannot declare a using variable, so a second name takes over the
        // disposal.
        using var _h = host;
        host.Input.Press(OnButton);
        host.Frame();
        host.Input.MoveTo(NearButton);
        host.Frame();
        // The press and a small move on the button must not click yet; only the release does.
        Assert.Equal(0, clicks());
        host.Input.Release();
        host.Frame();
        // Extra frames would reveal a click that repeats after the release.
        host.RunFrames(3);
        Assert.Equal(1, clicks());
    }

    [Theory]
    // Pressed on it, dragged off, released off.
    [InlineData(true, false)]
    // Pressed elsewhere, moved onto it, released on it.
    [InlineData(false, true)]
    public void A_release_that_does_not_match_the_press_does_not_click(bool pressOnButton, bool releaseOnButton)
    {
        var (host, _, clicks) = Scene();
        using var _h = host;
        host.Input.Press(pressOnButton ? OnButton : OffButton);
        host.Frame();
        // In both rows exactly one end of the gesture is on the button, so neither may count.
        host.Input.MoveTo(releaseOnButton ? OnButton : OffButton);
        host.Frame();
        host.Input.Release();
        host.Frame();
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void Dragging_off_and_back_before_release_still_clicks()
    {
        var (host, _, clicks) = Scene();
        using var _h = host;
        host.Input.Press(OnButton);
        host.Frame();
        // Leaving the button must not cancel the press for good; what counts is where the pointer
        // is on release.
        host.Input.MoveTo(OffButton);
        host.Frame();
        host.Input.MoveTo(OnButton);
        host.Frame();
        host.Input.Release();
        host.Frame();
        Assert.Equal(1, clicks());
    }

    [Theory]
    [InlineData("button")]
    [InlineData("group")]
    [InlineData("inactive")]
    public void A_button_that_cannot_be_used_does_not_click(string how)
    {
        var (host, button, clicks) = Scene();
        using var _h = host;
        switch (how)
        {
            case "button": button.interactable = false; break;
            // The group sits on the canvas above the button, so the button must take its parents
            // into account.
            case "group": button.transform.parent!.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "inactive": button.enabled = false; break;
        }
        host.Input.Press(OnButton);
        host.Frame();
        host.Input.Release();
        host.Frame();
        Assert.Equal(0, clicks());
        // Switching the component off is left out here, as only the other two cases expect the
        // Disabled state.
        if (how != "inactive") Assert.Equal(Button.SelectionState.Disabled, button.currentSelectionState);
    }

    [Fact]
    public void States_tint_the_target_graphic_without_touching_its_colour()
    {
        var (host, button, _) = Scene();
        using var _h = host;
        var image = (Image)button.targetGraphic!;
        image.color = new Color(0.2f, 0.4f, 0.6f);
        host.Input.MoveTo(OnButton);
        host.Frame();
        Assert.Equal(Button.SelectionState.Highlighted, button.currentSelectionState);
        host.Input.Press(OnButton);
        // Half a second lets the tint settle on the pressed colour before it is compared.
        host.Step(0.5);
        Assert.Equal(Button.SelectionState.Pressed, button.currentSelectionState);
        Assert.Equal(button.colors.pressedColor, image.tintColor);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), image.color);
        // Releasing away from the button leaves it neither pressed nor hovered, so the tint
        // returns to white.
        host.Input.Release(OffButton);
        host.Step(0.5);
        Assert.Equal(Color.white, image.tintColor);
    }

    [Fact]
    public void Listeners_can_be_removed_and_a_throwing_one_does_not_stop_the_others()
    {
        var (host, button, clicks) = Scene();
        using var _h = host;
        int second = 0;
        void Count() => second++;
        // Sits between the counter added by Scene and Count, so Count only runs if the exception
        // is caught for each listener separately.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(Count);
        // Keeps the expected exception off the console. The setting is static, so the finally
        // block turns it back on for later tests.
        EngineLog.WriteToConsole = false;
        try
        {
            host.Input.Press(OnButton);
            host.Frame();
            host.Input.Release();
            host.Frame();
            // Works on a fresh delegate, because delegates for the same method and captured state
            // compare equal. Only the first click therefore reaches Count, while the counter from
            // Scene sees both.
            button.onClick.RemoveListener(Count);
            host.Input.Press(OnButton);
            host.Frame();
            host.Input.Release();
            host.Frame();
        }
        finally { EngineLog.WriteToConsole = true; }
        Assert.Equal(2, clicks());
        Assert.Equal(1, second);
    }
}
