/*
 * Checks how a camera brain picks the live view among virtual cameras and moves the real camera to
 * it, by a cut or a timed blend. Each test builds the same rig of one camera and two views, lets
 * the headless host run a frame so that the first view goes live, then changes activation,
 * priority or targets and steps the clock. Changes are picked up on the next frame, so a frame or
 * step always comes between a change and its check.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Cameras;

public class CameraBlendTests
{
    private sealed class Rig
    {
        public required Camera Camera;
        public required CameraBrain Brain;
        public required VirtualCamera Start;
        public required VirtualCamera Finish;
    }

    /// <summary>
    /// Places the view and sets its lens before applying the active flag, so a view that starts
    /// inactive is already complete when a test switches it on.
    /// </summary>
    private static VirtualCamera View(string name, Vector3 position, Vector3 euler, float fov, bool active)
    {
        var go = new SceneObject(name);
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var v = go.AddComponent<VirtualCamera>();
        v.FieldOfView = fov;
        go.SetActive(active);
        return v;
    }

    /// <summary>
    /// Only the start view is active at first, so it goes live unless a test changes that before
    /// the first frame.
    /// </summary>
    private static Rig MakeRig()
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        var brain = cam.AddComponent<CameraBrain>();
        return new Rig
        {
            Camera = camera,
            Brain = brain,
            Start = View("StartCamera", new Vector3(0, 10, -10), new Vector3(45, 0, 0), 60f, true),
            Finish = View("FinishCamera", new Vector3(4, 6, -2), new Vector3(30, -40, 0), 40f, false),
        };
    }

    [Fact]
    public void The_first_view_is_cut_to_and_a_switch_blends_for_the_default_two_seconds()
    {
        using var host = new HeadlessHost();
        var rig = MakeRig();
        host.Frame();
        Assert.Same(rig.Start, rig.Brain.ActiveVirtualCamera);
        Assert.False(rig.Brain.IsBlending);
        // Compared exactly: a cut copies the view's position, with no interpolation to round it.
        Assert.Equal(new Vector3(0, 10, -10), rig.Camera.transform.position);
        Assert.Equal(60f, rig.Camera.fieldOfView);

        rig.Start.gameObject.SetActive(false);
        rig.Finish.gameObject.SetActive(true);
        host.Frame();
        Assert.Same(rig.Finish, rig.Brain.ActiveVirtualCamera);
        Assert.True(rig.Brain.IsBlending);
        Assert.Equal(new Vector3(0, 10, -10), rig.Camera.transform.position); // the blend starts where the camera was

        // Half of the two seconds. The midpoint of (0, 10, -10) and (4, 6, -2) is (2, 8, -6), and
        // that of 60 and 40 degrees is 50.
        host.Step(1.0);
        Assert.True(rig.Brain.IsBlending);
        // Ease in-out: exactly halfway at half time.
        Assert.True(Vector3.Distance(new Vector3(2, 8, -6), rig.Camera.transform.position) < 1e-3f, rig.Camera.transform.position.ToString());
        Assert.Equal(50f, rig.Camera.fieldOfView, 2);
        host.Step(0.5);
        Assert.True(rig.Brain.IsBlending);
        // With the curve 3t² - 2t³, t = 0.75 gives 0.84375, and 0.84375 x 4 is about 3.4. A linear
        // blend would only be at 3.
        Assert.True(rig.Camera.transform.position.X > 3f); // 0.75 of the time is 0.84 of the way

        host.Step(0.5);
        Assert.False(rig.Brain.IsBlending);
        Assert.True(Vector3.Distance(new Vector3(4, 6, -2), rig.Camera.transform.position) < 1e-4f);
        Assert.True(Mathf.Angle(rig.Finish.transform.rotation, rig.Camera.transform.rotation) < 0.01f);
        Assert.Equal(40f, rig.Camera.fieldOfView);
    }

    /// <summary>
    /// The frame numbers are the blend time at 60 frames a second: 0.5 s is 30 frames, 3 s is 180.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30, 31)]
    [InlineData(3f, 180, 181)]
    public void The_blend_time_is_set_per_scene(float seconds, int lastBlendingFrame, int firstStillFrame)
    {
        using var host = new HeadlessHost();
        var rig = MakeRig();
        rig.Brain.DefaultBlendTime = seconds;
        host.Frame();

        rig.Finish.gameObject.SetActive(true); // enabled last, same priority: it wins
        int frames = 0;
        host.Frame();
        // The limit of 1000 turns a blend that never ends into a failed range check instead of a
        // hanging test.
        while (rig.Brain.IsBlending && frames < 1000)
        {
            host.Frame();
            frames++;
        }

        // Leaves a frame of slack on either side, 29 to 31 for half a second, for rounding in the
        // summed frame times.
        Assert.InRange(frames, lastBlendingFrame - 1, firstStillFrame);
        // Setting the time alone must leave the blend style as it was.
        Assert.Equal(CameraBlendStyle.EaseInOut, rig.Brain.DefaultBlend.Style);
    }

    [Fact]
    public void A_cut_definition_switches_at_once()
    {
        using var host = new HeadlessHost();
        var rig = MakeRig();
        // The two seconds given here must have no effect, because a cut ignores the time.
        rig.Brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Cut, 2f);
        host.Frame();

        rig.Start.Priority = 0;
        rig.Finish.gameObject.SetActive(true);
        host.Frame();

        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(new Vector3(4, 6, -2), rig.Camera.transform.position);
    }

    [Fact]
    public void Raising_a_priority_makes_that_view_live()
    {
        using var host = new HeadlessHost();
        var rig = MakeRig();
        rig.Finish.gameObject.SetActive(true);
        // Enabled last, the finish view would win a tie, so the start view stays live only because
        // its default priority is above 5.
        rig.Finish.Priority = 5;
        host.Frame();
        Assert.Same(rig.Start, rig.Brain.ActiveVirtualCamera);

        VirtualCamera? activated = null, replaced = null;
        // Subscribed after the first frame, so the values captured come from the switch and not
        // from the start view going live.
        rig.Brain.CameraActivated += (now, before) => { activated = now; replaced = before; };
        rig.Finish.Priority = 20;
        host.Frame();

        Assert.Same(rig.Finish, rig.Brain.ActiveVirtualCamera);
        Assert.Same(rig.Finish, activated);
        Assert.Same(rig.Start, replaced);
        Assert.True(rig.Brain.IsBlending);
    }

    [Fact]
    public void A_switch_during_a_blend_starts_from_where_the_camera_is()
    {
        using var host = new HeadlessHost();
        var rig = MakeRig();
        host.Frame();
        rig.Start.gameObject.SetActive(false);
        rig.Finish.gameObject.SetActive(true);
        host.Frame();
        // Stops halfway through the two-second blend, so the camera is at neither view when the
        // switch back comes.
        host.Step(1.0);
        var midway = rig.Camera.transform.position;

        rig.Finish.gameObject.SetActive(false);
        rig.Start.gameObject.SetActive(true);
        host.Frame();

        Assert.True(rig.Brain.IsBlending);
        Assert.True(Vector3.Distance(midway, rig.Camera.transform.position) < 1e-4f);
        // The way back takes the full two seconds again, even though it starts from the midpoint;
        // 2.1 s runs past its end.
        host.Step(2.1);
        Assert.False(rig.Brain.IsBlending);
        Assert.True(Vector3.Distance(new Vector3(0, 10, -10), rig.Camera.transform.position) < 1e-4f);
    }

    [Fact]
    public void Follow_and_look_at_targets_keep_the_view_on_a_moving_object()
    {
        using var host = new HeadlessHost();
        var rig = MakeRig();
        var box = new SceneObject("box").transform;
        box.position = new Vector3(0, 0, 2);
        rig.Start.Follow = box;
        rig.Start.LookAt = box;
        host.Frame();
        // The offset is taken from where the view stood relative to its target: (0, 10, -10) - (0,
        // 0, 2) = (0, 10, -12).
        Assert.Equal(new Vector3(0, 10, -12), rig.Start.FollowOffset);

        box.DOMove(new Vector3(5, 0, 2), 1f);
        host.Step(1.1);

        // The box has arrived, as 1.1 s outlasts the one-second move. Its new position plus the
        // offset is (5, 0, 2) + (0, 10, -12) = (5, 10, -10).
        Assert.True(Vector3.Distance(new Vector3(5, 10, -10), rig.Camera.transform.position) < 1e-3f);
        var seen = rig.Camera.WorldToScreenPoint(box.position);
        // Looking at the box means it projects to the middle of the screen.
        Assert.Equal(Screen.width / 2f, seen.X, 1);
        Assert.Equal(Screen.height / 2f, seen.Y, 1);
    }

    [Fact]
    public void A_view_that_replaces_a_destroyed_one_is_cut_to()
    {
        using var host = new HeadlessHost();
        var rig = MakeRig();
        host.Frame();

        Scene.Destroy(rig.Start.gameObject); // the level goes; the next level's view comes
        // This frame runs without any view, so the brain drops the destroyed one and has nothing
        // to blend from when the next appears.
        host.Frame();
        Assert.Null(rig.Brain.ActiveVirtualCamera);
        rig.Finish.gameObject.SetActive(true);
        host.Frame();

        Assert.Same(rig.Finish, rig.Brain.ActiveVirtualCamera);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(new Vector3(4, 6, -2), rig.Camera.transform.position);
    }
}
