using System.Globalization;
using Snugfit.TrackingService.Storage;

namespace Snugfit.TrackingService.Dashboard;

/// <summary>
/// Fills a database with simulated players over several past days, so every chart has something to
/// show. It writes through the store as the protocol handlers do, each request stamped with the
/// simulated moment it would have arrived (over HTTP the service stamps reports with the real time).
/// Players are simulated side by side so the store's group commit has batches to fill; each player's
/// own reports still arrive in order. The same seed gives the same players.
/// </summary>
public sealed class DashboardSeeder
{
    private const int PlayersAtOnce = 128;

    private readonly ITrackingStore _store;
    private readonly int _abTestId;
    private readonly int _abGroups;
    private readonly int _seed;
    private long _requests;

    public DashboardSeeder(ITrackingStore store, int abTestId, int abGroups, int seed)
    {
        _store = store;
        _abTestId = abTestId;
        _abGroups = abGroups;
        _seed = seed;
    }

    /// <summary>Seeds with the A/B test the service hands out (two groups of test 1 when it has none).</summary>
    public static Task<SeedSummary> SeedAsync(ITrackingStore store, ServiceContent content, int players, int days, DateTimeOffset now, int seed)
    {
        var (testId, groups) = content.AbTestId > 0 && content.AbTestGroups > 0 ? (content.AbTestId, content.AbTestGroups) : (1, 2);
        return new DashboardSeeder(store, testId, groups, seed).RunAsync(players, days, UtcDay.Of(now));
    }

