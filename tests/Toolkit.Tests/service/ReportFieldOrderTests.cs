/*
 * Starts an initialized client, provokes one endpoint through Trigger and compares the names in
 * the first body the service kept with the expected list. The comparison covers names and order
 * together, so a missing, extra or moved field fails. The envelope itself comes from
 * ReportingRun.Envelope and is shared by the rows.
 */
using System.Globalization;
using Snugfit.Testing;
using TalvexGM;

namespace Toolkit.Tests.Service;

/// <summary>What the client puts on the wire: the envelope first, then each endpoint's own fields in their order.</summary>
public sealed class ReportFieldOrderTests
{
    /// <summary>
    /// The first value is the endpoint under which the service files the request and also the case
    /// Trigger looks for, so a new row needs a case there. Two of the rows,
    /// updateSessionDataSuccess and performance, go without a playerId.
    /// </summary>
    public static TheoryData<string, string[]> Endpoints => new()
    {
        { "initialize", new[] { "platform", "environment", "deviceId", "userAge", "lang", "deviceModel", "deviceOs", "clientVersion", "refSource", "adjustId" } },
        { "updatePlayerProgress", new[] { "playerId", "progress" } },
        { "updateSession", new[] { "playerId", "duration", "rewardedWatched", "interstitialWatched", "bannerWatched" } },
        { "updateSessionData", new[] { "playerId", "sessionData" } },
        { "updateSessionDataSuccess", new[] { "keys" } },
        { "payment", new[] { "playerId", "isSubscription", "receipt", "price", "currency", "userInitiated" } },
        { "updatePlayerPushAttributes", new[] { "playerId", "pushToken" } },
        { "updatePlayerAbTestAttributes", new[] { "playerId", "abTestId", "abTestGroup" } },
        { "updatePlayerAdvertiserId", new[] { "playerId", "advertiserId" } },
        { "performance", new[] { "deviceModel", "deviceOs", "qualitySetting", "initialFps", "finalFps" } },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void Every_request_carries_the_envelope_then_its_own_fields_in_order(string endpoint, string[] fields)
    {
        // The old session report is switched on just for its own row; the other rows run with it
        // off.
        using var config = ReportingRun.Config(legacyMarketingEnabled: endpoint == "updateSession");
        using var service = new TrackingServiceProcess(configPath: config.Path);
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);

        Trigger(endpoint, client);
        ReportingRun.Await(client, () => service.GetRequests(endpoint).Count > 0, "nothing was sent to " + endpoint);

        var body = service.GetRequests(endpoint)[0];
        Assert.Equal(ReportingRun.Envelope.Concat(fields), ReportingRun.FieldNames(body));
        Assert.Equal("1.2", ReportingRun.Field(body, "clientApiVersion"));
        // The service keeps the body with the secret blanked out; it arrived, or the envelope check would have refused it.
        Assert.Equal("redacted", ReportingRun.Field(body, "secretKey"));
        Assert.Equal("1001", ReportingRun.Field(body, "gameId"));
        if (fields.Contains("playerId")) Assert.Equal(TalGm.PlayerId.ToString(CultureInfo.InvariantCulture), ReportingRun.Field(body, "playerId"));
        // A body with the right fields could still be refused, so the service must also have
        // accepted it, and exactly once.
        Assert.Equal(1, service.GetStatCount("acceptedRequests." + endpoint));
    }

    /// <summary>
    /// Does the least that makes the client send to the endpoint. Sending happens in later frames,
    /// which is why the caller waits afterwards.
    /// </summary>
    private static void Trigger(string endpoint, ServiceClientHarness client)
    {
        var world = ReportingRun.Host(client).World;
        switch (endpoint)
        {
            // StartInitialized has already sent this request.
            case "initialize":
                break;
            case "updatePlayerProgress":
                // Starting the first level ends the GameStart step, and that is enough for a
                // progress report without stopping a level.
                TalGm.PlayerProgress!.StartProgress();
                break;
            case "updateSession":
                client.Step(5);
                // Going to the background after some play is what sends the session report.
                world.NotifyPause(true);
                break;
            case "updateSessionData":
            case "updateSessionDataSuccess":
                // Both session data requests come from the same play time: the success report
                // names the keys the service returned for the first.
                client.Step(31);
                break;
            case "payment":
                // Price and currency are passed because the expected field list contains both.
                TalGm.Reporting!.Payment(false, "receipt", true, 1.5m, "USD", null);
                break;
            case "updatePlayerPushAttributes":
                TalGm.Reporting!.UpdatePushToken("token", null);
                break;
            case "updatePlayerAbTestAttributes":
                TalGm.Reporting!.UpdateAbTestAttributes(1, 2, null);
                break;
            case "updatePlayerAdvertiserId":
                TalGm.Config!.OnAdvertisingIdReceived("ad-id", true, null);
                break;
            case "performance":
                TalGm.LiveTune!.ReportPerformance(5, 30, 40);
                break;
            default:
                // Makes a row without a case fail here with the endpoint's name instead of running
                // into the wait.
                throw new ArgumentOutOfRangeException(nameof(endpoint), endpoint, null);
        }
    }
}
