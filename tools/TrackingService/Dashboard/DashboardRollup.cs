/*
 * Turns raw tracking rows (players, progress, sessions, frame rates, requests) into per-day
 * counters for the dashboard. RunBatch builds a single-use instance on the caller's connection and
 * open transaction, then runs the folds with players first, because later folds look players up
 * and judge unknown ids against the mark FoldPlayers leaves. The folds collect deltas in
 * dictionaries and keep player, level and session state cached beside them; until Flush those
 * caches are ahead of the tables, so lookups try them first. Active days, new sessions and marks
 * are written before Flush, so a batch that throws must be rolled back by the caller, who also
 * commits.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Snugfit.TrackingService.Dashboard;

/// <summary>
/// Brings the dashboard's counters up to date with the service's tables. Every source table is read
/// past the last row id it has already folded in (a range on the primary key), so each catch-up costs
/// what arrived since the last one, never a pass over everything. One batch is one transaction: the
/// counters and the marks move together or not at all.
/// </summary>
public sealed partial class DashboardRollup
{
    /// <summary>A player's reports closer together than this belong to one session.</summary>
    public static readonly long SessionGapMs = (long)TimeSpan.FromMinutes(30).TotalMilliseconds;

    /// <summary>Retention is kept for this many days after a player's first day.</summary>
    public const int RetentionDays = 30;

    /// <summary>A request still without an answer this long after it arrived is counted as unanswered.</summary>
    public static readonly long UnansweredAfterMs = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;

    /// <summary>
    /// Applies to each source separately, so one batch over the six sources reads at most 30,000
    /// rows.
    /// </summary>
    private const int BatchRows = 5000;

    private readonly DbConnection _connection;
    private readonly DbTransaction _tx;
    private readonly long _nowMs;

    /// <summary>
    /// A null value records that the id was looked up and has no row in dash_players, so further
    /// reports naming it cost no query.
    /// </summary>
    private readonly Dictionary<long, PlayerState?> _players = new();
    /// <summary>
    /// Holds the absolute total of seconds per player and level, not a delta; -1 means reached with
    /// no time yet. Each key put in _dirtyLevels must have an entry here, since Flush reads it by
    /// index.
    /// </summary>
    private readonly Dictionary<(long Player, int Level), long> _playerLevels = new();
    private readonly HashSet<(long Player, int Level)> _dirtyLevels = new();
    /// <summary>
    /// Spares the insert into dash_player_days when the same player and day come up again in this
    /// batch. Whether the day is new at all is decided by the table.
    /// </summary>
    private readonly HashSet<(long Player, int Day)> _seenDays = new();
    private readonly Dictionary<long, SessionState> _sessions = new();

    /// <summary>
    /// From here to _requests the values are changes made by this batch, not totals. They may be
    /// negative, and Flush adds them to the stored rows.
    /// </summary>
    private readonly Dictionary<(int Day, int Group), long> _cohorts = new();
    /// <summary>
    /// Reached counts players who got to the level; Stopped counts those whose highest level it is,
    /// so a player adds to Reached on many levels but to Stopped on one.
    /// </summary>
    private readonly Dictionary<(int Day, int Group, int Level), (long Reached, long Stopped)> _funnel = new();
    private readonly Dictionary<(int Day, int Group, int Level, int Bucket), long> _levelTimes = new();
    private readonly Dictionary<(int Day, int Group, int Offset), long> _retention = new();
    private readonly Dictionary<(int Day, int Group, int Minutes), long> _sessionLengths = new();
    private readonly Dictionary<(int Day, int Group), (long Active, long Sessions)> _daily = new();
    private readonly Dictionary<(int Day, int Quality), (long Reports, long Initial, long Final)> _quality = new();
    private readonly Dictionary<(int Day, string Endpoint, int Status, string Fault), long> _requests = new();

    /// <summary>
    /// The marks as read at the start of each fold, kept so WriteMark can tell whether one moved.
    /// </summary>
    private readonly Dictionary<string, long> _marks = new(StringComparer.Ordinal);
    /// <summary>
    /// Highest player id folded in so far. It must be set before any call to TryPlayer, which uses
    /// it to tell a player still to come from one that does not exist.
    /// </summary>
    private long _playersMark;

    private DashboardRollup(DbConnection connection, DbTransaction tx, long nowMs)
    {
        _connection = connection;
        _tx = tx;
        _nowMs = nowMs;
    }

    /// <summary>
    /// Folds in one batch of new rows from every source; returns how many rows it read (0 when the
    /// counters were already current). The caller repeats while it returns a full batch.
    /// </summary>
    public static int RunBatch(DbConnection connection, DbTransaction tx, DateTimeOffset now)
    {
        var rollup = new DashboardRollup(connection, tx, now.ToUnixTimeMilliseconds());
        var rows = rollup.FoldPlayers();
        rows += rollup.FoldProgress();
        rows += rollup.FoldSessionRows("session_records");
        rows += rollup.FoldSessionRows("session_reports");
        rows += rollup.FoldPerformance();
        rows += rollup.FoldRequests();
        rollup.Flush();
        return rows;
    }

    /// <summary>
    /// The argument is the sum over the sources. Any source that hit its limit pushes the sum to
    /// 5000, so a smaller sum proves none did. The reverse does not hold: 1000 progress rows and
    /// 4000 requests also give true, which costs one more round.
    /// </summary>
    public static bool IsFullBatch(int rows) => rows >= BatchRows;

    // ---- sources --------------------------------------------------------------------------------

    private int FoldPlayers()
    {
        var mark = ReadMark("players");
        // Rows are copied to a list so the reader is closed before the loop below runs its own
        // statements on the same connection. The progress and session folds do the same.
        var rows = new List<(long Id, string CreatedAt, int Group)>();
        using (var command = _connection.Command(_tx,
                   "SELECT id, created_at, ab_test_group FROM players WHERE id > @mark ORDER BY id LIMIT @limit",
                   ("@mark", mark), ("@limit", BatchRows)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
                rows.Add((reader.Long(0), reader.GetString(1), reader.Int(2)));
        }
        foreach (var (id, createdAt, group) in rows)
        {
            // Text without an offset is read as UTC; without AssumeUniversal it would be taken as
            // the server's local time and could land on a neighbouring day.
            var firstDay = UtcDay.Of(DateTimeOffset.Parse(createdAt, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal));
            var player = new PlayerState(firstDay, group, 0, null, null) { IsNew = true, IsDirty = true };
            _players[id] = player;
            Add(_cohorts, (firstDay, group), 1);
            // Being created counts as activity, so the first day is recorded even if the player
            // never sends a report.
            SeenOn(id, player, firstDay);
            mark = id;
        }
        _playersMark = mark;
        WriteMark("players", mark);
        return rows.Count;
    }

    private int FoldProgress()
    {
        var mark = ReadMark("progress");
        var rows = new List<(long Id, long Player, string Step, long Duration, int Status, long Ms)>();
        using (var command = _connection.Command(_tx, """
                   SELECT p.id, p.player_id, p.step_name, p.step_duration, p.status, r.received_ms
                   FROM progress p JOIN requests r ON r.id = p.request_id
                   WHERE p.id > @mark ORDER BY p.id LIMIT @limit
                   """, ("@mark", mark), ("@limit", BatchRows)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
                rows.Add((reader.Long(0), reader.Long(1), reader.GetString(2), reader.Long(3), reader.Int(4), reader.Long(5)));
        }
        foreach (var row in rows)
        {
            if (!TryPlayer(row.Player, out var player, out var later))
            {
                // The mark stays on the last row folded, so this row and those after it are read
                // again next time. Going on instead would move the mark past a row that was not
                // counted.
                if (later)
                    break;
                mark = row.Id;
                continue;
            }
            // Done before the step is examined, so a step that is no level, such as "GameStart",
            // still makes the player active that day.
            SeenAt(row.Player, player, row.Ms);
            if (LevelNumber(row.Step) is { } level)
            {
                Reached(row.Player, player, level);
                AddLevelTime(row.Player, player, level, row.Duration);
                // Status 1 also opens the next level. A new player's "L1" with status 1 adds one
                // to Reached on levels 1 and 2, while Stopped on level 1 goes up and down again
                // and ends as one on level 2.
                if (row.Status == 1)
                    Reached(row.Player, player, level + 1);
            }
            mark = row.Id;
        }
        WriteMark("progress", mark);
        return rows.Count;
    }

    /// <summary>
    /// Both session tables feed the same sessions, but each has its own mark under its table name.
    /// As one table is folded wholly before the other, the second can bring times earlier than
    /// those already seen, which AddSessionTime allows for.
    /// </summary>
    private int FoldSessionRows(string table)
    {
        var mark = ReadMark(table);
        var rows = new List<(long Id, long Player, long Duration, long Ms)>();
        // The table name is one of two constants of this class, never outside input.
        using (var command = _connection.Command(_tx, $"""
                   SELECT s.id, s.player_id, s.duration, r.received_ms
                   FROM {table} s JOIN requests r ON r.id = s.request_id
                   WHERE s.id > @mark ORDER BY s.id LIMIT @limit
                   """, ("@mark", mark), ("@limit", BatchRows)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
                rows.Add((reader.Long(0), reader.Long(1), reader.Long(2), reader.Long(3)));
        }
        foreach (var row in rows)
        {
            if (!TryPlayer(row.Player, out var player, out var later))
            {
                if (later)
                    break;
                mark = row.Id;
                continue;
            }
            SeenAt(row.Player, player, row.Ms);
            AddSessionTime(row.Player, player, row.Ms, row.Duration);
            mark = row.Id;
        }
        WriteMark(table, mark);
        return rows.Count;
    }

    /// <summary>
    /// Keeps sums and a report count rather than averages, because sums from separate batches can
    /// be added. It needs no player and issues no statement inside the loop, so it can count
    /// straight from the reader.
    /// </summary>
    private int FoldPerformance()
    {
        var mark = ReadMark("performance_reports");
        var count = 0;
        using (var command = _connection.Command(_tx, """
                   SELECT p.id, p.quality_setting, p.initial_fps, p.final_fps, r.received_ms
                   FROM performance_reports p JOIN requests r ON r.id = p.request_id
                   WHERE p.id > @mark ORDER BY p.id LIMIT @limit
                   """, ("@mark", mark), ("@limit", BatchRows)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var day = UtcDay.FromUnixMilliseconds(reader.Long(4));
                var key = (day, reader.Int(1));
                _quality.TryGetValue(key, out var sum);
                _quality[key] = (sum.Reports + 1, sum.Initial + reader.Long(2), sum.Final + reader.Long(3));
                mark = reader.Long(0);
                count++;
            }
        }
        WriteMark("performance_reports", mark);
        return count;
    }

    private int FoldRequests()
    {
        var mark = ReadMark("requests");
        // A request is counted once it has its answer; one that waits (a delay fault, a slow handler)
        // holds the mark back until it is answered or clearly never will be.
        var pending = _connection.Scalar(_tx,
            "SELECT MIN(id) FROM requests WHERE id > @mark AND status IS NULL AND received_ms > @cutoff",
            ("@mark", mark), ("@cutoff", _nowMs - UnansweredAfterMs));
        // The bound is exclusive. With 103 the lowest waiting id, 101 and 102 are counted and the
        // mark stops at 102, even if 104 is answered; otherwise 103 would fall behind the mark and
        // be lost. With nothing waiting, the range is open.
        var limit = pending is null ? long.MaxValue : DbCommands.Long(pending);
        var count = 0;
        using (var command = _connection.Command(_tx, """
                   SELECT id, received_ms, endpoint, status, fault FROM requests
                   WHERE id > @mark AND id < @before ORDER BY id LIMIT @limit
                   """, ("@mark", mark), ("@before", limit), ("@limit", BatchRows)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                var day = UtcDay.FromUnixMilliseconds(reader.Long(1));
                var endpoint = reader.GetString(2);
                // A null status appears here only once the request is at least a minute old, and
                // it is counted under status 0. A later answer does not move it, as the mark has
                // passed the row.
                var status = reader.IsDBNull(3) ? 0 : reader.Int(3);
                var fault = reader.IsDBNull(4) ? "" : reader.GetString(4);
                Add(_requests, (day, endpoint, status, fault), 1);
                mark = reader.Long(0);
                count++;
            }
        }
        WriteMark("requests", mark);
        return count;
    }

    // ---- what a report says about its player ------------------------------------------------------

    /// <summary>
    /// The player a report names. A player created after this batch read the players table is folded
    /// in next time (<paramref name="later"/>, the source stops there); one that never existed is skipped.
    /// </summary>
    private bool TryPlayer(long id, out PlayerState player, out bool later)
    {
        later = false;
        if (!_players.TryGetValue(id, out var known))
        {
            using var command = _connection.Command(_tx,
                "SELECT first_day, ab_group, max_level, session_id, session_last_ms FROM dash_players WHERE player_id = @id", ("@id", id));
            using var reader = command.ExecuteReader();
            known = reader.Read()
                ? new PlayerState(reader.Int(0), reader.Int(1), reader.Int(2),
                    reader.IsDBNull(3) ? null : reader.Long(3), reader.IsDBNull(4) ? null : reader.Long(4))
                : null;
            // Misses are stored too. That stays correct for the whole batch because FoldPlayers
            // has already added this batch's new players.
            _players[id] = known;
        }
        if (known is null)
        {
            // With the players mark at 5000, a report for player 5003 makes the caller stop and
            // wait, while one for player 4990 without a row is passed over for good.
            later = id > _playersMark;
            // Callers must test the return value before touching the player.
            player = null!;
            return false;
        }
        player = known;
        return true;
    }

    private void SeenAt(long id, PlayerState player, long ms) => SeenOn(id, player, UtcDay.FromUnixMilliseconds(ms));

    /// <summary>
    /// Counts a player at most once per day, however many reports arrive. The insert reports no
    /// affected row when the day is already stored, by this batch or an earlier one, and then
    /// nothing is counted.
    /// </summary>
    private void SeenOn(long id, PlayerState player, int day)
    {
        if (!_seenDays.Add((id, day)))
            return;
        var inserted = _connection.Execute(_tx,
            "INSERT INTO dash_player_days(player_id, day) VALUES(@p, @d) ON CONFLICT(player_id, day) DO NOTHING",
            ("@p", id), ("@d", day)) > 0;
        if (!inserted)
            return;
        AddDaily(day, player.Group, active: 1, sessions: 0);
        var offset = day - player.FirstDay;
        // A player first seen on day 20000 and active on day 20007 adds one at offset 7. Offset 0
        // is left out since the cohort counter already holds the players of that day, and days
        // before the first one are ignored.
        if (offset is >= 1 and <= RetentionDays)
            Add(_retention, (player.FirstDay, player.Group, offset), 1);
    }

    /// <summary>
    /// Counts the level in Reached the first time only, and moves the player's single Stopped entry
    /// when the level is a new highest. Levels jumped over are not filled in: a first report for
    /// level 3 counts level 3 alone.
    /// </summary>
    private void Reached(long id, PlayerState player, int level)
    {
        var key = (id, level);
        if (!LoadLevel(key, out _))
        {
            _playerLevels[key] = -1;
            _dirtyLevels.Add(key);
            AddFunnel(player, level, reached: 1, stopped: 0);
        }
        if (level > player.MaxLevel)
        {
            // MaxLevel 0 means no level reached yet, so there is no earlier Stopped entry to take
            // back.
            if (player.MaxLevel > 0)
                AddFunnel(player, player.MaxLevel, reached: 0, stopped: -1);
            AddFunnel(player, level, reached: 0, stopped: 1);
            player.MaxLevel = level;
            player.IsDirty = true;
        }
    }

    /// <summary>
    /// Moves the player from the bucket of the old total to that of the new one: 40 s plus 25 s
    /// takes one from the bucket of 40 and adds one to the bucket of 65. The old bucket is
    /// recomputed, not stored, so changing the limits in LevelTimeBuckets requires rebuilding
    /// dash_level_times.
    /// </summary>
    private void AddLevelTime(long id, PlayerState player, int level, long seconds)
    {
        var key = (id, level);
        LoadLevel(key, out var old);
        if (old >= 0)
            Add(_levelTimes, (player.FirstDay, player.Group, level, LevelTimeBuckets.Of(old)), -1);
        // Turns the -1 of a level without time into 0, so the first 40 s give 40 and not 39.
        var total = Math.Max(old, 0) + seconds;
        Add(_levelTimes, (player.FirstDay, player.Group, level, LevelTimeBuckets.Of(total)), 1);
        _playerLevels[key] = total;
        _dirtyLevels.Add(key);
    }

    /// <summary>The player's seconds on a level (-1: reached, no time reported yet); false when not reached.</summary>
    private bool LoadLevel((long Player, int Level) key, out long seconds)
    {
        if (_playerLevels.TryGetValue(key, out seconds))
            return true;
        var value = _connection.Scalar(_tx, "SELECT seconds FROM dash_player_levels WHERE player_id = @p AND level = @l",
            ("@p", key.Player), ("@l", key.Level));
        if (value is null)
        {
            // The failed dictionary lookup left 0 here, which would read as a time already counted
            // in a bucket. The miss is not cached; Reached stores the entry.
            seconds = -1;
            return false;
        }
        seconds = DbCommands.Long(value);
        _playerLevels[key] = seconds;
        return true;
    }

    /// <summary>
    /// Adds the time to the player's current session or opens a new one. Nearness is judged by when
    /// the requests arrived, not by the reported durations.
    /// </summary>
    private void AddSessionTime(long id, PlayerState player, long ms, long seconds)
    {
        // The distance counts in both directions, as rows from the second session table may be
        // older than the last one seen. Exactly 30 minutes still joins.
        if (player.SessionId is { } sessionId && player.SessionLastMs is { } last && Math.Abs(ms - last) <= SessionGapMs)
        {
            var session = LoadSession(sessionId);
            // Takes the session out of its old minute before the length changes, then puts it into
            // the new one: 90 s plus 60 s moves it from minute 1 to minute 2. The session's own
            // day is used, so one that runs past midnight stays on the day it began.
            Add(_sessionLengths, (session.Day, session.Group, Minutes(session.Seconds)), -1);
            session.Seconds += seconds;
            session.IsDirty = true;
            Add(_sessionLengths, (session.Day, session.Group, Minutes(session.Seconds)), 1);
            // An older report must not pull the time back, or the next one could wrongly seem too
            // far away.
            player.SessionLastMs = Math.Max(last, ms);
        }
        else
        {
            var day = UtcDay.FromUnixMilliseconds(ms);
            // Inserted at once rather than in Flush because the generated id is needed as the
            // cache key and in the player's row. The row is already complete, so the new state
            // starts out not dirty.
            var newId = DbCommands.Long(_connection.Scalar(_tx,
                "INSERT INTO dash_sessions(player_id, day, ab_group, seconds) VALUES(@p, @d, @g, @s) RETURNING id",
                ("@p", id), ("@d", day), ("@g", player.Group), ("@s", seconds)));
            _sessions[newId] = new SessionState(day, player.Group, seconds);
            Add(_sessionLengths, (day, player.Group, Minutes(seconds)), 1);
            AddDaily(day, player.Group, active: 0, sessions: 1);
            player.SessionId = newId;
            player.SessionLastMs = ms;
        }
        player.IsDirty = true;
    }

    /// <summary>
    /// The row must exist, since its columns are read without checking. Ids come from the player's
    /// SessionId, saved in the same transaction as the session, so any cleanup of dash_sessions
    /// must also clear the references in dash_players.
    /// </summary>
    private SessionState LoadSession(long id)
    {
        if (_sessions.TryGetValue(id, out var session))
            return session;
        using var command = _connection.Command(_tx, "SELECT day, ab_group, seconds FROM dash_sessions WHERE id = @id", ("@id", id));
        using var reader = command.ExecuteReader();
        reader.Read();
        session = new SessionState(reader.Int(0), reader.Int(1), reader.Long(2));
        _sessions[id] = session;
        return session;
    }

    /// <summary>Session lengths are kept in whole minutes; three hours and more share the last one.</summary>
    public static int Minutes(long seconds) => (int)Math.Clamp(seconds / 60, 0, 180);

    /// <summary>"L" and the level number, as the game names its level steps; other steps are not levels.</summary>
    public static int? LevelNumber(string stepName)
    {
        // "L7" gives 7, "L007" also gives 7, while "L0" and "GameStart" give null.
        var match = LevelStep().Match(stepName);
        return match.Success && int.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level > 0
            ? level
            : null;
    }

    /// <summary>
    /// Nine digits at most keep the number below the limit of int, and leave room for the level + 1
    /// in FoldProgress.
    /// </summary>
    [GeneratedRegex(@"^L([0-9]{1,9})$")]
    private static partial Regex LevelStep();

    // ---- writing back ---------------------------------------------------------------------------

    private void Flush()
    {
        foreach (var (id, player) in _players)
        {
            // The pattern also skips the null entries that stand for unknown players.
            if (player is not { IsDirty: true })
                continue;
            // The update leaves first day and group alone: the cohort, funnel, level time and
            // retention rows are keyed by them, so changing them would strand counts already made.
            _connection.Execute(_tx, player.IsNew
                    ? "INSERT INTO dash_players(player_id, first_day, ab_group, max_level, session_id, session_last_ms) VALUES(@p, @d, @g, @m, @s, @l)"
                    : "UPDATE dash_players SET max_level = @m, session_id = @s, session_last_ms = @l WHERE player_id = @p",
                ("@p", id), ("@d", player.FirstDay), ("@g", player.Group), ("@m", player.MaxLevel),
                ("@s", player.SessionId), ("@l", player.SessionLastMs));
        }
        // Replaces the stored seconds instead of adding to them, because the cache already holds
        // the full total.
        foreach (var key in _dirtyLevels)
        {
            _connection.Execute(_tx, """
                INSERT INTO dash_player_levels(player_id, level, seconds) VALUES(@p, @l, @s)
                ON CONFLICT(player_id, level) DO UPDATE SET seconds = excluded.seconds
                """, ("@p", key.Player), ("@l", key.Level), ("@s", _playerLevels[key]));
        }
        foreach (var (id, session) in _sessions)
        {
            if (session.IsDirty)
                _connection.Execute(_tx, "UPDATE dash_sessions SET seconds = @s WHERE id = @id", ("@s", session.Seconds), ("@id", id));
        }

        // These writes add deltas, so Flush must run once per instance; a second run would count
        // everything twice.
        foreach (var ((day, group), n) in _cohorts)
            Upsert("dash_cohorts", "first_day, ab_group", new[] { ("@a", (object)day), ("@b", group) }, ("players", n));
        foreach (var ((day, group, level), (reached, stopped)) in _funnel)
            Upsert("dash_funnel", "first_day, ab_group, level", new[] { ("@a", (object)day), ("@b", group), ("@c", level) }, ("reached", reached), ("stopped", stopped));
        foreach (var ((day, group, level, bucket), n) in _levelTimes)
            Upsert("dash_level_times", "first_day, ab_group, level, bucket", new[] { ("@a", (object)day), ("@b", group), ("@c", level), ("@d", bucket) }, ("players", n));
        foreach (var ((day, group, offset), n) in _retention)
            Upsert("dash_retention", "first_day, ab_group, day_offset", new[] { ("@a", (object)day), ("@b", group), ("@c", offset) }, ("players", n));
        foreach (var ((day, group, minutes), n) in _sessionLengths)
            Upsert("dash_session_lengths", "day, ab_group, minutes", new[] { ("@a", (object)day), ("@b", group), ("@c", minutes) }, ("sessions", n));
        foreach (var ((day, group), (active, sessions)) in _daily)
            Upsert("dash_daily", "day, ab_group", new[] { ("@a", (object)day), ("@b", group) }, ("active_players", active), ("sessions", sessions));
        foreach (var ((day, quality), (reports, initial, final)) in _quality)
            Upsert("dash_quality", "day, quality", new[] { ("@a", (object)day), ("@b", quality) }, ("reports", reports), ("initial_fps_sum", initial), ("final_fps_sum", final));
        foreach (var ((day, endpoint, status, fault), n) in _requests)
            Upsert("dash_requests", "day, endpoint, status, fault", new[] { ("@a", (object)day), ("@b", endpoint), ("@c", status), ("@d", fault) }, ("requests", n));
    }

    /// <summary>Adds deltas to a counter row, creating it at the deltas. Names are this class's constants.</summary>
    private void Upsert(string table, string keyColumns, (string Name, object Value)[] keys, params (string Column, long Delta)[] counters)
    {
        // The key parameters must be listed in the same order as keyColumns, as the two are paired
        // by position only. ON CONFLICT also needs a unique key over exactly these columns.
        var columns = keyColumns + ", " + string.Join(", ", counters.Select(c => c.Column));
        var values = string.Join(", ", keys.Select(k => k.Name)) + ", " + string.Join(", ", counters.Select((_, i) => "@v" + i));
        // The table name selects the stored value and "excluded" the delta offered, giving for
        // example "reached = dash_funnel.reached + excluded.reached". A negative delta finds a row
        // to lower, because the matching +1 was stored earlier or is summed into the same delta.
        var updates = string.Join(", ", counters.Select(c => $"{c.Column} = {table}.{c.Column} + excluded.{c.Column}"));
        var parameters = keys.Select(k => (k.Name, (object?)k.Value))
            .Concat(counters.Select((c, i) => ("@v" + i, (object?)c.Delta)))
            .ToArray();
        _connection.Execute(_tx, $"INSERT INTO {table}({columns}) VALUES({values}) ON CONFLICT({keyColumns}) DO UPDATE SET {updates}", parameters);
    }

    /// <summary>
    /// Rows are only ever sought above the mark, so a source must hand out growing ids; a row that
    /// shows up later with a lower id is not counted.
    /// </summary>
    private long ReadMark(string name)
    {
        var mark = DbCommands.Long(_connection.Scalar(_tx, "SELECT last_id FROM dash_marks WHERE name = @n", ("@n", name)));
        _marks[name] = mark;
        return mark;
    }

    /// <summary>Moves a source's mark; one that did not move is not written, so a round with nothing new writes nothing.</summary>
    private void WriteMark(string name, long id)
    {
        if (_marks.TryGetValue(name, out var read) && read == id)
            return;
        _connection.Execute(_tx, "INSERT INTO dash_marks(name, last_id) VALUES(@n, @id) ON CONFLICT(name) DO UPDATE SET last_id = excluded.last_id",
            ("@n", name), ("@id", id));
    }

    /// <summary>
    /// A missing key yields (0, 0), so the first change starts from zero. AddDaily and Add rely on
    /// the same default.
    /// </summary>
    private void AddFunnel(PlayerState player, int level, long reached, long stopped)
    {
        var key = (player.FirstDay, player.Group, level);
        _funnel.TryGetValue(key, out var sum);
        _funnel[key] = (sum.Reached + reached, sum.Stopped + stopped);
    }

    private void AddDaily(int day, int group, long active, long sessions)
    {
        _daily.TryGetValue((day, group), out var sum);
        _daily[(day, group)] = (sum.Active + active, sum.Sessions + sessions);
    }

    private static void Add<TKey>(Dictionary<TKey, long> counters, TKey key, long delta) where TKey : notnull
    {
        counters.TryGetValue(key, out var value);
        counters[key] = value + delta;
    }

    /// <summary>
    /// One shared, mutable object per player and batch. Whoever changes it must set IsDirty, or
    /// Flush drops the change.
    /// </summary>
    private sealed class PlayerState(int firstDay, int group, int maxLevel, long? sessionId, long? sessionLastMs)
    {
        public int FirstDay { get; } = firstDay;
        public int Group { get; } = group;
        public int MaxLevel { get; set; } = maxLevel;
        public long? SessionId { get; set; } = sessionId;
        public long? SessionLastMs { get; set; } = sessionLastMs;
        /// <summary>
        /// Chooses insert over update in Flush. Only FoldPlayers sets it; players loaded by
        /// TryPlayer already have a row.
        /// </summary>
        public bool IsNew { get; init; }
        public bool IsDirty { get; set; }
    }

    /// <summary>
    /// Day and Group are fixed when the session opens, as its place in dash_session_lengths is
    /// keyed by them; only Seconds changes, and it needs IsDirty set to be saved.
    /// </summary>
    private sealed class SessionState(int day, int group, long seconds)
    {
        public int Day { get; } = day;
        public int Group { get; } = group;
        public long Seconds { get; set; } = seconds;
        public bool IsDirty { get; set; }
    }
}
