/*
 * Runs the analytics controller against a real tracking-service process and checks what reaches
 * the outside services and in which order. Each test starts a client, resets the analytics
 * statics, creates the controller and runs frames until TalGm is initialized. The results are read
 * back from the call log in the folder owned by _calls.
 */
using System.Globalization;
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexAnalytics;
using TalvexGM;
using Toolkit.Tests.Service;

namespace Toolkit.Tests.analytics;

public sealed class ConnectorDeliveryTests : IDisposable
{
    private readonly AnalyticsCalls _calls = new();

    public ConnectorDeliveryTests() => EngineLog.WriteToConsole = false;

    public void Dispose() => _calls.Dispose();

    [Fact]
    public void Design_events_wait_for_the_client_and_go_out_after_the_sdk_start_in_report_order()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        client.Start();
        // Drops the controller state left by earlier code, so the one created next starts with
        // nothing queued.
        AnalyticsCalls.Reset();
        TalAnalyticsController.Create();

        TalAnalyticsController.Report("Early", 5f, new() { ["where"] = "menu" });
        // The engine's service is called at once, while the design event is held back until the
        // client is ready. Read shows only the first argument, so the "where" parameter does not
        // appear here.
        Assert.Equal(new[] { "EngineAnalytics.CustomEvent Early" }, _calls.Read());

        Assert.True(client.RunUntil(() => TalGm.IsInitialized));
        TalAnalyticsController.Report("Late");

        var playerId = TalGm.PlayerId.ToString(CultureInfo.InvariantCulture);
        // Early was reported before the start, yet its design event comes after SetCustomId and
        // Initialize. Its parameter is folded into the identifier, giving Early:where_menu, and
        // the 5f value is not part of it.
        Assert.Equal(new[]
        {
            "EngineAnalytics.CustomEvent Early",
            "EngineAnalytics.CustomEvent FirstOpen",
            "GameAnalytics.SetCustomId " + playerId,
            "GameAnalytics.Initialize",
            "GameAnalytics.NewDesignEvent Early:where_menu",
            "GameAnalytics.NewDesignEvent FirstOpen",
            "EngineAnalytics.CustomEvent Late",
            "GameAnalytics.NewDesignEvent Late",
        }, _calls.Read());
    }

    [Fact]
    public void First_open_is_reported_on_the_first_session_only()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        client.Start();
        AnalyticsCalls.Reset();
        TalAnalyticsController.Create();
        Assert.True(client.RunUntil(() => TalGm.IsInitialized));

        // A second session on the same harness, with the analytics statics reset again.
        client.Start();
        AnalyticsCalls.Reset();
        TalAnalyticsController.Create();
        Assert.True(client.RunUntil(() => TalGm.IsInitialized));

        // Reset leaves the log file in place, so this read covers both sessions: two SDK starts
        // but one FirstOpen.
        Assert.Single(_calls.Read(), c => c == "GameAnalytics.NewDesignEvent FirstOpen");
        Assert.Equal(2, _calls.Read().Count(c => c == "GameAnalytics.Initialize"));
    }
}
