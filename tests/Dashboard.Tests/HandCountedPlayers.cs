using Snugfit.TrackingService;
using Snugfit.TrackingService.Storage;

namespace Dashboard.Tests;

/// <summary>
/// A handful of players whose every report is known, so each dashboard figure can be worked out by
/// hand. Four players: A and C start on day 0 in group 1, B on day 0 in group 2, D on day 1 in group 2.
/// </summary>
public sealed class HandCountedPlayers
{
    public static readonly DateTimeOffset Day0 = new(2026, 3, 2, 0, 0, 0, TimeSpan.Zero);
    public static readonly DateTimeOffset Today = Day0.AddDays(10).AddHours(12);

    private readonly ITrackingStore _store;
    private long _a, _b, _c, _d;

    private HandCountedPlayers(ITrackingStore store) => _store = store;

    public long C => _c;

    public static async Task<HandCountedPlayers> WriteAsync(ITrackingStore store)
    {
        var players = new HandCountedPlayers(store);
        await players.WriteAllAsync();
        return players;
    }

    private async Task WriteAllAsync()
    {
        _a = await Register("device-a", 1, At(0, 9));
        _b = await Register("device-b", 2, At(0, 10));
        _c = await Register("device-c", 1, At(0, 11));
        _d = await Register("device-d", 2, At(1, 9));

        // A: fails L001 (30 s), wins it (40 s), wins L002 (50 s): reached L001..L003, stopped at L003.
        await Progress(_a, "GameStart", 5, 1, At(0, 9, 1));
        await Progress(_a, "L001", 30, 0, At(0, 9, 2));
        await Progress(_a, "L001", 40, 1, At(0, 9, 3));
        await Progress(_a, "L002", 50, 1, At(0, 9, 4));
        // B: wins L001 in 20 s: reached L001 and L002 (never reported), stopped at L002.
        await Progress(_b, "L001", 20, 1, At(0, 10, 1));
        // C: only the start step: reached no level.
        await Progress(_c, "GameStart", 3, 1, At(0, 11, 1));
        // D: fails L001 once, 100 s, in a report of two attempts' worth: reached and stopped at L001.
        await _store.AddProgressAsync(Request(Endpoints.UpdatePlayerProgress, At(1, 9, 5)), _d, new[] { new ProgressEntry("L001", 2, 100, 0) });

        // Sessions. A: 60 s and 30 s ten minutes apart (one session of 90 s), another 2 h later (30 s),
        // then back on day 1 (400 s) and day 3 (45 s). B: one of 150 s. D: one of 700 s on day 1.
        await Session(_a, 60, At(0, 9, 5));
        await Session(_a, 30, At(0, 9, 15));
        await Session(_a, 30, At(0, 11, 15));
        await Session(_a, 400, At(1, 20));
        await Session(_a, 45, At(3, 8));
        await Session(_b, 150, At(0, 10, 5));
        await Session(_d, 700, At(1, 9, 20));

        await _store.AddPerformanceAsync(Request(Endpoints.Performance, At(0, 9, 1)), new PerformanceReport("M", "OS", 2, 40, 56));
        await _store.AddPerformanceAsync(Request(Endpoints.Performance, At(0, 10, 1)), new PerformanceReport("M", "OS", 2, 30, 50));
        await _store.AddPerformanceAsync(Request(Endpoints.Performance, At(1, 9, 1)), new PerformanceReport("M", "OS", 0, 20, 60));
        await _store.RecordRequestAsync(Request(Endpoints.UpdateSession, At(1, 12)) with { Status = 403 });
        await _store.RecordRequestAsync(Request(Endpoints.Performance, At(1, 12)) with { Status = 500, Fault = "http500" });
        await _store.RecordRequestAsync(Request(Endpoints.Performance, At(1, 12)) with { Fault = "delay" });
    }

    /// <summary>Player C comes back on day 2 and wins L001.</summary>
    public async Task WriteDayTwoAsync()
    {
        await Progress(_c, "L001", 33, 1, At(2, 9));
        await Session(_c, 61, At(2, 9, 1));
    }

    public static DateTimeOffset At(int day, int hour, int minute = 0) => Day0.AddDays(day).AddHours(hour).AddMinutes(minute);

    private static IncomingRequest Request(string endpoint, DateTimeOffset at) =>
        new(endpoint, "127.0.0.1", "application/x-www-form-urlencoded", "", at);

    private async Task<long> Register(string device, int group, DateTimeOffset at)
    {
        var registration = new PlayerRegistration(device, null, null, null, null, null, null, null, null);
        var player = await _store.RegisterPlayerAsync(Request(Endpoints.Initialize, at), registration, 1, 2, _ => group);
        return player.PlayerId;
    }

    private Task Progress(long player, string step, int seconds, int status, DateTimeOffset at) =>
        _store.AddProgressAsync(Request(Endpoints.UpdatePlayerProgress, at), player, new[] { new ProgressEntry(step, 1, seconds, status) });

    private Task Session(long player, int seconds, DateTimeOffset at) =>
        _store.AddSessionRecordsAsync(Request(Endpoints.UpdateSessionData, at), player,
            new[] { new SessionRecord($"{player}_{at.ToUnixTimeSeconds()}", seconds, "{}", Array.Empty<ImpressionEntry>()) });
}
