/*
 * Checks the faults that the tracking service can be told to produce, so that tests of the client
 * can rely on them. Rules are comma-separated texts naming a kind and its options, given through
 * SetFaults or on the command line. Each test starts a service, sets its rules, sends requests and
 * compares the answers with the service's counters. TryInitializeAsync boils one initialize call
 * down to a short text such as "200 code 0", which most tests compare.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Snugfit.Testing;

namespace Toolkit.Tests.Service;

[Collection(ServiceOnlyCollections.FaultInjection)]
public sealed class FaultInjectionTests
{
    /// <summary>
    /// Every call names the same device, so repeated successful calls keep the player count at 1.
    /// </summary>
    private static readonly (string, string)[] Device = { ("platform", "0"), ("deviceId", "device-a") };

    [Theory]
    [InlineData("http500")]
    [InlineData("notJson")]
    [InlineData("returnCode1")]
    [InlineData("drop")]
    public async Task Each_fault_spoils_the_answer_and_stores_nothing(string kind)
    {
        using var service = new TrackingServiceProcess();
        service.SetFaults(kind);

        var outcome = await TryInitializeAsync(service);

        // The fault kinds differ in what reaches the client: http500 still carries JSON with code
        // -1, returnCode1 hides the failure behind status 200, and drop gives no response at all.
        var expected = kind switch
        {
            "http500" => "500 code -1",
            "notJson" => "200 not json",
            "returnCode1" => "200 code 1",
            _ => "no answer",
        };
        Assert.Equal(expected, outcome);
        Assert.Equal(0, service.GetStatCount("players"));
        // The request is counted as received and as faulted although no player was stored.
        Assert.Equal(1, service.GetStatCount("requests.initialize"));
        Assert.Equal(1, service.GetStatCount("faultedRequests.initialize"));
    }

    [Fact]
    public async Task A_delay_holds_the_answer_and_then_does_the_work()
    {
        using var service = new TrackingServiceProcess();
        service.SetFaults("delay,delayMs=400");

        var clock = Stopwatch.StartNew();
        var outcome = await TryInitializeAsync(service);

        // Only a lower bound is checked, since a busy machine can make the answer later but not
        // earlier.
        Assert.True(clock.ElapsedMilliseconds >= 400, $"answered after {clock.ElapsedMilliseconds} ms");
        Assert.Equal("200 code 0", outcome);
        Assert.Equal(1, service.GetStatCount("players"));
        Assert.Equal(1, service.GetStatCount("acceptedRequests.initialize"));
        // A delay on its own is not counted as a fault. The request ends up among the accepted
        // ones.
        Assert.Equal(0, service.GetStatCount("faultedRequests.initialize"));
    }

    [Theory]
    [InlineData("http500", 0.5, "ok,fault,ok,fault,ok,fault,ok,fault")]
    [InlineData("http500", 0.25, "ok,ok,ok,fault,ok,ok,ok,fault")]
    [InlineData("http500", 1.0, "fault,fault,fault,fault,fault,fault,fault,fault")]
    [InlineData("http500", 0.0, "ok,ok,ok,ok,ok,ok,ok,ok")]
    [InlineData("drop", 0.5, "ok,fault,ok,fault,ok,fault,ok,fault")]
    public async Task A_share_of_requests_is_spread_evenly(string kind, double rate, string pattern)
    {
        // The faults fall at fixed places, not at random, so the whole pattern can be compared.
        // One comes whenever request number times rate reaches the next whole number: at 0.25 that
        // is request 4 (1.0) and request 8 (2.0).
        using var service = new TrackingServiceProcess();
        // Commas separate the parts of a rule, so a culture that writes 0.5 as "0,5" would break
        // it in two.
        service.SetFaults(FormattableString.Invariant($"{kind},rate={rate}"));

        var seen = new List<string>();
        // Each call is awaited before the next, so the outcomes are listed in the order in which
        // the service saw the requests.
        for (var i = 0; i < 8; i++)
            seen.Add(await TryInitializeAsync(service) == "200 code 0" ? "ok" : "fault");

        Assert.Equal(pattern, string.Join(",", seen));
        // Eight requests arrived, not more: a dropped connection on a reused socket is not quietly resent.
        Assert.Equal(8, service.GetStatCount("requests.initialize"));
    }

    [Fact]
    public async Task A_delayed_request_is_still_served_after_the_client_gave_up()
    {
        using var service = new TrackingServiceProcess();
        service.SetFaults("delay,delayMs=1000,count=1");
        // A client of its own is needed for the short timeout: 200 ms is well below the 1000 ms
        // delay, so it gives up first. The envelope is therefore built by hand below.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(200) };
        var form = new FormUrlEncodedContent(TrackingServiceProcess.Envelope("1001", service.SecretKey)
            .Concat(Device).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

        // HttpClient reports its own timeout as a cancelled task.
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.PostAsync(service.BaseUrl + "/initialize", form));

        // Like a slow real server, the work is done anyway; wait for it rather than for a fixed time.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Looks every 50 ms and stops at the deadline, after which the assertion below fails
        // instead of the test hanging.
        while (service.GetStatCount("players") == 0 && DateTime.UtcNow < deadline)
            await Task.Delay(50);
        Assert.Equal(1, service.GetStatCount("players"));
    }

    [Fact]
    public async Task A_fault_can_be_limited_to_one_endpoint_and_a_number_of_times()
    {
        using var service = new TrackingServiceProcess();
        service.SetFaults("http500,endpoint=updatePlayerProgress,count=2");

        // Initialize is outside the rule and does not use up its count, so both faults are left
        // for the progress requests.
        Assert.Equal("200 code 0", await TryInitializeAsync(service));
        var progress = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await service.PostAsync("updatePlayerProgress", EnvelopeCheckTests.ValidFields("updatePlayerProgress"));
            progress.Add(response.StatusCode);
        }

        Assert.Equal(new[] { HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK }, progress);
        // Only the third progress request was stored. The two that got status 500 left no record.
        Assert.Equal(1, service.GetStatCount("progress.records"));
    }

    [Fact]
    public async Task Delays_and_answer_faults_combine_and_clearing_ends_them()
    {
        using var service = new TrackingServiceProcess();
        // Two separate rules are active at once: the first holds the request back, the second
        // spoils its answer.
        service.SetFaults("delay,delayMs=200", "returnCode1");

        var clock = Stopwatch.StartNew();
        Assert.Equal("200 code 1", await TryInitializeAsync(service));
        Assert.True(clock.ElapsedMilliseconds >= 200, $"answered after {clock.ElapsedMilliseconds} ms");

        service.ClearFaults();
        Assert.Equal("200 code 0", await TryInitializeAsync(service));
        Assert.Equal(1, service.GetStatCount("players"));
    }

    [Fact]
    public async Task Faults_can_be_set_on_the_command_line()
    {
        // The same rule syntax as in SetFaults. The count is used up by the first call, so the
        // second succeeds.
        using var service = new TrackingServiceProcess(extraArguments: new[] { "--fault", "returnCode1,endpoint=initialize,count=1" });

        Assert.Equal("200 code 1", await TryInitializeAsync(service));
        Assert.Equal("200 code 0", await TryInitializeAsync(service));
    }

    [Theory]
    [InlineData("explode")]
    [InlineData("http500,rate=1.5")]
    [InlineData("http500,endpoint=nowhere")]
    [InlineData("delay")]
    [InlineData("drop,speed=3")]
    public void A_fault_the_service_can_not_read_is_refused(string rule)
    {
        // The rows cover an unknown kind, a rate above 1, an unknown endpoint, a delay without its
        // length and an unknown option. The service starts normally and only SetFaults throws.
        using var service = new TrackingServiceProcess();
        Assert.Throws<InvalidOperationException>(() => service.SetFaults(rule));
    }

    [Fact]
    public void A_bad_fault_on_the_command_line_stops_the_start()
    {
        // Here the constructor throws, because the service does not come up. Dispose would only
        // run if it did start, and the test would then fail.
        var error = Assert.Throws<InvalidOperationException>(() =>
            new TrackingServiceProcess(extraArguments: new[] { "--fault", "http500,rate=2" }).Dispose());
        Assert.Contains("rate must be between 0 and 1", error.Message);
    }

    /// <summary>The outcome of one initialization as the client would judge it.</summary>
    private static async Task<string> TryInitializeAsync(TrackingServiceProcess service)
    {
        // Both are declared outside the try block so that only sending and reading count as "no
        // answer". A broken connection shows up as either of the two exception types, depending on
        // when it breaks.
        HttpResponseMessage response;
        string text;
        try
        {
            response = await service.PostAsync("initialize", Device);
            text = await response.Content.ReadAsStringAsync();
        }
        catch (HttpRequestException)
        {
            return "no answer";
        }
        catch (IOException)
        {
            return "no answer";
        }
        using (response)
        {
            try
            {
                // Text that is not JSON is reported as such below. JSON without a ServerReturnCode
                // throws a different exception and fails the calling test.
                using var document = JsonDocument.Parse(text);
                return $"{(int)response.StatusCode} code {document.RootElement.GetProperty("ServerReturnCode").GetInt32()}";
            }
            catch (JsonException)
            {
                return $"{(int)response.StatusCode} not json";
            }
        }
    }
}
