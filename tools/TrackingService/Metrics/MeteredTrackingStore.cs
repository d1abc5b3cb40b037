/*
 * Wraps another store and times its writes, passing arguments, results and exceptions through
 * unchanged. Each write method starts the inner call and hands the running task to a Timed
 * overload, which awaits it and reports the elapsed time under a fixed operation name. Only
 * RegisterPlayerAsync does more with the result. The two reads, the description and disposal go
 * straight to the inner store, so reads leave no trace in the write histogram.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Snugfit.TrackingService.Storage;

namespace Snugfit.TrackingService.Metrics;

/// <summary>
/// The store with its writes timed for /metrics: each write is timed from the call until its batch
/// has committed (what a request waits for), and every player an initialization created is counted.
/// </summary>
public sealed class MeteredTrackingStore(ITrackingStore inner) : ITrackingStore
{
    public string Description => inner.Description;

    /// <summary>
    /// The operation names are constants because each distinct one becomes a time series of its own
    /// in the histogram.
    /// </summary>
    public Task RecordRequestAsync(IncomingRequest request) => Timed("request", inner.RecordRequestAsync(request));

    public Task<long> RecordArrivalAsync(IncomingRequest request) => Timed("arrival", inner.RecordArrivalAsync(request));

    public async Task<PlayerAssignment> RegisterPlayerAsync(IncomingRequest request, PlayerRegistration registration, int abTestId, int abTestGroups, Func<int, int> drawGroup)
    {
        // Counted only after the await, so a registration that fails adds nothing to the counter,
        // and a device already known is timed but not counted.
        var player = await Timed("player", inner.RegisterPlayerAsync(request, registration, abTestId, abTestGroups, drawGroup));
        if (player.IsNew)
            ServiceMetrics.CountPlayerRegistered();
        return player;
    }

    public Task AddProgressAsync(IncomingRequest request, long playerId, IReadOnlyList<ProgressEntry> entries) =>
        Timed("progress", inner.AddProgressAsync(request, playerId, entries));

    public Task AddSessionReportAsync(IncomingRequest request, SessionReport report) =>
        Timed("session", inner.AddSessionReportAsync(request, report));

    public Task AddSessionRecordsAsync(IncomingRequest request, long playerId, IReadOnlyList<SessionRecord> records) =>
        Timed("session_records", inner.AddSessionRecordsAsync(request, playerId, records));

    public Task<int> ConfirmSessionRecordsAsync(IncomingRequest request, IReadOnlyList<string> keys) =>
        Timed("session_confirmation", inner.ConfirmSessionRecordsAsync(request, keys));

    public Task<long> AddPaymentAsync(IncomingRequest request, PaymentReport payment) =>
        Timed("payment", inner.AddPaymentAsync(request, payment));

    public Task AddPushTokenAsync(IncomingRequest request, long playerId, string pushToken) =>
        Timed("push", inner.AddPushTokenAsync(request, playerId, pushToken));

    public Task AddAbTestAttributesAsync(IncomingRequest request, long playerId, int abTestId, int abTestGroup) =>
        Timed("ab_test", inner.AddAbTestAttributesAsync(request, playerId, abTestId, abTestGroup));

    public Task AddAdvertiserIdAsync(IncomingRequest request, long playerId, string advertiserId) =>
        Timed("advertiser", inner.AddAdvertiserIdAsync(request, playerId, advertiserId));

    public Task AddPerformanceAsync(IncomingRequest request, PerformanceReport report) =>
        Timed("performance", inner.AddPerformanceAsync(request, report));

    public Task<JsonObject> ReadStatsAsync(CancellationToken cancellationToken = default) => inner.ReadStatsAsync(cancellationToken);

    public Task<IReadOnlyList<StoredRequest>> ReadRequestsAsync(string? endpoint, long afterId, int limit, CancellationToken cancellationToken = default) =>
        inner.ReadRequestsAsync(endpoint, afterId, limit, cancellationToken);

    /// <summary>
    /// Disposing the wrapper disposes the inner store, so the code that wraps a store has only the
    /// wrapper to dispose.
    /// </summary>
    public ValueTask DisposeAsync() => inner.DisposeAsync();

    /// <summary>
    /// The task is an argument, so the inner call has already run up to the point where it returned
    /// its task when the clock starts.
    /// </summary>
    private static async Task Timed(string operation, Task write)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await write;
        }
        finally
        {
            // In the finally block, so a write that fails is observed too, before its exception
            // goes on to the caller.
            ServiceMetrics.ObserveStoreWrite(operation, Stopwatch.GetElapsedTime(started));
        }
    }

    /// <summary>
    /// Twin of the overload above for writes with a result, which a plain Task could not hand back.
    /// </summary>
    private static async Task<T> Timed<T>(string operation, Task<T> write)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            return await write;
        }
        finally
        {
            ServiceMetrics.ObserveStoreWrite(operation, Stopwatch.GetElapsedTime(started));
        }
    }
}
