/*
 * Checks how an animator shares weight between two states during a cross fade, and how the poses
 * of those states are mixed onto bones. Most tests advance a headless host in steps of 0.02 s and
 * record the weight each state's callback received in each frame, so expected values can be
 * counted in frames. The last two bind bones and read the resulting transforms instead. Each test
 * creates its host before any scene object and disposes it at the end.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Animation;

public class CrossFadeTests
{
    private const float Frame = 0.02f;

    /// <summary>
    /// A model with two states whose callbacks only add up the weight they are given. Idle is added
    /// first and is the state that plays until a test asks for another.
    /// </summary>
    private sealed class Hand
    {
        public readonly Animator Animator;
        public readonly List<(float idle, float grab)> Weights = new();
        private float _idle, _grab;

        public Hand(float stateLength)
        {
            var go = new SceneObject("hand model");
            Animator = go.AddComponent<Animator>();
            Animator.AddState("Base Layer.Idle", (_, w) => _idle += w, stateLength);
            Animator.AddState("Base Layer.GrabLarge", (_, w) => _grab += w, stateLength);
        }

        public void Run(HeadlessHost host, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Cleared before each frame because the callbacks add to these sums; a state that
                // is not called in a frame is then recorded as 0.
                _idle = _grab = 0;
                host.Frame(Frame);
                Weights.Add((_idle, _grab));
            }
        }
    }

    [Theory]
    [InlineData(1f, 0.1f)]   // the hand's grip change: a tenth of a one-second state
    [InlineData(2f, 0.5f)]   // one second
    public void A_cross_fade_moves_the_weight_linearly_over_its_share_of_the_state(float stateLength, float normalizedDuration)
    {
        using var host = new HeadlessHost();
        var hand = new Hand(stateLength);
        hand.Run(host, 3);
        Assert.All(hand.Weights, w => Assert.Equal((1f, 0f), w));
        // Drops the frames before the fade, so that index 0 below is the first frame after the
        // request.
        hand.Weights.Clear();

        hand.Animator.CrossFade("Base Layer.GrabLarge", normalizedDuration, 0, 0f);
        // The duration is a share of the state's length: 1 s x 0.1 / 0.02 s gives 5 frames, and 2
        // s x 0.5 / 0.02 s gives 50. Rounding absorbs the float error of the division.
        int frames = (int)MathF.Round(stateLength * normalizedDuration / Frame);
        hand.Run(host, frames + 3);

        for (int i = 0; i < frames; i++)
        {
            // The first frame after the request already carries one step of weight: with 5 frames
            // the grab weight runs 0.2, 0.4, 0.6, 0.8, 1.
            float expected = (i + 1) / (float)frames;
            Assert.Equal(expected, hand.Weights[i].grab, 3);
            Assert.Equal(1f - expected, hand.Weights[i].idle, 3);
        }
        Assert.All(hand.Weights.Skip(frames), w => Assert.Equal((0f, 1f), w));
        Assert.True(hand.Animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.GrabLarge"));
        Assert.False(hand.Animator.IsInTransition(0));
    }

    [Fact]
    public void During_a_transition_the_current_state_is_the_one_being_left()
    {
        using var host = new HeadlessHost();
        var hand = new Hand(1f);
        hand.Animator.CrossFade("GrabLarge", 0.5f);
        // Five frames are 0.1 s of a 0.5 s fade, so the transition is still running when the
        // states are read.
        hand.Run(host, 5);

        Assert.True(hand.Animator.IsInTransition(0));
        // States answer to the short name as well as to the name with its layer prefix; both forms
        // are used here.
        Assert.True(hand.Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(hand.Animator.GetNextAnimatorStateInfo(0).IsName("Base Layer.GrabLarge"));
    }

    [Fact]
    public void A_second_cross_fade_mid_transition_hands_over_all_the_weight_without_a_jump()
    {
        using var host = new HeadlessHost();
        var hand = new Hand(1f);
        hand.Animator.CrossFade("GrabLarge", 0.2f);
        hand.Run(host, 5); // half-way
        var before = hand.Weights[^1];

        hand.Animator.CrossFade("Idle", 0.2f);
        // The fade back takes 0.2 s, or 10 frames, so 12 frames run past its end.
        hand.Run(host, 12);

        // The weights of each frame still add up to one, and nothing snaps on the frame of the switch.
        Assert.All(hand.Weights, w => Assert.Equal(1f, w.idle + w.grab, 3));
        // Index 5 is the first frame after the second request. One step of a 10-frame fade is 0.1,
        // so a larger change would be a jump.
        Assert.True(MathF.Abs(hand.Weights[5].grab - before.grab) <= 0.1f);
        Assert.Equal((1f, 0f), hand.Weights[^1]);
    }

    [Fact]
    public void Asking_for_the_same_cross_fade_every_frame_does_not_restart_it()
    {
        using var host = new HeadlessHost();
        var hand = new Hand(1f);
        // The fade needs 5 frames. If each request restarted it, the grab weight would stay at its
        // first step of 0.2 and never reach 1.
        for (int i = 0; i < 6; i++)
        {
            hand.Animator.CrossFade("GrabLarge", 0.1f);
            hand.Run(host, 1);
        }

        Assert.Equal((0f, 1f), hand.Weights[^1]);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_the_current_one_keeps_playing()
    {
        using var host = new HeadlessHost();
        var lines = new List<(LogChannel channel, string text)>();
        void OnLine(LogChannel c, string t) => lines.Add((c, t));
        // The event is static, so the handler has to be removed in the finally block or it would
        // go on receiving lines after this test.
        EngineLog.LineWritten += OnLine;
        try
        {
            var hand = new Hand(1f);
            hand.Animator.CrossFade("Base Layer.Wave", 0.1f, 0, 0f);
            // This state exists, so the second warning comes from the argument 3 and not from the
            // name.
            hand.Animator.Play("Base Layer.GrabLarge", 3);
            hand.Run(host, 2);

            Assert.Equal(2, lines.Count(l => l.channel == LogChannel.Warning));
            Assert.Contains(lines, l => l.text.Contains("\"Base Layer.Wave\""));
            Assert.All(hand.Weights, w => Assert.Equal((1f, 0f), w));
        }
        finally
        {
            EngineLog.LineWritten -= OnLine;
        }
    }

    [Fact]
    public void Pose_states_blend_their_bones_and_play_from_the_given_time()
    {
        using var host = new HeadlessHost();
        var model = new SceneObject("hand model");
        var finger = new SceneObject("Finger");
        finger.transform.SetParent(model.transform, false);
        var animator = model.AddComponent<Animator>();
        int bone = animator.BindBone("Finger");
        var seen = new List<float>();
        animator.AddState("Idle", (t, pose) => pose.SetLocalRotation(bone, Quaternion.Identity));
        animator.AddState("GrabLarge", (t, pose) =>
        {
            seen.Add(t);
            pose.SetLocalRotation(bone, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
            pose.SetLocalPosition(bone, new Vector3(0, 0.1f, 0));
        }, length: 1f, loop: false);

        animator.CrossFade("Base Layer.GrabLarge", 0.1f, 0, 0.5f);
        // Six frames are 0.12 s.
        host.RunFrames(6, Frame); // past the end of the 0.1 s transition

        Assert.Equal(90f, Mathf.Angle(Quaternion.Identity, finger.transform.localRotation), 1);
        Assert.Equal(0.1f, finger.transform.localPosition.Y, 3);
        // The state starts at 0.5 and time advances before the first pose is taken, so the
        // callback first sees 0.52.
        Assert.Equal(0.5f + Frame, seen[0], 3);
        // Binding the same name again gives back the same index.
        Assert.Equal(bone, animator.BindBone("Finger"));

        animator.Play("Idle");
        host.Frame(Frame);
        // Play switches without a fade, so a single frame is enough. Idle writes only the
        // rotation, yet the position must return to 0 too: an offset set by the previous state may
        // not linger.
        Assert.Equal(0f, Mathf.Angle(Quaternion.Identity, finger.transform.localRotation), 1);
        Assert.Equal(0f, finger.transform.localPosition.Y, 3);
    }

    [Fact]
    public void Half_way_through_a_blend_a_bone_sits_half_way()
    {
        using var host = new HeadlessHost();
        var model = new SceneObject("hand model");
        var animator = model.AddComponent<Animator>();
        int bone = animator.BindBone("");
        animator.AddState("Idle", (_, pose) => pose.SetLocalRotation(bone, Quaternion.Identity));
        animator.AddState("GrabLarge", (_, pose) => pose.SetLocalRotation(bone, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)));

        // Here the duration is in seconds, not a share of the state: 10 x 0.02 s is 0.2 s. Five
        // frames are half of it, which puts the bone at 45 of the 90 degrees.
        animator.CrossFadeInFixedTime("GrabLarge", 10 * Frame);
        host.RunFrames(5, Frame);

        Assert.Equal(45f, Mathf.Angle(Quaternion.Identity, model.transform.localRotation), 1);
    }
}
