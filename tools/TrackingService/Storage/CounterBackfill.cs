/*
 * Rebuilds the running totals from stored rows with INSERT ... SELECT statements, whole numbers in
 * value and revenue in amount. The section and item names have to equal those GroupCommitStore
 * writes through CounterSections, because the statistics add up shards by that pair and a
 * differing name would split a total in two. The inserts handle no conflict, so they count on
 * shard 0 having no rows for these keys.
 */
namespace Snugfit.TrackingService.Storage;

/// <summary>
/// The running totals counted once from the rows of a store that kept none yet (the first schema), as
/// statements that fill the counters table's shard 0. Fixed text only; nothing from outside.
/// </summary>
public static class CounterBackfill
{
    /// <summary>
    /// The SQL form of the accepted case in CounterSections.OutcomeOf; change both together. The IS
    /// NULL test is needed because NULL = 'delay' is not true in SQL, and the brackets because AND
    /// binds tighter than OR. A delayed request with status 200 counts, an http500 fault does not,
    /// nor does a row whose status is still NULL.
    /// </summary>
    private const string Accepted = "(fault IS NULL OR fault = 'delay') AND status = 200";

    /// <summary>
    /// Makes one SELECT per total, so ("push", "COUNT(*)", "push_reports") becomes SELECT 'total',
    /// 'push', 0, COUNT(*), 0 FROM push_reports. From may carry a WHERE clause. The parts are
    /// pasted in unescaped and must stay fixed text.
    /// </summary>
    private static string Totals(params (string Item, string Value, string From)[] totals) =>
        string.Join(" UNION ALL ", totals.Select(t => $"SELECT 'total', '{t.Item}', 0, {t.Value}, 0 FROM {t.From}"));

    /// <summary>
    /// Sums without GROUP BY yield NULL on an empty table, hence the COALESCE around them; grouped
    /// ones yield no row instead. One progress report writes a row per entry, so reports are
    /// counted by distinct request id. Session-data reports are counted from requests, as a report
    /// of repeats adds no session record. A record received three times is two repeats, hence
    /// received_count - 1.
    /// </summary>
    public static readonly IReadOnlyList<string> Statements = new[]
    {
        "INSERT INTO counters(section, item, shard, value, amount) SELECT 'requests', endpoint, 0, COUNT(*), 0 FROM requests GROUP BY endpoint",
        $"INSERT INTO counters(section, item, shard, value, amount) SELECT 'acceptedRequests', endpoint, 0, SUM(CASE WHEN {Accepted} THEN 1 ELSE 0 END), 0 FROM requests GROUP BY endpoint",
        "INSERT INTO counters(section, item, shard, value, amount) SELECT 'rejectedRequests', endpoint, 0, SUM(CASE WHEN (fault IS NULL OR fault = 'delay') AND status <> 200 THEN 1 ELSE 0 END), 0 FROM requests GROUP BY endpoint",
        "INSERT INTO counters(section, item, shard, value, amount) SELECT 'faultedRequests', endpoint, 0, SUM(CASE WHEN fault IS NOT NULL AND fault <> 'delay' THEN 1 ELSE 0 END), 0 FROM requests GROUP BY endpoint",
        "INSERT INTO counters(section, item, shard, value, amount) SELECT 'total', 'progress.byStatus.' || status, 0, COUNT(*), 0 FROM progress GROUP BY status",
        "INSERT INTO counters(section, item, shard, value, amount) SELECT 'step.' || status || '.records', step_name, 0, COUNT(*), 0 FROM progress GROUP BY step_name, status",
        "INSERT INTO counters(section, item, shard, value, amount) SELECT 'step.' || status || '.stepCount', step_name, 0, SUM(step_count), 0 FROM progress GROUP BY step_name, status",
        "INSERT INTO counters(section, item, shard, value, amount) SELECT 'step.' || status || '.stepDuration', step_name, 0, SUM(step_duration), 0 FROM progress GROUP BY step_name, status",
        "INSERT INTO counters(section, item, shard, value, amount) SELECT 'total', 'sessionData.revenue', 0, 0, COALESCE(SUM(revenue), 0.0) FROM impressions",
        "INSERT INTO counters(section, item, shard, value, amount) " + Totals(
            ("players", "COUNT(*)", "players"),
            ("initializations", "COALESCE(SUM(initialize_count), 0)", "players"),
            ("progress.reports", "COUNT(DISTINCT request_id)", "progress"),
            ("progress.records", "COUNT(*)", "progress"),
            ("sessions.reports", "COUNT(*)", "session_reports"),
            ("sessions.duration", "COALESCE(SUM(duration), 0)", "session_reports"),
            ("sessions.rewardedWatched", "COALESCE(SUM(rewarded_watched), 0)", "session_reports"),
            ("sessions.interstitialWatched", "COALESCE(SUM(interstitial_watched), 0)", "session_reports"),
            ("sessions.bannerWatched", "COALESCE(SUM(banner_watched), 0)", "session_reports"),
            ("sessionData.reports", "COUNT(*)", $"requests WHERE endpoint = 'updateSessionData' AND {Accepted}"),
            ("sessionData.records", "COUNT(*)", "session_records"),
            ("sessionData.repeats", "COALESCE(SUM(received_count - 1), 0)", "session_records"),
            ("sessionData.duration", "COALESCE(SUM(duration), 0)", "session_records"),
            ("sessionData.confirmations", "COUNT(*)", "session_confirmations"),
            ("sessionData.confirmedRecords", "COUNT(*)", "session_records WHERE confirmed_at IS NOT NULL"),
            ("sessionData.impressions", "COUNT(*)", "impressions"),
            ("sessionData.watchCount", "COALESCE(SUM(watch_count), 0)", "impressions"),
            ("payments", "COUNT(*)", "payments"),
            ("push", "COUNT(*)", "push_reports"),
            ("abTest", "COUNT(*)", "ab_test_reports"),
            ("advertiser", "COUNT(*)", "advertiser_reports"),
            ("performance", "COUNT(*)", "performance_reports")),
    };
}
