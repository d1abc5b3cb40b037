using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Snugfit.TrackingService.Storage;

/// <summary>
/// The store on either backend. Requests queue their writes; writer threads take whatever has queued
/// up (up to <see cref="MaxBatch"/>), write it all in one transaction together with the counter
/// changes, commit, and only then complete each request's task, so one commit serves many requests
/// and none is answered before its rows are safe. A batch that fails is tried again request by
/// request, so one bad write fails only its own request.
/// </summary>
public sealed class GroupCommitStore : ITrackingStore
{
    public const int MaxBatch = 256;
    private const int TransientAttempts = 5;

    private readonly StoreBackend _backend;
    private readonly ILogger _log;
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>();
    private readonly List<Thread> _writers = new();
    private readonly TaskCompletionSource _writersReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stopping = new();
    private int _writersStarted;
    private bool _disposed;

    private GroupCommitStore(StoreBackend backend, ILogger log)
    {
        _backend = backend;
        _log = log;
    }

    public string Description => _backend.Description;

    /// <summary>Creates or upgrades the schema and starts the writers; throws when the database can not be used.</summary>
    public static GroupCommitStore Open(StoreBackend backend, ILogger log)
    {
        backend.CreateOrUpgradeSchema();
        var store = new GroupCommitStore(backend, log);
        for (var i = 0; i < backend.WriterCount; i++)
        {
            var index = i;
            var thread = new Thread(() => store.WriterLoop(index)) { IsBackground = true, Name = "store writer " + index };
            store._writers.Add(thread);
        }
        foreach (var thread in store._writers)
            thread.Start();
        store._writersReady.Task.GetAwaiter().GetResult();
        backend.StartBackgroundWork(store._stopping.Token);
        return store;
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
            return;
        _disposed = true;
        _queue.Writer.TryComplete();
        foreach (var thread in _writers)
            await Task.Run(() => thread.Join());
        _stopping.Cancel();
        await _backend.DisposeAsync();
        _stopping.Dispose();
    }

    // ---- writes ---------------------------------------------------------------------------------

    public Task RecordRequestAsync(IncomingRequest request) => Enqueue<object?>(request, (_, _) => null);

    public async Task<long> RecordArrivalAsync(IncomingRequest request)
    {
        var write = new PendingWrite(request, (_, id) => id, arrivalOnly: true);
        if (!_queue.Writer.TryWrite(write))
            throw new ObjectDisposedException(nameof(GroupCommitStore), "the store is closed");
        return (long)(await write.Completion)!;
    }

    public Task<PlayerAssignment> RegisterPlayerAsync(IncomingRequest request, PlayerRegistration registration, int abTestId, int abTestGroups, Func<int, int> drawGroup) =>
        Enqueue(request, (tx, _) =>
        {
            var now = request.ReceivedAt.ToString("O", CultureInfo.InvariantCulture);
            long playerId;
            int testId, group, drawnFor;
            bool isNew;
            // One statement finds or creates the player and refreshes it; a new row starts at one
            // initialization, so a count of one after it means the row is new.
            using (var reader = tx.Read("""
                INSERT INTO players(device_id, created_at, last_seen_at, initialize_count, platform, environment, user_age, lang,
                    device_model, device_os, client_version, advertiser_id)
                VALUES(@device, @now, @now, 1, @platform, @environment, @age, @lang, @model, @os, @version, @advertiser)
                ON CONFLICT(device_id) DO UPDATE SET last_seen_at = excluded.last_seen_at,
                    initialize_count = players.initialize_count + 1,
                    platform = excluded.platform, environment = excluded.environment, user_age = excluded.user_age,
                    lang = excluded.lang, device_model = excluded.device_model, device_os = excluded.device_os,
                    client_version = excluded.client_version,
                    advertiser_id = COALESCE(excluded.advertiser_id, players.advertiser_id)
                RETURNING id, ab_test_id, ab_test_group, ab_drawn_for, initialize_count
                """,
                ("@device", registration.DeviceId), ("@now", now), ("@platform", registration.Platform),
                ("@environment", registration.Environment), ("@age", registration.UserAge), ("@lang", registration.Language),
                ("@model", registration.DeviceModel), ("@os", registration.DeviceOs), ("@version", registration.ClientVersion),
                ("@advertiser", registration.AdvertiserId)))
            {
                reader.Read();
                playerId = reader.GetInt64(0);
                testId = reader.GetInt32(1);
                group = reader.GetInt32(2);
                drawnFor = reader.GetInt32(3);
                isNew = reader.GetInt64(4) == 1;
            }
            if (abTestId > 0 && drawnFor != abTestId)
            {
                // The row is locked by the statement above until the commit, so no other writer (of this
                // instance or another) can draw for it meanwhile.
                testId = abTestId;
                group = drawGroup(abTestGroups);
                tx.Defer("UPDATE players SET ab_test_id = @test, ab_test_group = @group, ab_drawn_for = @test WHERE id = @id",
                    ("@test", testId), ("@group", group), ("@id", playerId));
            }
            if (isNew)
                tx.Counters.Total("players");
            tx.Counters.Total("initializations");
            return new PlayerAssignment(playerId, testId, group, isNew);
        });

