/*
 * Pins the easing curves by number, through running tweens and through direct calls to
 * Easing.Evaluate. The tween tests create a HeadlessHost, start a 0-to-1 float tween whose setter
 * stores into a local, step the host and read the local. The direct tests check peaks, end points
 * and enum values without a host.
 */
using Snugfit.Engine;

namespace Engine.Tests.Tweening;

public class EasingCurveTests
{
    // Values a 1-second tween from 0 to 1 shows at the given time.
    [Theory]
    [InlineData(Ease.Linear, 0.25, 0.25)]
    [InlineData(Ease.Linear, 0.75, 0.75)]
    [InlineData(Ease.OutQuad, 0.25, 0.4375)]
    [InlineData(Ease.OutQuad, 0.5, 0.75)]
    [InlineData(Ease.InExpo, 0.5, 0.03125)]
    [InlineData(Ease.InExpo, 0.9, 0.5)]
    [InlineData(Ease.OutExpo, 0.5, 0.96875)]
    [InlineData(Ease.OutExpo, 0.1, 0.5)]
    [InlineData(Ease.OutBack, 0.5, 1.0876975)]
    [InlineData(Ease.OutBack, 0.8, 1.0464506)]
    [InlineData(Ease.OutCubic, 0.5, 0.875)]
    [InlineData(Ease.OutCubic, 0.2, 0.488)]
    [InlineData(Ease.Flash, 0.5, 0.85079)]
    [InlineData(Ease.Flash, 0.8, 0.638736)]
    public void A_tween_shows_the_curve_value_at_a_given_time(Ease ease, double seconds, double expected)
    {
        using var host = new HeadlessHost();
        // Starts at -1, a value no row expects, so a setter that is never called fails the test.
        float value = -1f;
        TweenTimers.Float(0f, 1f, 1f, v => value = v).SetEase(ease);

        host.Step(seconds);

        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void Flash_rises_to_one_then_falls_to_two_minus_its_amplitude()
    {
        // The curve is a * t up to t = 1/a and 2 - a * t after it. With a near 1.7 the peak lies
        // near 0.59, so 0.2 and 0.3 sit on the rise, 0.8 and 0.9 on the fall.
        const float a = Easing.DefaultOvershoot;
        Assert.Equal(1f, Easing.Evaluate(Ease.Flash, 1f / a), 5);
        Assert.Equal(2f - a, Easing.Evaluate(Ease.Flash, 1f), 5);
        // Linear on both sides of the peak, with the same slope.
        float rise = Easing.Evaluate(Ease.Flash, 0.3f) - Easing.Evaluate(Ease.Flash, 0.2f);
        float fall = Easing.Evaluate(Ease.Flash, 0.8f) - Easing.Evaluate(Ease.Flash, 0.9f);
        Assert.Equal(rise, fall, 4);
        Assert.Equal(0.1f * a, rise, 4);
    }

    [Theory]
    [InlineData(Ease.InFlash)]
    [InlineData(Ease.OutFlash)]
    [InlineData(Ease.InOutFlash)]
    public void The_flash_variants_share_the_peak_and_the_end(Ease ease)
    {
        float peak = 0f;
        for (int i = 0; i <= 1000; i++) peak = MathF.Max(peak, Easing.Evaluate(ease, i / 1000f));
        // Two decimals only, because steps of 1/1000 may pass just beside the peak.
        Assert.Equal(1f, peak, 2);
        Assert.Equal(2f - Easing.DefaultOvershoot, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Every_curve_but_flash_starts_at_zero_and_ends_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Relies on the flash curves having the highest numbers. Unset is 0, so it is checked
            // too and must also run from 0 to 1.
            if (ease >= Ease.Flash) continue;
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 0f)) < 1e-5f, $"{ease} at 0");
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 1f) - 1f) < 1e-5f, $"{ease} at 1");
        }
    }

    [Fact]
    public void The_curves_keep_their_customary_numbers()
    {
        Assert.Equal(0, (int)Ease.Unset);
        Assert.Equal(1, (int)Ease.Linear);
        Assert.Equal(6, (int)Ease.OutQuad);
        Assert.Equal(17, (int)Ease.InExpo);
        Assert.Equal(27, (int)Ease.OutBack);
        Assert.Equal(31, (int)Ease.InOutBounce);
        Assert.Equal(32, (int)Ease.Flash);
        Assert.Equal(35, (int)Ease.InOutFlash);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        using var host = new HeadlessHost();
        float value = 0f;
        // Without SetEase the value at half time tells the curves apart: 1 - 0.5 * 0.5 = 0.75,
        // where linear would give 0.5.
        TweenTimers.Float(0f, 1f, 1f, v => value = v);

        host.Step(0.5);

        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        Assert.Equal(0.75f, value, 4);
    }
}
