/*
 * Checks which objects receive pointer events when the hit graphic is not itself the handler, when
 * the pointer crosses nested objects, and when the pressed object disappears. Each step sets the
 * input and runs a frame, and PointerLog components show what arrived. Handlers are found by
 * walking up from the hit object, so the logs sit on parents as well as on the images under the
 * pointer.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using static Engine.Tests.UI.UiScene;

namespace Engine.Tests.UI;

public class PointerRoutingTests
{
    [Fact]
    public void Presses_bubble_to_the_nearest_handler_up_the_hierarchy()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var card = AddImage(canvas.transform, "card", new Vector2(600, 600));
        var cardLog = card.gameObject.AddComponent<PointerLog>();
        var holder = AddElement(card.transform, "holder", new Vector2(400, 400));
        // The image is on the holder, which has no pointer handler, so the press has to climb to
        // the card.
        var icon = holder.gameObject.AddComponent<Image>();
        host.Frame();

        host.Input.Press(new Vector2(540, 960));
        host.Frame();
        host.Input.Release();
        host.Frame();

        var e = cardLog.Last!;
        Assert.Equal(["down", "up", "click"], cardLog.Only("down", "up", "click"));
        // The raycast result still names the graphic that was hit, even though the card handled
        // the press.
        Assert.Equal(icon.gameObject, e.pointerPressRaycast.gameObject);
        Assert.Null(e.pointerPress);   // released: the press is over
    }

    [Fact]
    public void Enter_and_exit_reach_every_object_between_the_target_and_the_common_parent()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var panel = AddImage(canvas.transform, "panel", new Vector2(800, 800));
        var panelLog = panel.gameObject.AddComponent<PointerLog>();
        var left = AddImage(panel.transform, "left", new Vector2(200, 200), new Vector2(-200, 0));
        var leftLog = left.gameObject.AddComponent<PointerLog>();
        var right = AddImage(panel.transform, "right", new Vector2(200, 200), new Vector2(200, 0));
        var rightLog = right.gameObject.AddComponent<PointerLog>();
        host.Frame();

        // The panel spans x 140..940, with left at 240..440 and right at 640..840. The pointer
        // jumps straight from one child's centre to the other's, then to a point outside all
        // three.
        host.Input.MoveTo(new Vector2(340, 960));
        host.Frame();
        host.Input.MoveTo(new Vector2(740, 960));
        host.Frame();
        host.Input.MoveTo(new Vector2(10, 10));
        host.Frame();

        Assert.Equal(["enter", "exit"], leftLog.Only("enter", "exit"));
        Assert.Equal(["enter", "exit"], rightLog.Only("enter", "exit"));
        // Moving between two children stays inside the panel: one enter, one exit at the end.
        Assert.Equal(["enter", "exit"], panelLog.Only("enter", "exit"));
        Assert.False(EventSystem.IsPointerOverUI);
    }

    [Fact]
    public void A_pressed_object_that_is_destroyed_gets_nothing_more_and_nothing_breaks()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var target = AddImage(canvas.transform, "target", new Vector2(400, 400));
        var log = target.gameObject.AddComponent<PointerLog>();
        host.Frame();
        host.Input.Press(new Vector2(540, 960));
        host.Frame();
        // Destroyed while the button is held. The move and the release that follow would normally
        // bring more events, so the log must stop at the first one.
        Scene.Destroy(target.gameObject);
        host.Frame();
        host.Input.MoveTo(new Vector2(600, 1000));
        host.Frame();
        host.Input.Release();
        host.Frame();
        Assert.Equal(["down"], log.Only("down", "up", "click", "begin", "drag", "end"));
        // The event system must also let go of its reference to the destroyed object.
        Assert.Null(EventSystem.current!.pointerEventData.pointerPress);
    }
}