    public Task AddProgressAsync(IncomingRequest request, long playerId, IReadOnlyList<ProgressEntry> entries) =>
        Enqueue<object?>(request, (tx, requestId) =>
        {
            foreach (var entry in entries)
            {
                tx.Defer("INSERT INTO progress(request_id, player_id, step_name, step_count, step_duration, status) VALUES(@r, @p, @name, @count, @duration, @status)",
                    ("@r", requestId), ("@p", playerId), ("@name", entry.StepName), ("@count", entry.StepCount),
                    ("@duration", entry.StepDuration), ("@status", entry.Status));
                tx.Counters.Total("progress.byStatus." + (entry.Status == 1 ? "1" : "0"));
                tx.Counters.Add(CounterSections.Step(entry.Status, "records"), entry.StepName);
                tx.Counters.Add(CounterSections.Step(entry.Status, "stepCount"), entry.StepName, entry.StepCount);
                tx.Counters.Add(CounterSections.Step(entry.Status, "stepDuration"), entry.StepName, entry.StepDuration);
            }
            if (entries.Count > 0)
                tx.Counters.Total("progress.reports");
            tx.Counters.Total("progress.records", entries.Count);
            return null;
        });

    public Task AddSessionReportAsync(IncomingRequest request, SessionReport report) =>
        Enqueue<object?>(request, (tx, requestId) =>
        {
            tx.Defer("INSERT INTO session_reports(request_id, player_id, duration, rewarded_watched, interstitial_watched, banner_watched) VALUES(@r, @p, @d, @rw, @iw, @bw)",
                ("@r", requestId), ("@p", report.PlayerId), ("@d", report.Duration), ("@rw", report.RewardedWatched),
                ("@iw", report.InterstitialWatched), ("@bw", report.BannerWatched));
            tx.Counters.Total("sessions.reports");
            tx.Counters.Total("sessions.duration", report.Duration);
            tx.Counters.Total("sessions.rewardedWatched", report.RewardedWatched);
            tx.Counters.Total("sessions.interstitialWatched", report.InterstitialWatched);
            tx.Counters.Total("sessions.bannerWatched", report.BannerWatched);
            return null;
        });

    public Task AddSessionRecordsAsync(IncomingRequest request, long playerId, IReadOnlyList<SessionRecord> records) =>
        Enqueue<object?>(request, (tx, requestId) =>
        {
            tx.Counters.Total("sessionData.reports");
            foreach (var record in records)
            {
                long recordId, received;
                using (var reader = tx.Read("""
                    INSERT INTO session_records(request_id, player_id, record_key, duration, impressions) VALUES(@r, @p, @k, @d, @i)
                    ON CONFLICT(record_key) DO UPDATE SET received_count = session_records.received_count + 1
                    RETURNING id, received_count
                    """, ("@r", requestId), ("@p", playerId), ("@k", record.Key), ("@d", record.Duration), ("@i", record.ImpressionText)))
                {
                    reader.Read();
                    recordId = reader.GetInt64(0);
                    received = reader.GetInt64(1);
                }
                if (received > 1)
                {
                    // Seen before (here or at another instance): counted as a repeat, the first copy kept.
                    tx.Counters.Total("sessionData.repeats");
                    continue;
                }
                tx.Counters.Total("sessionData.records");
                tx.Counters.Total("sessionData.duration", record.Duration);
                foreach (var impression in record.Impressions)
                {
                    tx.Defer("INSERT INTO impressions(record_id, ad_group_type, ad_network, ad_unit_format, watch_count, revenue) VALUES(@id, @g, @n, @f, @c, @rev)",
                        ("@id", recordId), ("@g", impression.GroupType), ("@n", impression.Network), ("@f", impression.UnitFormat),
                        ("@c", impression.WatchCount), ("@rev", impression.Revenue));
                    tx.Counters.Total("sessionData.impressions");
                    tx.Counters.Total("sessionData.watchCount", impression.WatchCount);
                    tx.Counters.Add(CounterSections.Total, "sessionData.revenue", 0, impression.Revenue);
                }
            }
            return null;
        });

