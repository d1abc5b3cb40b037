/*
 * Checks that time spent building a scene counts towards the first frame unless the loop's clock
 * is restarted, using a clock that moves only when the test sets it.
 */
using Snugfit.Engine;

namespace Engine.Tests.Loop;

public class LoopClockTests
{
    private sealed class SetClock : IClock
    {
        public double Now { get; set; }
    }

    [Theory]
    [InlineData(true, 1f / 60f, false)]
    [InlineData(false, 0.5f, true)]
    public void The_set_up_before_the_first_frame_is_not_game_time_once_the_clock_restarts(bool restart, float firstFrame, bool fadeDoneInFirstFrame)
    {
        using var host = new HeadlessHost();
        var clock = new SetClock { Now = 10.0 };
        var loop = new EngineLoop(host.World, clock);
        float cover = 0f;
        // The fade lasts 0.35 s, so an unrestarted first frame of 0.5 s finishes it at once.
        Tweens.To(() => cover, v => cover = v, 1f, 0.35f).SetEase(Ease.Linear).SetUpdate(true);

        clock.Now += 0.5; // building the scene
        if (restart) loop.RestartClock(1.0 / 60.0);
        loop.Frame();

        Assert.Equal(firstFrame, host.World.Time.unscaledDeltaTime, 4);
        Assert.Equal(fadeDoneInFirstFrame, cover >= 1f);
        if (restart)
        {
            clock.Now += 1.0 / 60.0;
            loop.Frame();
            // Two frames of 1/60 s make 0.033 s, and 0.033 / 0.35 is about 0.095.
            Assert.InRange(cover, 0.05f, 0.15f);
        }
    }
}
