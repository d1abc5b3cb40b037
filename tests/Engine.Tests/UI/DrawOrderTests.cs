/*
 * Checks the list that UiDrawList.Build makes from the world: which graphics are in it, in what
 * order, and with what colour and clip. The tests change the scene and build a new list to see the
 * effect, without running a frame in between. List order is drawing order, so index 0 is the
 * rearmost graphic, and the pointer test relies on the same order from the other end.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using static Engine.Tests.UI.UiScene;

namespace Engine.Tests.UI;

public class DrawOrderTests
{
    /// <summary>
    /// Joins the graphic names in drawing order with spaces, so one string compares both order and
    /// content. An empty list gives an empty string.
    /// </summary>
    private static string Order(HeadlessHost host)
    {
        var list = UiDrawList.Build(host.World);
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++) names.Add(list[i].Graphic.name);
        return string.Join(" ", names);
    }

    [Fact]
    public void Parents_draw_before_children_and_siblings_in_order()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var a = AddImage(canvas.transform, "a", new Vector2(100, 100));
        AddImage(a.transform, "a1", new Vector2(50, 50));
        var b = AddImage(canvas.transform, "b", new Vector2(100, 100));
        Assert.Equal("a a1 b", Order(host));

        b.transform.SetAsFirstSibling();
        Assert.Equal("b a a1", Order(host));
        // The last drawn is the topmost for the pointer.
        Assert.Equal(a.transform.GetChild(0).gameObject, EventSystem.current!.Raycast(new Vector2(540, 960)).gameObject);
    }

    /// <summary>
    /// The popups canvas is created first but has order 10, so it must come after the two canvases
    /// of order 0. Those two tie, and their hierarchy order decides.
    /// </summary>
    [Fact]
    public void Canvases_draw_by_sorting_order_then_hierarchy_and_override_canvases_take_their_own_place()
    {
        using var host = new HeadlessHost(1080, 1920);
        var popups = AddCanvas("popups", sortingOrder: 10);
        AddImage(popups.transform, "popup", new Vector2(100, 100));
        var main = AddCanvas("main", sortingOrder: 0);
        AddImage(main.transform, "panel", new Vector2(100, 100));
        var nested = AddElement(main.transform, "nested", new Vector2(100, 100));
        var nestedCanvas = nested.gameObject.AddComponent<Canvas>();
        AddImage(nested, "in-nested", new Vector2(10, 10));
        AddImage(main.transform, "after", new Vector2(100, 100));
        var same = AddCanvas("same", sortingOrder: 0);
        AddImage(same.transform, "same-order", new Vector2(100, 100));

        // A nested canvas without override draws in place.
        Assert.Equal("panel in-nested after same-order popup", Order(host));

        // With the override on, the nested canvas leaves its parent's sequence and is sorted among
        // all canvases. 20 puts it after the popups at 10, and 5 puts it between them and the
        // canvases at 0.
        nestedCanvas.overrideSorting = true;
        nestedCanvas.sortingOrder = 20;
        Assert.Equal("panel after same-order popup in-nested", Order(host));
        Assert.Equal(20, nestedCanvas.renderOrder);

        nestedCanvas.sortingOrder = 5;
        Assert.Equal("panel after same-order in-nested popup", Order(host));
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_and_tints_multiply_colour()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var outer = AddImage(canvas.transform, "outer", new Vector2(500, 500));
        // The group sits on the same object as the image, so it fades that image as well as the
        // child below it.
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = AddImage(outer.transform, "inner", new Vector2(100, 100));
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        inner.color = new Color(1, 0.5f, 1, 0.8f);
        inner.tintColor = new Color(0.5f, 1, 1, 1);

        var list = UiDrawList.Build(host.World);
        Assert.Equal(0.5f, list[0].FinalColor.a, 1e-5);
        var c = list[1].FinalColor;
        // Colour channels are color times tintColor: 1 x 0.5, 0.5 x 1 and 1 x 1. Alpha also takes
        // both groups: 0.8 x 1 x 0.5 x 0.5 = 0.2.
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.8f * 0.25f), c);

        // Only the outer group drops out. The inner group's own 0.5 still counts, which leaves 0.8
        // x 0.5 = 0.4.
        innerGroup.ignoreParentGroups = true;
        Assert.Equal(0.8f * 0.5f, UiDrawList.Build(host.World)[1].FinalColor.a, 1e-5);
    }

    [Fact]
    public void Masks_clip_their_children_when_drawing_unless_a_graphic_is_not_maskable()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var viewport = AddImage(canvas.transform, "viewport", new Vector2(400, 200));
        var mask = viewport.gameObject.AddComponent<Mask>();
        var row = AddImage(viewport.transform, "row", new Vector2(400, 100));
        var frame = AddImage(viewport.transform, "frame", new Vector2(420, 120));
        frame.maskable = false;

        var list = UiDrawList.Build(host.World);
        // A clip index of -1 means no clip. The mask limits the children and not the graphic on
        // its own object.
        Assert.Equal(-1, list[0].DrawClip);
        Assert.True(list[0].Visible);
        Assert.Equal(0, list[1].DrawClip);
        // 400 x 200 around the centre (540, 960) spans 340..740 and 860..1060.
        AssertRect(new Rect(340, 860, 400, 200), list.GetClip(list[1].DrawClip).ScreenBounds);
        Assert.Equal(-1, list[2].DrawClip);
        // Drawing and hit testing keep separate clips: a graphic that is not maskable draws past
        // the mask but takes the pointer only inside it.
        Assert.Equal(0, list[2].HitClip);

        // The mask's graphic keeps its entry at index 0 and is only marked as not visible.
        mask.showMaskGraphic = false;
        Assert.False(UiDrawList.Build(host.World)[0].Visible);
        Assert.Equal("row", row.name);
    }

    [Fact]
    public void Inactive_and_disabled_graphics_are_left_out()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var a = AddImage(canvas.transform, "a", new Vector2(100, 100));
        AddImage(a.transform, "a1", new Vector2(100, 100));
        var b = AddImage(canvas.transform, "b", new Vector2(100, 100));
        // Deactivating a also removes its child a1, while disabling b acts on that one component.
        a.gameObject.SetActive(false);
        b.enabled = false;
        Assert.Equal("", Order(host));
        // The canvas is disabled before a comes back, so the second empty result is due to the
        // canvas alone. Once it is enabled again, b is still missing because its own switch is
        // off.
        canvas.enabled = false;
        a.gameObject.SetActive(true);
        Assert.Equal("", Order(host));
        canvas.enabled = true;
        Assert.Equal("a a1", Order(host));
    }
}
