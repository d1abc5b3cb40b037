/*
 * Posts form fields straight to the tracking service, with no game client between, and checks the
 * answer and the counters the service keeps. Requests that should succeed go through AcceptAsync,
 * which insists on HTTP 200 and ServerReturnCode 0 and returns the answer. Requests that should be
 * refused use PostAsync directly, so that the test can look at the error status. Each test starts
 * a service of its own, and its counts therefore begin at zero.
 */
using System.Net;
using System.Text.Json;
using Snugfit.Testing;

namespace Toolkit.Tests.Service;

/// <summary>
/// xUnit runs the tests of one collection one after another, not in parallel.
/// </summary>
[Collection(ServiceOnlyCollections.ReportingEndpoints)]
public sealed class ReportingEndpointsTests
{
    [Fact]
    public async Task Progress_is_counted_per_step_and_outcome()
    {
        using var service = new TrackingServiceProcess();
        await AcceptAsync(service, "updatePlayerProgress", ("playerId", "1"),
            ("progress", """[{"stepName":"GameStart","stepCount":1,"stepDuration":3,"status":1},{"stepName":"L001","stepCount":1,"stepDuration":42,"status":1}]"""));
        await AcceptAsync(service, "updatePlayerProgress", ("playerId", "1"),
            ("progress", """[{"stepName":"L002","stepCount":3,"stepDuration":90,"status":0},{"stepName":"L002","stepCount":1,"stepDuration":25,"status":1}]"""));

        Assert.Equal(2, service.GetStatCount("progress.reports"));
        // Records count the entries of the list, two in each report. The L002 entry with stepCount
        // 3 is still one record, and its 3 shows up under its own counter.
        Assert.Equal(4, service.GetStatCount("progress.records"));
        // The three are GameStart, L001 and the won L002; the failed L002 is counted under status
        // 0.
        Assert.Equal(3, service.GetStatCount("progress.byStatus.1"));
        Assert.Equal(1, service.GetStatCount("progress.byStatus.0"));
        Assert.Equal(1, service.GetStatCount("progress.byStep.GameStart.1.records"));
        Assert.Equal(1, service.GetStatCount("progress.byStep.L001.1.records"));
        Assert.Equal(42, service.GetStatCount("progress.byStep.L001.1.stepDuration"));
        // A counter that was never raised reads as 0 and does not fail.
        Assert.Equal(0, service.GetStatCount("progress.byStep.L001.0.records"));
        Assert.Equal(1, service.GetStatCount("progress.byStep.L002.0.records"));
        Assert.Equal(3, service.GetStatCount("progress.byStep.L002.0.stepCount"));
        Assert.Equal(90, service.GetStatCount("progress.byStep.L002.0.stepDuration"));
        Assert.Equal(1, service.GetStatCount("progress.byStep.L002.1.records"));
    }

    /// <summary>
    /// The cases are text that is no JSON, an object in place of the list, a status other than 0 or
    /// 1, a missing name, a duration given as text, and a good entry followed by one that is no
    /// object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"ProgressList":[]}""")]
    [InlineData("""[{"stepName":"L001","stepCount":1,"stepDuration":4,"status":2}]""")]
    [InlineData("""[{"stepCount":1,"stepDuration":4,"status":1}]""")]
    [InlineData("""[{"stepName":"L001","stepCount":1,"stepDuration":"4","status":1}]""")]
    [InlineData("""[{"stepName":"L001","stepCount":1,"stepDuration":4,"status":1}, 7]""")]
    public async Task A_progress_report_that_can_not_be_read_is_refused_whole(string progress)
    {
        using var service = new TrackingServiceProcess();
        using var response = await service.PostAsync("updatePlayerProgress", ("playerId", "1"), ("progress", progress));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Not -1: resending the same text would never succeed, so the client must not retry it.
        Assert.Equal(2, (await ServiceJson.ReadAsync(response)).GetProperty("ServerReturnCode").GetInt32());
        // In the last case the first entry is readable on its own. It must not be counted either,
        // because a report is taken whole or not at all.
        Assert.Equal(0, service.GetStatCount("progress.records"));
    }

