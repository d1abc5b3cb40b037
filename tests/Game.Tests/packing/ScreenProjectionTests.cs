/*
 * Checks how world bounds become a screen rectangle and when such a rectangle counts as hidden,
 * for a 540 by 960 window. The theory hands ready-made rectangles straight to IsHidden and needs
 * no scene. The fact builds a host and a camera, runs Project, and passes both kinds of result on:
 * a rectangle to IsFullyShown and null to IsHidden.
 */
using System.Numerics;
using Game.Scripts.Helpers;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Tests.Packing;

public class ScreenProjectionTests
{
    private const int Width = 540, Height = 960;

    [Theory]
    // x, y, width, height of a projected rectangle; hidden when under 80% of it is in the window below the label (95 px at 960).
    [InlineData(100, 300, 100, 100, false)]
    [InlineData(-10, 300, 100, 100, false)]  // 90% inside
    [InlineData(-30, 300, 100, 100, true)]   // 70% inside
    [InlineData(100, 85, 100, 100, false)]   // 90% below the label
    [InlineData(100, 60, 100, 100, true)]    // 65% below the label
    [InlineData(480, 900, 100, 100, true)]   // a corner, 36% inside
    public void Something_is_hidden_when_less_than_four_fifths_of_it_shows_below_the_level_label(float x, float y, float w, float h, bool hidden)
    {
        Assert.Equal(95f, ScreenProjection.LevelLabelBottom(Height));
        Assert.Equal(hidden, ScreenProjection.IsHidden(new Rect(x, y, w, h), Width, Height));
    }

    [Fact]
    public void Bounds_project_to_the_rectangle_around_their_corners_and_nothing_behind_the_camera()
    {
        using var host = new HeadlessHost(Width, Height);
        // With the camera ten units back on the depth axis, a unit cube at the origin must centre
        // on (270, 480) and come out as wide as it is high.
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.transform.position = new Vector3(0f, 0f, -10f);

        var centred = ScreenProjection.Project(new Bounds(Vector3.Zero, new Vector3(1f, 1f, 1f)), camera, Width, Height)!.Value;
        Assert.Equal(Width / 2f, centred.center.X, 1);
        Assert.Equal(Height / 2f, centred.center.Y, 1);
        Assert.True(centred.width > 0 && MathF.Abs(centred.width - centred.height) < 0.5f, centred.ToString());
        Assert.True(ScreenProjection.IsFullyShown(centred, Width, Height));

        // At z = -20 the box lies behind the camera at z = -10, so no rectangle exists, and a
        // missing rectangle has to count as hidden.
        Assert.Null(ScreenProjection.Project(new Bounds(new Vector3(0f, 0f, -20f), Vector3.One), camera, Width, Height));
        Assert.True(ScreenProjection.IsHidden(null, Width, Height));
    }
}
