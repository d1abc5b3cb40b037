/*
 * Checks that the camera's mappings between world, screen and ray agree with each other and with
 * its view and projection matrices. Each test first opens a HeadlessHost, whose two numbers are
 * the screen size that the expected pixels are worked out from, and then places a camera through
 * MakeCamera. The round-trip test goes from world to screen and back again, while the others pin
 * down the axis directions, the matrix conventions and the choice of Camera.main. Hosts are held
 * in using declarations, so one test's cameras and screen size end with that test.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Cameras;

public class ScreenProjectionTests
{
    /// <summary>
    /// Euler angles are in degrees and the field of view is the vertical one. The default of 60
    /// matters to the callers that leave it out, because the top-edge check below takes half of it,
    /// 30 degrees.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var go = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// Each row is camera position, camera angles, field of view and a world point. The point has
    /// to lie in front of that camera, since the test asserts a positive depth before it trusts the
    /// round trip.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Views => new()
    {
        { Vector3.Zero, Vector3.Zero, 60f, new Vector3(1f, 2f, 10f) },
        { new Vector3(0, 8, -6), new Vector3(50, 0, 0), 40f, new Vector3(-0.5f, 0.2f, 1.5f) },
        { new Vector3(3, 2, 1), new Vector3(15, 120, 5), 75f, new Vector3(6f, 1f, -1f) },
        { new Vector3(-2, 5, 4), new Vector3(80, -30, 0), 30f, new Vector3(-1.5f, 0f, 4.8f) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_point_on_screen_and_the_ray_back_through_it_agree(Vector3 position, Vector3 euler, float fov, Vector3 world)
    {
        // A portrait screen, so a mix-up of width and height in the mapping would shift the result
        // instead of cancelling out as it could on a square one.
        using var host = new HeadlessHost(540, 960);
        var cam = MakeCamera(position, euler, fov);

        var screen = cam.WorldToScreenPoint(world);
        // Only X and Y go into the ray. The depth in Z is dropped here and used again in the last
        // assertion, where it picks the point along the same pixel.
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        Assert.True(screen.Z > 0f);
        var toPoint = world - ray.origin;
        // The dot product is a distance along the ray only because the direction has length 1,
        // which is asserted below. GetPoint(along) is then the point of the ray closest to the
        // target.
        float along = Vector3.Dot(toPoint, ray.direction);
        var miss = Vector3.Distance(ray.GetPoint(along), world);
        // The allowed miss grows with distance: 1e-3 up to one unit away, and 1e-2 for a point ten
        // units along, since float error grows with the size of the numbers.
        Assert.True(miss < 1e-3f * MathF.Max(1f, along), $"ray misses the point by {miss}");
        Assert.Equal(1f, ray.direction.Length(), 4);
        // The ray starts on the near plane.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - position, cam.transform.forward), 3);
        // And the screen point at that depth is the point again.
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f);
    }

    [Fact]
    public void Screen_coordinates_start_top_left_with_y_down_and_right_is_plus_x()
    {
        using var host = new HeadlessHost(800, 600);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);

        // All three points share depth 5, so only their sideways and upward offsets can move them
        // on screen. The centre lands at half of 800 by 600, and its Z is the depth in world
        // units, not a value scaled to 0 to 1.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 5));

        Assert.Equal(400f, centre.X, 3);
        Assert.Equal(300f, centre.Y, 3);
        Assert.Equal(5f, centre.Z, 4);
        Assert.True(right.X > 400f);
        Assert.True(up.Y < 300f);
        // Half the vertical field of view reaches the top edge.
        var top = cam.WorldToScreenPoint(new Vector3(0, 5f * MathF.Tan(30f * Mathf.Deg2Rad), 5));
        // With the default field of 60 degrees, half is 30, and 5 × tan 30° is about 2.887. A
        // point that high at depth 5 sits exactly on the upper edge, where y is 0.
        Assert.Equal(0f, top.Y, 2);
        // Pixel (0, 0) is the top left corner, so its ray leans left and up while still going
        // forward.
        var corner = cam.ScreenPointToRay(new Vector2(0, 0));
        Assert.True(corner.direction.X < 0f && corner.direction.Y > 0f && corner.direction.Z > 0f);
    }

    [Fact]
    public void The_view_and_projection_matrices_draw_points_where_the_screen_mapping_puts_them()
    {
        using var host = new HeadlessHost(540, 960);
        var cam = MakeCamera(new Vector3(1, 6, -7), new Vector3(35, 10, 0), 50f);
        var world = new Vector3(0.5f, 0.3f, 1.2f);

        // System.Numerics treats the vector as a row, so the view matrix must stand left of the
        // projection to be applied first. The aspect is width over height, 540 / 960 = 0.5625, and
        // must match the host's size for the pixels to agree.
        var clip = Vector4.Transform(new Vector4(world, 1f), cam.GetViewMatrix() * cam.GetProjectionMatrix(540f / 960f));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var screen = cam.WorldToScreenPoint(world);

        // Maps -1..1 onto 0..540, so an X of 0 becomes pixel 270. The next line does the same for
        // Y but turned over, because Y grows upward in clip space and downward on screen: 1
        // becomes 0 and -1 becomes 960.
        Assert.Equal((ndc.X + 1f) * 0.5f * 540f, screen.X, 2);
        Assert.Equal((1f - ndc.Y) * 0.5f * 960f, screen.Y, 2);
        // Depth after the divide runs from 0 to 1, not from -1 to 1, for points between the near
        // and far planes.
        Assert.InRange(ndc.Z, 0f, 1f);
        // The view space is right-handed with the camera looking down -Z.
        var inView = Vector3.Transform(cam.transform.position + cam.transform.forward * 3f, cam.GetViewMatrix());
        // A point three units ahead has view Z of -3, whereas WorldToScreenPoint reports depth as
        // a positive number. Code that mixes the two must change the sign.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -3f), inView) < 1e-4f);
        var rightInView = Vector3.Transform(cam.transform.position + cam.transform.right, cam.GetViewMatrix());
        Assert.True(Vector3.Distance(Vector3.UnitX, rightInView) < 1e-4f);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_or_else_the_first_enabled()
    {
        using var host = new HeadlessHost();
        // With no camera in the scene the answer is null, so callers have to allow for it.
        Assert.Null(Camera.main);
        var first = new SceneObject("side").AddComponent<Camera>();
        var second = new SceneObject("other").AddComponent<Camera>();
        // Neither camera is tagged, so creation order decides.
        Assert.Same(first, Camera.main);

        var tagged = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var main = tagged.AddComponent<Camera>();
        // The tag wins even though this camera was created last.
        Assert.Same(main, Camera.main);

        // Deactivating the object rules its camera out just as disabling the component does two
        // lines below, so the search falls back to the untagged ones in order.
        tagged.SetActive(false);
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
    }
}
