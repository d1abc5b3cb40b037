using Snugfit.Testing;

namespace EndToEnd.Tests;

/// <summary>
/// The real game killed or stopped in the middle of play, against the real tracking service: what
/// the player won is never lost or doubled, and the level and the tracker's level counter agree.
/// </summary>
[Trait("Category", "RealFaults")]
public class InterruptedRunTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["SNUGFIT_SERVICE_URL"] = null,
    };

    private sealed record Stored(long Level, long Counter, long Coins, long Unclaimed)
    {
        public static Stored Read(string data) => new(
            StoredPrefs.ReadInteger(data, "PlayerLevel") ?? 1,
            StoredPrefs.ReadInteger(data, "gmProgressLevel") ?? 1,
            StoredPrefs.ReadInteger(data, "CurrencyAmount") ?? 0,
            StoredPrefs.ReadInteger(data, "UnclaimedRewards") ?? 0);
    }

    [Fact]
    public void Killed_at_twenty_random_moments_the_level_and_coins_never_go_back_and_match_the_tracker()
    {
        using var tmp = new TempFolder();
        using var service = new TrackingServiceProcess();
        var data = tmp.File("data");
        var random = new Random(1729);
        var last = new Stored(1, 1, 0, 0);
        var seen = new List<string>();

        // How long a whole five-level run takes on this machine, start-up included: the kills are
        // spread over it, so they land in the start, the levels, their result screens and the coin flights.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var whole = AppProcess.Run(new[] { "--headless", "--data-dir", tmp.File("calibration"), "--service-url", service.BaseUrl, "--autoplay", "5" }, NoDisplay);
        Assert.True(whole.ExitCode == 0, whole.ToString());
        var runTime = watch.Elapsed;

        for (int i = 0; i < 20; i++)
        {
            var delay = TimeSpan.FromMilliseconds(runTime.TotalMilliseconds * (0.15 + 0.85 * random.NextDouble()));
            using (var app = new RunningApp(new[] { "--headless", "--data-dir", data, "--service-url", service.BaseUrl, "--autoplay", "5" }, NoDisplay))
            {
                Thread.Sleep(delay);
                app.Kill();
            }
            var now = Stored.Read(data);
            seen.Add($"{delay.TotalMilliseconds}ms: {now}");
            var history = string.Join("\n", seen);
            Assert.True(now.Level >= last.Level, "the level went back\n" + history);
            Assert.True(now.Coins >= last.Coins, "the coins went down\n" + history);
            Assert.True(now.Coins + now.Unclaimed >= last.Coins + last.Unclaimed, "a reward was lost\n" + history);
            Assert.True(now.Level == now.Counter, "the level and the tracker's counter differ\n" + history);
            last = now;
        }

        // Several kills landed after a win: the run made progress, and a last start pays what a
        // kill left unclaimed.
        Assert.True(last.Level >= 4, string.Join("\n", seen));
        var final = AppProcess.Run(new[] { "--headless", "--data-dir", data, "--service-url", service.BaseUrl, "--frames", "120" }, NoDisplay);
        Assert.True(final.ExitCode == 0, final.ToString());
        var after = Stored.Read(data);
        Assert.Equal(0, after.Unclaimed);
        Assert.Equal(last.Coins + last.Unclaimed, after.Coins);
        Assert.Equal(last.Level, after.Level);
        // Every won level reached the service (the calibration run reported levels 1 to 5 as well).
        // A kill between the service taking a report and the game hearing so sends it once more.
        for (int level = 1; level < after.Level; level++)
            Assert.True(service.GetStatCount($"progress.byStep.L{level:D3}.1.records") >= (level <= 5 ? 2 : 1), $"L{level:D3} never arrived");
    }

    [Theory]
    [InlineData(15)] // SIGTERM: a logout, `kill`, `timeout`
    [InlineData(2)]  // SIGINT: Ctrl+C
    [InlineData(1)]  // SIGHUP: the terminal closed
    public void A_stop_signal_quits_in_order_with_everything_saved_and_delivered(int signal)
    {
        using var tmp = new TempFolder();
        using var service = new TrackingServiceProcess();
        var data = tmp.File("data");

        int? exit;
        string output;
        using (var app = new RunningApp(new[] { "--headless", "--data-dir", data, "--service-url", service.BaseUrl, "--autoplay", "1000" }, NoDisplay))
        {
            // Long enough for a few levels to be won and their reports to be on their way.
            Assert.True(WaitUntil(() => (StoredPrefs.ReadInteger(data, "PlayerLevel") ?? 1) >= 3, TimeSpan.FromSeconds(60)), app.ToString());
            app.Signal(signal);
            exit = app.WaitForExit(TimeSpan.FromSeconds(20));
            output = app.ToString();
        }

        Assert.True(exit == 0, $"exit {exit}\n{output}");
        var stored = Stored.Read(data);
        Assert.Equal(stored.Level, stored.Counter);
        // Every won level reached the service before the game ended, and nothing waits to be resent.
        Assert.Null(StoredPrefs.ReadText(data, "gmPlayerProgress"));
        Assert.Equal(stored.Level - 1, service.GetStatCount("progress.byStep.GameStart.1.records") == 1
            ? service.GetStatCount("progress.records") - 1 : -1);
        // The session record of the quit was taken and confirmed: the next start sends it no more.
        Assert.Equal("{}", StoredPrefs.ReadText(data, "gmSentImpressionData"));
        Assert.Equal("", StoredPrefs.ReadText(data, "gmUpdatedSessionDataKeys"));
        var again = AppProcess.Run(new[] { "--headless", "--data-dir", data, "--service-url", service.BaseUrl, "--frames", "60" }, NoDisplay);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Equal(stored.Level, StoredPrefs.ReadInteger(data, "PlayerLevel"));
        var keys = SessionRecordKeys(service);
        Assert.True(keys.Count >= 2, string.Join(",", keys));
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    /// <summary>The key of every session record in every updateSessionData request, in order.</summary>
    private static List<string> SessionRecordKeys(TrackingServiceProcess service)
    {
        var keys = new List<string>();
        foreach (var body in service.GetRequests("updateSessionData"))
        {
            var text = Uri.UnescapeDataString(body.Replace('+', ' '));
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, "\"k\":\"([^\"]+)\""))
                keys.Add(m.Groups[1].Value);
        }
        return keys;
    }

    private static bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            try { if (condition()) return true; }
            catch (Microsoft.Data.Sqlite.SqliteException) { /* the game is writing; look again */ }
            Thread.Sleep(50);
        }
        return false;
    }
}
