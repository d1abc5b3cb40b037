/*
 * Runs the tracking service as a process of its own, sends it requests and checks what /metrics
 * then reports. ScrapeAsync fetches the page and hands it to PrometheusText, so each scrape is
 * also a check of the format. The first test scrapes before and after a known set of requests and
 * compares the two through Delta; the second reads totals directly from a newly started service.
 */
using System.Net;
using Snugfit.Testing;

namespace Dashboard.Tests;

/// <summary>GET /metrics as a Prometheus scraper reads it, and its counters moving with the requests.</summary>
public sealed class MetricsTests
{
    private const string Requests = "snugfit_tracking_requests_total";

    [Fact]
    public async Task Metrics_parse_as_prometheus_text_and_count_requests_players_faults_and_store_writes()
    {
        using var service = new TrackingServiceProcess();
        using var http = new HttpClient();
        var before = await ScrapeAsync(http, service);

        // Three devices the service has not seen, so three new players.
        for (var i = 0; i < 3; i++)
        {
            using var answer = await service.PostAsync("initialize", ("deviceId", "metrics-device-" + i));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        // A device already registered: it adds a successful request but no player, which keeps the
        // two counters apart in the checks below.
        using (var again = await service.PostAsync("initialize", ("deviceId", "metrics-device-0")))
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        using (var refused = await service.PostRawAsync("initialize", TrackingServiceProcess.Envelope("1001", "wrong-secret").Append(("deviceId", "x"))))
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        // Set only now, and for the performance endpoint, so that the initialize counts above stay
        // free of faults.
        service.SetFaults("http500,count=1,endpoint=performance");
        using (var faulted = await service.PostAsync("performance", ("qualitySetting", "1"), ("initialFps", "30"), ("finalFps", "40")))
            Assert.Equal(HttpStatusCode.InternalServerError, faulted.StatusCode);

        var after = await ScrapeAsync(http, service);

        // Three new devices and one repeat make 4 answers with code 200.
        Assert.Equal(4, Delta(before, after, Requests, ("endpoint", "/initialize"), ("code", "200")));
        Assert.Equal(1, Delta(before, after, Requests, ("endpoint", "/initialize"), ("code", "403")));
        Assert.Equal(1, Delta(before, after, Requests, ("endpoint", "/performance"), ("code", "500")));
        Assert.Equal(3, Delta(before, after, "snugfit_tracking_players_registered_total"));
        Assert.Equal(1, Delta(before, after, "snugfit_tracking_faults_fired_total", ("kind", "http500"), ("endpoint", "performance")));
        // The duration histogram carries no code label here, so the refused request counts too: 4
        // + 1 = 5.
        Assert.Equal(5, Delta(before, after, "snugfit_tracking_request_duration_seconds_count", ("endpoint", "/initialize")));
        // Every initialization writes its player; the refused one only its log entry.
        Assert.Equal(4, Delta(before, after, "snugfit_tracking_store_write_duration_seconds_count", ("operation", "player")));
        // Only a lower bound, unlike the exact counts above, so further request writes do not fail
        // the test.
        Assert.True(Delta(before, after, "snugfit_tracking_store_write_duration_seconds_count", ("operation", "request")) >= 2);
        Assert.Equal("histogram", after.TypesByName["snugfit_tracking_request_duration_seconds"]);
        Assert.Equal("counter", after.TypesByName[Requests]);
    }

    [Fact]
    public async Task A_path_nobody_mapped_is_counted_under_one_name()
    {
        using var service = new TrackingServiceProcess();
        using var http = new HttpClient();
        // Both answers have arrived before the body is entered, so the scrape below sees both
        // requests counted.
        using (await http.GetAsync(service.BaseUrl + "/no/such/page?x=1"))
        using (await http.GetAsync(service.BaseUrl + "/another-made-up-path"))
        {
        }
        var metrics = await ScrapeAsync(http, service);
        // No earlier scrape is needed, as this service was started for this test alone. Two
        // different paths must land in the one series.
        Assert.Equal(2, metrics.Value(Requests, ("endpoint", "unmatched"), ("code", "404")));
        // A path used as a label value would let callers create a new series with each address
        // they try.
        Assert.DoesNotContain(metrics.Samples, s => s.Labels.TryGetValue("endpoint", out var e) && e.Contains("made-up", StringComparison.Ordinal));
    }

    private static async Task<PrometheusText> ScrapeAsync(HttpClient http, TrackingServiceProcess service)
    {
        using var response = await http.GetAsync(service.BaseUrl + "/metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType);
        return PrometheusText.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A series missing from the first scrape reads as 0, so a counter that first appears after the
    /// requests still gives the right difference.
    /// </summary>
    private static double Delta(PrometheusText before, PrometheusText after, string name, params (string, string)[] labels) =>
        after.Value(name, labels) - before.Value(name, labels);
}