    /// <summary>
    /// The id has to be a number above zero; empty text, 0, a negative number and letters are
    /// turned down alike.
    /// </summary>
    [Theory]
    [InlineData("playerId", "")]
    [InlineData("playerId", "0")]
    [InlineData("playerId", "-4")]
    [InlineData("playerId", "abc")]
    public async Task Reports_need_a_player_id(string field, string value)
    {
        using var service = new TrackingServiceProcess();
        using var response = await service.PostAsync("updatePlayerPushAttributes", (field, value), ("pushToken", "token"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // A refused report must leave no trace in the counters.
        Assert.Equal(0, service.GetStatCount("push"));
    }

    [Fact]
    public async Task Legacy_session_reports_add_up()
    {
        using var service = new TrackingServiceProcess();
        await AcceptAsync(service, "updateSession", ("playerId", "1"), ("duration", "95"), ("rewardedWatched", "1"), ("interstitialWatched", "2"), ("bannerWatched", "0"));
        await AcceptAsync(service, "updateSession", ("playerId", "1"), ("duration", "5"), ("rewardedWatched", "0"), ("interstitialWatched", "0"), ("bannerWatched", "3"));

        Assert.Equal(2, service.GetStatCount("sessions.reports"));
        // The figures add up over both reports: 95 and 5 give 100 seconds, and each kind of advert
        // is summed on its own.
        Assert.Equal(100, service.GetStatCount("sessions.duration"));
        Assert.Equal(1, service.GetStatCount("sessions.rewardedWatched"));
        Assert.Equal(2, service.GetStatCount("sessions.interstitialWatched"));
        Assert.Equal(3, service.GetStatCount("sessions.bannerWatched"));
    }

    [Fact]
    public async Task Session_records_are_kept_once_per_key_and_confirmed_by_key()
    {
        using var service = new TrackingServiceProcess();
        // The impressions travel as JSON text inside a JSON field, not as a nested object.
        const string impressions = """{"impressionDataList":[{"g":"","n":"NaN","f":"","c":2,"r":0.5},{"g":"main","n":"net","f":"banner","c":1,"r":0.25}]}""";
        // Serialize puts the quotes and escapes around the inner text, so that "i" holds a string.
        // With two dollar signs, double braces mark the inserted value and single ones are plain
        // JSON.
        var first = $$"""{"impressionDataList":[{"k":"7_100","d":95,"i":{{JsonSerializer.Serialize(impressions)}}},{"k":"7_130","d":30,"i":"{}"}]}""";

        var answer = await AcceptAsync(service, "updateSessionData", ("playerId", "7"), ("sessionData", first));
        // The answer names the keys in the order they were sent; the client needs them to confirm
        // its records.
        Assert.Equal(new[] { "7_100", "7_130" }, answer.GetProperty("Keys").EnumerateArray().Select(k => k.GetString()));

        // The same queue again, with one record more, as after an answer the client never saw.
        var again = """{"impressionDataList":[{"k":"7_100","d":95,"i":"{}"},{"k":"7_130","d":30,"i":"{}"},{"k":"7_160","d":30,"i":"{}"}]}""";
        await AcceptAsync(service, "updateSessionData", ("playerId", "7"), ("sessionData", again));

        Assert.Equal(2, service.GetStatCount("sessionData.reports"));
        // Five entries were sent under three different keys: 7_100, 7_130 and 7_160. The two that
        // came again are counted as repeats.
        Assert.Equal(3, service.GetStatCount("sessionData.records"));
        Assert.Equal(2, service.GetStatCount("sessionData.repeats"));
        // Repeats add no time: 95, 30 and 30 give 155. Counting them again would give 280.
        Assert.Equal(155, service.GetStatCount("sessionData.duration"));
        Assert.Equal(2, service.GetStatCount("sessionData.impressions"));
        // The two impressions have counts of 2 and 1. The second report brings none, as its "i"
        // fields are empty objects.
        Assert.Equal(3, service.GetStatCount("sessionData.watchCount"));

        var confirmed = await AcceptAsync(service, "updateSessionDataSuccess", ("keys", "7_100,7_130"));
        Assert.Equal(2, confirmed.GetProperty("confirmed").GetInt32());
        // Of these keys just 7_160 is newly confirmed, since 7_130 was confirmed before and
        // "unknown" was never stored. Neither of them makes the request fail.
        var repeated = await AcceptAsync(service, "updateSessionDataSuccess", ("keys", "7_130,7_160,unknown"));
        Assert.Equal(1, repeated.GetProperty("confirmed").GetInt32());
        // Confirmations count the requests, two here, while confirmedRecords counts records: two
        // from the first and one from the second.
        Assert.Equal(2, service.GetStatCount("sessionData.confirmations"));
        Assert.Equal(3, service.GetStatCount("sessionData.confirmedRecords"));
    }

    [Fact]
    public async Task A_session_queue_without_a_list_is_an_empty_report()
    {
        using var service = new TrackingServiceProcess();
        // An object without impressionDataList is accepted with no keys, unlike a progress report,
        // where an object in place of the list is refused.
        var answer = await AcceptAsync(service, "updateSessionData", ("playerId", "7"), ("sessionData", "{}"));

        Assert.Empty(answer.GetProperty("Keys").EnumerateArray());
        Assert.Equal(0, service.GetStatCount("sessionData.records"));
    }

    [Fact]
    public async Task Payments_are_stored_with_or_without_price_and_currency()
    {
        using var service = new TrackingServiceProcess();
        var priced = await AcceptAsync(service, "payment", ("playerId", "1"), ("isSubscription", "0"), ("receipt", "r-1"),
            ("price", "4.99"), ("currency", "EUR"), ("userInitiated", "1"));
        // Price and currency are left out altogether here, which is allowed; a price that is
        // present has to be readable.
        var bare = await AcceptAsync(service, "payment", ("playerId", "1"), ("isSubscription", "1"), ("receipt", "r-2"), ("userInitiated", "0"));

        Assert.NotEqual(priced.GetProperty("paymentId").GetInt64(), bare.GetProperty("paymentId").GetInt64());
        Assert.Equal(2, service.GetStatCount("payments"));

        // The decimal comma makes the price unreadable, as the service expects 4.99 with a point.
        using var badPrice = await service.PostAsync("payment", ("playerId", "1"), ("isSubscription", "0"), ("receipt", "r-3"), ("price", "4,99"), ("userInitiated", "1"));
        using var noReceipt = await service.PostAsync("payment", ("playerId", "1"), ("isSubscription", "0"), ("receipt", ""), ("userInitiated", "1"));
        Assert.Equal(HttpStatusCode.BadRequest, badPrice.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, noReceipt.StatusCode);
        // Still the two payments from above, so neither refused one was stored.
        Assert.Equal(2, service.GetStatCount("payments"));
    }

    [Fact]
    public async Task Push_advertiser_and_performance_reports_are_counted()
    {
        using var service = new TrackingServiceProcess();
        await AcceptAsync(service, "updatePlayerPushAttributes", ("playerId", "1"), ("pushToken", "token-1"));
        await AcceptAsync(service, "updatePlayerAdvertiserId", ("playerId", "1"), ("advertiserId", "ad-1"));
        await AcceptAsync(service, "updatePlayerAdvertiserId", ("playerId", "1"), ("advertiserId", "ad-2"));
        // This report carries no playerId, and an initialFps of -1 is accepted.
        await AcceptAsync(service, "performance", ("deviceModel", "PC"), ("deviceOs", "Linux"), ("qualitySetting", "6"), ("initialFps", "-1"), ("finalFps", "58"));

        Assert.Equal(1, service.GetStatCount("push"));
        // Both updates come from one player, so the counter follows the reports and not the
        // players.
        Assert.Equal(2, service.GetStatCount("advertiser"));
        Assert.Equal(1, service.GetStatCount("performance"));
    }

    /// <summary>
    /// A test id and group of 0 mean that the next initialization names no test; other values come
    /// back as they were sent.
    /// </summary>
    [Theory]
    [InlineData("0", "0", null)]
    [InlineData("1", "2", 2)]
    [InlineData("5", "1", 1)]
    public async Task Ab_attributes_the_client_sends_are_what_the_next_initialization_answers(string abTestId, string abTestGroup, int? expectedGroup)
    {
        using var service = new TrackingServiceProcess();
        // The first initialization creates the player whose id the update needs. The second must
        // use the same deviceId, or the service would have no way to find that player again.
        var first = await AcceptAsync(service, "initialize", ("deviceId", "device-a"));
        var playerId = first.GetProperty("playerId").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture);

        await AcceptAsync(service, "updatePlayerAbTestAttributes", ("playerId", playerId), ("abTestId", abTestId), ("abTestGroup", abTestGroup));
        var next = await AcceptAsync(service, "initialize", ("deviceId", "device-a"));

        Assert.Equal(1, service.GetStatCount("abTest"));
        if (expectedGroup is null)
        {
            // The fields must be absent, not merely 0.
            Assert.False(next.TryGetProperty("abTestId", out _));
            Assert.False(next.TryGetProperty("abTestGroup", out _));
        }
        else
        {
            Assert.Equal(int.Parse(abTestId, System.Globalization.CultureInfo.InvariantCulture), next.GetProperty("abTestId").GetInt32());
            Assert.Equal(expectedGroup, next.GetProperty("abTestGroup").GetInt32());
        }
    }

    [Fact]
    public async Task Raw_bodies_keep_the_clients_field_order()
    {
        using var service = new TrackingServiceProcess();
        // The receipt contains a space, an ampersand and an equals sign, which would split or
        // change the field if it were not encoded in the form.
        await AcceptAsync(service, "payment", ("playerId", "1"), ("isSubscription", "0"), ("receipt", "a b&c=d"),
            ("price", "0.99"), ("currency", "USD"), ("userInitiated", "1"));
        await AcceptAsync(service, "performance", ("deviceModel", "PC"), ("deviceOs", "Linux"), ("qualitySetting", "6"), ("initialFps", "30"), ("finalFps", "58"));

        var payments = service.GetRequests("payment");
        var fields = TrackingServiceProcess.ParseForm(Assert.Single(payments));
        // The first three names are the envelope, which PostAsync puts in front of the fields
        // given by the test.
        Assert.Equal(
            new[] { "clientApiVersion", "secretKey", "gameId", "playerId", "isSubscription", "receipt", "price", "currency", "userInitiated" },
            fields.Select(f => f.Key));
        Assert.Equal("a b&c=d", fields.Single(f => f.Key == "receipt").Value);
        // The service blanks the secret before it keeps a body, so tests can't read it back.
        Assert.Equal("redacted", fields.Single(f => f.Key == "secretKey").Value);
        // Without an endpoint GetRequests returns the requests of both endpoints together.
        Assert.Equal(2, service.GetRequests().Count);
    }

    [Fact]
    public async Task A_post_to_an_unknown_path_is_kept_and_refused()
    {
        using var service = new TrackingServiceProcess();
        // The path lacks the last letter of a real endpoint, which shows that near matches are not
        // accepted.
        using var response = await service.PostAsync("/updatePlayerProgres", ("playerId", "1"));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal(-1, (await ServiceJson.ReadAsync(response)).GetProperty("ServerReturnCode").GetInt32());
        // The request is counted under the path as it was sent, so a mistyped endpoint can be
        // found in the statistics.
        Assert.Equal(1, service.GetStatCount("requests.updatePlayerProgres"));
    }

    /// <summary>
    /// Posts the fields in the given order and returns the parsed answer, which callers go on using
    /// after the response is disposed.
    /// </summary>
    private static async Task<JsonElement> AcceptAsync(TrackingServiceProcess service, string endpoint, params (string, string)[] fields)
    {
        using var response = await service.PostAsync(endpoint, fields);
        var answer = await ServiceJson.ReadAsync(response);
        // The answer is read before this check so that a failure shows the service's own message
        // next to the status.
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{endpoint} answered {(int)response.StatusCode}: {answer}");
        // HTTP 200 alone is not enough, because the service reports its own result in
        // ServerReturnCode.
        Assert.Equal(0, answer.GetProperty("ServerReturnCode").GetInt32());
        return answer;
    }
}
