/*
 * Loads the services with simulated players and measures the result. RunAsync reads the stored
 * total, runs one PlayAsync loop per connection until the time or the request limit is reached,
 * then reads the total again. Each loop sends its requests in sequence through SendAsync, which
 * does the timing, counting and stopping for all of them. The loops share only the counters,
 * changed through Interlocked, and the stop flag, while each has its own LatencyLog. The flag and
 * the clock are not reset, so an instance is good for one run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Snugfit.LoadTest;

/// <summary>
/// Simulated players, each doing what the game's client does in a session: initialize, a progress
/// report per level, the session report, the session data with its ad impressions and its
/// confirmation. Each device plays two sessions; with several services the second one goes to the next
/// service, and session data is also sent a second time there, as a client resends a report whose
/// answer it lost, so the services must agree on the player and keep the record once.
/// </summary>
public sealed class LoadRun
{
    /// <summary>
    /// Must list the same endpoints that PlayAsync sends with report: true. Sent counts those calls
    /// and StoredReportsAsync sums these names, so a difference between the two would look like
    /// lost or extra reports.
    /// </summary>
    private static readonly string[] ReportEndpoints = { "updatePlayerProgress", "updateSession", "updateSessionData", "updateSessionDataSuccess" };

    private readonly LoadOptions _options;
    private readonly HttpClient _http;
    /// <summary>
    /// Part of each device id, so that a new run registers new devices instead of meeting those an
    /// earlier run left in the store.
    /// </summary>
    private readonly string _runId = Guid.NewGuid().ToString("N")[..8];
    private readonly string _envelope;
    private readonly Stopwatch _clock = new();
    private long _requests;
    private long _errors;
    private long _sent;
    /// <summary>
    /// Set by the timer or by whichever player passes the request limit, and read by all players;
    /// volatile makes the change visible to them without a lock.
    /// </summary>
    private volatile bool _stopping;

    public LoadRun(LoadOptions options)
    {
        _options = options;
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = options.Connections,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
        };
        // A request that takes longer than this ends in a TaskCanceledException, which SendAsync
        // counts as an error.
        _http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        // Starts every request body; the fields that SendAsync appends must therefore begin with
        // "&".
        _envelope = "clientApiVersion=1.2&secretKey=" + Uri.EscapeDataString(options.SecretKey) + "&gameId=" + options.GameId.ToString(CultureInfo.InvariantCulture);
    }

    public long Errors => Interlocked.Read(ref _errors);

    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Runs the load and returns the summary line; throws when the services' statistics can not be read.</summary>
    public async Task<LoadResult> RunAsync()
    {
        // The services may hold reports from before, so only the difference between the two
        // readings counts. Reports from any other client during the run would be included in it.
        var storedBefore = await StoredReportsAsync();
        var logs = new LatencyLog[_options.Connections];
        var players = new Task[_options.Connections];
        _clock.Start();
        using var deadline = new Timer(_ => _stopping = true, null, TimeSpan.FromSeconds(_options.Seconds), Timeout.InfiniteTimeSpan);
        for (var i = 0; i < players.Length; i++)
        {
            // The lambda may run after the loop has moved on, and i is one variable for the whole
            // loop, so each task needs its own copy.
            var index = i;
            logs[i] = new LatencyLog();
            players[i] = Task.Run(() => PlayAsync(index, logs[index]));
        }
        await Task.WhenAll(players);
        // Taken before the statistics are read again, so that request does not lower the measured
        // rate.
        var elapsed = _clock.Elapsed.TotalSeconds;
        var storedAfter = await StoredReportsAsync();
        var percentiles = LatencyLog.Percentiles(logs, 50, 99);
        // Counts every answer that was read in full, refusals included; requests that timed out or
        // lost their connection are not part of the rate or the percentiles.
        var answered = logs.Sum(l => (long)l.Count);
        return new LoadResult(answered / Math.Max(elapsed, 0.001), percentiles[0], percentiles[1], Errors, Sent, storedAfter - storedBefore);
    }

    private async Task PlayAsync(int index, LatencyLog log)
    {
        var urls = _options.Urls;
        for (var device = 0; !_stopping; device++)
        {
            var deviceId = $"load-{_runId}-{index}-{device}";
            long firstPlayerId = 0;
            for (var session = 0; session < 2 && !_stopping; session++)
            {
                // With two services, player 0's first device uses service 0 and then service 1,
                // with the other one as the resend target. With a single service both are the same
                // address.
                var url = urls[(index + device + session) % urls.Count];
                var other = urls[(index + device + session + 1) % urls.Count];
                var initialized = await SendAsync(log, url, "initialize",
                    $"&platform=1&environment=load&deviceId={deviceId}&userAge=0&lang=en&deviceModel=LoadRig&deviceOs=Linux&clientVersion=1&refSource=NotIntegrated&adjustId=NotIntegrated",
                    report: false);
                // Without a player id no report can be sent, so the device is given up and the
                // outer loop goes on to the next one, or ends if the run is stopping.
                if (initialized is null)
                    break;
                var playerId = PlayerIdOf(initialized);
                // firstPlayerId is only meaningful in the second session, hence the check on
                // session; an id of 0 means that the answer held none.
                if (playerId <= 0 || (session == 1 && playerId != firstPlayerId))
                {
                    // Two services that disagree on a device's player are two services, not one.
                    Interlocked.Increment(ref _errors);
                    break;
                }
                firstPlayerId = playerId;
                var player = "&playerId=" + playerId.ToString(CultureInfo.InvariantCulture);

                for (var level = 1; level <= _options.Levels && !_stopping; level++)
                {
                    var step = $"[{{\"stepName\":\"L{level:000}\",\"stepCount\":1,\"stepDuration\":{20 + level},\"status\":1}}]";
                    await SendAsync(log, url, "updatePlayerProgress", player + "&progress=" + Uri.EscapeDataString(step), report: true);
                }
                await SendAsync(log, url, "updateSession", player + "&duration=120&rewardedWatched=1&interstitialWatched=2&bannerWatched=0", report: true);

                // One key per device and session: the resend below repeats it and must be
                // recognised as the same record, while the next session gets a new one.
                var key = $"{deviceId}-{session}";
                var impressions = "{\"impressionDataList\":[{\"g\":\"Interstitial\",\"n\":\"LoadNet\",\"f\":\"INTER\",\"c\":2,\"r\":0.004}]}";
                // The impressions are already JSON text and go in as a string value, so the
                // serializer escapes them and the service has to parse twice.
                var record = JsonSerializer.Serialize(new { impressionDataList = new[] { new { k = key, d = 120, i = impressions } } });
                var sessionData = player + "&sessionData=" + Uri.EscapeDataString(record);
                // A record that was not accepted is neither resent nor confirmed; the device moves
                // on to its next session.
                if (await SendAsync(log, url, "updateSessionData", sessionData, report: true) is null)
                    continue;
                if (urls.Count > 1)
                    await SendAsync(log, other, "updateSessionData", sessionData, report: true);
                await SendAsync(log, url, "updateSessionDataSuccess", "&keys=" + Uri.EscapeDataString(key), report: true);
            }
        }
    }

    /// <summary>The answer body of an accepted request, or null (an error, or the run is over).</summary>
    private async Task<string?> SendAsync(LatencyLog log, Uri url, string endpoint, string fields, bool report)
    {
        if (_stopping)
            return null;
        // Counts before comparing, so with a limit of 100 the 101st call sends nothing and stops
        // the run. Requests already under way still finish.
        if (Interlocked.Increment(ref _requests) > _options.MaxRequests)
        {
            _stopping = true;
            return null;
        }
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var content = new StringContent(_envelope + fields, Encoding.UTF8);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
            using var response = await _http.PostAsync(new Uri(url, endpoint), content);
            var body = await response.Content.ReadAsStringAsync();
            // The time runs until the whole body is read, and is recorded before the answer is
            // judged, so refusals count towards the percentiles too.
            log.Add(Stopwatch.GetTimestamp() - started);
            // Status 200 alone is not enough: the body must also carry return code 0 for the
            // request to count as accepted.
            if (response.StatusCode != HttpStatusCode.OK || !body.Contains("\"ServerReturnCode\":0", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _errors);
                return null;
            }
            if (report)
                Interlocked.Increment(ref _sent);
            return body;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            Interlocked.Increment(ref _errors);
            return null;
        }
    }

    private static long PlayerIdOf(string body)
    {
        using var document = JsonDocument.Parse(body);
        // A missing id becomes 0, which PlayAsync treats as an error.
        return document.RootElement.TryGetProperty("playerId", out var id) && id.TryGetInt64(out var value) ? value : 0;
    }

    /// <summary>Accepted reports the services hold, read from the first service's statistics (every instance shows the whole service).</summary>
    private async Task<long> StoredReportsAsync()
    {
        using var response = await _http.GetAsync(new Uri(_options.Urls[0], "stats"));
        response.EnsureSuccessStatusCode();
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var accepted = document.RootElement.GetProperty("acceptedRequests");
        // An endpoint that is absent from the statistics counts as 0, so a service without earlier
        // reports can be read as well.
        return ReportEndpoints.Sum(e => accepted.TryGetProperty(e, out var n) ? n.GetInt64() : 0);
    }
}
