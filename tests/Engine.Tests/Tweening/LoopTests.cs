/*
 * Checks what a tween shows after its first cycle for the restart, yoyo and incremental loop
 * types, on plain floats and on rotations. Each test sets a loop count, where -1 means endless,
 * steps the host to a time inside or past a known cycle and compares the value. Most use a linear
 * ease, so the expected value is simple arithmetic.
 */
using Snugfit.Engine;

namespace Engine.Tests.Tweening;

public class LoopTests
{
    [Theory]
    [InlineData(LoopType.Restart, 0.25, 0.25)]
    [InlineData(LoopType.Restart, 1.25, 0.25)]
    [InlineData(LoopType.Yoyo, 0.25, 0.25)]
    [InlineData(LoopType.Yoyo, 1.25, 0.75)]
    [InlineData(LoopType.Yoyo, 2.5, 0.5)]
    [InlineData(LoopType.Incremental, 1.25, 1.25)]
    [InlineData(LoopType.Incremental, 2.5, 2.5)]
    public void Loops_repeat_the_tween_in_their_own_way(LoopType type, double at, double expected)
    {
        using var host = new HeadlessHost();
        float value = 0f;
        // At 1.25 s the second cycle is a quarter done: restart shows 0.25, yoyo 1 - 0.25 = 0.75
        // and incremental 1 + 0.25.
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, type);

        host.Step(at);

        Assert.Equal(expected, value, 2);
    }

    [Theory]
    [InlineData(2, 0f)]
    [InlineData(3, 1f)]
    public void A_finite_yoyo_ends_at_the_side_its_last_cycle_heads_to(int loops, float end)
    {
        using var host = new HeadlessHost();
        float value = 0f;
        int steps = 0, completions = 0;
        var t = Tweens.To(() => value, v => value = v, 1f, 0.5f)
            .SetLoops(loops, LoopType.Yoyo)
            .OnStepComplete(() => steps++)
            .OnComplete(() => completions++);

        // The extra 0.1 s carries the tween safely past its last cycle. Two yoyo cycles end back
        // at 0, three end at 1.
        host.Step(0.5 * loops + 0.1);

        Assert.Equal(end, value);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completions);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void An_endless_spin_beyond_360_turns_a_full_circle_each_cycle()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("emoji background").transform;
        // 360 degrees is the same orientation as 0, so the mode must keep the full turn instead of
        // the shortest way. At 90 degrees a second, 2 s gives 180.
        t.DOLocalRotate(new System.Numerics.Vector3(0, 0, 360), 4f, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);

        host.Step(2.0);
        Assert.Equal(180f, t.localEulerAngles.Z, 1);
        host.Step(5.0); // 7 s: three quarters into the second turn
        Assert.Equal(270f, t.localEulerAngles.Z, 1);
    }

    [Fact]
    public void Three_restart_loops_of_a_wobble_begin_each_time_at_the_start_angle()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("coins").transform;
        bool done = false;
        t.DOLocalRotate(new System.Numerics.Vector3(0, 0, -5), 0.1f)
            .From(new System.Numerics.Vector3(0, 0, 5))
            .SetEase(Ease.Linear)
            .SetLoops(3, LoopType.Restart)
            .OnComplete(() => done = true);

        Assert.Equal(5f, t.localEulerAngles.Z, 3); // shown at once
        // Cycles last 0.1 s from 5 to -5, so 0.15 s and 0.25 s are both mid-cycle, at 0 degrees.
        host.Step(0.15);
        Assert.Equal(0f, Signed(t.localEulerAngles.Z), 1);
        host.Step(0.1);
        Assert.Equal(0f, Signed(t.localEulerAngles.Z), 1);
        Assert.False(done);
        host.Step(0.1);
        Assert.True(done);
        Assert.Equal(-5f, Signed(t.localEulerAngles.Z), 3);
    }

    /// <summary>
    /// Maps angles above 180 to negative ones, so that 355 reads as -5.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
