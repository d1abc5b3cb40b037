/*
 * Checks the reports that are sent on a single occasion rather than regularly, each against a real
 * service process that records the request bodies. A test brings the client to the initialized
 * state, makes the call, runs frames until a callback, flag or request count shows the outcome,
 * and then reads the recorded bodies. Faults set for one endpoint make the service refuse
 * requests, which separates the reports that are retried (push token, advertising id) from
 * purchases, which are not.
 */
using System.Globalization;
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexGM;
using TalvexGM.Models;
using Toolkit.Tests.foundation;

namespace Toolkit.Tests.Service;

/// <summary>Purchases, the push token, A/B attributes and the advertising id reach the service with their fields.</summary>
public sealed class OneOffReportsTests
{
    [Fact]
    public void A_purchase_is_reported_with_price_and_currency_only_when_given()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        var outcomes = new List<(bool Success, Dictionary<string, object?>? Answer)>();

        // The receipt holds a space and an ampersand, so it arrives whole only if the body is
        // encoded properly.
        TalGm.Reporting!.Payment(false, "receipt a&b", true, 4.99m, "EUR", (ok, answer) => outcomes.Add((ok, answer)));
        Assert.True(TalGm.Reporting.IsPaymentInProgress);
        // The first purchase is awaited before the second begins, so the two never overlap and the
        // bodies are in a known order.
        ReportingRun.Await(client, () => outcomes.Count == 1, "no answer to the first purchase");
        TalGm.Reporting.Payment(true, "receipt-2", false, null, null, (ok, answer) => outcomes.Add((ok, answer)));
        ReportingRun.Await(client, () => outcomes.Count == 2, "no answer to the second purchase");

