using System.Globalization;

namespace Snugfit.TrackingService.Dashboard;

/// <summary>
/// Fills a database with simulated players over several past days, so every chart has something to
/// show. It writes through the store as the protocol handlers do, with the store's clock set to the
/// simulated moment of each report (over HTTP the service stamps reports with the real time). The same
/// seed gives the same players.
/// </summary>
public sealed class DashboardSeeder
{
    private const int AbGroups = 2;
    private const int AbTestId = 1;

    private readonly TrackingStore _store;
    private readonly SimulatedClock _clock;
    private readonly Random _random;
    private long _requestId;

    public DashboardSeeder(TrackingStore store, SimulatedClock clock, int seed)
    {
        _store = store;
        _clock = clock;
        _random = new Random(seed);
    }

    /// <summary>Seeds the database at a path: players over the days before today, on a fresh random seed.</summary>
    public static SeedSummary SeedDatabase(string path, int players, int days)
    {
        var now = DateTimeOffset.UtcNow;
        var clock = new SimulatedClock(now);
        using var store = new TrackingStore(path, clock);
        return new DashboardSeeder(store, clock, Random.Shared.Next()).Run(players, days, UtcDay.Of(now));
    }

    /// <summary>
    /// Simulates <paramref name="players"/> players whose first days fall in the <paramref name="days"/>
    /// days before <paramref name="endDay"/> (a UTC day number; that day itself is not simulated).
    /// </summary>
    public SeedSummary Run(int players, int days, int endDay)
    {
        if (players < 1 || days < 1)
            throw new ArgumentOutOfRangeException(nameof(players), "players and days must be positive");
        var firstDay = endDay - days;
        var requests = 0L;
        for (var i = 0; i < players; i++)
            requests += SimulatePlayer(i, firstDay + _random.Next(days), endDay);
        return new SeedSummary(players, days, requests);
    }

    private long SimulatePlayer(int index, int firstDay, int endDay)
    {
        var deviceId = "seed-" + index.ToString("D6", CultureInfo.InvariantCulture) + "-" + _random.Next().ToString("x8", CultureInfo.InvariantCulture);
        var model = DeviceModels[_random.Next(DeviceModels.Length)];
        var skill = 0.75 + _random.NextDouble() * 0.5;
        var requests = 0L;
        var level = 1;
        var quit = false;
        long playerId = 0;
        var group = 0;

        for (var day = firstDay; day < endDay && !quit; day++)
        {
            var offset = day - firstDay;
            if (offset > 0 && _random.NextDouble() > ReturnChance(offset, group))
                continue;
            var sessions = 1 + (_random.NextDouble() < 0.45 ? 1 : 0) + (_random.NextDouble() < 0.2 ? 1 : 0);
            var startMs = day * UtcDay.MillisecondsPerDay + (long)(_random.NextDouble() * 6 * 3600_000) + 7 * 3600_000L;
            for (var s = 0; s < sessions && !quit; s++)
            {
                _clock.Set(startMs);
                var registration = new PlayerRegistration(deviceId, "Linux", "production", "25", "en", model.Name, "Debian 12", "1.0.0", null);
                var assignment = Write(ref requests, Endpoints.Initialize, 200,
                    () => _store.RegisterPlayer(registration, AbTestId, AbGroups, n => 1 + _random.Next(n)));
                playerId = assignment.PlayerId;
                group = assignment.AbTestGroup;

                if (offset == 0 && s == 0)
                {
                    Advance(5_000 + _random.Next(20_000));
                    Write(ref requests, Endpoints.Performance, 200, () =>
                    {
                        var (quality, initialFps, finalFps) = model.Tune(_random);
                        _store.AddPerformance(_requestId, model.Name, "Debian 12", quality, initialFps, finalFps);
                        return 0;
                    });
                    Progress(ref requests, playerId, "GameStart", 1 + _random.Next(10), 1);
                }

                var sessionSeconds = (int)Math.Clamp(LogNormal(6 * 60, 0.8), 40, 3 * 3600);
                var played = 0;
                while (played < sessionSeconds && !quit)
                {
                    var seconds = (int)Math.Clamp(LogNormal((35 + 6 * level) / skill, 0.45), 8, 3600);
                    played += seconds;
                    var won = _random.NextDouble() < WinChance(level, skill);
                    Progress(ref requests, playerId, DashboardQueries.LevelName(level), seconds, won ? 1 : 0);
                    if (won)
                        level++;
                    quit = _random.NextDouble() < QuitChance(level, won);
                }

                // Impression mode: a record per 30 s of use, the queue sent when the session ends.
                var records = new List<SessionRecord>();
                var left = played;
                var keyTime = startMs / 1000;
                while (left > 0)
                {
                    var chunk = Math.Min(30, left);
                    keyTime += chunk;
                    records.Add(new SessionRecord(playerId.ToString(CultureInfo.InvariantCulture) + "_" + keyTime.ToString(CultureInfo.InvariantCulture), chunk, "{}", Array.Empty<ImpressionEntry>()));
                    left -= chunk;
                }
                _clock.Set(startMs + played * 1000L);
                Write(ref requests, Endpoints.UpdateSessionData, 200, () =>
                {
                    _store.AddSessionRecords(_requestId, playerId, records);
                    return 0;
                });

                // Now and then a request the service turns away or a fault a test put on.
                if (_random.NextDouble() < 0.03)
                    Write(ref requests, Endpoints.UpdateSession, 403, () => 0);
                if (_random.NextDouble() < 0.02)
                    Write(ref requests, Endpoints.UpdatePlayerProgress, 500, () => 0, fault: "http500");

                startMs += played * 1000L + (long)(1.5 + _random.NextDouble() * 4) * 3600_000;
            }
        }
        return requests;
    }

