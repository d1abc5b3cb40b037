/*
 * Checks the store from the outside: each test runs its own service process, sends requests
 * through Protocol, and compares the service's statistics, and in places the stored rows, with
 * what was sent. The four theories run once per backend through ServiceOnBackend, while the
 * upgrade test builds an old SQLite file by hand before the service first opens it. Many requests
 * are sent together on purpose, because the promises about duplicates and totals matter most when
 * writes overlap. The expected numbers follow from the requests in the same test, so changing a
 * request means recalculating them.
 */
using Microsoft.Data.Sqlite;
using Snugfit.Testing;

namespace TrackingService.Tests;

/// <summary>What the store promises on either backend: the same constraints, totals that match what was sent, and nothing lost to a restart.</summary>
public sealed class StoreBackendTests
{
    [SkippableTheory]
    [MemberData(nameof(ServiceOnBackend.Backends), MemberType = typeof(ServiceOnBackend))]
    public async Task A_device_registers_once_and_its_group_is_drawn_once_however_many_initialize_at_once(string backend)
    {
        using var run = ServiceOnBackend.Start(backend);
        var service = run.Service;

        // The 24 calls are all started before the first answer is awaited, so they compete to
        // create the same device. Awaiting them one by one would test only the easy case, where
        // the player already exists.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Protocol.InitializeAsync(service, "device-same")));

        Assert.Single(answers.Select(a => a.PlayerId).Distinct());
        // Assert.Single returns the one element, so this both proves that the group was drawn once
        // and hands it on for the range check.
        var group = Assert.Single(answers.Select(a => a.AbTestGroup).Distinct());
        Assert.InRange(group, 1, 2);
        Assert.Equal(1, service.GetStatCount("players"));
        // Repeats add no player but are still counted: 24 calls give 1 player and 24
        // initializations.
        Assert.Equal(24, service.GetStatCount("initializations"));
        Assert.Equal(24, service.GetStatCount("acceptedRequests.initialize"));
        // A second device guards against a service that passes the checks above by giving everyone
        // the same player.
        var other = await Protocol.InitializeAsync(service, "device-other");
        Assert.NotEqual(answers[0].PlayerId, other.PlayerId);
        Assert.Equal(2, service.GetStatCount("players"));
    }

