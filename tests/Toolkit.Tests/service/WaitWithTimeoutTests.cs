/*
 * Steps a headless host through a coroutine and checks when its wait with a limit of 5 ends: at
 * the condition's time, or at the limit if the condition never holds.
 */
using System.Collections;
using Snugfit.Engine;
using TalvexGM;

namespace Toolkit.Tests.Service;

public sealed class WaitWithTimeoutTests
{
    private sealed class Runner : Component
    {
    }

    [Theory]
    [InlineData(false, 5.0)]
    [InlineData(true, 2.0)]
    public void The_wait_ends_when_the_condition_holds_or_at_the_timeout(bool conditionAtTwo, double expectedEnd)
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        double? endedAt = null;
        IEnumerator Routine()
        {
            yield return new WaitUntilWithTimeout(5f, () => conditionAtTwo && host.Now >= 2.0);
            endedAt = host.Now;
        }
        runner.StartCoroutine(Routine());

        host.Step(8);

        Assert.NotNull(endedAt);
        // The margin is one-sided: ending even slightly before the expected time fails.
        Assert.InRange(endedAt!.Value, expectedEnd, expectedEnd + 0.05);
    }
}