    private void Progress(ref long requests, long playerId, string step, int seconds, int status)
    {
        Advance(seconds * 1000L);
        var entries = new[] { new ProgressEntry(step, 1, seconds, status) };
        Write(ref requests, Endpoints.UpdatePlayerProgress, 200, () =>
        {
            _store.AddProgress(_requestId, playerId, entries);
            return 0;
        });
    }

    /// <summary>One request as the pipeline keeps it: stored first, then the work, then the answer code.</summary>
    private T Write<T>(ref long requests, string endpoint, int status, Func<T> work, string? fault = null)
    {
        _requestId = _store.RecordRequest(endpoint, "127.0.0.1", "application/x-www-form-urlencoded", "seeded");
        var result = work();
        _store.CompleteRequest(_requestId, status, fault);
        requests++;
        return result;
    }

    private void Advance(long ms) => _clock.Set(_clock.GetUtcNow().ToUnixTimeMilliseconds() + ms);

    /// <summary>Fewer come back as days go by; group 2 (the variant) keeps a few more.</summary>
    private static double ReturnChance(int offset, int group) =>
        Math.Min(0.95, (0.42 + (group == 2 ? 0.06 : 0)) * Math.Pow(0.86, offset - 1));

    /// <summary>Levels get harder; every fifth level is a wall where many fail.</summary>
    private static double WinChance(int level, double skill) =>
        Math.Clamp((level % 5 == 0 ? 0.55 : 0.9) * skill - level * 0.004, 0.2, 0.98);

    private double QuitChance(int level, bool won) => won ? 0.015 + level * 0.001 : 0.06;

    private double LogNormal(double median, double sigma)
    {
        var u1 = 1.0 - _random.NextDouble();
        var u2 = _random.NextDouble();
        var normal = Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
        return median * Math.Exp(sigma * normal);
    }

    private static readonly DeviceModel[] DeviceModels =
    {
        new("Desktop iGPU", 0.45), new("Desktop dGPU", 0.9), new("Laptop", 0.6), new("Old laptop", 0.3),
    };

    /// <summary>A kind of machine: its speed decides where live tuning settles and what it measures.</summary>
    private sealed record DeviceModel(string Name, double Speed)
    {
        public (int Quality, int InitialFps, int FinalFps) Tune(Random random)
        {
            var speed = Math.Clamp(Speed + (random.NextDouble() - 0.5) * 0.2, 0.05, 1);
            var initial = (int)(20 + speed * 50 + random.Next(6));
            var quality = speed switch { > 0.8 => 3, > 0.55 => 2, > 0.35 => 1, _ => 0 };
            var final = Math.Min(60, initial + (3 - quality) * 8 + random.Next(4));
            return (quality, initial, final);
        }
    }
}
