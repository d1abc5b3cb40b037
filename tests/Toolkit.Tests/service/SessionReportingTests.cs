/*
 * Runs a tracking service process beside a client on virtual time and compares both ends: the
 * service's counters and request log, and the client's preferences. Seconds of use are closed into
 * a keyed record by a 30-second interval, a pause or a quit; the record is queued in the
 * preferences, sent, and then confirmed by a second request. The queue and the keys awaiting
 * confirmation are stored separately, so "{}" in one and "" in the other mean both stages are
 * through. Legacy mode goes through another endpoint and is checked on its own.
 */
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexGM;
using TalvexGM.Models;
using TalvexUtils.Models;
using Toolkit.Tests.foundation;

namespace Toolkit.Tests.Service;

/// <summary>Time in use and ad impressions reach the service as session records, each exactly once.</summary>
public sealed class SessionReportingTests
{
    private const string SessionDataEndpoint = "updateSessionData";

    [Fact]
    public void Use_is_reported_every_thirty_seconds_and_every_record_is_confirmed()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);

        // 95 seconds hold three full intervals, giving 3 records of 30 seconds and a total of 90;
        // the last 5 seconds are not yet due.
        client.Step(95);
        ReportingRun.Await(client, () => service.GetStatCount("sessionData.confirmedRecords") == 3, "the records were not confirmed");

        var sent = SentRecords(service);
        Assert.Equal(3, sent.Count);
        // With the service reachable each record leaves at once, so no request carries more than
        // one.
        Assert.All(sent, batch => Assert.Single(batch));
        Assert.All(sent, batch => Assert.Equal(30, batch[0].Duration));
        // Keys are unique even though all three were made within the same second of the machine clock.
        Assert.Equal(3, sent.Select(b => b[0].Key).Distinct().Count());
        Assert.All(sent, batch => Assert.StartsWith(TalGm.PlayerId + "_", batch[0].Key, StringComparison.Ordinal));
        Assert.Equal(3, service.GetStatCount("sessionData.records"));
        Assert.Equal(90, service.GetStatCount("sessionData.duration"));
        Assert.Equal(0, service.GetStatCount("sessionData.repeats"));
        // Queue, keys awaiting confirmation and saved duration must all be back to empty, or the
        // next start would report something again.
        Assert.Equal("{}", PlayerPrefs.GetString(TalGmSessionReporting.SentSessionDataKey));
        Assert.Equal("", PlayerPrefs.GetString(TalGmSessionReporting.UpdatedSessionDataKeysKey));
        Assert.Equal(0, PlayerPrefs.GetInt(TalGmSessionReporting.DurationKey));
    }

    [Fact]
    public void Time_away_from_the_app_is_not_counted_and_a_focus_loss_then_a_pause_report_once()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        var world = ReportingRun.Host(client).World;

        // Use ends at the focus loss, which closes the 20 seconds. The pause that follows finds
        // nothing left to report, so the service must still hold one record after the wait.
        client.Step(20);
        world.NotifyFocus(false);
        world.NotifyPause(true);
        ReportingRun.Await(client, () => service.GetStatCount("sessionData.confirmedRecords") == 1, "the first record was not confirmed");
        // Unfocused for longer than an interval: the interval finds the clock stopped and adds nothing.
        client.Step(35);
        Assert.Equal(1, service.GetStatCount("sessionData.records"));

        world.NotifyPause(false);
        world.NotifyFocus(true);
        client.Step(35);
        ReportingRun.Await(client, () => service.GetStatCount("sessionData.records") == 2, "no record after coming back");

        var durations = SentRecords(service).SelectMany(b => b).Select(r => r.Duration).ToArray();
        Assert.Equal(20, durations[0]);
        // About 25 seconds: the 35 seconds away use up one 30-second interval and some 5 seconds
        // of the next, whose end then finds only the remaining 25 in use.
        Assert.InRange(durations[1], 24, 26);
    }

    [Fact]
    public void Records_made_during_an_outage_wait_and_go_in_one_request_when_it_ends()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        ReportingRun.StartInitialized(client);
        var host = ReportingRun.Host(client);
        // Just past the first interval, so one record is delivered before the service goes down.
        client.Step(31);
        ReportingRun.Await(client, () => service.GetStatCount("sessionData.records") == 1, "the first record did not arrive");

        service.Stop();
        // The second interval ends within these 44 seconds and queues a record of its own; the
        // pause below then closes the roughly 15 seconds since.
        client.Step(44);
        // A pause during the outage adds its record to the queue.
        host.World.NotifyPause(true);
        // Resuming at once starts the clock again, so the time from here on belongs to the fourth
        // record.
        host.World.NotifyPause(false);
        client.Step(20);
        var queued = JsonUtility.FromJson<SentSessionDataContainer>(PlayerPrefs.GetString(TalGmSessionReporting.SentSessionDataKey))!;
        Assert.Equal(2, queued.SentImpressionDataList.Count);
        // Retried every 10 seconds meanwhile, and no interval made another record.
        Assert.InRange(log.On(LogChannel.Error).Count(l => l.StartsWith("[TalGmSessionReporting] : ReportSessionForNewMarketing FAILED!", StringComparison.Ordinal)), 4, 6);

        service.Start();
        // One record from before the outage plus the two queued ones.
        ReportingRun.Await(client, () => service.GetStatCount("sessionData.records") == 3, "the queue did not arrive");
        // Batch 0 is the record sent before the outage. Batch 1 must hold both queued keys in
        // their stored order, which shows that they went in one request and kept their keys.
        var afterOutage = SentRecords(service)[1];
        Assert.Equal(queued.SentImpressionDataList.Select(r => r.Key), afterOutage.Select(r => r.Key));

        // The interval starts again, and its next record covers the time since the pause.
        ReportingRun.Await(client, () => service.GetStatCount("sessionData.records") == 4, "no record after the outage", 40);
        // The four durations together must match the time since the gate opened, within a small
        // tolerance: a lost stretch would fall below the range and one counted twice would exceed
        // it.
        double activeSeconds = host.Now - client.GateOpenedAt[0];
        Assert.InRange(service.GetStatCount("sessionData.duration"), activeSeconds - 2, activeSeconds + 1);
        Assert.Equal(0, service.GetStatCount("sessionData.repeats"));
    }

    [Fact]
    public void Queued_records_survive_a_restart_and_are_sent_by_the_next_start()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        // Stopped only after the client has initialized, so the interval runs and its record has
        // nowhere to go.
        service.Stop();
        client.Step(31);
        Assert.Contains("\"d\":30", PlayerPrefs.GetString(TalGmSessionReporting.SentSessionDataKey));

        // The new run opens the same preferences file, and that is how the record gets across. The
        // service is still down at this point and comes back only afterwards.
        client.Start();
        service.Start();
        ReportingRun.Await(client, () => service.GetStatCount("sessionData.confirmedRecords") == 1, "the stored record did not arrive");

        Assert.Equal(30, service.GetStatCount("sessionData.duration"));
        Assert.Equal("{}", PlayerPrefs.GetString(TalGmSessionReporting.SentSessionDataKey));
    }

    [Theory]
    [InlineData("http500,count=2")]
    [InlineData("drop,count=2")]
    [InlineData("delay,delayMs=2400,count=1")]
    public void A_spoilt_answer_keeps_the_records_and_the_service_keeps_each_once(string fault)
    {
        // The held-back answer comes after twelve (timeout) seconds, past the ten the client waits:
        // timeouts run at a fifth of real time.
        using var timeouts = fault.StartsWith("delay", StringComparison.Ordinal) ? new ShortTimeouts(0.2) : null;
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        // Set after initialization and limited to one endpoint, so the handshake and the
        // confirmations get normal answers.
        service.SetFaults(fault + ",endpoint=" + SessionDataEndpoint);

        client.Step(31);
        // Waits for both ends: the service has the confirmation and the client has emptied its
        // queue.
        ReportingRun.Await(client, () => service.GetStatCount("sessionData.confirmedRecords") >= 1 &&
                                         PlayerPrefs.GetString(TalGmSessionReporting.SentSessionDataKey) == "{}", "the record was never taken", 60);

        // A retry carries the same key, so two or more requests still count as one record and 30
        // seconds.
        Assert.Equal(1, service.GetStatCount("sessionData.records"));
        Assert.Equal(30, service.GetStatCount("sessionData.duration"));
        Assert.True(service.GetRequests(SessionDataEndpoint).Count >= 2);
    }

    [Theory]
    [InlineData("bareOk")]                 // the protocol's own answer: a bare 200, nothing in the body
    [InlineData("notJson,count=1")]        // a 200 whose body is no JSON at all
    [InlineData("returnCode1,count=1")]    // a 200 with another code: the body is not read
    public void An_http_200_takes_the_records_and_their_confirmation_as_delivered_whatever_the_body(string fault)
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        // The same fault goes on both endpoints, because the record and its confirmation must each
        // be settled by the status code alone.
        service.SetFaults(fault + ",endpoint=" + SessionDataEndpoint, fault + ",endpoint=updateSessionDataSuccess");

        client.Step(31);
        // Seeing the confirmation request is not enough, as its answer may still be under way; the
        // client must also have finished its report.
        ReportingRun.Await(client, () => service.GetRequests("updateSessionDataSuccess").Count >= 1 &&
                                         !TalGm.Reporting!.SessionReporting.IsReportInProgress, "no confirmation was sent", 30);
        // Long enough for the ten-second retry to come round twice, so a record or confirmation
        // still held as undelivered would show up again.
        client.Step(25);

        // Taken at the first answer: never sent again, and the confirmation not repeated either.
        Assert.Equal("{}", PlayerPrefs.GetString(TalGmSessionReporting.SentSessionDataKey));
        Assert.Equal("", PlayerPrefs.GetString(TalGmSessionReporting.UpdatedSessionDataKeysKey));
        var keys = SentRecords(service).SelectMany(b => b).Select(r => r.Key).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // The field can hold several keys, so the first record's key is searched for inside it;
        // exactly one confirmation may name it.
        Assert.Single(service.GetRequests("updateSessionDataSuccess"), b => ReportingRun.Field(b, "keys").Contains(keys[0], StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_waits_for_the_record_it_sends_so_the_next_start_does_not_send_it_again()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        // Short of the 30-second interval, so the quit itself has to make the record.
        client.Step(12);

        var host = ReportingRun.Host(client);
        host.World.NotifyQuit();
        // The quit frames must finish within ten seconds, and by then both the record and its
        // confirmation are through, as the emptied preferences show.
        Assert.True(host.RunQuitFrames(TimeSpan.FromSeconds(10)));

        Assert.Equal("{}", PlayerPrefs.GetString(TalGmSessionReporting.SentSessionDataKey));
        Assert.Equal("", PlayerPrefs.GetString(TalGmSessionReporting.UpdatedSessionDataKeysKey));
        Assert.Equal(1, service.GetStatCount("sessionData.confirmedRecords"));
        int sent = service.GetRequests(SessionDataEndpoint).Count;
        client.Start();
        // Five seconds are too few for the new run to make an interval record, so a higher request
        // count could only be an old record sent again.
        client.Step(5);
        Assert.Equal(sent, service.GetRequests(SessionDataEndpoint).Count);
    }

    [Fact]
    public void A_failed_confirmation_is_tried_again_ten_seconds_later()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        service.SetFaults("http500,count=1,endpoint=updateSessionDataSuccess");

        client.Step(31);
        // The record itself was taken; only its key is still waiting, because the first
        // confirmation got a 500.
        Assert.NotEqual("", PlayerPrefs.GetString(TalGmSessionReporting.UpdatedSessionDataKeysKey));
        // Covers the ten-second retry but stops before the next interval ends, so the counts below
        // concern a single record: one confirmation taken, two requests made.
        client.Step(11);

        Assert.Equal(1, service.GetStatCount("sessionData.confirmedRecords"));
        Assert.Equal(2, service.GetRequests("updateSessionDataSuccess").Count);
        Assert.Equal("", PlayerPrefs.GetString(TalGmSessionReporting.UpdatedSessionDataKeysKey));
    }

    [Fact]
    public void Impressions_of_one_network_and_format_add_up_also_across_a_restart()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        // Ads watched before the service could be reached, in two runs of the app.
        service.Stop();
        client.Start();
        TalGm.Reporting!.SaveAdWatched(new ImpressionData("main", "net", "banner", 1, 0.25));
        client.Start();
        var reporting = TalGm.Reporting!;
        // Another ad group but the same network and format, so it joins the stored entry: 1 + 2 =
        // 3 watched and 0.25 + 0.5 = 0.75 revenue.
        reporting.SaveAdWatched(new ImpressionData("other", "net", "banner", 2, 0.5));
        // A bare format names no network, so it is kept as an entry of its own under the text
        // "NaN". None and Native are refused with an error and add nothing.
        reporting.SaveAdWatched(AdFormat.Interstitial);
        reporting.SaveAdWatched(AdFormat.None);
        reporting.SaveAdWatched(AdFormat.Native);

        service.Start();
        ReportingRun.Await(client, () => service.GetStatCount("sessionData.records") >= 1, "no record");

        var record = Assert.Single(SentRecords(service).Single());
        var impressions = JsonUtility.FromJson<ImpressionDataContainer>(record.ImpressionData)!.impressionDataList;
        Assert.Equal(2, impressions.Count);
        // The merged entry keeps the ad group that came first, "main".
        Assert.Equal(("main", "net", "banner", 3, 0.75), (impressions[0].AdGroupType, impressions[0].AdNetwork, impressions[0].AdUnitFormat, impressions[0].WatchCount, impressions[0].AdRevenue));
        Assert.Equal(("NaN", 1), (impressions[1].AdNetwork!, impressions[1].WatchCount));
        // Three merged banners and one interstitial; the refused formats are not counted.
        Assert.Equal(4, service.GetStatCount("sessionData.watchCount"));
        Assert.Contains("[TalGmSessionReporting] : Enter a valid AdFormat! Current AdFormat: None", log.On(LogChannel.Error));
        Assert.Contains("[TalGmSessionReporting] : Enter a valid AdFormat! Current AdFormat: Native", log.On(LogChannel.Error));
        // The raw impressions are cleared once they are part of a record, so the next record does
        // not carry them again.
        Assert.Equal("{}", PlayerPrefs.GetString(TalGmSessionReporting.RawImpressionDataKey));
    }

    [Fact]
    public void Quitting_keeps_the_last_stretch_of_use()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        service.Stop();
        client.Step(20);

        // No quit frames are run before the new start, so the 20 seconds must be kept without
        // waiting for any answer from the service.
        ReportingRun.Host(client).World.NotifyQuit();
        client.Start();
        service.Start();

        ReportingRun.Await(client, () => service.GetStatCount("sessionData.records") == 1, "the last stretch was lost");
        Assert.Equal(20, service.GetStatCount("sessionData.duration"));
    }

    [Fact]
    public void In_legacy_mode_a_pause_sends_the_seconds_and_the_ad_counts_once()
    {
        // Declared first and so disposed last: the settings file outlives the service process that
        // was given its path.
        using var config = ReportingRun.Config(legacyMarketingEnabled: true);
        using var service = new TrackingServiceProcess(configPath: config.Path);
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        var world = ReportingRun.Host(client).World;
        var reporting = TalGm.Reporting!;

        // Longer than one interval, yet the first report below carries all 40 seconds: in this
        // mode the interval does not split the time, and the pause sends it.
        client.Step(40);
        reporting.SaveAdWatched(AdFormat.Interstitial);
        reporting.SaveAdWatched(AdFormat.Interstitial);
        reporting.SaveAdWatched(AdFormat.RewardedVideo);
        world.NotifyPause(true);
        world.NotifyPause(false);
        client.Step(10);
        world.NotifyPause(true);
        ReportingRun.Await(client, () => service.GetStatCount("sessions.reports") == 2, "the legacy reports did not arrive");

        var bodies = service.GetRequests("updateSession");
        Assert.Equal(new[] { "40", "1", "2", "0" }, new[] { "duration", "rewardedWatched", "interstitialWatched", "bannerWatched" }.Select(f => ReportingRun.Field(bodies[0], f)));
        // The second pause reports just the 10 seconds since the first, with the ad counts back at
        // zero.
        Assert.Equal(new[] { "10", "0", "0", "0" }, new[] { "duration", "rewardedWatched", "interstitialWatched", "bannerWatched" }.Select(f => ReportingRun.Field(bodies[1], f)));
        Assert.Empty(service.GetRequests(SessionDataEndpoint));
    }

    /// <summary>The records of every updateSessionData request the service took, request by request.</summary>
    private static List<List<SentSessionData>> SentRecords(TrackingServiceProcess service)
    {
        // Collects the batches in request order, then keeps the first of those with the same list
        // of keys. Requests with keys a, a and b,c give two batches, [a] and [b,c]. Callers index
        // the result, so the order matters.
        var batches = new List<List<SentSessionData>>();
        foreach (var body in service.GetRequests(SessionDataEndpoint))
        {
            var container = JsonUtility.FromJson<SentSessionDataContainer>(ReportingRun.Field(body, "sessionData"))!;
            batches.Add(container.SentImpressionDataList);
        }
        // Only the ones the service processed count; a spoilt answer's request is in the log too.
        return batches.GroupBy(b => string.Join(",", b.Select(r => r.Key))).Select(g => g.First()).ToList();
    }
}
