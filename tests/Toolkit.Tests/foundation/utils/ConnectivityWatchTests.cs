/*
 * Tests the connectivity watcher by changing Application.internetReachability and stepping time
 * until the change is noticed. The controller and the reachability value are static, so both are
 * put back before and after each test. Initialize applies the current state immediately; later
 * changes come through as source and status events, and actions queued while offline run at the
 * next connection.
 */
using Snugfit.Engine;
using TalvexUtils;

namespace Toolkit.Tests.foundation.utils;

public sealed class ConnectivityWatchTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the headless host already exists when
    /// the controller is reset.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = new();

    public ConnectivityWatchTests()
    {
        InternetConnectionController.Reset();
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public void Dispose()
    {
        InternetConnectionController.Reset();
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _host.Dispose();
    }

    /// <summary>
    /// Both events write to one list, so tests can check their relative order. Called after
    /// Initialize, it leaves the initial events out of the record.
    /// </summary>
    private void Watch()
    {
        InternetConnectionController.StatusChanged += s => _events.Add($"status:{s}");
        InternetConnectionController.ConnectionSourceChanged += s => _events.Add($"source:{s}");
    }

    [Fact]
    public void Initialize_applies_the_current_reachability_at_once()
    {
        Watch();
        Assert.False(InternetConnectionController.HasConnection);
        InternetConnectionController.Initialize();
        Assert.True(InternetConnectionController.HasConnection);
        // The source event comes first, and its value matches what HasConnection was before the
        // change: false here, true when a working connection is lost or changes kind.
        Assert.Equal(new[] { "source:False", "status:True" }, _events);
    }

    [Fact]
    public void Losing_and_regaining_the_network_is_noticed_within_a_second()
    {
        InternetConnectionController.Initialize();
        Watch();
        _host.Step(0.5);
        Application.internetReachability = NetworkReachability.NotReachable;
        // A change is noticed within a second, so 1.05 seconds are enough for it to be seen.
        _host.Step(1.05);
        Assert.Equal(new[] { "source:True", "status:False" }, _events);
        // Several more seconds in the same state add no events, since only changes are reported.
        _host.Step(3);
        Assert.Equal(2, _events.Count);

        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        _host.Step(1.05);
        Assert.Equal(new[] { "source:True", "status:False", "source:False", "status:True" }, _events);
    }

    /// <summary>
    /// Going from local network to carrier data leaves HasConnection true, so no status event is
    /// raised.
    /// </summary>
    [Fact]
    public void Changing_the_kind_of_network_reports_the_source_only()
    {
        InternetConnectionController.Initialize();
        Watch();
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        _host.Step(1.05);
        Assert.Equal(new[] { "source:True" }, _events);
        Assert.True(InternetConnectionController.HasConnection);
    }

    [Fact]
    public void Pending_actions_run_once_at_the_next_connection()
    {
        Application.internetReachability = NetworkReachability.NotReachable;
        InternetConnectionController.Initialize();
        var ran = new List<string>();
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("a"));
        // Sits between two good actions to show that its exception is logged and does not keep "b"
        // from running.
        InternetConnectionController.DoAfterConnectionAvailable(() => throw new InvalidOperationException("faulty action"));
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("b"));
        _host.Step(2);
        Assert.Empty(ran);

        using var log = new LogCapture();
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _host.Step(1.05);
        Assert.Equal(new[] { "a", "b" }, ran);
        Assert.Contains(log.On(LogChannel.Error), l => l.Contains("faulty action"));

        Application.internetReachability = NetworkReachability.NotReachable;
        _host.Step(1.05);
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _host.Step(1.05);
        // A second reconnection does not run the actions again, so the queue is emptied once it
        // has been served.
        Assert.Equal(new[] { "a", "b" }, ran);

        // While connected the action runs inside the call and is not queued.
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("now"));
        Assert.Equal(new[] { "a", "b", "now" }, ran);
    }

    /// <summary>
    /// Despite two Initialize calls, one loss of network yields a single pair of events.
    /// </summary>
    [Fact]
    public void Initialize_twice_watches_once()
    {
        InternetConnectionController.Initialize();
        InternetConnectionController.Initialize();
        Watch();
        Application.internetReachability = NetworkReachability.NotReachable;
        _host.Step(1.05);
        Assert.Equal(new[] { "source:True", "status:False" }, _events);
    }
}