    /// <summary>
    /// Simulates <paramref name="players"/> players whose first days fall in the <paramref name="days"/>
    /// days before <paramref name="endDay"/> (a UTC day number; that day itself is not simulated).
    /// </summary>
    public async Task<SeedSummary> RunAsync(int players, int days, int endDay)
    {
        if (players < 1 || days < 1)
            throw new ArgumentOutOfRangeException(nameof(players), "players and days must be positive");
        var firstDay = endDay - days;
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = PlayersAtOnce },
            async (index, _) =>
            {
                // A generator per player: the players run side by side, and each stays the same for a seed.
                var random = new Random(HashCode.Combine(_seed, index));
                await new SimulatedPlayer(this, random, index).PlayAsync(firstDay + random.Next(days), endDay);
            });
        return new SeedSummary(players, days, Interlocked.Read(ref _requests));
    }

    private sealed class SimulatedPlayer(DashboardSeeder seeder, Random random, int index)
    {
        private readonly ITrackingStore _store = seeder._store;
        private long _nowMs;

        public async Task PlayAsync(int firstDay, int endDay)
        {
            var deviceId = "seed-" + index.ToString("D6", CultureInfo.InvariantCulture) + "-" + random.Next().ToString("x8", CultureInfo.InvariantCulture);
            var model = DeviceModels[random.Next(DeviceModels.Length)];
            var skill = 0.75 + random.NextDouble() * 0.5;
            var level = 1;
            var quit = false;
            var group = 0;

            for (var day = firstDay; day < endDay && !quit; day++)
            {
                var offset = day - firstDay;
                if (offset > 0 && random.NextDouble() > ReturnChance(offset, group))
                    continue;
                var sessions = 1 + (random.NextDouble() < 0.45 ? 1 : 0) + (random.NextDouble() < 0.2 ? 1 : 0);
                var startMs = day * UtcDay.MillisecondsPerDay + 7 * 3600_000L + (long)(random.NextDouble() * 6 * 3600_000);
                for (var s = 0; s < sessions && !quit; s++)
                {
                    _nowMs = startMs;
                    var registration = new PlayerRegistration(deviceId, "Linux", "production", "25", "en", model.Name, "Debian 12", "1.0.0", null);
                    var player = await _store.RegisterPlayerAsync(Request(Endpoints.Initialize), registration, seeder._abTestId, seeder._abGroups,
                        n => 1 + random.Next(n));
                    group = player.AbTestGroup;

                    if (offset == 0 && s == 0)
                    {
                        _nowMs += 5_000 + random.Next(20_000);
                        var (quality, initialFps, finalFps) = model.Tune(random);
                        await _store.AddPerformanceAsync(Request(Endpoints.Performance), new PerformanceReport(model.Name, "Debian 12", quality, initialFps, finalFps));
                        await ProgressAsync(player.PlayerId, "GameStart", 1 + random.Next(10), 1);
                    }

                    var sessionSeconds = (int)Math.Clamp(LogNormal(6 * 60, 0.8), 40, 3 * 3600);
                    var played = 0;
                    while (played < sessionSeconds && !quit)
                    {
                        var seconds = (int)Math.Clamp(LogNormal((35 + 6 * level) / skill, 0.45), 8, 3600);
                        played += seconds;
                        var won = random.NextDouble() < WinChance(level, skill);
                        await ProgressAsync(player.PlayerId, DashboardQueries.LevelName(level), seconds, won ? 1 : 0);
                        if (won)
                            level++;
                        quit = random.NextDouble() < (won ? 0.015 + level * 0.001 : 0.06);
                    }

                    // Impression mode: a record per 30 s of use, the queue sent when the session ends.
                    var records = new List<SessionRecord>();
                    var keyTime = startMs / 1000;
                    for (var left = played; left > 0; left -= 30)
                    {
                        var chunk = Math.Min(30, left);
                        keyTime += chunk;
                        records.Add(new SessionRecord(player.PlayerId.ToString(CultureInfo.InvariantCulture) + "_" + keyTime.ToString(CultureInfo.InvariantCulture),
                            chunk, "{}", Array.Empty<ImpressionEntry>()));
                    }
                    _nowMs = startMs + played * 1000L;
                    await _store.AddSessionRecordsAsync(Request(Endpoints.UpdateSessionData), player.PlayerId, records);

                    // Now and then a request the service turns away, or one a test fault was put on.
                    if (random.NextDouble() < 0.03)
                        await _store.RecordRequestAsync(Request(Endpoints.UpdateSession) with { Status = 403 });
                    if (random.NextDouble() < 0.02)
                        await _store.RecordRequestAsync(Request(Endpoints.UpdatePlayerProgress) with { Status = 500, Fault = "http500" });

                    startMs += played * 1000L + (long)((1.5 + random.NextDouble() * 4) * 3600_000);
                }
            }
        }

        private Task ProgressAsync(long playerId, string step, int seconds, int status)
        {
            _nowMs += seconds * 1000L;
            return _store.AddProgressAsync(Request(Endpoints.UpdatePlayerProgress), playerId, new[] { new ProgressEntry(step, 1, seconds, status) });
        }

        private IncomingRequest Request(string endpoint)
        {
            Interlocked.Increment(ref seeder._requests);
            return new IncomingRequest(endpoint, "127.0.0.1", "application/x-www-form-urlencoded", "seeded", DateTimeOffset.FromUnixTimeMilliseconds(_nowMs));
        }

        private double LogNormal(double median, double sigma)
        {
            var u1 = 1.0 - random.NextDouble();
            var u2 = random.NextDouble();
            return median * Math.Exp(sigma * Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
        }
    }

    /// <summary>Fewer come back as days go by; the second group (the variant) keeps a few more.</summary>
    private static double ReturnChance(int offset, int group) =>
        Math.Min(0.95, (0.42 + (group == 2 ? 0.06 : 0)) * Math.Pow(0.86, offset - 1));

    /// <summary>Levels get harder; every fifth level is a wall where many fail.</summary>
    private static double WinChance(int level, double skill) =>
        Math.Clamp((level % 5 == 0 ? 0.55 : 0.9) * skill - level * 0.004, 0.2, 0.98);

    private static readonly SeededDevice[] DeviceModels =
    {
        new("Desktop iGPU", 0.45), new("Desktop dGPU", 0.9), new("Laptop", 0.6), new("Old laptop", 0.3),
    };
}
