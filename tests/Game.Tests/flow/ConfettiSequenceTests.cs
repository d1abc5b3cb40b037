/*
 * Checks the timing of the confetti sequence on a headless host whose clock moves only when the
 * test steps it. Three batches are launched through the static ConfettiBehaviour.Launch, and the
 * static LaunchEnd event is counted. The steps stop just before and just after each expected
 * moment, first for a plain launch and then for one that interrupts it.
 */
using Game.Scripts.Behaviours;
using Snugfit.Engine;

namespace Game.Tests.flow;

public class ConfettiSequenceTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);

    public void Dispose() => _host.Dispose();

    private static ParticleSystem Burst(string name) => new SceneObject(name).AddComponent<ParticleSystem>();

    [Fact]
    public void Bursts_go_off_in_order_after_their_delays_and_a_new_launch_starts_the_sequence_over()
    {
        var first = Burst("first");
        var second = Burst("second");
        var third = Burst("third");
        var confetti = new SceneObject("Confetti").AddComponent<ConfettiBehaviour>();
        confetti.SetBatches(new[]
        {
            new ConfettiBatch { Confettis = new[] { first } },
            new ConfettiBatch { Confettis = new[] { second }, Delay = 0.5f },
            new ConfettiBatch { Confettis = new[] { third } },
        }, delayAfterSequence: 1f);
        int ends = 0;
        Action ended = () => ends++;
        ConfettiBehaviour.LaunchEnd += ended;
        try
        {
            _host.Frame();
            ConfettiBehaviour.Launch();
            Assert.True(first.isPlaying);
            Assert.False(second.isPlaying);
            // The second burst is due 0.5 after the launch: not yet at 0.45, playing at 0.55. The
            // third sets no delay of its own and is playing by the same check.
            _host.Step(0.45);
            Assert.False(second.isPlaying);
            _host.Step(0.1);
            Assert.True(second.isPlaying);
            Assert.True(third.isPlaying);
            Assert.Equal(0, ends);

            // Launched again halfway through the wait at the end: the old wait is dropped.
            _host.Step(0.5);
            // Stopped by hand, so that finding it playing later can only come from the new launch.
            second.Stop();
            ConfettiBehaviour.Launch();
            // The first launch would have ended at 1.5, which is 0.45 after this relaunch at 1.05.
            // The count still being 0 here and at 1.45 shows that wait was dropped.
            _host.Step(0.45);
            Assert.Equal(0, ends);
            Assert.False(second.isPlaying);
            _host.Step(0.1);
            Assert.True(second.isPlaying);
            _host.Step(0.9);
            Assert.Equal(0, ends);
            _host.Step(0.2);
            Assert.Equal(1, ends);
            _host.Step(2);
            Assert.Equal(1, ends);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            ConfettiBehaviour.LaunchEnd -= ended;
        }
    }
}
