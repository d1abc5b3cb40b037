/*
 * Checks how Application decides reachability from two process-wide settings, a target address and
 * a forced value. The theories set them, read internetReachability back and compare it with what a
 * loopback target should give. Because both settings are static, Dispose clears them after each
 * case so that nothing carries over into the next test.
 */
using Snugfit.Engine;

namespace Engine.Tests.Platform;

/// <summary>What the application reports as reachability, and what a test or a local service changes.</summary>
public sealed class ReachabilityTests : IDisposable
{
    public void Dispose()
    {
        Application.ForceReachability(null);
        Application.ReachabilityTarget = null;
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080/api", true)]
    [InlineData("localhost", true)]
    [InlineData("127.0.0.5", true)]
    [InlineData("http://[::1]:8080", true)]
    [InlineData("https://tracker.example.com", false)]
    [InlineData("http://localhost.example.com", false)]
    [InlineData("10.0.0.1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_service_on_this_machine_counts_as_reachable(string? target, bool loopback)
    {
        Application.ReachabilityTarget = target;
        if (loopback) Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
        Assert.Equal(loopback, Application.IsLoopbackTarget(target));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void A_forced_value_wins_until_it_is_released(NetworkReachability forced)
    {
        Application.ReachabilityTarget = "http://127.0.0.1:5080";
        Application.ForceReachability(forced);
        Assert.Equal(forced, Application.internetReachability);
        Application.ForceReachability(null);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
    }
}
