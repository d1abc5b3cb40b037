using System.Text.Json.Nodes;

namespace Snugfit.TrackingService.Storage;

/// <summary>
/// Where the service keeps what it receives: every request as it arrived (secret redacted), the
/// players, what each report carried, and running totals. Every write carries the request it came
/// from; the request row, the report's rows and the totals land in one transaction, and the returned
/// task completes only once that transaction has committed, so an answered request is never lost.
/// Writes of many concurrent requests share transactions; reads never wait for them.
/// </summary>
public interface ITrackingStore : IAsyncDisposable
{
    /// <summary>The backend and where it lives, for the start-up line; never holds a password.</summary>
    string Description { get; }

    /// <summary>A request that changes nothing but the request log and its totals: refused, faulted, unknown.</summary>
    Task RecordRequestAsync(IncomingRequest request);

    /// <summary>
    /// Logs a request whose outcome comes later (one held back by a test delay), so the log shows it
    /// while it waits; returns its id for <see cref="IncomingRequest.LoggedId"/>. It counts as a request
    /// now and as accepted, rejected or faulted once settled.
    /// </summary>
    Task<long> RecordArrivalAsync(IncomingRequest request);

    /// <summary>
    /// Finds or creates the player of a device and refreshes its device facts. The A/B group is drawn
    /// once per player and test; attributes the client changed later are kept, even a cleared (0, 0) one.
    /// </summary>
    Task<PlayerAssignment> RegisterPlayerAsync(IncomingRequest request, PlayerRegistration registration, int abTestId, int abTestGroups, Func<int, int> drawGroup);

    Task AddProgressAsync(IncomingRequest request, long playerId, IReadOnlyList<ProgressEntry> entries);

    Task AddSessionReportAsync(IncomingRequest request, SessionReport report);

    /// <summary>Stores the records; a key seen before is counted as a repeat and keeps its first copy.</summary>
    Task AddSessionRecordsAsync(IncomingRequest request, long playerId, IReadOnlyList<SessionRecord> records);

    /// <summary>Marks the records of the given keys as confirmed; returns how many were newly confirmed.</summary>
    Task<int> ConfirmSessionRecordsAsync(IncomingRequest request, IReadOnlyList<string> keys);

    /// <summary>Returns the payment's id.</summary>
    Task<long> AddPaymentAsync(IncomingRequest request, PaymentReport payment);

    Task AddPushTokenAsync(IncomingRequest request, long playerId, string pushToken);

    Task AddAbTestAttributesAsync(IncomingRequest request, long playerId, int abTestId, int abTestGroup);

    Task AddAdvertiserIdAsync(IncomingRequest request, long playerId, string advertiserId);

    Task AddPerformanceAsync(IncomingRequest request, PerformanceReport report);

    /// <summary>
    /// The whole service's totals (every instance on the same database), read from the counters the
    /// writes keep, never by counting rows: players, initializations, progress, sessions, session data,
    /// one-off reports, and requests, accepted, rejected and faulted requests per endpoint.
    /// </summary>
    Task<JsonObject> ReadStatsAsync(CancellationToken cancellationToken = default);

    /// <summary>One page of the request log, oldest first: requests with an id above <paramref name="afterId"/>.</summary>
    Task<IReadOnlyList<StoredRequest>> ReadRequestsAsync(string? endpoint, long afterId, int limit, CancellationToken cancellationToken = default);
}
