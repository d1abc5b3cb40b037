/*
 * Holds the service's Prometheus metrics and the few methods that write to them. The static fields
 * register themselves in the library's default registry when the class is first used, and callers
 * pass plain values to the Count and Observe methods without touching the metric objects.
 * Durations are recorded in seconds.
 */
using Prometheus;

namespace Snugfit.TrackingService.Metrics;

/// <summary>
/// What an operator's monitoring scrapes from GET /metrics. Labels stay few and bounded: endpoints are
/// the service's own route names, never the path a caller made up.
/// </summary>
public static class ServiceMetrics
{
    /// <summary>
    /// The full name is needed: inside this namespace, Metrics alone means the namespace itself.
    /// </summary>
    private static readonly Counter Requests = Prometheus.Metrics.CreateCounter(
        "snugfit_tracking_requests_total", "HTTP requests by endpoint and answer code.",
        new CounterConfiguration { LabelNames = new[] { "endpoint", "code" } });

    /// <summary>
    /// Sixteen doubling buckets run from 0.5 ms to 0.0005 * 2^15 = 16.384 s; anything longer lands
    /// only in the +Inf bucket.
    /// </summary>
    private static readonly Histogram RequestDuration = Prometheus.Metrics.CreateHistogram(
        "snugfit_tracking_request_duration_seconds", "Time from request start to the end of the answer, by endpoint.",
        new HistogramConfiguration
        {
            LabelNames = new[] { "endpoint" },
            Buckets = Histogram.ExponentialBuckets(0.0005, 2, 16),
        });

    /// <summary>
    /// Starts lower than the request buckets: 0.1 ms up to 0.0001 * 2^15 = 3.2768 s.
    /// </summary>
    private static readonly Histogram StoreWriteDuration = Prometheus.Metrics.CreateHistogram(
        "snugfit_tracking_store_write_duration_seconds", "Time from a store write to the commit of its batch, by what it wrote.",
        new HistogramConfiguration
        {
            LabelNames = new[] { "operation" },
            Buckets = Histogram.ExponentialBuckets(0.0001, 2, 16),
        });

    private static readonly Counter PlayersRegistered = Prometheus.Metrics.CreateCounter(
        "snugfit_tracking_players_registered_total", "Players created by an initialization from a new device.");

    private static readonly Counter FaultsFired = Prometheus.Metrics.CreateCounter(
        "snugfit_tracking_faults_fired_total", "Test faults put on requests, by kind and endpoint.",
        new CounterConfiguration { LabelNames = new[] { "kind", "endpoint" } });

    /// <summary>
    /// The code is a label of the counter only, which keeps the histogram at one set of buckets per
    /// endpoint. Code 0 stands for a request aborted before its answer started.
    /// </summary>
    public static void CountRequest(string endpoint, int code, TimeSpan duration)
    {
        Requests.WithLabels(endpoint, code.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
        RequestDuration.WithLabels(endpoint).Observe(duration.TotalSeconds);
    }

    public static void ObserveStoreWrite(string operation, TimeSpan duration) => StoreWriteDuration.WithLabels(operation).Observe(duration.TotalSeconds);

    public static void CountPlayerRegistered() => PlayersRegistered.Inc();

    public static void CountFault(string kind, string endpoint) => FaultsFired.WithLabels(kind, endpoint).Inc();
}
