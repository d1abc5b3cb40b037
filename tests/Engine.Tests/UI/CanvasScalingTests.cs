using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using static Engine.Tests.UI.UiScene;

namespace Engine.Tests.UI;

public class CanvasScalingTests
{
    // Window, match, expected canvas scale.
    public static TheoryData<int, int, float, float> Windows => new()
    {
        { 1080, 1920, 0f, 1f },
        { 540, 960, 0f, 0.5f },
        { 1920, 1080, 0f, 1920f / 1080f },
        { 1920, 1080, 1f, 1080f / 1920f },
        { 1920, 1080, 0.5f, MathF.Sqrt(1920f / 1080f * (1080f / 1920f)) },
        { 720, 1600, 1f, 1600f / 1920f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Anchored_elements_keep_their_place_and_size_in_canvas_units(int w, int h, float match, float scale)
    {
        using var host = new HeadlessHost(w, h);
        var canvas = AddCanvas(match: match);
        var root = canvas.transform;

        // 100 x 100, 50 units in from the top-right corner.
        var corner = AddElement(root, "corner", new Vector2(100, 100), new Vector2(-50, -50), anchor: new Vector2(1, 1), pivot: new Vector2(1, 1));
        // Centred, 200 units up: positive y is up on screen.
        var raised = AddElement(root, "raised", new Vector2(300, 80), new Vector2(0, 200));
        // Stretched with a 20 unit margin.
        var panel = Stretch(AddElement(root, "panel", Vector2.Zero));
        panel.offsetMin = new Vector2(20, 20);
        panel.offsetMax = new Vector2(-20, -20);
        host.Frame();

        AssertNear(scale, canvas.scaleFactor, 1e-4f);
        AssertRect(new Rect(w - 150 * scale, 50 * scale, 100 * scale, 100 * scale), corner.GetScreenBounds(), 0.05f);
        AssertRect(new Rect(w / 2f - 150 * scale, h / 2f - 200 * scale - 40 * scale, 300 * scale, 80 * scale), raised.GetScreenBounds(), 0.05f);
        AssertRect(new Rect(20 * scale, 20 * scale, w - 40 * scale, h - 40 * scale), panel.GetScreenBounds(), 0.05f);
        // The canvas itself covers the window exactly.
        AssertRect(new Rect(0, 0, w, h), ((RectTransform)root).GetScreenBounds(), 0.05f);
    }

    [Fact]
    public void Resizing_the_window_keeps_anchored_positions()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var top = AddElement(canvas.transform, "top", new Vector2(200, 100), new Vector2(0, -30), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        host.Frame();
        AssertRect(new Rect(440, 30, 200, 100), top.GetScreenBounds());

        Screen.SetWindowSize(540, 1200);
        host.Frame();

        // Scale 0.5 from the width; the element stays glued to the top edge.
        AssertRect(new Rect(220, 15, 100, 50), top.GetScreenBounds());
        Assert.Equal(new Vector2(0, -30), top.anchoredPosition);
    }

    [Fact]
    public void World_position_of_a_ui_element_is_its_screen_point()
    {
        using var host = new HeadlessHost(540, 960);
        var canvas = AddCanvas();
        var e = AddElement(canvas.transform, "e", new Vector2(100, 100), new Vector2(100, 100));
        host.Frame();
        // Half scale: 100 units right and up of the centre.
        Assert.Equal(new Vector3(270 + 50, 480 - 50, 0), e.position);

        // Moving through the transform is adopted as a new anchored position.
        e.position = new Vector3(100, 200, 0);
        Assert.Equal(new Vector2((100 - 270) * 2, (480 - 200) * 2), e.anchoredPosition);
        host.Frame();
        Assert.Equal(new Vector3(100, 200, 0), e.position);

        // And setting the anchored position moves the transform at once.
        e.anchoredPosition = Vector2.Zero;
        Assert.Equal(new Vector3(270, 480, 0), e.position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_when_asked()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var a = AddElement(canvas.transform, "a", new Vector2(400, 400), new Vector2(-200, 0));
        var b = AddElement(canvas.transform, "b", new Vector2(400, 400), new Vector2(300, 500));
        var child = AddElement(a, "child", new Vector2(50, 50), new Vector2(10, 20));
        host.Frame();
        var before = child.GetScreenBounds();

        child.SetParent(b, worldPositionStays: true);
        host.Frame();
        AssertRect(before, child.GetScreenBounds());

        // Under b the child sits at (-190, 20) - (300, 500) from b's centre.
        Assert.Equal(new Vector2(-490, -480), child.anchoredPosition);

        child.SetParent(a, worldPositionStays: false);
        host.Frame();
        // Local values kept: the same anchored offset, now from a's centre (-200, 0).
        Assert.Equal(new Vector2(-490, -480), child.anchoredPosition);
        AssertRect(new Rect(540 - 690 - 25, 960 + 480 - 25, 50, 50), child.GetScreenBounds());
    }

    [Fact]
    public void Scale_and_rotation_of_an_element_apply_to_its_screen_rectangle()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = AddCanvas();
        var e = AddElement(canvas.transform, "e", new Vector2(200, 100));
        e.localScale = new Vector3(0.5f, 0.5f, 1f);
        host.Frame();
        AssertRect(new Rect(540 - 50, 960 - 25, 100, 50), e.GetScreenBounds());

        e.localScale = Vector3.One;
        e.localEulerAngles = new Vector3(0, 0, 90);
        host.Frame();
        AssertRect(new Rect(540 - 50, 960 - 100, 100, 200), e.GetScreenBounds());

        // A quarter turn counter-clockwise puts the element's right end on top of the screen.
        var corners = new Vector3[4];
        e.GetWorldCorners(corners);
        UiScene.AssertNear(960 - 100, corners[3].Y); // local lower-right corner
        UiScene.AssertNear(540 + 50, corners[3].X);
    }
}
