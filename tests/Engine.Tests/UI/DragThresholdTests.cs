/*
 * Checks when a held pointer becomes a drag, what the drag events carry, and how a drag cancels a
 * click. The tests build a canvas in a headless window, then alternate pointer input with
 * host.Frame() and read the results after the frame. PointerLog components on the images supply
 * the recorded calls.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using static Engine.Tests.UI.UiScene;

namespace Engine.Tests.UI;

public class DragThresholdTests
{
    /// <summary>
    /// The rows bracket a threshold that grows with dpi: 10 pixels at 160 and 20 at 320, with the
    /// limit itself already counting as a drag.
    /// </summary>
    [Theory]
    [InlineData(160f, 9f, false)]
    [InlineData(160f, 10f, true)]
    [InlineData(320f, 19f, false)]
    [InlineData(320f, 20f, true)]
    [InlineData(96f, 5f, false)]
    [InlineData(96f, 6.5f, true)]
    public void A_drag_begins_once_the_pointer_has_moved_the_dpi_scaled_threshold(float dpi, float distance, bool begins)
    {
        using var host = new HeadlessHost(1080, 1920, dpi);
        var canvas = AddCanvas();
        var surface = AddImage(canvas.transform, "surface", new Vector2(800, 800));
        var log = surface.gameObject.AddComponent<PointerLog>();
        host.Frame();

        var start = new Vector2(540, 960);
        host.Input.Press(start);
        host.Frame();
        // Two steps, so the threshold counts from the press and not from the last frame.
        host.Input.MoveTo(start + new Vector2(distance * 0.6f, 0));
        host.Frame();
        // The total offset has length distance, since 0.6 and 0.8 are the legs of a right triangle
        // with hypotenuse 1. For distance 10 the steps are 6 and 8 pixels, both under the
        // threshold of 10, so only the sum from the press can start the drag.
        host.Input.MoveTo(start + new Vector2(0.6f * distance, 0.8f * distance));
        host.Frame();
        Assert.Equal(begins, log.Events.Contains("begin"));

        host.Input.Release();
        host.Frame();
        Assert.Equal(begins, log.Events.Contains("end"));
        // A drag that began takes the click away; a small wobble still clicks.
        Assert.Equal(!begins, log.Events.Contains("click"));
    }

    [Fact]
    public void Drag_events_carry_press_position_position_and_delta()
    {
        using var host = new HeadlessHost(1080, 1920, 160f);
        var canvas = AddCanvas();
        var surface = AddImage(canvas.transform, "surface", new Vector2(800, 800));
        var log = surface.gameObject.AddComponent<PointerLog>();
        host.Frame();
        host.Input.Press(new Vector2(500, 900));
        host.Frame();
        host.Input.MoveTo(new Vector2(530, 900));
        host.Frame();
        host.Input.MoveTo(new Vector2(545, 880));
        host.Frame();

        var e = log.Last!;
        Assert.True(e.dragging);
        Assert.Equal(new Vector2(500, 900), e.pressPosition);
        Assert.Equal(new Vector2(545, 880), e.position);
        // The delta covers the last frame only: 545 - 530 and 880 - 900. Screen y grows downwards,
        // so moving up is negative.
        Assert.Equal(new Vector2(15, -20), e.delta);
        Assert.Equal(surface.gameObject, e.pointerDrag);
        // Two moves give two drags, so the frame that begins the drag also delivers its first drag
        // event.
        Assert.Equal(["down", "begin", "drag", "drag"], log.Only("down", "begin", "drag"));
    }

    [Fact]
    public void A_button_inside_a_dragged_list_lets_go_and_does_not_click()
    {
        using var host = new HeadlessHost(1080, 1920, 160f);
        var canvas = AddCanvas();
        var list = AddImage(canvas.transform, "list", new Vector2(800, 800));
        var listLog = list.gameObject.AddComponent<PointerLog>();
        int clicks = 0;
        var button = AddButton(list.transform, "row", new Vector2(600, 100), Vector2.Zero, () => clicks++);
        host.Frame();

        host.Input.Press(new Vector2(540, 960));
        host.Frame();
        // The row covers y 910..1010, so the pointer is still over it after 30 pixels. The button
        // is therefore highlighted, and it is the drag that ends its pressed state.
        host.Input.MoveTo(new Vector2(540, 990));
        host.Frame();
        Assert.Equal(Button.SelectionState.Highlighted, button.currentSelectionState);
        // Going back to the press point does not undo the drag: the list gets a second drag event
        // and the release is no click.
        host.Input.MoveTo(new Vector2(540, 960));
        host.Frame();
        host.Input.Release();
        host.Frame();
        Assert.Equal(0, clicks);
        Assert.Equal(["begin", "drag", "drag", "end"], listLog.Only("begin", "drag", "end"));
    }
}
