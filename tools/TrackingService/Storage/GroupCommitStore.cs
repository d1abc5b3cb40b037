/*
 * Each write method wraps its SQL in a function, and Enqueue puts it on the channel and waits for
 * its task. A writer thread, with its own connection and counter shard, drains the channel into a
 * batch; Commit handles retries while Write runs the functions inside one transaction. Such a
 * function has two stages: it queues statements, then returns a second function that reads the
 * result after the commit, when the reader callbacks have run. As an attempt may be repeated, its
 * state has to start afresh inside the function. Reads skip the queue and open their own
 * connection.
 */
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
    /// <summary>
    /// An upper bound, not a target: a writer takes what is queued and does not wait for more, so a
    /// lone request is committed at once.
    /// </summary>
    public const int MaxBatch = 256;

    /// <summary>
    /// DeferRow takes its values by position, so the order of columns here and of arguments in
    /// AddProgressAsync have to change together.
    /// </summary>
    private static readonly RowInsert ProgressRow = new("progress",
        ("request_id", ColumnKind.BigInt), ("player_id", ColumnKind.BigInt), ("step_name", ColumnKind.Text),
        ("step_count", ColumnKind.Integer), ("step_duration", ColumnKind.Integer), ("status", ColumnKind.Integer));

    private static readonly RowInsert SessionReportRow = new("session_reports",
        ("request_id", ColumnKind.BigInt), ("player_id", ColumnKind.BigInt), ("duration", ColumnKind.Integer),
        ("rewarded_watched", ColumnKind.Integer), ("interstitial_watched", ColumnKind.Integer), ("banner_watched", ColumnKind.Integer));

    /// <summary>
    /// record_id is the id of the session_records row, not of the request, and is known once that
    /// row's insert has returned.
    /// </summary>
    private static readonly RowInsert ImpressionRow = new("impressions",
        ("record_id", ColumnKind.BigInt), ("ad_group_type", ColumnKind.Text), ("ad_network", ColumnKind.Text),
        ("ad_unit_format", ColumnKind.Text), ("watch_count", ColumnKind.Integer), ("revenue", ColumnKind.Double));

    /// <summary>
    /// confirmed_count can be below key_count, as unknown and already confirmed keys are not
    /// counted.
    /// </summary>
    private static readonly RowInsert ConfirmationRow = new("session_confirmations",
        ("request_id", ColumnKind.BigInt), ("key_count", ColumnKind.Integer), ("confirmed_count", ColumnKind.Integer));
    /// <summary>
    /// Tries in all, the first included: a transient failure of the fifth is treated like any other
    /// failure. Each call of Commit starts counting anew.
    /// </summary>
    private const int TransientAttempts = 5;

    private readonly StoreBackend _backend;
    private readonly ILogger _log;
    /// <summary>
    /// Being unbounded, it refuses an item just when it has been completed, which is why a failed
    /// TryWrite is reported as a closed store.
    /// </summary>
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>();
    private readonly List<Thread> _writers = new();
    /// <summary>
    /// Completed by the last writer to get its connection and shard, or failed by the first that
    /// can not. Continuations run elsewhere, so they do not hold up the writer thread that
    /// completes it.
    /// </summary>
    private readonly TaskCompletionSource _writersReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Ends the backend's background work; cancelled after the writers have finished.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    private int _writersStarted;
    private bool _disposed;

    /// <summary>
    /// Private so that a store comes from Open, with its writers running; without them a queued
    /// write would wait forever.
    /// </summary>
    private GroupCommitStore(StoreBackend backend, ILogger log)
    {
        _backend = backend;
        _log = log;
    }

    public string Description => _backend.Description;

    /// <summary>Creates or upgrades the schema and starts the writers; throws when the database can not be used.</summary>
    public static GroupCommitStore Open(StoreBackend backend, ILogger log)
    {
        // Comes before the writers, whose connections and shard claims need the tables to exist.
        backend.CreateOrUpgradeSchema();
        var store = new GroupCommitStore(backend, log);
        for (var i = 0; i < backend.WriterCount; i++)
        {
            // The lambda needs its own copy: a for loop has one variable for all rounds, so
            // threads starting later would see an index already moved on.
            var index = i;
            var thread = new Thread(() => store.WriterLoop(index)) { IsBackground = true, Name = "store writer " + index };
            store._writers.Add(thread);
        }
        foreach (var thread in store._writers)
            thread.Start();
        // Blocks until all writers are ready. GetResult rethrows a writer's own exception, so a
        // failed connection surfaces here and not at the first request.
        store._writersReady.Task.GetAwaiter().GetResult();
        backend.StartBackgroundWork(store._stopping.Token);
        return store;
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Closes the queue to new writes, while those already in it are still written: the loops
        // end when the channel is both completed and empty.
        _queue.Writer.TryComplete();
        // Join blocks, so it runs on a pool thread. The backend must outlive the writers, which
        // use it until their last commit, so its disposal comes after this.
        foreach (var thread in _writers)
            await Task.Run(() => thread.Join());
        _stopping.Cancel();
        await _backend.DisposeAsync();
        _stopping.Dispose();
    }

    // ---- writes ---------------------------------------------------------------------------------

    public Task RecordRequestAsync(IncomingRequest request) => Enqueue<object?>(request, (_, _) => static () => null);

    /// <summary>
    /// Logs a request before its outcome is known: the row gets a null status and no outcome is
    /// counted. A later write whose request carries this id as LoggedId fills in status and fault.
    /// </summary>
    public async Task<long> RecordArrivalAsync(IncomingRequest request)
    {
        // Builds the write directly, because Enqueue has no way to mark it as an arrival.
        var write = new PendingWrite(request, (_, id) => () => id, arrivalOnly: true);
        if (!_queue.Writer.TryWrite(write))
            throw new ObjectDisposedException(nameof(GroupCommitStore), "the store is closed");
        return (long)(await write.Completion)!;
    }

    public Task<PlayerAssignment> RegisterPlayerAsync(IncomingRequest request, PlayerRegistration registration, int abTestId, int abTestGroups, Func<int, int> drawGroup) =>
        Enqueue<PlayerAssignment>(request, (tx, _) =>
        {
            // The time of arrival, so waiting in the queue or a retry does not shift it.
            var now = request.ReceivedAt.ToString("O", CultureInfo.InvariantCulture);
            PlayerAssignment? result = null;
            // One statement finds or creates the player, refreshes it and draws its A/B group if it has
            // none for the running test yet, all under the row's lock, so neither another writer nor a
            // second request of the same batch can draw again. A new row starts at one initialization,
            // so a count of one after it means the row is new.
            var drawTest = abTestId > 0 ? abTestId : 0;
            // Drawn on every attempt, even for a player who already has a group; the SQL decides
            // whether it is used. With no running test the 0 makes the CASE conditions false and
            // the old values stay.
            var drawnGroup = abTestId > 0 ? drawGroup(abTestGroups) : 0;
            // The condition looks at ab_drawn_for, not ab_test_id: a player drawn for test 7 keeps
            // the group while 7 runs and gets the new one when 8 starts. AddAbTestAttributesAsync
            // leaves that column alone, so a group the client reported is not redrawn for the same
            // test. COALESCE keeps a known advertiser id when the new one is null.
            tx.Query("""
                INSERT INTO players(device_id, created_at, last_seen_at, initialize_count, platform, environment, user_age, lang,
                    device_model, device_os, client_version, advertiser_id, ab_test_id, ab_test_group, ab_drawn_for)
                VALUES(@device, @now, @now, 1, @platform, @environment, @age, @lang, @model, @os, @version, @advertiser, @test, @group, @test)
                ON CONFLICT(device_id) DO UPDATE SET last_seen_at = excluded.last_seen_at,
                    initialize_count = players.initialize_count + 1,
                    platform = excluded.platform, environment = excluded.environment, user_age = excluded.user_age,
                    lang = excluded.lang, device_model = excluded.device_model, device_os = excluded.device_os,
                    client_version = excluded.client_version,
                    advertiser_id = COALESCE(excluded.advertiser_id, players.advertiser_id),
                    ab_test_id = CASE WHEN @test > 0 AND players.ab_drawn_for <> @test THEN @test ELSE players.ab_test_id END,
                    ab_test_group = CASE WHEN @test > 0 AND players.ab_drawn_for <> @test THEN @group ELSE players.ab_test_group END,
                    ab_drawn_for = CASE WHEN @test > 0 AND players.ab_drawn_for <> @test THEN @test ELSE players.ab_drawn_for END
                RETURNING id, ab_test_id, ab_test_group, initialize_count
                """,
                reader =>
                {
                    // The insert and the update both return the row, so there is one to read.
                    reader.Read();
                    var isNew = reader.GetInt64(3) == 1;
                    // Added from the callback, which is in time because the totals are written
                    // after Settle.
                    if (isNew)
                        tx.Counters.Total("players");
                    result = new PlayerAssignment(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2), isNew);
                },
                ("@device", registration.DeviceId), ("@now", now), ("@platform", registration.Platform),
                ("@environment", registration.Environment), ("@age", registration.UserAge), ("@lang", registration.Language),
                ("@model", registration.DeviceModel), ("@os", registration.DeviceOs), ("@version", registration.ClientVersion),
                ("@advertiser", registration.AdvertiserId), ("@test", drawTest), ("@group", drawnGroup));
            tx.Counters.Total("initializations");
            return () => result!;
        });

    /// <summary>
    /// Writes one row per entry and keeps the per-step totals beside them, so the statistics need
    /// not scan the progress table.
    /// </summary>
    public Task AddProgressAsync(IncomingRequest request, long playerId, IReadOnlyList<ProgressEntry> entries) =>
        Enqueue<object?>(request, (tx, requestId) =>
        {
            foreach (var entry in entries)
            {
                tx.DeferRow(ProgressRow, requestId, playerId, entry.StepName, entry.StepCount, entry.StepDuration, entry.Status);
                // Any status other than 1 is counted under "0", as CounterSections.Step does, so
                // both sets of totals agree.
                tx.Counters.Total("progress.byStatus." + (entry.Status == 1 ? "1" : "0"));
                tx.Counters.Add(CounterSections.Step(entry.Status, "records"), entry.StepName);
                tx.Counters.Add(CounterSections.Step(entry.Status, "stepCount"), entry.StepName, entry.StepCount);
                tx.Counters.Add(CounterSections.Step(entry.Status, "stepDuration"), entry.StepName, entry.StepDuration);
            }
            // A report without entries leaves no progress row and is not counted, which matches
            // how CounterBackfill counts distinct request ids.
            if (entries.Count > 0)
                tx.Counters.Total("progress.reports");
            tx.Counters.Total("progress.records", entries.Count);
            return static () => null;
        });

    public Task AddSessionReportAsync(IncomingRequest request, SessionReport report) =>
        Enqueue<object?>(request, (tx, requestId) =>
        {
            // The values follow the column order of SessionReportRow.
            tx.DeferRow(SessionReportRow, requestId, report.PlayerId, report.Duration, report.RewardedWatched,
                report.InterstitialWatched, report.BannerWatched);
            tx.Counters.Total("sessions.reports");
            tx.Counters.Total("sessions.duration", report.Duration);
            tx.Counters.Total("sessions.rewardedWatched", report.RewardedWatched);
            tx.Counters.Total("sessions.interstitialWatched", report.InterstitialWatched);
            tx.Counters.Total("sessions.bannerWatched", report.BannerWatched);
            return static () => null;
        });

    /// <summary>
    /// Stores each record once by its key, so a client may send the same record again without its
    /// duration and impressions being counted twice.
    /// </summary>
    public Task AddSessionRecordsAsync(IncomingRequest request, long playerId, IReadOnlyList<SessionRecord> records) =>
        Enqueue<object?>(request, (tx, requestId) =>
        {
            // Counted per request, even when the list is empty or holds repeats alone.
            tx.Counters.Total("sessionData.reports");
            foreach (var record in records)
            {
                // The conflict clause makes insert and repeat one statement, so two writers can
                // not both take a record as new. The insert names no received_count, so the test
                // below relies on a new row starting at 1; the third copy returns 3.
                tx.Query("""
                    INSERT INTO session_records(request_id, player_id, record_key, duration, impressions) VALUES(@r, @p, @k, @d, @i)
                    ON CONFLICT(record_key) DO UPDATE SET received_count = session_records.received_count + 1
                    RETURNING id, received_count
                    """,
                    reader =>
                    {
                        reader.Read();
                        var recordId = reader.GetInt64(0);
                        // The return leaves this callback; the loop goes on with the other
                        // records.
                        if (reader.GetInt64(1) > 1)
                        {
                            // Seen before (here or at another instance): counted as a repeat, the first copy kept.
                            tx.Counters.Total("sessionData.repeats");
                            return;
                        }
                        tx.Counters.Total("sessionData.records");
                        tx.Counters.Total("sessionData.duration", record.Duration);
                        foreach (var impression in record.Impressions)
                        {
                            // Queued from inside the callback because recordId is not known
                            // earlier. Rows added this way still belong to the same transaction.
                            tx.DeferRow(ImpressionRow, recordId, impression.GroupType, impression.Network, impression.UnitFormat,
                                impression.WatchCount, impression.Revenue);
                            tx.Counters.Total("sessionData.impressions");
                            tx.Counters.Total("sessionData.watchCount", impression.WatchCount);
                            // Revenue is fractional, so it goes into the amount with a
                            // whole-number value of 0.
                            tx.Counters.Add(CounterSections.Total, "sessionData.revenue", 0, impression.Revenue);
                        }
                    },
                    ("@r", requestId), ("@p", playerId), ("@k", record.Key), ("@d", record.Duration), ("@i", record.ImpressionText));
            }
            return static () => null;
        });

    /// <summary>
    /// Returns how many records this request newly confirmed, not how many keys it named.
    /// </summary>
    public async Task<int> ConfirmSessionRecordsAsync(IncomingRequest request, IReadOnlyList<string> keys) =>
        await Enqueue<int>(request, (tx, requestId) =>
        {
            var now = request.ReceivedAt.ToString("O", CultureInfo.InvariantCulture);
            // Declared inside the function so that a repeated attempt counts from zero again.
            var confirmed = 0;
            foreach (var key in keys)
            {
                // The NULL test lets a record be confirmed once. For keys a, b, b with a confirmed
                // earlier, a and the second b match no row, so confirmed ends at 1 with a
                // key_count of 3.
                tx.Query("UPDATE session_records SET confirmed_at = @now WHERE record_key = @k AND confirmed_at IS NULL RETURNING id",
                    reader =>
                    {
                        while (reader.Read())
                            confirmed++;
                    },
                    ("@now", now), ("@k", key));
            }
            // The count is complete when the updates above have been read; used directly in the
            // function it could still be 0. Then puts this step off until after them.
            tx.Then(() =>
            {
                tx.DeferRow(ConfirmationRow, requestId, keys.Count, confirmed);
                tx.Counters.Total("sessionData.confirmations");
                tx.Counters.Total("sessionData.confirmedRecords", confirmed);
            });
            return () => confirmed;
        });

    public async Task<long> AddPaymentAsync(IncomingRequest request, PaymentReport payment) =>
        await Enqueue<long>(request, (tx, requestId) =>
        {
            var id = 0L;
            // Flags are stored as 1 or 0, and RETURNING hands back the payment's own id, which
            // differs from the request id.
            tx.Query("INSERT INTO payments(request_id, player_id, is_subscription, receipt, price, currency, user_initiated) VALUES(@r, @p, @s, @receipt, @price, @currency, @u) RETURNING id",
                reader =>
                {
                    reader.Read();
                    id = reader.GetInt64(0);
                },
                ("@r", requestId), ("@p", payment.PlayerId), ("@s", payment.IsSubscription ? 1 : 0), ("@receipt", payment.Receipt),
                ("@price", payment.Price), ("@currency", payment.Currency), ("@u", payment.UserInitiated ? 1 : 0));
            tx.Counters.Total("payments");
            return () => id;
        });

    public Task AddPushTokenAsync(IncomingRequest request, long playerId, string pushToken) =>
        Enqueue<object?>(request, (tx, requestId) =>
        {
            tx.Defer("INSERT INTO push_reports(request_id, player_id, push_token) VALUES(@r, @p, @t)", ("@r", requestId), ("@p", playerId), ("@t", pushToken));
            // Keeps the latest token on the player, while push_reports keeps the history. An
            // unknown player id matches no row and raises no error here.
            tx.Defer("UPDATE players SET push_token = @t WHERE id = @p", ("@t", pushToken), ("@p", playerId));
            tx.Counters.Total("push");
            return static () => null;
        });

    public Task AddAbTestAttributesAsync(IncomingRequest request, long playerId, int abTestId, int abTestGroup) =>
        Enqueue<object?>(request, (tx, requestId) =>
        {
            tx.Defer("INSERT INTO ab_test_reports(request_id, player_id, ab_test_id, ab_test_group) VALUES(@r, @p, @t, @g)",
                ("@r", requestId), ("@p", playerId), ("@t", abTestId), ("@g", abTestGroup));
            // Overwrites what the player row shows but not ab_drawn_for, which records the draw
            // made by RegisterPlayerAsync.
            tx.Defer("UPDATE players SET ab_test_id = @t, ab_test_group = @g WHERE id = @p", ("@t", abTestId), ("@g", abTestGroup), ("@p", playerId));
            tx.Counters.Total("abTest");
            return static () => null;
        });

    public Task AddAdvertiserIdAsync(IncomingRequest request, long playerId, string advertiserId) =>
        Enqueue<object?>(request, (tx, requestId) =>
        {
            tx.Defer("INSERT INTO advertiser_reports(request_id, player_id, advertiser_id) VALUES(@r, @p, @a)", ("@r", requestId), ("@p", playerId), ("@a", advertiserId));
            // The later report wins here; RegisterPlayerAsync keeps this value when its own
            // advertiser id is null.
            tx.Defer("UPDATE players SET advertiser_id = @a WHERE id = @p", ("@a", advertiserId), ("@p", playerId));
            tx.Counters.Total("advertiser");
            return static () => null;
        });

    public Task AddPerformanceAsync(IncomingRequest request, PerformanceReport report) =>
        Enqueue<object?>(request, (tx, requestId) =>
        {
            // Holds device data and no player id, so these reports are tied to a player by nothing
            // but their request.
            tx.Defer("INSERT INTO performance_reports(request_id, device_model, device_os, quality_setting, initial_fps, final_fps) VALUES(@r, @m, @o, @q, @i, @f)",
                ("@r", requestId), ("@m", report.DeviceModel), ("@o", report.DeviceOs), ("@q", report.QualitySetting),
                ("@i", report.InitialFps), ("@f", report.FinalFps));
            tx.Counters.Total("performance");
            return static () => null;
        });

    // ---- reads ----------------------------------------------------------------------------------

    public async Task<JsonObject> ReadStatsAsync(CancellationToken cancellationToken = default)
    {
        var rows = new List<(string Section, string Item, long Value, double Amount)>();
        // The block gives the connection back before the document is built.
        await using (var connection = await _backend.OpenReadConnectionAsync(cancellationToken))
        await using (var command = connection.CreateCommand())
        {
            // Each writer adds to the rows of its shard, so a total is the sum over shards: 5 in
            // shard 0 and 3 in shard 1 read as 8.
            command.CommandText = "SELECT section, item, SUM(value), SUM(amount) FROM counters GROUP BY section, item";
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            // Convert is used because the type of SUM depends on the backend: PostgreSQL returns
            // numeric for a sum of bigint, which GetInt64 is not made for.
            while (await reader.ReadAsync(cancellationToken))
                rows.Add((reader.GetString(0), reader.GetString(1), Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture), Convert.ToDouble(reader.GetValue(3), CultureInfo.InvariantCulture)));
        }
        return StatsDocument.Build(rows);
    }

    /// <summary>
    /// Pages by id: afterId is exclusive, so passing the last id received continues after it. An
    /// unknown endpoint gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<StoredRequest>> ReadRequestsAsync(string? endpoint, long afterId, int limit, CancellationToken cancellationToken = default)
    {
        var result = new List<StoredRequest>();
        await using var connection = await _backend.OpenReadConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        // Chooses between two fixed texts; the endpoint itself travels as a parameter and does not
        // become part of the SQL.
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
            // The status is null for a request logged on arrival whose outcome has not been
            // written yet.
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
        // The command creates its own kind of parameter, so the same code serves both database
        // providers.
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    // ---- writers --------------------------------------------------------------------------------

    private async Task<T> Enqueue<T>(IncomingRequest request, Func<StoreTransaction, long, Func<T>> apply)
    {
        // PendingWrite holds results as object, so the typed function is wrapped here and its
        // value cast back below. The inner call waits until Commit asks for the result.
        var write = new PendingWrite(request, (tx, id) =>
        {
            var result = apply(tx, id);
            return () => result();
        });
        if (!_queue.Writer.TryWrite(write))
            throw new ObjectDisposedException(nameof(GroupCommitStore), "the store is closed");
        // Resumes after the commit, or throws the exception its write failed with.
        return (T)(await write.Completion)!;
    }

    /// <summary>
    /// The body of one writer thread, which owns its connection, its command cache and its batch
    /// list, so none of them needs a lock.
    /// </summary>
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
            // An exception leaving a thread would end the process; handed over like this it is
            // thrown by Open instead.
            _writersReady.TrySetException(ex);
            return;
        }
        // Increment returns a different number to each thread, so exactly one sees the full count
        // and signals.
        if (Interlocked.Increment(ref _writersStarted) == _backend.WriterCount)
            _writersReady.TrySetResult();

        // Keyed by the SQL text so a statement's command can be reused by later batches. The
        // commands belong to this connection and are dropped with it.
        var commands = new Dictionary<string, DbCommand>(StringComparer.Ordinal);
        var batch = new List<PendingWrite>(MaxBatch);
        var reader = _queue.Reader;
        try
        {
            while (true)
            {
                if (!reader.TryRead(out var first))
                {
                    // False means the channel is completed and drained, which ends the thread.
                    // Blocking here is fine because the thread has no other work.
                    if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
                        break;
                    // Waking up does not promise an item, as another writer may have taken it, so
                    // the read is tried again.
                    continue;
                }
                batch.Add(first);
                while (batch.Count < MaxBatch && reader.TryRead(out var next))
                    batch.Add(next);
                // Checked before a batch is written, because the connection may have dropped while
                // the thread sat idle.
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
        // Commands made for the old connection can not run on a new one, so the cache is emptied
        // and fills again as statements are used.
        foreach (var command in commands.Values)
            command.Dispose();
        commands.Clear();
        broken.Dispose();
        // Tries until the database answers, while the current batch and the queue wait. Exceptions
        // of other kinds are not caught here.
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

    /// <summary>
    /// Completes or fails each write of the batch. It calls itself for single writes, which can not
    /// split further, so the recursion is one level deep.
    /// </summary>
    private void Commit(DbConnection connection, Dictionary<string, DbCommand> commands, int shard, List<PendingWrite> batch)
    {
        var results = new Func<object?>[batch.Count];
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                Write(connection, commands, shard, batch, results);
                // Runs after Write has committed, so the result functions see what the reader
                // callbacks stored, and no caller resumes before its rows are committed.
                for (var i = 0; i < batch.Count; i++)
                    batch[i].Succeed(results[i]());
                return;
            }
            catch (Exception ex) when (_backend.IsTransient(ex) && attempt < TransientAttempts)
            {
                // A random pause keeps two writers that collided from colliding again in step. The
                // upper bound is exclusive: 1 to 4 ms after the first try, 1 to 19 ms after the
                // fourth.
                Thread.Sleep(Random.Shared.Next(1, 5 * attempt));
            }
            catch (Exception ex) when (batch.Count > 1)
            {
                // Reached when the error is not transient or the tries are used up. Which write is
                // at fault is not known, so each gets a transaction of its own.
                _log.LogWarning("A batch of {Count} writes failed ({Error}); writing them one by one", batch.Count, ex.Message);
                break;
            }
            catch (Exception ex)
            {
                // Just one write is left here. An error caused by its data gets its own exception
                // type, so the caller can tell a request that can not be stored from trouble with
                // the database.
                batch[0].Fail(_backend.IsDataError(ex) ? new UnstorableRequestException(ex.Message, ex) : ex);
                return;
            }
        }
        // One list serves all rounds; its null is replaced before each call.
        var single = new List<PendingWrite>(1) { null! };
        foreach (var write in batch)
        {
            single[0] = write;
            Commit(connection, commands, shard, single);
        }
    }

    /// <summary>The batch's requests that are not logged yet, in batch order, with the ids reserved for them.</summary>
    private static RequestRows NewRequestRows(List<PendingWrite> batch, long[] ids)
    {
        var rows = new RequestRows(ids.Length);
        var next = 0;
        foreach (var write in batch)
        {
            var request = write.Request;
            // Has to skip the same writes that Write leaves out of its count, or the ids would run
            // short or pair up with other requests.
            if (request.LoggedId is not null)
                continue;
            rows.Add(ids[next++], request, write.ArrivalOnly ? null : request.Status);
        }
        return rows;
    }

    private void Write(DbConnection connection, Dictionary<string, DbCommand> commands, int shard, List<PendingWrite> batch, Func<object?>[] results)
    {
        // A new transaction for every attempt also brings new counter changes, so a retry does not
        // add the totals of the failed try.
        using var tx = new StoreTransaction(connection, commands);
        var newRows = 0;
        foreach (var write in batch)
        {
            if (write.Request.LoggedId is null)
                newRows++;
        }
        // Null when all requests are already logged or the backend reserves no ids; the loop below
        // then takes one of its other branches.
        var reserved = newRows > 0 ? _backend.ReserveRequestIds(tx, newRows) : null;
        // Where the database takes whole columns at once, the batch's new request rows go in one
        // statement ahead of the rows that refer to them.
        var together = reserved is not null && _backend.InsertRequestRows(tx, NewRequestRows(batch, reserved));
        // Walks the reserved ids in batch order, as NewRequestRows does. For new, logged, new with
        // 41 and 42 reserved, the requests get 41, their LoggedId and 42.
        var next = 0;
        for (var i = 0; i < batch.Count; i++)
        {
            var request = batch[i].Request;
            var status = batch[i].ArrivalOnly ? (int?)null : request.Status;
            long requestId;
            // The row was inserted and counted under Requests on arrival, so it is updated and not
            // counted there again.
            if (request.LoggedId is { } loggedId)
            {
                tx.Defer("UPDATE requests SET status = @status, fault = @fault WHERE id = @id",
                    ("@status", request.Status), ("@fault", request.Fault), ("@id", loggedId));
                requestId = loggedId;
            }
            else if (reserved is not null)
            {
                // Knowing the id beforehand lets the insert be deferred with the other statements,
                // as rows that refer to it need no answer from the database.
                requestId = reserved[next++];
                if (!together)
                    tx.Defer(
                        "INSERT INTO requests(id, received_at, received_ms, endpoint, remote_address, content_type, body, status, fault) VALUES(@id, @at, @ms, @endpoint, @remote, @type, @body, @status, @fault)",
                        ("@id", requestId), ("@at", request.ReceivedAt.ToString("O", CultureInfo.InvariantCulture)), ("@ms", request.ReceivedAt.ToUnixTimeMilliseconds()),
                        ("@endpoint", request.Endpoint), ("@remote", request.RemoteAddress), ("@type", request.ContentType), ("@body", request.Body),
                        ("@status", status), ("@fault", request.Fault));
                tx.Counters.Add(CounterSections.Requests, request.Endpoint);
            }
            else
            {
                // Without reserved ids the insert has to run now, since the statements that follow
                // need the id it generates.
                requestId = tx.Insert(
                    "INSERT INTO requests(received_at, received_ms, endpoint, remote_address, content_type, body, status, fault) VALUES(@at, @ms, @endpoint, @remote, @type, @body, @status, @fault)",
                    ("@at", request.ReceivedAt.ToString("O", CultureInfo.InvariantCulture)), ("@ms", request.ReceivedAt.ToUnixTimeMilliseconds()),
                    ("@endpoint", request.Endpoint), ("@remote", request.RemoteAddress), ("@type", request.ContentType), ("@body", request.Body),
                    ("@status", status), ("@fault", request.Fault));
                tx.Counters.Add(CounterSections.Requests, request.Endpoint);
            }
            // An arrival has no outcome yet; it is counted by the later write that brings the
            // status, so each request gets one outcome.
            if (!batch[i].ArrivalOnly)
                tx.Counters.Add(CounterSections.OutcomeOf(request.Status, request.Fault), request.Endpoint);
            // Comes after the request row has been inserted or queued, so rows that refer to it
            // follow it.
            results[i] = batch[i].Apply(tx, requestId);
        }
        // Every query of the batch in one round trip, then the totals they led to go with the last
        // statements and the commit.
        tx.Settle();
        // Has to come after Settle, because reader callbacks and Then steps still add to the
        // counters. Written inside the transaction, the totals and the rows they count are
        // committed or lost together.
        _backend.WriteCounters(tx, shard, tx.Counters);
        tx.Commit();
    }
}