    public async Task<int> ConfirmSessionRecordsAsync(IncomingRequest request, IReadOnlyList<string> keys) =>
        await Enqueue(request, (tx, requestId) =>
        {
            var now = request.ReceivedAt.ToString("O", CultureInfo.InvariantCulture);
            var confirmed = 0;
            foreach (var key in keys)
            {
                confirmed += tx.Execute("UPDATE session_records SET confirmed_at = @now WHERE record_key = @k AND confirmed_at IS NULL",
                    ("@now", now), ("@k", key));
            }
            tx.Defer("INSERT INTO session_confirmations(request_id, key_count, confirmed_count) VALUES(@r, @n, @c)",
                ("@r", requestId), ("@n", keys.Count), ("@c", confirmed));
            tx.Counters.Total("sessionData.confirmations");
            tx.Counters.Total("sessionData.confirmedRecords", confirmed);
            return confirmed;
        });

    public async Task<long> AddPaymentAsync(IncomingRequest request, PaymentReport payment) =>
        await Enqueue(request, (tx, requestId) =>
        {
            var id = tx.Insert("INSERT INTO payments(request_id, player_id, is_subscription, receipt, price, currency, user_initiated) VALUES(@r, @p, @s, @receipt, @price, @currency, @u)",
                ("@r", requestId), ("@p", payment.PlayerId), ("@s", payment.IsSubscription ? 1 : 0), ("@receipt", payment.Receipt),
                ("@price", payment.Price), ("@currency", payment.Currency), ("@u", payment.UserInitiated ? 1 : 0));
            tx.Counters.Total("payments");
            return id;
        });

    public Task AddPushTokenAsync(IncomingRequest request, long playerId, string pushToken) =>
        Enqueue<object?>(request, (tx, requestId) =>
        {
            tx.Defer("INSERT INTO push_reports(request_id, player_id, push_token) VALUES(@r, @p, @t)", ("@r", requestId), ("@p", playerId), ("@t", pushToken));
            tx.Defer("UPDATE players SET push_token = @t WHERE id = @p", ("@t", pushToken), ("@p", playerId));
            tx.Counters.Total("push");
            return null;
        });

    public Task AddAbTestAttributesAsync(IncomingRequest request, long playerId, int abTestId, int abTestGroup) =>
        Enqueue<object?>(request, (tx, requestId) =>
        {
            tx.Defer("INSERT INTO ab_test_reports(request_id, player_id, ab_test_id, ab_test_group) VALUES(@r, @p, @t, @g)",
                ("@r", requestId), ("@p", playerId), ("@t", abTestId), ("@g", abTestGroup));
            tx.Defer("UPDATE players SET ab_test_id = @t, ab_test_group = @g WHERE id = @p", ("@t", abTestId), ("@g", abTestGroup), ("@p", playerId));
            tx.Counters.Total("abTest");
            return null;
        });

    public Task AddAdvertiserIdAsync(IncomingRequest request, long playerId, string advertiserId) =>
        Enqueue<object?>(request, (tx, requestId) =>
        {
            tx.Defer("INSERT INTO advertiser_reports(request_id, player_id, advertiser_id) VALUES(@r, @p, @a)", ("@r", requestId), ("@p", playerId), ("@a", advertiserId));
            tx.Defer("UPDATE players SET advertiser_id = @a WHERE id = @p", ("@a", advertiserId), ("@p", playerId));
            tx.Counters.Total("advertiser");
            return null;
        });

