/*
 * Checks which object a screen point hits once transforms, masks, canvas groups, raycast switches
 * and image shapes are taken into account. Most tests lay out a small scene, run one frame and ask
 * TopAt for the topmost object at chosen points. The full-screen test sends real presses instead
 * and reads them from a PointerLog. Window coordinates start at the top left with y down, while
 * element offsets use y up, so an offset of -100 lies at a larger screen y.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using static Engine.Tests.UI.UiScene;

namespace Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// Returns null when nothing takes the pointer. EventSystem.current must be set by then; the !
    /// only silences the compiler.
    /// </summary>
    private static SceneObject? TopAt(Vector2 p) => EventSystem.current!.Raycast(p).gameObject;

    /// <summary>
    /// The square has half side 100. Turned by 45 degrees it reaches 141 pixels along the axes, so
    /// 135 is a hit, but only 100 along the diagonals, where (95, -95) lies 134 away.
    /// </summary>
    [Theory]
    // Scale 0.5: the 200 x 200 target covers 490..590 around the centre.
    [InlineData(0.5f, 0f, 585f, 960f, true)]
    [InlineData(0.5f, 0f, 600f, 960f, false)]
    // A 45 degree turn: the corner direction is outside, the edge midpoint direction still inside.
    [InlineData(1f, 45f, 540f + 95f, 960f - 95f, false)]
    [InlineData(1f, 45f, 540f + 135f, 960f, true)]
    [InlineData(1f, 0f, 540f + 135f, 960f, false)]
    public void Hit_tests_follow_scale_and_rotation(float scale, float angle, float x, float y, bool hit)
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var image = AddImage(canvas.transform, "target", new Vector2(200, 200));
        image.transform.localScale = new Vector3(scale, scale, 1);
        image.transform.localEulerAngles = new Vector3(0, 0, angle);
        host.Frame();
        // A miss gives null or another object, so the comparison is false and matches hit. The
        // next line asks the rectangle itself and must agree with the raycast.
        Assert.Equal(hit, TopAt(new Vector2(x, y)) == image.gameObject);
        Assert.Equal(hit, image.rectTransform.RectangleContainsScreenPoint(new Vector2(x, y)));
    }

    [Fact]
    public void A_mask_hides_its_children_from_the_pointer_outside_its_rectangle()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var viewport = AddImage(canvas.transform, "viewport", new Vector2(400, 200));
        viewport.raycastTarget = false;
        viewport.gameObject.AddComponent<Mask>();
        // A row that sticks out 100 units below the viewport.
        var row = AddImage(viewport.transform, "row", new Vector2(400, 100), new Vector2(0, -100));
        host.Frame();

        // The viewport covers y 860..1060 and the row 1010..1110, so y 1020 is in both and y 1080
        // is in the clipped half of the row.
        Assert.Equal(row.gameObject, TopAt(new Vector2(540, 960 + 60)));   // inside both
        Assert.Null(TopAt(new Vector2(540, 960 + 120)));                   // row only, clipped away
    }

    [Fact]
    public void Nested_masks_clip_to_their_overlap()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var outer = AddImage(canvas.transform, "outer", new Vector2(400, 400));
        outer.gameObject.AddComponent<Mask>();
        // Without this the outer image itself would be hit at x 440 and the test for null there
        // would fail. The inner image is switched off for the same reason at x 840.
        outer.raycastTarget = false;
        var inner = AddImage(outer.transform, "inner", new Vector2(400, 400), new Vector2(200, 0));
        inner.gameObject.AddComponent<Mask>();
        inner.raycastTarget = false;
        var leaf = AddImage(inner.transform, "leaf", new Vector2(1000, 1000));
        host.Frame();

        Assert.Equal(leaf.gameObject, TopAt(new Vector2(540 + 100, 960)));
        Assert.Null(TopAt(new Vector2(540 - 100, 960)));  // outside inner
        Assert.Null(TopAt(new Vector2(540 + 300, 960)));  // outside outer
        var list = UiDrawList.Build(host.World);
        // The last clip belongs to the inner mask and already holds the overlap: outer x 340..740
        // with inner x 540..940 leaves 540..740.
        var clip = list.GetClip(list.ClipCount - 1);
        AssertRect(new Rect(540, 760, 200, 400), clip.ScreenBounds);
    }

    [Fact]
    public void Canvas_groups_let_the_pointer_through_and_raycast_targets_can_be_switched_off()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var back = AddImage(canvas.transform, "back", new Vector2(600, 600));
        var front = AddImage(canvas.transform, "front", new Vector2(300, 300));
        host.Frame();
        var centre = new Vector2(540, 960);
        Assert.Equal(front.gameObject, TopAt(centre));

        var group = front.gameObject.AddComponent<CanvasGroup>();
        // Raycasts see this and the following changes at once, with no frame in between.
        group.blocksRaycasts = false;
        Assert.Equal(back.gameObject, TopAt(centre));

        group.blocksRaycasts = true;
        group.alpha = 0f;   // invisible still blocks
        Assert.Equal(front.gameObject, TopAt(centre));

        // The graphic's own switch is enough to let the pointer through, even while its group
        // blocks raycasts.
        front.raycastTarget = false;
        Assert.Equal(back.gameObject, TopAt(centre));

        back.gameObject.SetActive(false);
        Assert.Null(TopAt(centre));
    }

    [Fact]
    public void An_invisible_full_screen_image_catches_what_no_widget_takes()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        // Added before the button, so it lies behind it. Stretching makes the zero size fill the
        // canvas.
        var catcher = AddImage(canvas.transform, "catcher", Vector2.Zero);
        Stretch(catcher.rectTransform);
        catcher.color = Color.clear;
        var downs = catcher.gameObject.AddComponent<PointerLog>();
        var button = AddButton(canvas.transform, "button", new Vector2(200, 100), new Vector2(0, -600), () => { });
        host.Frame();

        host.Input.Press(new Vector2(100, 100));
        host.Frame();
        host.Input.Release();
        host.Frame();
        Assert.Equal(["down", "up", "click"], downs.Only("down", "up", "click"));
        Assert.True(EventSystem.IsPointerOverUI);

        downs.Events.Clear();
        // The button covers y 1510..1610, so this press lands on it. The catcher is its sibling
        // and not its parent, so no event reaches it by bubbling.
        host.Input.Press(new Vector2(540, 960 + 600));
        host.Frame();
        host.Input.Release();
        host.Frame();
        Assert.Empty(downs.Only("down", "up", "click"));
        Assert.True(button.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Round_images_take_the_pointer_only_inside_the_circle()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var round = AddImage(canvas.transform, "round", new Vector2(200, 200));
        round.shape = ImageShape.Circle;
        host.Frame();
        Assert.Equal(round.gameObject, TopAt(new Vector2(540 + 90, 960)));
        // (90, 90) is 127 pixels from the centre: inside the 200 x 200 rectangle but outside the
        // circle of radius 100.
        Assert.Null(TopAt(new Vector2(540 + 90, 960 + 90)));
    }
}