    [SkippableTheory]
    [MemberData(nameof(ServiceOnBackend.Backends), MemberType = typeof(ServiceOnBackend))]
    public async Task A_session_record_is_kept_once_however_often_it_arrives(string backend)
    {
        using var run = ServiceOnBackend.Start(backend);
        var service = run.Service;
        var (playerId, _) = await Protocol.InitializeAsync(service, "device-a");

        // Six copies of one record with duration 40 must give 6 reports, 1 record and 5 repeats.
        // The duration total stays 40; adding each copy would make it 240.
        await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Protocol.SendAsync(service, "updateSessionData", Protocol.SessionData(playerId, "key-1", 40))));
        // The keys travel as one comma-separated field. The unknown key is not an error and adds
        // nothing, so two keys sent give 1 confirmed.
        var confirmed = await Protocol.SendAsync(service, "updateSessionDataSuccess", ("keys", "key-1,key-unknown"));
        // Confirming a record a second time is accepted but changes nothing, hence 0 below.
        var again = await Protocol.SendAsync(service, "updateSessionDataSuccess", ("keys", "key-1"));

        Assert.Equal(1, confirmed.GetProperty("confirmed").GetInt32());
        Assert.Equal(0, again.GetProperty("confirmed").GetInt32());
        Assert.Equal(6, service.GetStatCount("sessionData.reports"));
        Assert.Equal(1, service.GetStatCount("sessionData.records"));
        Assert.Equal(5, service.GetStatCount("sessionData.repeats"));
        Assert.Equal(40, service.GetStatCount("sessionData.duration"));
        Assert.Equal(1, service.GetStatCount("sessionData.impressions"));
        Assert.Equal(1, service.GetStatCount("sessionData.confirmedRecords"));
        // This counts confirmation requests, not records: both calls are included although only
        // the first confirmed anything.
        Assert.Equal(2, service.GetStatCount("sessionData.confirmations"));
        if (run.Database is { } database)
            Assert.Equal(1, database.Count("SELECT COUNT(*) FROM session_records WHERE record_key = 'key-1'"));
    }

    [SkippableTheory]
    [MemberData(nameof(ServiceOnBackend.Backends), MemberType = typeof(ServiceOnBackend))]
    public async Task Reports_sent_at_once_are_each_stored_as_rows_with_their_values(string backend)
    {
        using var run = ServiceOnBackend.Start(backend);
        var service = run.Service;
        var players = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Protocol.InitializeAsync(service, $"device-{i}")));

        // Sent together, so transactions hold many of them and their rows are written side by side.
        await Task.WhenAll(players.SelectMany((p, i) => new[]
        {
            Protocol.SendAsync(service, "updatePlayerProgress", Protocol.Progress(p.PlayerId, $"L{i:000}")),
            Protocol.SendAsync(service, "updateSession", ("playerId", p.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                ("duration", (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)), ("rewardedWatched", "1"), ("interstitialWatched", "2"), ("bannerWatched", "0")),
            Protocol.SendAsync(service, "updateSessionData", Protocol.SessionData(p.PlayerId, $"key-{i}", 40 + i)),
        }));
        // Sent only after the session data has been answered, since a key that is not stored yet
        // would be confirmed as 0 and spoil the sums below.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Protocol.SendAsync(service, "updateSessionDataSuccess", ("keys", $"key-{i}"))));

        Assert.Equal(20, run.Count("SELECT COUNT(*) FROM progress"));
        // Each player reports its own step, L000 to L019, so 20 distinct names show that no row
        // took over the value of another one written beside it.
        Assert.Equal(20, run.Count("SELECT COUNT(DISTINCT step_name) FROM progress"));
        // The join catches progress rows tied to a request of another kind, which a plain row
        // count would miss.
        Assert.Equal(20, run.Count("SELECT COUNT(*) FROM progress p JOIN requests r ON r.id = p.request_id WHERE r.endpoint = 'updatePlayerProgress'"));
        // The durations are 100 to 119, which add up to 2190; a lost, doubled or mixed-up row
        // would shift the sum.
        Assert.Equal(Enumerable.Range(100, 20).Sum(), run.Count("SELECT SUM(duration) FROM session_reports"));
        Assert.Equal(20, run.Count("SELECT COUNT(*) FROM session_reports s JOIN players p ON p.id = s.player_id"));
        // Every session record here carries one impression, so 20 joined rows mean that each
        // impression found its own record.
        Assert.Equal(20, run.Count("SELECT COUNT(*) FROM impressions i JOIN session_records s ON s.id = i.record_id"));
        Assert.Equal(20, run.Count("SELECT SUM(confirmed_count) FROM session_confirmations"));
        Assert.Equal(20, run.Count("SELECT COUNT(*) FROM session_records WHERE confirmed_at IS NOT NULL"));
        // 20 initialize calls, 3 reports for each of 20 players and 20 confirmations make 20 + 60
        // + 20 = 100.
        Assert.Equal(100, run.Count("SELECT COUNT(*) FROM requests WHERE status = 200"));
        // The counters must agree with the rows they summarise. The five endpoints used here have
        // to account for the whole request log, so a row logged under another name would break the
        // equality.
        Assert.Equal(run.Count("SELECT COUNT(*) FROM requests"), service.GetStatCount("requests.initialize") + service.GetStatCount("requests.updatePlayerProgress")
            + service.GetStatCount("requests.updateSession") + service.GetStatCount("requests.updateSessionData") + service.GetStatCount("requests.updateSessionDataSuccess"));
    }

    [SkippableTheory]
    [MemberData(nameof(ServiceOnBackend.Backends), MemberType = typeof(ServiceOnBackend))]
    public async Task The_totals_count_every_kind_of_report_and_survive_a_restart(string backend)
    {
        using var run = ServiceOnBackend.Start(backend);
        var service = run.Service;
        var (playerId, _) = await Protocol.InitializeAsync(service, "device-a");
        var player = ("playerId", playerId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await Protocol.SendAsync(service, "updatePlayerProgress", Protocol.Progress(playerId, "L001"));
        // One request with two records: together with L001 above that makes 2 reports but 3
        // records. L002 appears once with status 0 and once with status 1, so byStatus.1 becomes 2
        // with L001 included.
        await Protocol.SendAsync(service, "updatePlayerProgress", player,
            ("progress", "[{\"stepName\":\"L002\",\"stepCount\":3,\"stepDuration\":50,\"status\":0},{\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":20,\"status\":1}]"));
        await Protocol.SendAsync(service, "updateSession", player, ("duration", "90"), ("rewardedWatched", "1"), ("interstitialWatched", "2"), ("bannerWatched", "3"));
        await Protocol.SendAsync(service, "payment", player, ("isSubscription", "0"), ("receipt", "r-1"), ("price", "1.99"), ("currency", "EUR"), ("userInitiated", "1"));
        await Protocol.SendAsync(service, "updatePlayerPushAttributes", player, ("pushToken", "t-1"));
        await Protocol.SendAsync(service, "updatePlayerAbTestAttributes", player, ("abTestId", "0"), ("abTestGroup", "0"));
        await Protocol.SendAsync(service, "updatePlayerAdvertiserId", player, ("advertiserId", "ad-1"));
        await Protocol.SendAsync(service, "performance", ("qualitySetting", "5"), ("initialFps", "60"), ("finalFps", "58"));
        // A refused request is still counted: updateSession ends with 2 requests, 1 accepted and 1
        // rejected, while sessions.reports stays at 1.
        using (var refused = await service.PostRawAsync("updateSession", TrackingServiceProcess.Envelope("1001", "wrong")))
            Assert.Equal(System.Net.HttpStatusCode.Forbidden, refused.StatusCode);

        // The keys are dotted paths into the statistics. Under byStep the step name comes first
        // and the status second, so L002.0.stepCount is the 3 sent with status 0.
        var expected = new Dictionary<string, long>
        {
            ["players"] = 1,
            ["progress.reports"] = 2,
            ["progress.records"] = 3,
            ["progress.byStatus.0"] = 1,
            ["progress.byStatus.1"] = 2,
            ["progress.byStep.L002.0.stepCount"] = 3,
            ["progress.byStep.L002.1.stepDuration"] = 20,
            ["sessions.reports"] = 1,
            ["sessions.duration"] = 90,
            ["sessions.bannerWatched"] = 3,
            ["payments"] = 1,
            ["push"] = 1,
            ["abTest"] = 1,
            ["advertiser"] = 1,
            ["performance"] = 1,
            ["requests.updateSession"] = 2,
            ["acceptedRequests.updateSession"] = 1,
            ["rejectedRequests.updateSession"] = 1,
        };
        // The same keys are read back into a second dictionary, so a failure shows the totals side
        // by side instead of stopping at the first wrong one.
        Assert.Equal(expected, expected.ToDictionary(e => e.Key, e => service.GetStatCount(e.Key)));
        // After the restart the new process has nothing in memory, so the same totals can only
        // come from the store.
        service.Stop();
        service.Start();
        Assert.Equal(expected, expected.ToDictionary(e => e.Key, e => service.GetStatCount(e.Key)));
        // Getting the old id back shows that the device's player row survived too, not just the
        // totals.
        Assert.Equal(playerId, (await Protocol.InitializeAsync(service, "device-a")).PlayerId);
    }

    /// <summary>
    /// A plain fact rather than a theory, because the old store is a SQLite file and has no
    /// PostgreSQL counterpart here.
    /// </summary>
    [Fact]
    public async Task A_store_of_the_first_schema_is_upgraded_and_its_totals_counted_once()
    {
        // The service is not started yet, so that the file can be filled before it is opened for
        // the first time.
        using var service = new TrackingServiceProcess(start: false);
        // The first schema's tables as an older service left them: no counters yet.
        using (var connection = new SqliteConnection("Data Source=" + service.DatabasePath + ";Pooling=False"))
        {
            // Pooling is off in the connection string, so leaving this block really closes the
            // file and no idle connection holds it when the service starts.
            connection.Open();
            using var command = connection.CreateCommand();
            // The rows are chosen to tell sources apart. The player has initialize_count 3 but
            // only one initialize request is logged, and one of the two progress requests failed
            // with status 500 and left no progress row. Setting user_version to 1 marks the file
            // as the first schema.
            command.CommandText = """
                CREATE TABLE requests(id INTEGER PRIMARY KEY, received_at TEXT NOT NULL, received_ms INTEGER NOT NULL, endpoint TEXT NOT NULL,
                    remote_address TEXT, content_type TEXT, body TEXT NOT NULL, status INTEGER, fault TEXT);
                CREATE TABLE players(id INTEGER PRIMARY KEY AUTOINCREMENT, device_id TEXT NOT NULL UNIQUE, created_at TEXT NOT NULL,
                    last_seen_at TEXT NOT NULL, initialize_count INTEGER NOT NULL, platform TEXT, environment TEXT, user_age TEXT, lang TEXT,
                    device_model TEXT, device_os TEXT, client_version TEXT, advertiser_id TEXT, push_token TEXT,
                    ab_test_id INTEGER NOT NULL DEFAULT 0, ab_test_group INTEGER NOT NULL DEFAULT 0, ab_drawn_for INTEGER NOT NULL DEFAULT 0);
                CREATE TABLE progress(id INTEGER PRIMARY KEY, request_id INTEGER NOT NULL REFERENCES requests(id), player_id INTEGER NOT NULL,
                    step_name TEXT NOT NULL, step_count INTEGER NOT NULL, step_duration INTEGER NOT NULL, status INTEGER NOT NULL);
                INSERT INTO requests VALUES(1, '2026-01-01T00:00:00Z', 0, 'initialize', NULL, NULL, '', 200, NULL);
                INSERT INTO requests VALUES(2, '2026-01-01T00:00:01Z', 1, 'updatePlayerProgress', NULL, NULL, '', 200, NULL);
                INSERT INTO requests VALUES(3, '2026-01-01T00:00:02Z', 2, 'updatePlayerProgress', NULL, NULL, '', 500, 'http500');
                INSERT INTO players(device_id, created_at, last_seen_at, initialize_count, ab_test_id, ab_test_group, ab_drawn_for)
                    VALUES('device-old', 'x', 'x', 3, 1, 2, 1);
                INSERT INTO progress VALUES(1, 2, 1, 'L001', 2, 40, 1);
                PRAGMA user_version = 1;
                """;
            command.ExecuteNonQuery();
        }

        service.Start();
        Assert.Equal(1, service.GetStatCount("players"));
        // The 3 comes from the player's initialize_count; counting the logged initialize requests
        // would give 1.
        Assert.Equal(3, service.GetStatCount("initializations"));
        Assert.Equal(1, service.GetStatCount("progress.byStep.L001.1.records"));
        Assert.Equal(40, service.GetStatCount("progress.byStep.L001.1.stepDuration"));
        // Both progress requests are counted here, including the faulted one, which also appears
        // on its own in the next check.
        Assert.Equal(2, service.GetStatCount("requests.updatePlayerProgress"));
        Assert.Equal(1, service.GetStatCount("faultedRequests.updatePlayerProgress"));
        var (playerId, group) = await Protocol.InitializeAsync(service, "device-old");
        // The old player keeps id 1 and its stored group 2 instead of being registered or drawn
        // again. This call is also the fourth initialization, which the last check relies on.
        Assert.Equal((1L, 2), (playerId, group));

        // Counted once: a second start does not count the old rows again.
        service.Stop();
        service.Start();
        Assert.Equal(1, service.GetStatCount("players"));
        // 3 old initializations plus the one just made. Counting the old rows again at the second
        // start would raise this, and would turn the 1 player above into 2.
        Assert.Equal(4, service.GetStatCount("initializations"));
    }
}