        Assert.All(outcomes, o => Assert.True(o.Success));
        Assert.All(outcomes, o => Assert.True(o.Answer!.ContainsKey("paymentId")));
        Assert.False(TalGm.Reporting.IsPaymentInProgress);
        var bodies = service.GetRequests("payment");
        // The sequences are compared in order: the common envelope comes first, then the
        // purchase's own fields.
        Assert.Equal(ReportingRun.Envelope.Concat(new[] { "playerId", "isSubscription", "receipt", "price", "currency", "userInitiated" }),
            ReportingRun.FieldNames(bodies[0]));
        Assert.Equal(new[] { "0", "receipt a&b", "4.99", "EUR", "1" },
            new[] { "isSubscription", "receipt", "price", "currency", "userInitiated" }.Select(f => ReportingRun.Field(bodies[0], f)));
        // A price and currency of null leave the fields out altogether instead of sending them
        // empty.
        Assert.Equal(ReportingRun.Envelope.Concat(new[] { "playerId", "isSubscription", "receipt", "userInitiated" }), ReportingRun.FieldNames(bodies[1]));
        Assert.Equal(new[] { "1", "0" }, new[] { "isSubscription", "userInitiated" }.Select(f => ReportingRun.Field(bodies[1], f)));
        Assert.Equal(2, service.GetStatCount("payments"));
    }

    /// <summary>
    /// The null case stands for an empty receipt, which the client turns down itself without a
    /// request. The other two reach the service once and are refused there.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("http500")]
    [InlineData("returnCode1")]
    public void An_unapproved_or_empty_purchase_calls_back_with_false(string? fault)
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        ReportingRun.StartInitialized(client);
        if (fault != null) service.SetFaults(fault + ",endpoint=payment");
        // Null means that no callback has come yet, which keeps a missing answer apart from a
        // refusal.
        bool? approved = null;

        TalGm.Reporting!.Payment(false, fault == null ? "" : "receipt", true, null, null, (ok, _) => approved = ok);
        ReportingRun.Await(client, () => approved != null, "no callback");

        Assert.False(approved);
        Assert.Equal(fault == null ? 0 : 1, service.GetRequests("payment").Count);
        if (fault == null) Assert.Contains("[TalGm] : Receipt is EMPTY!", log.On(LogChannel.Error));
        if (fault == "http500") Assert.Contains(log.On(LogChannel.Error), l => l.StartsWith("[TalGm] : Payment REJECTED! responseCode: 500", StringComparison.Ordinal));
        // No retry: the caller decides.
        client.Step(30);
        Assert.Equal(fault == null ? 0 : 1, service.GetRequests("payment").Count);
    }

    [Fact]
    public void The_push_token_is_retried_until_taken_and_then_never_sent_again()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        ReportingRun.StartInitialized(client);
        // Only the first request to this endpoint fails, so the retry is the one that gets
        // through.
        service.SetFaults("http500,count=1,endpoint=updatePlayerPushAttributes");

        TalGm.Reporting!.UpdatePushToken("token-1", "one-signal-1");
        ReportingRun.Await(client, () => TalGm.Config!.IsPushTokenSent, "the token was never taken", 30);

        var bodies = service.GetRequests("updatePlayerPushAttributes");
        // The refused request is recorded as well: one failure and one success make two bodies,
        // but the push count below is 1.
        Assert.Equal(2, bodies.Count);
        Assert.Equal("token-1", ReportingRun.Field(bodies[1], "pushToken"));
        Assert.DoesNotContain("one-signal-1", bodies[1]);
        Assert.Equal(1, service.GetStatCount("push"));

        // Later in this installation, in a later run too.
        client.Start();
        Assert.True(client.RunUntil(() => TalGm.IsInitialized));
        // A different token is turned down too, so what counts is that some token was sent, not
        // which one. That knowledge survives the restart.
        TalGm.Reporting!.UpdatePushToken("token-2", null);
        client.Step(2);
        Assert.Equal(2, service.GetRequests("updatePlayerPushAttributes").Count);
        Assert.Contains("[TalGm] [UpdatePushTokenRoutine]: PushToken is ALREADY updated!", log.On(LogChannel.Error));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 2)]
    public void Ab_attributes_are_sent_as_given_and_the_callback_hears_the_outcome(int abTestId, int abTestGroup)
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        // The assignment is noted before the call so that it can be compared after the service has
        // accepted the new values.
        var abBefore = (TalGm.Config!.AbTestId, TalGm.Config.AbTestGroup);
        bool? taken = null;

        TalGm.Reporting!.UpdateAbTestAttributes(abTestId, abTestGroup, ok => taken = ok);
        ReportingRun.Await(client, () => taken != null, "no callback");

        Assert.True(taken);
        var body = Assert.Single(service.GetRequests("updatePlayerAbTestAttributes"));
        Assert.Equal(new[] { abTestId, abTestGroup }.Select(v => v.ToString(CultureInfo.InvariantCulture)),
            new[] { "abTestId", "abTestGroup" }.Select(f => ReportingRun.Field(body, f)));
        // The assignment the client holds is the service's business; it changes at the next start.
        Assert.Equal(abBefore, (TalGm.Config.AbTestId, TalGm.Config.AbTestGroup));

        service.SetFaults("http500,endpoint=updatePlayerAbTestAttributes");
        // Without this reset the true from the first call would end the wait before the second
        // callback came.
        taken = null;
        TalGm.Reporting.UpdateAbTestAttributes(abTestId, abTestGroup, ok => taken = ok);
        ReportingRun.Await(client, () => taken != null, "no callback for the refused update");
        Assert.False(taken);
    }

    [Fact]
    public void An_advertising_id_that_arrives_late_is_sent_in_the_first_session_only()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        ReportingRun.StartInitialized(client);
        // One refusal forces a retry, so two requests are expected before the id counts as
        // updated.
        service.SetFaults("http500,count=1,endpoint=updatePlayerAdvertiserId");

        TalGm.Config!.OnAdvertisingIdReceived("ad-id-1", true, null);
        ReportingRun.Await(client, () => TalGm.Config.IsAdvertisingIdUpdated, "the advertising id was never taken", 30);

        var bodies = service.GetRequests("updatePlayerAdvertiserId");
        Assert.Equal(2, bodies.Count);
        Assert.Equal("ad-id-1", ReportingRun.Field(bodies[1], "advertiserId"));
        Assert.Contains("[TalGm] : Player Advertising Id could NOT be updated! Retrying...", log.On(LogChannel.Error));

        // A later session: only logged.
        PlayerPrefs.SetInt(TalGmConfig.AdvertisingIdUpdatedKey, 0);
        ReportingRun.StartInitialized(client);
        TalGm.Config!.OnAdvertisingIdReceived("ad-id-2", true, null);
        client.Step(5);
        Assert.Equal(2, service.GetRequests("updatePlayerAdvertiserId").Count);
        Assert.Contains("[DEBUG] [TalGm] : Not First Session, Skip Advertiser Id Update", log.On(LogChannel.Warning));
    }

    [Fact]
    public void Allowing_tracking_sends_the_advertising_id_again()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        // The question is still open when the client starts (as on iOS), and the id was sent before.
        ReportingRun.StartInitialized(client, _ => TalGmIDFAController.OnAuthorizationStatusReceived(IDFAAuthorizationStatus.NotDetermined));
        PlayerPrefs.SetString(TalGmConfig.AdvertisingIdKey, "ad-id-3");
        // The id is marked as already sent, so the request below can only come from the user's
        // permission and not from a first delivery still open.
        TalGm.Config!.IsAdvertisingIdUpdated = true;

        TalGmIDFAController.OnAuthorizationStatusReceived(IDFAAuthorizationStatus.Authorized);
        ReportingRun.Await(client, () => service.GetRequests("updatePlayerAdvertiserId").Count == 1, "the id was not sent after the user allowed tracking");

        Assert.Equal("ad-id-3", ReportingRun.Field(service.GetRequests("updatePlayerAdvertiserId")[0], "advertiserId"));
    }
}
