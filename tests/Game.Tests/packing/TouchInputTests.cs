/*
 * Drives InputController with a simulated finger and checks which of its events come out in each
 * input mode. Setup builds a stage with a known dpi and picks the mode, PressAndMove makes a drag
 * and leaves the finger down, and Recorder counts the events raised meanwhile. Those events are
 * static, so a recorder must be disposed before the next test. The cases turn on the distance a
 * finger must travel before a drag start is announced, and on what happens while that wait is
 * running.
 */
using System.Numerics;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexCoroutine;

namespace Game.Tests.Packing;

public class TouchInputTests
{
    // At 1000 dpi the joystick threshold is 5 pixels. The event system's own drag threshold is set
    // to nothing, so every movement reaches the controller as a drag step.
    private const float Dpi = 1000f;
    /// <summary>
    /// The middle of the screen: the scaled mode reports it as 0.5 on both axes.
    /// </summary>
    private static readonly Vector2 Start = new(540, 960);

    /// <summary>
    /// Counts the controller's events and keeps the values that the tests compare.
    /// </summary>
    private sealed class Recorder : IDisposable
    {
        public int Downs, Ups, Begins, Drags, Scaled, Ends;
        public readonly List<bool> Pressed = new();
        public readonly List<Vector3> World = new();
        public readonly List<Vector3> ScaledValues = new();

        /// <summary>
        /// Subscribes named methods rather than lambdas, because Dispose has to pass the same
        /// handlers again to remove them.
        /// </summary>
        public Recorder()
        {
            InputController.PointerDown += OnDown;
            InputController.PointerUp += OnUp;
            InputController.Pressed += OnPressed;
            InputController.DragBegin += OnBegin;
            InputController.Dragging += OnDrag;
            InputController.ScaledDragging += OnScaled;
            InputController.DragInProgress += OnProgress;
            InputController.DragEnd += OnEnd;
        }

        private void OnDown(Vector2 p) => Downs++;
        private void OnUp() => Ups++;
        private void OnPressed(bool p) => Pressed.Add(p);
        private void OnBegin(Vector3 p) => Begins++;
        private void OnDrag(Vector2 p, Vector2 d) => Drags++;
        private void OnScaled(Vector3 v) { Scaled++; ScaledValues.Add(v); }
        private void OnProgress(Vector3 world, Vector3 screen) => World.Add(world);
        private void OnEnd(PointerEventData e) => Ends++;

        /// <summary>
        /// Undoes each subscription of the constructor. A handler left on a static event would keep
        /// this recorder alive and counting through later tests, so an event added above needs its
        /// line here too.
        /// </summary>
        public void Dispose()
        {
            InputController.PointerDown -= OnDown;
            InputController.PointerUp -= OnUp;
            InputController.Pressed -= OnPressed;
            InputController.DragBegin -= OnBegin;
            InputController.Dragging -= OnDrag;
            InputController.ScaledDragging -= OnScaled;
            InputController.DragInProgress -= OnProgress;
            InputController.DragEnd -= OnEnd;
        }
    }

    /// <summary>
    /// The caller owns the returned stage and must dispose it. Two frames run before the event
    /// system and the controller are looked up, and the drag threshold is cleared so that even a 3
    /// pixel movement arrives as a drag.
    /// </summary>
    private static (PackingStage stage, InputController input) Setup(InputType type)
    {
        var stage = new PackingStage(dpi: Dpi);
        stage.Frames(2);
        EventSystem.current!.pixelDragThreshold = 0;
        var input = InputController.Instance!;
        input.InputType = type;
        return (stage, input);
    }

    /// <summary>
    /// Presses at Start and moves right in equal steps, one per frame: 12 pixels in four steps
    /// stops at 3, 6, 9 and 12. It does not release, so a test can look at the state while the
    /// finger is still down.
    /// </summary>
    private static void PressAndMove(PackingStage stage, float pixels, int steps = 4)
    {
        stage.Pointer.Press(Start);
        stage.Frames(2);
        for (int i = 1; i <= steps; i++)
        {
            stage.Pointer.MoveTo(Start + new Vector2(pixels * i / steps, 0));
            stage.Frames(1);
        }
        // The threshold is watched by a coroutine, which needs frames after the last movement to
        // see where the finger ended.
        stage.Frames(3);
    }

    /// <summary>
    /// 3 pixels stay under the threshold of 5 and 12 pass it. Only the joystick mode holds its drag
    /// steps back until then; screen space lets them through at once, though its drag start waits
    /// just the same.
    /// </summary>
    [Theory]
    [InlineData(InputType.LocalJoystick, 3f, 0, false)]
    [InlineData(InputType.LocalJoystick, 12f, 1, true)]
    [InlineData(InputType.ScreenSpace, 3f, 0, true)]
    [InlineData(InputType.ScreenSpace, 12f, 1, true)]
    public void Drags_wait_for_the_joystick_threshold_as_the_mode_says(InputType type, float pixels, int begins, bool dragsFlow)
    {
        var (stage, _) = Setup(type);
        using (stage)
        using (var rec = new Recorder())
        {
            PressAndMove(stage, pixels);
            Assert.Equal(1, rec.Downs);
            Assert.Equal(begins, rec.Begins);
            Assert.Equal(dragsFlow, rec.Drags > 0);
            Assert.Equal(dragsFlow, rec.World.Count > 0);
            stage.Pointer.Release();
            stage.Frames(2);
            Assert.Equal(1, rec.Ups);
            Assert.Equal(new[] { true, false }, rec.Pressed);
            Assert.False(InputController.IsPressed);
        }
    }

