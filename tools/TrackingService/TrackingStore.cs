using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Snugfit.TrackingService;

/// <summary>
/// Everything the service knows, in one SQLite file: every request as it arrived (secret redacted), the
/// players, and what each report carried. One connection behind one lock: the service is small and local,
/// and serialising writes keeps "one player per device" and the session-record keys race-free.
/// </summary>
public sealed class TrackingStore : IDisposable
{
    /// <summary>
    /// Written to the file's user_version by CreateSchema, which refuses a file carrying a higher
    /// number. A new file reads as 0 there and so passes.
    /// </summary>
    private const int SchemaVersion = 1;

    /// <summary>
    /// Guards both _connection and _disposed. SqliteConnection is not thread-safe and holds one
    /// transaction at a time, so a statement run outside this lock could land in the middle of
    /// another thread's transaction.
    /// </summary>
    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly TimeProvider _time;
    /// <summary>
    /// Read and written only under _gate. Dispose uses it to run once, and CompleteRequest to skip
    /// its update after shutdown.
    /// </summary>
    private bool _disposed;

    /// <param name="time">The clock that stamps what arrives; a seeder passes simulated time.</param>
    public TrackingStore(string path, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        var directory = Path.GetDirectoryName(path);
        // A bare file name gives an empty directory and a root path gives null; neither can be
        // passed to CreateDirectory, and neither needs creating.
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        // ReadWriteCreate makes the file on first use. With pooling off, disposing the connection
        // really closes the file instead of parking an open handle in a pool.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        // Under WAL, NORMAL syncs at checkpoints rather than at each commit: a power cut can lose
        // the latest commits but does not corrupt the file.
        Execute("PRAGMA synchronous=NORMAL;");
        // SQLite keeps this setting per connection, not in the file, so it must be set on each
        // open. Without it the REFERENCES clauses below may go unchecked.
        Execute("PRAGMA foreign_keys=ON;");
        CreateSchema();
    }

