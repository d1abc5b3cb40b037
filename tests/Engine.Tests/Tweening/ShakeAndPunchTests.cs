/*
 * Checks that shakes and punches really move a transform, stay within their strength and leave it
 * exactly where it began. The tests run the host in frames or steps, record the largest deviation
 * or whether there was any, and then compare the final value with the saved start.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Tweening;

public class ShakeAndPunchTests
{
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 2f)]
    [InlineData(1f, 1f, 1f)]
    public void A_rotation_shake_swings_and_ends_exactly_at_its_start(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var lid = new SceneObject("lid").transform;
        // A tilted start shows whether the shake returns to the given rotation and not to
        // identity.
        lid.localRotation = Mathf.Euler(-120f, 0f, 0f);
        var start = lid.localRotation;
        float widest = 0f;
        bool done = false;
        lid.DOShakeRotation(0.5f, new Vector3(x, y, z) * 10f, 10, 90f, true).OnComplete(() => done = true);

        // The frame limit ends the loop even if the shake never completes; the assertion on done
        // then fails.
        for (int i = 0; i < 40 && !done; i++)
        {
            host.Frame();
            widest = MathF.Max(widest, Mathf.Angle(start, lid.localRotation));
        }

        Assert.True(done);
        Assert.True(widest > 3f, $"widest swing {widest}");
        Assert.True(Mathf.Angle(start, lid.localRotation) < 1e-3f);
        // A quaternion and its negative describe the same rotation. The dot product near +1 also
        // demands the same sign, which the angle alone might not show.
        Assert.True(Quaternion.Dot(start, lid.localRotation) > 0.9999999f);
    }

    [Fact]
    public void A_position_shake_and_a_punch_end_exactly_at_the_start_value()
    {
        using var host = new HeadlessHost();
        var box = new SceneObject("box").transform;
        box.localPosition = new Vector3(1.25f, 0.5f, -3f);
        var button = new SceneObject("button").transform;
        button.localScale = new Vector3(0.9f);
        bool moved = false;
        // Latches to true on the first frame away from the start, since the final comparison alone
        // would pass for a shake that did nothing.
        box.DOShakePosition(0.4f, new Vector3(0.3f, 0.1f, 0.2f)).OnUpdate(() => moved |= box.localPosition != new Vector3(1.25f, 0.5f, -3f));
        button.DOPunchScale(new Vector3(0.2f), 0.3f);

        host.Step(0.2);
        Assert.NotEqual(new Vector3(0.9f), button.localScale);
        host.Step(0.3);

        Assert.True(moved);
        Assert.Equal(new Vector3(1.25f, 0.5f, -3f), box.localPosition);
        Assert.Equal(new Vector3(0.9f), button.localScale);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_on_each_axis()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").transform;
        var strength = new Vector3(0.5f, 0f, 2f);
        var most = Vector3.Zero;
        var tween = t.DOShakePosition(1f, strength);
        while (tween.IsActive())
        {
            host.Frame();
            // The transform starts at zero, so its absolute position is the offset of the shake.
            most = Vector3.Max(most, Vector3.Abs(t.localPosition));
        }

        // The lower bounds prove real movement on x and z; y has no strength and must stay at
        // exactly 0.
        Assert.True(most.X <= 0.5f + 1e-4f && most.X > 0.1f, $"x {most.X}");
        Assert.Equal(0f, most.Y);
        Assert.True(most.Z <= 2f + 1e-4f && most.Z > 0.5f, $"z {most.Z}");
    }
}
