/*
 * Runs scaled and unscaled tweens and delayed calls side by side under a changed Time.timeScale,
 * to show which clock each follows.
 */
using Snugfit.Engine;

namespace Engine.Tests.Tweening;

public class UnscaledTimeTests
{
    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused_and_scaled_ones_wait()
    {
        using var host = new HeadlessHost();
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Set after both tweens exist, so the scale must be read while they run.
        Time.timeScale = 0f;

        host.Step(0.5);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);

        Time.timeScale = 2f;
        // At double speed 0.25 s counts as 0.5 for the scaled tween, while the unscaled one goes
        // from 0.5 to 0.75.
        host.Step(0.25);
        Assert.Equal(0.5f, scaled, 3);
        Assert.Equal(0.75f, unscaled, 3);
    }

    [Fact]
    public void Delayed_calls_ignore_the_time_scale_unless_told_otherwise()
    {
        using var host = new HeadlessHost();
        bool real = false, game = false;
        TweenTimers.DelayedCall(0.5f, () => real = true);
        TweenTimers.DelayedCall(0.5f, () => game = true, ignoreTimeScale: false);
        Time.timeScale = 0f;

        // Past the 0.5 s delay in real time, though no game time has passed.
        host.Step(0.6);

        Assert.True(real);
        Assert.False(game);
    }
}