    /// <summary>
    /// Taking the lock lets a running operation finish before the connection goes away. A second
    /// call returns without doing anything.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _connection.Dispose();
        }
    }

    /// <summary>
    /// Runs on each start. IF NOT EXISTS leaves present tables and their data alone, which also
    /// means that a column added to this text does not reach a table that already exists; such a
    /// change needs its own upgrade step.
    /// </summary>
    private void CreateSchema()
    {
        using var tx = _connection.BeginTransaction();
        // Report rows must name an existing request, while their player_id has no foreign key, so
        // a report for an unknown player is still stored. AUTOINCREMENT keeps player ids from
        // being reused. ab_drawn_for is separate from ab_test_id so that a client can change its
        // attributes without losing the record of the draw. The (endpoint, id) index serves the
        // filtered log in id order.
        Execute("""
            CREATE TABLE IF NOT EXISTS requests(
                id INTEGER PRIMARY KEY,
                received_at TEXT NOT NULL,
                received_ms INTEGER NOT NULL,
                endpoint TEXT NOT NULL,
                remote_address TEXT,
                content_type TEXT,
                body TEXT NOT NULL,
                status INTEGER,
                fault TEXT);
            CREATE INDEX IF NOT EXISTS requests_endpoint ON requests(endpoint, id);
            CREATE TABLE IF NOT EXISTS players(
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                device_id TEXT NOT NULL UNIQUE,
                created_at TEXT NOT NULL,
                last_seen_at TEXT NOT NULL,
                initialize_count INTEGER NOT NULL,
                platform TEXT, environment TEXT, user_age TEXT, lang TEXT,
                device_model TEXT, device_os TEXT, client_version TEXT,
                advertiser_id TEXT, push_token TEXT,
                ab_test_id INTEGER NOT NULL DEFAULT 0,
                ab_test_group INTEGER NOT NULL DEFAULT 0,
                ab_drawn_for INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS progress(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                player_id INTEGER NOT NULL,
                step_name TEXT NOT NULL,
                step_count INTEGER NOT NULL,
                step_duration INTEGER NOT NULL,
                status INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS session_reports(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                player_id INTEGER NOT NULL,
                duration INTEGER NOT NULL,
                rewarded_watched INTEGER NOT NULL,
                interstitial_watched INTEGER NOT NULL,
                banner_watched INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS session_records(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                player_id INTEGER NOT NULL,
                record_key TEXT NOT NULL UNIQUE,
                duration INTEGER NOT NULL,
                impressions TEXT NOT NULL,
                received_count INTEGER NOT NULL DEFAULT 1,
                confirmed_at TEXT);
            CREATE TABLE IF NOT EXISTS impressions(
                id INTEGER PRIMARY KEY,
                record_id INTEGER NOT NULL REFERENCES session_records(id),
                ad_group_type TEXT, ad_network TEXT, ad_unit_format TEXT,
                watch_count INTEGER NOT NULL,
                revenue REAL NOT NULL);
            CREATE TABLE IF NOT EXISTS session_confirmations(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                key_count INTEGER NOT NULL,
                confirmed_count INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS payments(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                player_id INTEGER NOT NULL,
                is_subscription INTEGER NOT NULL,
                receipt TEXT NOT NULL,
                price TEXT,
                currency TEXT,
                user_initiated INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS push_reports(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                player_id INTEGER NOT NULL,
                push_token TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS ab_test_reports(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                player_id INTEGER NOT NULL,
                ab_test_id INTEGER NOT NULL,
                ab_test_group INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS advertiser_reports(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                player_id INTEGER NOT NULL,
                advertiser_id TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS performance_reports(
                id INTEGER PRIMARY KEY,
                request_id INTEGER NOT NULL REFERENCES requests(id),
                device_model TEXT, device_os TEXT,
                quality_setting INTEGER NOT NULL,
                initial_fps INTEGER NOT NULL,
                final_fps INTEGER NOT NULL);
            """, tx);
        var version = Convert.ToInt32(Scalar("PRAGMA user_version;", tx), CultureInfo.InvariantCulture);
        // Throwing here leaves the transaction uncommitted, so disposing it rolls back any table
        // just created and a newer file stays as it was.
        if (version > SchemaVersion)
            throw new InvalidOperationException($"the database was written by a newer service (schema {version})");
        Execute($"PRAGMA user_version = {SchemaVersion};", tx);
        tx.Commit();
    }

    // ---- requests -------------------------------------------------------------------------------

    public long RecordRequest(string endpoint, string? remoteAddress, string? contentType, string redactedBody)
    {
        // The time is taken before waiting for the lock, so it marks arrival rather than the
        // moment of writing. Two concurrent requests can therefore get ids in the opposite order
        // of their timestamps.
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            // Without a transaction the insert commits by itself, so the row is there for report
            // rows to refer to even if later work fails. Status and fault stay NULL until
            // CompleteRequest.
            return Insert(
                "INSERT INTO requests(received_at, received_ms, endpoint, remote_address, content_type, body) VALUES($at, $ms, $endpoint, $remote, $type, $body)",
                null,
                ("$at", now.ToString("O", CultureInfo.InvariantCulture)), ("$ms", now.ToUnixTimeMilliseconds()),
                ("$endpoint", endpoint), ("$remote", remoteAddress), ("$type", contentType), ("$body", redactedBody));
        }
    }

    /// <summary>
    /// Settles the log entry made by RecordRequest. A further call overwrites the earlier outcome,
    /// and an unknown id changes no row and raises no error.
    /// </summary>
    public void CompleteRequest(long requestId, int status, string? fault)
    {
        lock (_gate)
        {
            // A request that finishes after shutdown is dropped quietly here instead of failing on
            // the closed connection; its row keeps a NULL status.
            if (_disposed)
                return;
            Execute("UPDATE requests SET status = $status, fault = $fault WHERE id = $id", null,
                ("$status", status), ("$fault", fault), ("$id", requestId));
        }
    }

    /// <summary>
    /// Builds the complete result in memory while holding the lock, so writers wait for as long as
    /// a large log takes to read. A null endpoint means no filter; an unknown one gives an empty
    /// array.
    /// </summary>
    public JsonArray Requests(string? endpoint)
    {
        var result = new JsonArray();
        lock (_gate)
        {
            // The parameter is passed with both statements; the unfiltered one does not name it,
            // so its NULL goes unused.
            using var command = Command(endpoint is null
                ? "SELECT id, received_at, endpoint, status, fault, body FROM requests ORDER BY id"
                : "SELECT id, received_at, endpoint, status, fault, body FROM requests WHERE endpoint = $endpoint ORDER BY id",
                null, ("$endpoint", endpoint));
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                // Status and fault come out as JSON null while the request is unsettled; fault
                // also stays null when the request was completed without one. GetInt32 and
                // GetString would throw on NULL, hence the checks.
                result.Add(new JsonObject
                {
                    ["id"] = reader.GetInt64(0),
                    ["receivedAt"] = reader.GetString(1),
                    ["endpoint"] = reader.GetString(2),
                    ["status"] = reader.IsDBNull(3) ? null : reader.GetInt32(3),
                    ["fault"] = reader.IsDBNull(4) ? null : reader.GetString(4),
                    ["body"] = reader.GetString(5),
                });
            }
        }
        return result;
    }

    // ---- players --------------------------------------------------------------------------------

    /// <summary>
    /// Finds or creates the player of a device and refreshes its device facts. The A/B group is drawn
    /// once per player and test; attributes the client changed later are kept, even a cleared (0, 0) one.
    /// </summary>
    public PlayerAssignment RegisterPlayer(PlayerRegistration registration, int abTestId, int abTestGroups, Func<int, int> drawGroup)
    {
        var now = _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            // The insert, the refresh and the draw commit together, so a failure part way leaves
            // neither a half-filled player nor a counted initialization.
            using var tx = _connection.BeginTransaction();
            // On a known device the conflict clause changes 0 rows, which is how isNew is told.
            // The count starts at 0 because the UPDATE below runs for new and known players alike:
            // a first registration ends at 1, the next at 2.
            var isNew = Execute(
                "INSERT INTO players(device_id, created_at, last_seen_at, initialize_count) VALUES($device, $now, $now, 0) ON CONFLICT(device_id) DO NOTHING",
                tx, ("$device", registration.DeviceId), ("$now", now)) > 0;
            // Device facts are overwritten even with NULL, but COALESCE keeps the stored
            // advertiser id when the registration brings none, so an id reported through
            // AddAdvertiserId survives.
            Execute("""
                UPDATE players SET last_seen_at = $now, initialize_count = initialize_count + 1,
                    platform = $platform, environment = $environment, user_age = $age, lang = $lang,
                    device_model = $model, device_os = $os, client_version = $version,
                    advertiser_id = COALESCE($advertiser, advertiser_id)
                WHERE device_id = $device
                """, tx,
                ("$now", now), ("$platform", registration.Platform), ("$environment", registration.Environment),
                ("$age", registration.UserAge), ("$lang", registration.Language), ("$model", registration.DeviceModel),
                ("$os", registration.DeviceOs), ("$version", registration.ClientVersion),
                ("$advertiser", registration.AdvertiserId), ("$device", registration.DeviceId));

            long playerId;
            int testId, group, drawnFor;
            // Reads after the upsert, so the row for this device must exist and the result of Read
            // needs no check. The braces close the reader before the next write and the commit.
            using (var read = Command("SELECT id, ab_test_id, ab_test_group, ab_drawn_for FROM players WHERE device_id = $device", tx, ("$device", registration.DeviceId)))
            using (var reader = read.ExecuteReader())
            {
                reader.Read();
                playerId = reader.GetInt64(0);
                testId = reader.GetInt32(1);
                group = reader.GetInt32(2);
                drawnFor = reader.GetInt32(3);
            }
            // The draw depends on ab_drawn_for, not on the current attributes. With test 5, a new
            // player has 0 there and is drawn; next time 5 equals 5 and the stored pair is
            // returned, even if the client has since set (0, 0). Test 6 draws afresh. An id of 0
            // or below draws nothing. The column holds only the latest test drawn.
            if (abTestId > 0 && drawnFor != abTestId)
            {
                testId = abTestId;
                // The callback runs inside the lock and the open transaction: it should be quick
                // and must not call back into this store, where a second BeginTransaction would
                // fail. If it throws, the whole registration is rolled back.
                group = drawGroup(abTestGroups);
                Execute("UPDATE players SET ab_test_id = $test, ab_test_group = $group, ab_drawn_for = $test WHERE id = $id", tx,
                    ("$test", testId), ("$group", group), ("$id", playerId));
            }
            tx.Commit();
            return new PlayerAssignment(playerId, testId, group, isNew);
        }
    }

    // ---- reports --------------------------------------------------------------------------------

    public void AddProgress(long requestId, long playerId, IReadOnlyList<ProgressEntry> entries)
    {
        lock (_gate)
        {
            // Entries are stored all or none. An empty list leaves no row, so Stats, which counts
            // distinct request ids in this table, does not see it as a progress report.
            using var tx = _connection.BeginTransaction();
            foreach (var entry in entries)
            {
                Execute("INSERT INTO progress(request_id, player_id, step_name, step_count, step_duration, status) VALUES($r, $p, $name, $count, $duration, $status)", tx,
                    ("$r", requestId), ("$p", playerId), ("$name", entry.StepName), ("$count", entry.StepCount),
                    ("$duration", entry.StepDuration), ("$status", entry.Status));
            }
            tx.Commit();
        }
    }

    public void AddSessionReport(long requestId, long playerId, int duration, int rewarded, int interstitial, int banner)
    {
        lock (_gate)
        {
            // A single statement is atomic by itself, so no transaction is opened. The returned id
            // is not needed.
            Insert("INSERT INTO session_reports(request_id, player_id, duration, rewarded_watched, interstitial_watched, banner_watched) VALUES($r, $p, $d, $rw, $iw, $bw)", null,
                ("$r", requestId), ("$p", playerId), ("$d", duration), ("$rw", rewarded), ("$iw", interstitial), ("$bw", banner));
        }
    }

    /// <summary>Stores the records; a key seen before is counted as a repeat and keeps its first copy.</summary>
    public void AddSessionRecords(long requestId, long playerId, IReadOnlyList<SessionRecord> records)
    {
        lock (_gate)
        {
            // One transaction covers the whole list, so a failure cannot leave a record without
            // its impressions or count only some of the repeats.
            using var tx = _connection.BeginTransaction();
            foreach (var record in records)
            {
                // RETURNING yields no row when the conflict clause skips the insert, so a null
                // result means the key is already stored. This also catches a key repeated within
                // the same list, since the earlier row is visible inside the transaction.
                var inserted = Scalar(
                    "INSERT INTO session_records(request_id, player_id, record_key, duration, impressions) VALUES($r, $p, $k, $d, $i) ON CONFLICT(record_key) DO NOTHING RETURNING id",
                    tx, ("$r", requestId), ("$p", playerId), ("$k", record.Key), ("$d", record.Duration), ("$i", record.ImpressionText));
                if (inserted is null)
                {
                    // Only the counter moves; the duration, player and impressions of the first
                    // copy stay, and skipping the loop below keeps ad revenue from being added
                    // twice. A key received three times has received_count 3, which Stats reports
                    // as 2 repeats.
                    Execute("UPDATE session_records SET received_count = received_count + 1 WHERE record_key = $k", tx, ("$k", record.Key));
                    continue;
                }
                var recordId = Convert.ToInt64(inserted, CultureInfo.InvariantCulture);
                // The record goes in first because its generated id is the foreign key of these
                // rows.
                foreach (var impression in record.Impressions)
                {
                    Execute("INSERT INTO impressions(record_id, ad_group_type, ad_network, ad_unit_format, watch_count, revenue) VALUES($id, $g, $n, $f, $c, $rev)", tx,
                        ("$id", recordId), ("$g", impression.GroupType), ("$n", impression.Network), ("$f", impression.UnitFormat),
                        ("$c", impression.WatchCount), ("$rev", impression.Revenue));
                }
            }
            tx.Commit();
        }
    }

    /// <summary>Marks the records of the given keys as confirmed; returns how many were newly confirmed.</summary>
    public int ConfirmSessionRecords(long requestId, IReadOnlyList<string> keys)
    {
        var now = _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            var confirmed = 0;
            foreach (var key in keys)
            {
                // The IS NULL condition keeps the first confirmation time and makes the update
                // return 1 only once per record. For the keys a, a, x, with a unconfirmed and x
                // unknown, the updates return 1, 0 and 0.
                confirmed += Execute("UPDATE session_records SET confirmed_at = $now WHERE record_key = $k AND confirmed_at IS NULL", tx,
                    ("$now", now), ("$k", key));
            }
            // Logged even when nothing was newly confirmed. The example above stores key_count 3
            // and confirmed_count 1, so repeated or unknown keys show as the difference.
            Execute("INSERT INTO session_confirmations(request_id, key_count, confirmed_count) VALUES($r, $n, $c)", tx,
                ("$r", requestId), ("$n", keys.Count), ("$c", confirmed));
            tx.Commit();
            return confirmed;
        }
    }

    public long AddPayment(long requestId, long playerId, bool isSubscription, string receipt, string? price, string? currency, bool userInitiated)
    {
        lock (_gate)
        {
            // The flags are stored as 0 or 1, and the price as the text given, so no decimal
            // digits are lost to a floating-point column.
            return Insert("INSERT INTO payments(request_id, player_id, is_subscription, receipt, price, currency, user_initiated) VALUES($r, $p, $s, $receipt, $price, $currency, $u)", null,
                ("$r", requestId), ("$p", playerId), ("$s", isSubscription ? 1 : 0), ("$receipt", receipt), ("$price", price),
                ("$currency", currency), ("$u", userInitiated ? 1 : 0));
        }
    }

    public void AddPushToken(long requestId, long playerId, string pushToken)
    {
        lock (_gate)
        {
            // The report row keeps the history and the player row the current token; the
            // transaction keeps the two in step. If no player has this id, the update matches
            // nothing and the report is still kept.
            using var tx = _connection.BeginTransaction();
            Execute("INSERT INTO push_reports(request_id, player_id, push_token) VALUES($r, $p, $t)", tx, ("$r", requestId), ("$p", playerId), ("$t", pushToken));
            Execute("UPDATE players SET push_token = $t WHERE id = $p", tx, ("$t", pushToken), ("$p", playerId));
            tx.Commit();
        }
    }

    public void AddAbTestAttributes(long requestId, long playerId, int abTestId, int abTestGroup)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            Execute("INSERT INTO ab_test_reports(request_id, player_id, ab_test_id, ab_test_group) VALUES($r, $p, $t, $g)", tx,
                ("$r", requestId), ("$p", playerId), ("$t", abTestId), ("$g", abTestGroup));
            // Leaves ab_drawn_for alone on purpose: RegisterPlayer compares against it, so
            // changing it here would make the next registration draw again and overwrite what the
            // client just set.
            Execute("UPDATE players SET ab_test_id = $t, ab_test_group = $g WHERE id = $p", tx, ("$t", abTestId), ("$g", abTestGroup), ("$p", playerId));
            tx.Commit();
        }
    }

    public void AddAdvertiserId(long requestId, long playerId, string advertiserId)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            Execute("INSERT INTO advertiser_reports(request_id, player_id, advertiser_id) VALUES($r, $p, $a)", tx, ("$r", requestId), ("$p", playerId), ("$a", advertiserId));
            // Replaces the player's current id, while advertiser_reports keeps the earlier ones. A
            // later registration that carries an id of its own replaces it again.
            Execute("UPDATE players SET advertiser_id = $a WHERE id = $p", tx, ("$a", advertiserId), ("$p", playerId));
            tx.Commit();
        }
    }

    public void AddPerformance(long requestId, string? deviceModel, string? deviceOs, int qualitySetting, int initialFps, int finalFps)
    {
        lock (_gate)
        {
            // These rows hold no player id; a result is tied only to its request and to the device
            // model and system, either of which may be NULL.
            Insert("INSERT INTO performance_reports(request_id, device_model, device_os, quality_setting, initial_fps, final_fps) VALUES($r, $m, $o, $q, $i, $f)", null,
                ("$r", requestId), ("$m", deviceModel), ("$o", deviceOs), ("$q", qualitySetting), ("$i", initialFps), ("$f", finalFps));
        }
    }

    // ---- statistics -----------------------------------------------------------------------------

    public JsonObject Stats()
    {
        // Held across all the queries, so no write through this store falls between them and the
        // figures agree with each other. Reports arriving meanwhile wait.
        lock (_gate)
        {
            var requests = new JsonObject();
            var accepted = new JsonObject();
            var rejected = new JsonObject();
            var faulted = new JsonObject();
            // Seeds zeros so that an endpoint without requests still appears. GROUP BY returns
            // only endpoints that have rows, and one outside this list is simply added by the loop
            // below.
            foreach (var endpoint in Endpoints.All)
            {
                requests[endpoint] = 0L;
                accepted[endpoint] = 0L;
                rejected[endpoint] = 0L;
                faulted[endpoint] = 0L;
            }
            // A 'delay' fault is judged by its status like a normal request; another fault counts
            // as faulted whatever the status. An unsettled request compares as NULL and falls to
            // ELSE 0, so it shows only in the total. Settled rows 200, 200 with 'delay', 400 and
            // one with another fault, plus one unsettled, give 5 requests, 2 accepted, 1 rejected
            // and 1 faulted.
            using (var command = Command("""
                SELECT endpoint, COUNT(*),
                       SUM(CASE WHEN (fault IS NULL OR fault = 'delay') AND status = 200 THEN 1 ELSE 0 END),
                       SUM(CASE WHEN (fault IS NULL OR fault = 'delay') AND status <> 200 THEN 1 ELSE 0 END),
                       SUM(CASE WHEN fault IS NOT NULL AND fault <> 'delay' THEN 1 ELSE 0 END)
                FROM requests GROUP BY endpoint ORDER BY endpoint
                """, null))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    var endpoint = reader.GetString(0);
                    requests[endpoint] = reader.GetInt64(1);
                    accepted[endpoint] = reader.GetInt64(2);
                    rejected[endpoint] = reader.GetInt64(3);
                    faulted[endpoint] = reader.GetInt64(4);
                }
            }

            // Statuses 0 and 1 are present even without rows; another status value gets its key
            // when it turns up.
            var byStatus = new JsonObject { ["0"] = 0L, ["1"] = 0L };
            using (var command = Command("SELECT status, COUNT(*) FROM progress GROUP BY status ORDER BY status", null))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                    byStatus[reader.GetInt64(0).ToString(CultureInfo.InvariantCulture)] = reader.GetInt64(1);
            }
            var byStep = new JsonObject();
            using (var command = Command("SELECT step_name, status, COUNT(*), SUM(step_count), SUM(step_duration) FROM progress GROUP BY step_name, status ORDER BY step_name, status", null))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    var step = reader.GetString(0);
                    // Rows come one per step and status, so the first row of a step creates its
                    // object and later ones add to it. A step with statuses 0 and 1 gives two rows
                    // but one entry holding the keys "0" and "1".
                    if (byStep[step] is not JsonObject perStatus)
                        byStep[step] = perStatus = new JsonObject();
                    perStatus[reader.GetInt64(1).ToString(CultureInfo.InvariantCulture)] = new JsonObject
                    {
                        ["records"] = reader.GetInt64(2),
                        ["stepCount"] = reader.GetInt64(3),
                        ["stepDuration"] = reader.GetInt64(4),
                    };
                }
            }

            // SUM over an empty table is NULL, which Count cannot convert, hence the COALESCE
            // calls; the grouped sums above need none, as a group has at least one row. Session
            // data reports are counted from the request log because a report made up only of
            // repeats leaves no row of its own in session_records. Revenue bypasses Count, which
            // would round it to a whole number.
            return new JsonObject
            {
                ["players"] = Count("SELECT COUNT(*) FROM players"),
                ["initializations"] = Count("SELECT COALESCE(SUM(initialize_count), 0) FROM players"),
                ["progress"] = new JsonObject
                {
                    ["reports"] = Count("SELECT COUNT(DISTINCT request_id) FROM progress"),
                    ["records"] = Count("SELECT COUNT(*) FROM progress"),
                    ["byStatus"] = byStatus,
                    ["byStep"] = byStep,
                },
                ["sessions"] = new JsonObject
                {
                    ["reports"] = Count("SELECT COUNT(*) FROM session_reports"),
                    ["duration"] = Count("SELECT COALESCE(SUM(duration), 0) FROM session_reports"),
                    ["rewardedWatched"] = Count("SELECT COALESCE(SUM(rewarded_watched), 0) FROM session_reports"),
                    ["interstitialWatched"] = Count("SELECT COALESCE(SUM(interstitial_watched), 0) FROM session_reports"),
                    ["bannerWatched"] = Count("SELECT COALESCE(SUM(banner_watched), 0) FROM session_reports"),
                },
                ["sessionData"] = new JsonObject
                {
                    ["reports"] = Count("SELECT COUNT(*) FROM requests WHERE endpoint = 'updateSessionData' AND (fault IS NULL OR fault = 'delay') AND status = 200"),
                    ["records"] = Count("SELECT COUNT(*) FROM session_records"),
                    ["repeats"] = Count("SELECT COALESCE(SUM(received_count - 1), 0) FROM session_records"),
                    ["duration"] = Count("SELECT COALESCE(SUM(duration), 0) FROM session_records"),
                    ["confirmations"] = Count("SELECT COUNT(*) FROM session_confirmations"),
                    ["confirmedRecords"] = Count("SELECT COUNT(*) FROM session_records WHERE confirmed_at IS NOT NULL"),
                    ["impressions"] = Count("SELECT COUNT(*) FROM impressions"),
                    ["watchCount"] = Count("SELECT COALESCE(SUM(watch_count), 0) FROM impressions"),
                    ["revenue"] = Convert.ToDouble(Scalar("SELECT COALESCE(SUM(revenue), 0.0) FROM impressions", null), CultureInfo.InvariantCulture),
                },
                ["payments"] = Count("SELECT COUNT(*) FROM payments"),
                ["push"] = Count("SELECT COUNT(*) FROM push_reports"),
                ["abTest"] = Count("SELECT COUNT(*) FROM ab_test_reports"),
                ["advertiser"] = Count("SELECT COUNT(*) FROM advertiser_reports"),
                ["performance"] = Count("SELECT COUNT(*) FROM performance_reports"),
                ["requests"] = requests,
                ["acceptedRequests"] = accepted,
                ["rejectedRequests"] = rejected,
                ["faultedRequests"] = faulted,
            };
        }
    }

    // ---- plumbing -------------------------------------------------------------------------------

    private long Count(string sql) => Convert.ToInt64(Scalar(sql, null), CultureInfo.InvariantCulture);

    /// <summary>
    /// The caller disposes the command, and must hold _gate from here until any reader on it is
    /// closed.
    /// </summary>
    private SqliteCommand Command(string sql, SqliteTransaction? tx, params (string Name, object? Value)[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        // While a transaction is open on the connection, the provider refuses a command that does
        // not carry it, so statements between BeginTransaction and Commit must pass tx along.
        command.Transaction = tx;
        // The provider treats a null parameter value as not set and throws on execution; DBNull is
        // what stores an SQL NULL.
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>
    /// Returns the number of rows changed, which RegisterPlayer and ConfirmSessionRecords rely on.
    /// Text with several statements, such as the schema, is run to its end.
    /// </summary>
    private int Execute(string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, tx, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null when the statement returns no row, but DBNull when the first column of the row is
    /// NULL. AddSessionRecords depends on the first case.
    /// </summary>
    private object? Scalar(string sql, SqliteTransaction? tx, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, tx, parameters);
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Appends the RETURNING clause, so the text must be a plain INSERT without a closing
    /// semicolon, into a table with an id column. An insert that may be skipped on conflict belongs
    /// with Scalar instead: here the missing row would be converted to id 0.
    /// </summary>
    private long Insert(string sql, SqliteTransaction? tx, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql + " RETURNING id", tx, parameters);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