    public Task AddPerformanceAsync(IncomingRequest request, PerformanceReport report) =>
        Enqueue<object?>(request, (tx, requestId) =>
        {
            tx.Defer("INSERT INTO performance_reports(request_id, device_model, device_os, quality_setting, initial_fps, final_fps) VALUES(@r, @m, @o, @q, @i, @f)",
                ("@r", requestId), ("@m", report.DeviceModel), ("@o", report.DeviceOs), ("@q", report.QualitySetting),
                ("@i", report.InitialFps), ("@f", report.FinalFps));
            tx.Counters.Total("performance");
            return null;
        });

    // ---- reads ----------------------------------------------------------------------------------

    public async Task<JsonObject> ReadStatsAsync(CancellationToken cancellationToken = default)
    {
        var rows = new List<(string Section, string Item, long Value, double Amount)>();
        await using (var connection = await _backend.OpenReadConnectionAsync(cancellationToken))
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT section, item, SUM(value), SUM(amount) FROM counters GROUP BY section, item";
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                rows.Add((reader.GetString(0), reader.GetString(1), Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture), Convert.ToDouble(reader.GetValue(3), CultureInfo.InvariantCulture)));
        }
        return StatsDocument.Build(rows);
    }

    public async Task<IReadOnlyList<StoredRequest>> ReadRequestsAsync(string? endpoint, long afterId, int limit, CancellationToken cancellationToken = default)
    {
        var result = new List<StoredRequest>();
        await using var connection = await _backend.OpenReadConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = endpoint is null
            ? "SELECT id, received_at, endpoint, status, fault, body FROM requests WHERE id > @after ORDER BY id LIMIT @limit"
            : "SELECT id, received_at, endpoint, status, fault, body FROM requests WHERE endpoint = @endpoint AND id > @after ORDER BY id LIMIT @limit";
        AddParameter(command, "@after", afterId);
        AddParameter(command, "@limit", (long)limit);
        if (endpoint is not null)
            AddParameter(command, "@endpoint", endpoint);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            result.Add(new StoredRequest(
                reader.GetInt64(0),
                reader.GetString(1),
                reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetInt32(3),
                reader.IsDBNull(4) ? null : reader.GetString(4),
                reader.GetString(5)));
        }
        return result;
    }

    private static void AddParameter(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    // ---- writers --------------------------------------------------------------------------------

    private async Task<T> Enqueue<T>(IncomingRequest request, Func<StoreTransaction, long, T> apply)
    {
        var write = new PendingWrite(request, (tx, id) => apply(tx, id));
        if (!_queue.Writer.TryWrite(write))
            throw new ObjectDisposedException(nameof(GroupCommitStore), "the store is closed");
        return (T)(await write.Completion)!;
    }

    private void WriterLoop(int index)
    {
        DbConnection connection;
        int shard;
        try
        {
            connection = _backend.OpenWriteConnection();
            shard = _backend.ClaimShard(connection, index);
        }
        catch (Exception ex)
        {
            _writersReady.TrySetException(ex);
            return;
        }
        if (Interlocked.Increment(ref _writersStarted) == _backend.WriterCount)
            _writersReady.TrySetResult();

        var commands = new Dictionary<string, DbCommand>(StringComparer.Ordinal);
        var batch = new List<PendingWrite>(MaxBatch);
        var reader = _queue.Reader;
        try
        {
            while (true)
            {
                if (!reader.TryRead(out var first))
                {
                    if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
                        break;
                    continue;
                }
                batch.Add(first);
                while (batch.Count < MaxBatch && reader.TryRead(out var next))
                    batch.Add(next);
                if (connection.State != System.Data.ConnectionState.Open)
                    connection = Reconnect(connection, commands);
                Commit(connection, commands, shard, batch);
                batch.Clear();
            }
        }
        finally
        {
            foreach (var command in commands.Values)
                command.Dispose();
            connection.Dispose();
        }
    }

    /// <summary>A connection the database dropped (a restart, a network cut) is replaced before the next batch.</summary>
    private DbConnection Reconnect(DbConnection broken, Dictionary<string, DbCommand> commands)
    {
        foreach (var command in commands.Values)
            command.Dispose();
        commands.Clear();
        broken.Dispose();
        while (true)
        {
            try
            {
                return _backend.OpenWriteConnection();
            }
            catch (Exception ex) when (ex is DbException or IOException or TimeoutException)
            {
                _log.LogWarning("Can not reach the database again: {Error}", ex.Message);
                Thread.Sleep(500);
            }
        }
    }

    private void Commit(DbConnection connection, Dictionary<string, DbCommand> commands, int shard, List<PendingWrite> batch)
    {
        var results = new object?[batch.Count];
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                Write(connection, commands, shard, batch, results);
                for (var i = 0; i < batch.Count; i++)
                    batch[i].Succeed(results[i]);
                return;
            }
            catch (Exception ex) when (_backend.IsTransient(ex) && attempt < TransientAttempts)
            {
                Thread.Sleep(Random.Shared.Next(1, 5 * attempt));
            }
            catch (Exception ex) when (batch.Count > 1)
            {
                _log.LogWarning("A batch of {Count} writes failed ({Error}); writing them one by one", batch.Count, ex.Message);
                break;
            }
            catch (Exception ex)
            {
                batch[0].Fail(_backend.IsDataError(ex) ? new UnstorableRequestException(ex.Message, ex) : ex);
                return;
            }
        }
        var single = new List<PendingWrite>(1) { null! };
        foreach (var write in batch)
        {
            single[0] = write;
            Commit(connection, commands, shard, single);
        }
    }

    private void Write(DbConnection connection, Dictionary<string, DbCommand> commands, int shard, List<PendingWrite> batch, object?[] results)
    {
        using var tx = new StoreTransaction(connection, commands);
        var newRows = 0;
        foreach (var write in batch)
        {
            if (write.Request.LoggedId is null)
                newRows++;
        }
        var reserved = newRows > 0 ? _backend.ReserveRequestIds(tx, newRows) : null;
        var next = 0;
        for (var i = 0; i < batch.Count; i++)
        {
            var request = batch[i].Request;
            var status = batch[i].ArrivalOnly ? (int?)null : request.Status;
            long requestId;
            if (request.LoggedId is { } loggedId)
            {
                tx.Defer("UPDATE requests SET status = @status, fault = @fault WHERE id = @id",
                    ("@status", request.Status), ("@fault", request.Fault), ("@id", loggedId));
                requestId = loggedId;
            }
            else if (reserved is not null)
            {
                requestId = reserved[next++];
                tx.Defer(
                    "INSERT INTO requests(id, received_at, received_ms, endpoint, remote_address, content_type, body, status, fault) VALUES(@id, @at, @ms, @endpoint, @remote, @type, @body, @status, @fault)",
                    ("@id", requestId), ("@at", request.ReceivedAt.ToString("O", CultureInfo.InvariantCulture)), ("@ms", request.ReceivedAt.ToUnixTimeMilliseconds()),
                    ("@endpoint", request.Endpoint), ("@remote", request.RemoteAddress), ("@type", request.ContentType), ("@body", request.Body),
                    ("@status", status), ("@fault", request.Fault));
                tx.Counters.Add(CounterSections.Requests, request.Endpoint);
            }
            else
            {
                requestId = tx.Insert(
                    "INSERT INTO requests(received_at, received_ms, endpoint, remote_address, content_type, body, status, fault) VALUES(@at, @ms, @endpoint, @remote, @type, @body, @status, @fault)",
                    ("@at", request.ReceivedAt.ToString("O", CultureInfo.InvariantCulture)), ("@ms", request.ReceivedAt.ToUnixTimeMilliseconds()),
                    ("@endpoint", request.Endpoint), ("@remote", request.RemoteAddress), ("@type", request.ContentType), ("@body", request.Body),
                    ("@status", status), ("@fault", request.Fault));
                tx.Counters.Add(CounterSections.Requests, request.Endpoint);
            }
            if (!batch[i].ArrivalOnly)
                tx.Counters.Add(CounterSections.OutcomeOf(request.Status, request.Fault), request.Endpoint);
            results[i] = batch[i].Apply(tx, requestId);
        }
        _backend.WriteCounters(tx, shard, tx.Counters);
        tx.Commit();
    }
}
