/*
 * Checks how a TalButton answers the pointer: shrinking while held, clicking on release, and doing
 * neither when it must not. The constructor builds a canvas with one button in a headless world,
 * and the tests feed pointer input through the host, stepping frames so the button can react.
 * Clicks are counted in _clicks by a listener, and each test starts with a fresh host and a count
 * of zero.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexNavigation;

namespace Toolkit.Tests.overlays;

public sealed class PressableButtonTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly HeadlessHost _host = new();
    private readonly TalButton _button;
    private readonly Vector2 _center;
    private int _clicks;

    public PressableButtonTests()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var rt = (RectTransform)SceneObject.CreateUI("Button", canvas.transform).transform;
        rt.sizeDelta = new Vector2(300, 120);
        rt.gameObject.AddComponent<Image>();
        _button = rt.gameObject.AddComponent<TalButton>();
        _button.onClick.AddListener(() => _clicks++);
        // A frame runs before the bounds are read; the stored centre is then the aiming point for
        // the tests, whatever scale the button has later.
        _host.Frame(Frame);
        _center = rt.GetScreenBounds().center;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Moves first and presses one frame later, so the pointer is already over the button when it
    /// goes down. The pointer is still down on return; the caller has to release it.
    /// </summary>
    private void Press(Vector2 at)
    {
        _host.Input.MoveTo(at);
        _host.Frame(Frame);
        _host.Input.Press(at);
        _host.Frame(Frame);
    }

    [Fact]
    public void A_press_shrinks_the_button_and_the_release_over_it_clicks_once()
    {
        Press(_center);
        _host.Step(ButtonTime, Frame);
        Assert.True(_button.isPressed);
        Assert.Equal(TalButton.PressedScale, _button.transform.localScale.X, 3);

        _host.Input.Release(_center);
        _host.Frame(Frame);
        Assert.Equal(1, _clicks);
        Assert.False(_button.isPressed);
        _host.Step(ButtonTime, Frame);
        Assert.Equal(Vector3.One, _button.transform.localScale);
    }

    [Fact]
    public void Pressing_sliding_off_and_releasing_does_not_click_and_the_button_grows_back()
    {
        Press(_center);
        _host.Step(0.1, Frame);
        // Half of the 300 wide button is 150, so a shift of 400 lands well past its edge.
        var outside = _center + new Vector2(400, 0);
        _host.Input.MoveTo(outside);
        _host.Frame(Frame);
        Assert.False(_button.isTargeted);
        Assert.False(_button.isPressed);

        // Back over the button before letting go: the press has ended, so still no click.
        _host.Input.MoveTo(_center);
        _host.Frame(Frame);
        _host.Input.Release(_center);
        _host.Frame(Frame);
        _host.Step(ButtonTime, Frame);

        Assert.Equal(0, _clicks);
        Assert.Equal(Vector3.One, _button.transform.localScale);
    }

    [Fact]
    public void A_button_that_is_not_interactable_neither_shrinks_nor_clicks()
    {
        _button.interactable = false;

        Press(_center);
        _host.Step(ButtonTime, Frame);
        // Checked while the pointer is still held, after the time a normal press needs to shrink
        // fully.
        Assert.Equal(Vector3.One, _button.transform.localScale);
        _host.Input.Release(_center);
        _host.Frame(Frame);

        Assert.Equal(0, _clicks);
        Assert.False(_button.isPressed);
    }

    /// <summary>
    /// The scale animation plus two frames of slack, so the last step has been applied before the
    /// scale is compared.
    /// </summary>
    private const double ButtonTime = TalButton.ScaleDuration + 2 * Frame;
}
