/*
 * Builds the statistics JSON in one pass over the counter rows. The endpoint counts are first
 * filled with zeros, then each row goes by its section into the totals, the endpoint counts or the
 * per-step figures. Unknown endpoints are held back and appended after the pass, and the final
 * object is put together from these pieces, with 0 for any total that had no row.
 */
using System.Text.Json.Nodes;

namespace Snugfit.TrackingService.Storage;

/// <summary>
/// Turns the summed counter rows into the statistics document: every protocol endpoint and both
/// progress outcomes are always there (0 when nothing arrived), per-step figures for the steps seen.
/// </summary>
public static class StatsDocument
{
    /// <summary>
    /// Expects one row per section and item, already summed over the shards, because values are
    /// assigned and not added: two rows of 3 and 4 for the same total would show 4, not 7.
    /// </summary>
    public static JsonObject Build(IEnumerable<(string Section, string Item, long Value, double Amount)> rows)
    {
        var totals = new Dictionary<string, (long Value, double Amount)>(StringComparer.Ordinal);
        var perEndpoint = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        // JsonObject keeps insertion order, so this also fixes the order of the endpoints in the
        // output.
        foreach (var section in CounterSections.RequestSections)
        {
            var counts = new JsonObject();
            foreach (var endpoint in Endpoints.All)
                counts[endpoint] = 0L;
            perEndpoint[section] = counts;
        }
        // Step name, then status, then figures. Ordinal order compares characters, so a step "10"
        // comes before "2".
        var steps = new SortedDictionary<string, SortedDictionary<string, JsonObject>>(StringComparer.Ordinal);
        // Collected apart so that their place in the output does not depend on the order of the
        // rows; the tuples sort by section, then item, then value.
        var unknownEndpoints = new SortedSet<(string Section, string Item, long Value)>();

        foreach (var (section, item, value, amount) in rows)
        {
            // A row whose section fits none of the three branches is left out of the document.
            if (section == CounterSections.Total)
                totals[item] = (value, amount);
            else if (perEndpoint.TryGetValue(section, out var counts))
            {
                if (counts.ContainsKey(item))
                    counts[item] = value;
                else
                    unknownEndpoints.Add((section, item, value));
            }
            else if (section.StartsWith(CounterSections.StepPrefix, StringComparison.Ordinal))
            {
                // "step.STATUS.FIELD"
                var parts = section.Split('.');
                // Section "step.1.FIELD" with item "intro" and value 4 sets FIELD to 4 under step
                // "intro", status "1". A status or field with a dot of its own gives more than
                // three parts, and the row is skipped.
                if (parts.Length != 3)
                    continue;
                if (!steps.TryGetValue(item, out var byStatus))
                    steps[item] = byStatus = new SortedDictionary<string, JsonObject>(StringComparer.Ordinal);
                if (!byStatus.TryGetValue(parts[1], out var figures))
                {
                    // Starting from zeros gives each status the full set of step fields, even if
                    // only one of them has a row.
                    byStatus[parts[1]] = figures = new JsonObject();
                    foreach (var field in CounterSections.StepFields)
                        figures[field] = 0L;
                }
                figures[parts[2]] = value;
            }
        }
        // Paths that are not protocol endpoints (a client's typo) follow the known ones in name order.
        foreach (var (section, item, value) in unknownEndpoints)
            perEndpoint[section][item] = value;

        // Reads only the whole-number part of a total; revenue below is fractional and takes
        // Amount instead.
        long Total(string name) => totals.TryGetValue(name, out var entry) ? entry.Value : 0;

        // The sorted dictionaries are copied in their order, which the JSON then keeps. A JSON
        // node can have only one parent, so each figures object is attached here exactly once.
        var byStep = new JsonObject();
        foreach (var (step, byStatus) in steps)
        {
            var perStatus = new JsonObject();
            foreach (var (status, figures) in byStatus)
                perStatus[status] = figures;
            byStep[step] = perStatus;
        }

        // The four endpoint sections are looked up directly, so each has to be in
        // CounterSections.RequestSections or the lookup throws KeyNotFoundException.
        return new JsonObject
        {
            ["players"] = Total("players"),
            ["initializations"] = Total("initializations"),
            ["progress"] = new JsonObject
            {
                ["reports"] = Total("progress.reports"),
                ["records"] = Total("progress.records"),
                ["byStatus"] = new JsonObject { ["0"] = Total("progress.byStatus.0"), ["1"] = Total("progress.byStatus.1") },
                ["byStep"] = byStep,
            },
            ["sessions"] = new JsonObject
            {
                ["reports"] = Total("sessions.reports"),
                ["duration"] = Total("sessions.duration"),
                ["rewardedWatched"] = Total("sessions.rewardedWatched"),
                ["interstitialWatched"] = Total("sessions.interstitialWatched"),
                ["bannerWatched"] = Total("sessions.bannerWatched"),
            },
            ["sessionData"] = new JsonObject
            {
                ["reports"] = Total("sessionData.reports"),
                ["records"] = Total("sessionData.records"),
                ["repeats"] = Total("sessionData.repeats"),
                ["duration"] = Total("sessionData.duration"),
                ["confirmations"] = Total("sessionData.confirmations"),
                ["confirmedRecords"] = Total("sessionData.confirmedRecords"),
                ["impressions"] = Total("sessionData.impressions"),
                ["watchCount"] = Total("sessionData.watchCount"),
                ["revenue"] = totals.TryGetValue("sessionData.revenue", out var revenue) ? revenue.Amount : 0.0,
            },
            ["payments"] = Total("payments"),
            ["push"] = Total("push"),
            ["abTest"] = Total("abTest"),
            ["advertiser"] = Total("advertiser"),
            ["performance"] = Total("performance"),
            ["requests"] = perEndpoint[CounterSections.Requests],
            ["acceptedRequests"] = perEndpoint[CounterSections.AcceptedRequests],
            ["rejectedRequests"] = perEndpoint[CounterSections.RejectedRequests],
            ["faultedRequests"] = perEndpoint[CounterSections.FaultedRequests],
        };
    }
}