    [Fact]
    public void Scaled_screen_mode_reports_fractions_of_the_screen_instead_of_drag_steps()
    {
        var (stage, _) = Setup(InputType.ScaledScreenSpace);
        using (stage)
        using (var rec = new Recorder())
        {
            PressAndMove(stage, 108f);
            Assert.True(rec.Scaled > 0);
            Assert.Equal(0, rec.Drags);
            Assert.Empty(rec.World);
            // The threshold still counts: the drag start is announced as in every mode.
            Assert.Equal(1, rec.Begins);
            var last = rec.ScaledValues[^1];
            // From 540, a drag of 108 ends at 648, and 648 / 1080 = 0.6. The height does not
            // change and stays at 0.5.
            Assert.Equal((540f + 108f) / 1080f, last.X, 4);
            Assert.Equal(0.5f, last.Y, 4);
        }
    }

    [Fact]
    public void Lifting_the_finger_before_the_threshold_stops_the_wait_and_no_drag_begins()
    {
        var (stage, _) = Setup(InputType.LocalJoystick);
        using (stage)
        using (var rec = new Recorder())
        {
            PressAndMove(stage, 2f);
            // Two pixels are below the threshold, so the wait must still be running. Without this
            // check, the one after the release would also pass if no wait had ever started.
            Assert.True(CoroutineController.IsCoroutineRunning(InputController.WaitJoystickCoroutineKey));
            stage.Pointer.Release();
            stage.Frames(3);
            Assert.False(CoroutineController.IsCoroutineRunning(InputController.WaitJoystickCoroutineKey));
            Assert.Equal(0, rec.Begins);
            // The end is reported although no start was, so a listener to DragEnd cannot count on
            // an earlier DragBegin.
            Assert.Equal(1, rec.Ends);
        }
    }

    [Fact]
    public void A_second_drag_start_while_the_first_still_waits_replaces_it()
    {
        var (stage, input) = Setup(InputType.LocalJoystick);
        using (stage)
        using (var rec = new Recorder())
        {
            // The handlers are called directly, because two drag starts within one press are
            // needed.
            var data = new PointerEventData(EventSystem.current) { position = Start, pressPosition = Start };
            input.OnPointerDown(data);
            input.OnBeginDrag(data);
            stage.Frames(2);
            input.OnBeginDrag(data);
            stage.Frames(2);
            // 20 pixels would satisfy every wait still alive. Had the second start not replaced
            // the first, both would announce a drag and the count would be 2.
            data.position = Start + new Vector2(20, 0);
            input.OnDrag(data);
            stage.Frames(4);
            Assert.Equal(1, rec.Begins);
        }
    }

    [Fact]
    public void With_the_camera_turned_a_quarter_a_rightward_drag_runs_along_its_right_on_the_ground()
    {
        var (stage, _) = Setup(InputType.LocalJoystick);
        using (stage)
        using (var rec = new Recorder())
        {
            var cam = Camera.main!.transform;
            // The pitch of 55 degrees is there to show that it does not leak into the result: the
            // drag direction must stay flat.
            cam.rotation = Mathf.Euler(55f, 90f, 0f);
            PressAndMove(stage, 40f);
            var dir = Vector3.Normalize(rec.World[^1]);
            var right = cam.right;
            var groundRight = Vector3.Normalize(new Vector3(right.X, 0, right.Z));
            Assert.Equal(0f, dir.Y, 5);
            Assert.True(Vector3.Dot(dir, groundRight) > 0.9999f, $"{dir} is not along {groundRight}");
            // Checks the premise. If the camera had not turned, its right would still lie along
            // the X axis and the comparison above could pass without testing the turn.
            Assert.True(MathF.Abs(groundRight.Z) > 0.99f, "a quarter turn puts the camera's right along the depth axis");
        }
    }

    [Fact]
    public void A_drag_held_back_while_input_is_off_begins_as_soon_as_it_is_on_again()
    {
        var (stage, input) = Setup(InputType.LocalJoystick);
        using (stage)
        using (var rec = new Recorder())
        {
            stage.Pointer.Press(Start);
            stage.Frames(2);
            // Input goes off after the press but before any movement, so the controller already
            // knows of a finger that is down. Turning it off deactivates the object that catches
            // the touches.
            input.Toggle(false);
            Assert.False(input.RaycastCatcher!.gameObject.activeSelf);
            for (int i = 1; i <= 4; i++)
            {
                // The movements reach 40 pixels, far past the threshold, so only the switched-off
                // input can hold the drag back.
                stage.Pointer.MoveTo(Start + new Vector2(10 * i, 0));
                stage.Frames(1);
            }
            stage.Frames(3);
            Assert.Equal(0, rec.Begins);
            Assert.Equal(0, rec.Drags);

            // The finger was never lifted. One more movement is enough for the drag to begin,
            // without a new press.
            input.Toggle(true);
            stage.Pointer.MoveTo(Start + new Vector2(60, 0));
            stage.Frames(2);
            Assert.Equal(1, rec.Begins);
            Assert.True(rec.Drags > 0);
        }
    }
}
