/*
 * Checks how CameraController switches between virtual cameras and when it reports that a switch
 * is over. Setup spawns a scene with three views and makes the start view live, and each test then
 * calls the static ChangeCamera and advances the stage. Activation is visible at once, blending
 * begins with the next frame, and callbacks arrive later still. The last test skips Setup to cover
 * a scene that has no controller.
 */
using System.Numerics;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.Packing;

public class CameraSwitchTests
{
    /// <summary>
    /// Keys and values pair up by position, so the two lists must stay in step. All three views
    /// start inactive, which means that any active view was turned on by a switch.
    /// </summary>
    private const string Views = """
        { "name": "Views",
          "components": [ { "type": "CameraController",
            "_virtualCameras": { "m_keys": [ "StartCamera", "FinishCamera", "MidCamera" ],
              "m_values": [ { "ref": "Start" }, { "ref": "Finish" }, { "ref": "Mid" } ] } } ],
          "children": [
            { "name": "Start", "active": false, "position": [0, 8, -6], "rotation": [55, 0, 0], "components": [ { "type": "VirtualCamera" } ] },
            { "name": "Finish", "active": false, "position": [0, 6, -3], "rotation": [60, 0, 0], "components": [ { "type": "VirtualCamera" } ] },
            { "name": "Mid", "active": false, "position": [2, 7, -5], "rotation": [50, -10, 0], "components": [ { "type": "VirtualCamera" } ] }
          ] }
        """;

    /// <summary>
    /// Leaves the start view live with no blend running, so a blend seen later belongs to the
    /// test's own switch. The caller owns the returned stage and must dispose it.
    /// </summary>
    private static (PackingStage stage, CameraController views) Setup()
    {
        var stage = new PackingStage();
        var views = PackingStage.SpawnJson(Views).GetComponent<CameraController>()!;
        CameraController.ChangeCamera(CameraType.StartCamera);
        stage.Frames(3);
        Assert.False(CameraController.IsBlending);
        return (stage, views);
    }

    private static bool Active(CameraController views, CameraType type) => views.VirtualCameras[type].gameObject.activeSelf;

    [Fact]
    public void A_switch_activates_exactly_the_asked_view_and_the_camera_blends_to_it()
    {
        var (stage, views) = Setup();
        using (stage)
        {
            CameraController.ChangeCamera(CameraType.FinishCamera);
            // Read before any frame has run, so the active flags must change inside ChangeCamera.
            Assert.True(Active(views, CameraType.FinishCamera));
            Assert.False(Active(views, CameraType.StartCamera));
            Assert.False(Active(views, CameraType.MidCamera));
            stage.Frames(1);
            Assert.True(CameraController.IsBlending);
            stage.SettleCamera();
            // Once the blend has settled, the real camera has to stand where the Finish view was
            // placed in the scene text.
            Assert.True(Vector3.Distance(new Vector3(0, 6, -3), CameraController.MainCamera!.transform.position) < 1e-3f);
        }
    }

    [Fact]
    public void Two_switches_with_callbacks_in_a_row_call_back_only_the_second_once_its_blend_is_over()
    {
        var (stage, _) = Setup();
        using (stage)
        {
            int first = 0, second = 0;
            CameraController.ChangeCamera(CameraType.MidCamera, () => first++);
            stage.Frames(1);
            // The second switch comes one frame after the first, while that blend is still
            // running, and so replaces its pending callback.
            CameraController.ChangeCamera(CameraType.FinishCamera, () => second++);
            stage.Seconds(1);
            // One second in, the blend is not over yet, so neither callback may have run.
            Assert.Equal((0, 0), (first, second));
            Assert.True(stage.Until(() => second > 0, 5));
            Assert.False(CameraController.IsBlending);
            // The extra three seconds would expose a first callback that was merely late, or a
            // second one that fired twice.
            stage.Seconds(3);
            Assert.Equal((0, 1), (first, second));
        }
    }

    [Fact]
    public void Switching_to_the_view_already_live_calls_back_after_one_physics_step()
    {
        var (stage, _) = Setup();
        using (stage)
        {
            int called = 0;
            var start = stage.Host.Now;
            CameraController.ChangeCamera(CameraType.StartCamera, () => called++);
            Assert.True(stage.Until(() => called > 0, 1));
            // There is nothing to blend, so the callback waits for one physics step of 0.02
            // seconds. The range allows for it to be noticed up to two frames later, and its lower
            // bound rules out an immediate call.
            Assert.InRange(stage.Host.Now - start, 0.015, 0.02 + 2 * PackingStage.FrameTime);
            Assert.False(CameraController.IsBlending);
        }
    }

    [Fact]
    public void A_switch_with_a_target_makes_the_view_follow_and_look_at_it()
    {
        var (stage, views) = Setup();
        using (stage)
        {
            var target = new SceneObject("Target").transform;
            CameraController.ChangeCamera(CameraType.MidCamera, target);
            var mid = views.VirtualCameras[CameraType.MidCamera];
            // The one target is assigned to both roles, following and looking at.
            Assert.Same(target, mid.Follow);
            Assert.Same(target, mid.LookAt);
            Assert.True(mid.gameObject.activeSelf);
        }
    }

    [Fact]
    public void Without_a_controller_in_the_scene_switches_do_nothing()
    {
        using var stage = new PackingStage();
        int called = 0;
        CameraController.ChangeCamera(CameraType.FinishCamera, () => called++);
        stage.Seconds(1);
        // Without a controller the request is dropped quietly: nothing is thrown, and the callback
        // never arrives in the second that follows.
        Assert.Equal(0, called);
    }
}
