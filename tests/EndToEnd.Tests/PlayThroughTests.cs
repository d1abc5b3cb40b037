using System.Text.RegularExpressions;
using Snugfit.Testing;

namespace EndToEnd.Tests;

/// <summary>
/// The whole game as a player and an engineer see it: the real app process against the real
/// tracking service, in a real window, and surviving a crash with nothing lost or doubled.
/// </summary>
public class PlayThroughTests : IClassFixture<XvfbDisplay>
{
    private static readonly Regex Summary = new(@"^autoplay: (\d+) levels completed, level (\d+), coins (\d+)");
    private readonly XvfbDisplay _display;

    public PlayThroughTests(XvfbDisplay display) => _display = display;

    private static (int levels, int level, int coins) ParseSummary(AppProcess.Result run)
    {
        var line = run.StdoutLines.Single(l => l.StartsWith("autoplay:", StringComparison.Ordinal));
        var m = Summary.Match(line);
        Assert.True(m.Success, line);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
    }

    private static long Records(TrackingServiceProcess service, string step) =>
        service.GetStatCount($"progress.byStep.{step}.1.records");

    [SkippableFact]
    public void Three_levels_in_a_window_reach_the_service_and_the_next_start_continues()
    {
        _display.Require();
        using var tmp = new TempFolder();
        using var service = new TrackingServiceProcess();
        var data = tmp.File("data");
        var shot = tmp.File("play.png");
        // The longest test of the run: its window keeps the software renderer's usual thread per core
        // rather than the share the other test windows get.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, [SoftwareRendererThreads.Variable] = SoftwareRendererThreads.Count(1) };

        // Fast-forward: the game on the steady clock with frames back to back, so the three levels
        // play exactly as at the frame rate, only sooner. A half-size window: the same game and
        // pointer path at a quarter of the pixels, which is most of what a software renderer spends
        // (the pictures at the full size are the window picture tests' work).
        var run = AppProcess.Run(new[] { "--data-dir", data, "--service-url", service.BaseUrl, "--autoplay", "3", "--fast-forward", "--window", "270x480", "--screenshot", shot },
            env, TimeSpan.FromMinutes(8));

        Assert.True(run.ExitCode == 0, run.ToString());
        var (levels, level, coins) = ParseSummary(run);
        Assert.Equal((3, 4), (levels, level));
        Assert.InRange(coins, 300, 597);
        Assert.Equal(1, service.GetStatCount("players"));
        foreach (var step in new[] { "L001", "L002", "L003" }) Assert.Equal(1, Records(service, step));
        var png = PngImage.Load(shot);
        Assert.True(png.DistinctColours() > 500, $"only {png.DistinctColours()} colours");

        var again = AppProcess.Run(new[] { "--headless", "--data-dir", data, "--service-url", service.BaseUrl, "--autoplay", "1" },
            env, TimeSpan.FromMinutes(4));
        Assert.True(again.ExitCode == 0, again.ToString());
        var (_, nextLevel, nextCoins) = ParseSummary(again);
        Assert.Equal(5, nextLevel);
        Assert.InRange(nextCoins - coins, 100, 199);
    }

    [Trait("Category", "RealFaults")]
    [Fact]
    public void A_crash_while_offline_loses_nothing_and_doubles_nothing()
    {
        using var tmp = new TempFolder();
        using var service = new TrackingServiceProcess();
        var url = service.BaseUrl;
        service.Stop();
        var data = tmp.File("data");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        long level, coins;
        using (var app = new RunningApp(new[] { "--headless", "--data-dir", data, "--service-url", url, "--autoplay", "100", "--autoplay-idle-after", "2" }, env))
        {
            var idle = app.WaitForLine("autoplay: idle in level", TimeSpan.FromMinutes(4));
            Assert.True(idle != null, app.ToString());
            app.Kill();
        }
        level = StoredPrefs.ReadInteger(data, "PlayerLevel") ?? -1;
        coins = StoredPrefs.ReadInteger(data, "CurrencyAmount") ?? -1;
        Assert.Equal(3, level);
        Assert.InRange(coins, 200, 398);

        service.Start();
        var again = AppProcess.Run(new[] { "--headless", "--data-dir", data, "--service-url", url, "--frames", "900" }, env, TimeSpan.FromMinutes(3));
        Assert.True(again.ExitCode == 0, again.ToString());

        Assert.Equal(3, StoredPrefs.ReadInteger(data, "PlayerLevel"));
        Assert.Equal(coins, StoredPrefs.ReadInteger(data, "CurrencyAmount"));
        Assert.Equal(1, Records(service, "L001"));
        Assert.Equal(1, Records(service, "L002"));
    }
}
