/*
 * Runs the game as a headless process to check the --level option from outside. The main test
 * first plays two ordinary levels, so that there is stored state to protect, and then plays level
 * 7 once on the same data folder. The store hash, the service counts and the log length must be
 * read between the two runs, because the final checks compare against them. A second test covers
 * rejected level numbers.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Snugfit.Testing;

namespace EndToEnd.Tests;

/// <summary><c>--level N</c> plays one level for a look and leaves the player's stored state as it was.</summary>
public class LevelOptionTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    // The store file and its write-ahead log; the shared-memory index is rebuilt by any reader.
    private static string Fingerprint(string dataDirectory) =>
        string.Join(",", new[] { "prefs.db", "prefs.db-wal" }.Select(f => Path.Combine(dataDirectory, f)).Where(File.Exists)
            .Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))));

    [Fact]
    public void A_level_played_for_a_look_logs_its_number_and_name_and_changes_nothing_the_player_has_stored()
    {
        using var tmp = new TempFolder();
        using var service = new TrackingServiceProcess();
        var data = tmp.File("data");
        var played = AppProcess.Run(new[] { "--headless", "--data-dir", data, "--service-url", service.BaseUrl, "--autoplay", "2" },
            NoDisplay, TimeSpan.FromMinutes(4));
        Assert.True(played.ExitCode == 0, played.ToString());
        Assert.Equal(3, StoredPrefs.ReadInteger(data, "PlayerLevel"));
        // The fingerprint lists just the files that exist, so a write-ahead log that appears or
        // disappears changes it as much as altered bytes do.
        var before = Fingerprint(data);
        // Level 7 is the one looked at and level 3 the player's own, so a report filed under
        // either raises this sum.
        var reported = service.GetStatCount("progress.byStep.L007.1.records") + service.GetStatCount("progress.byStep.L003.1.records");

        var logPath = Path.Combine(data, "snugfit.log");
        // The log may already hold the first run's lines; skipping this many later leaves just
        // what the second run added.
        var earlierLines = File.Exists(logPath) ? File.ReadAllLines(logPath).Length : 0;

        var look = AppProcess.Run(new[] { "--headless", "--data-dir", data, "--service-url", service.BaseUrl, "--level", "7", "--autoplay", "1" },
            NoDisplay, TimeSpan.FromMinutes(4));

        Assert.True(look.ExitCode == 0, look.ToString());
        Assert.Matches(new Regex(@"^autoplay: 1 levels completed, level 7, "), look.StdoutLines.Single(l => l.StartsWith("autoplay:", StringComparison.Ordinal)));
        Assert.Equal(before, Fingerprint(data));
        Assert.Equal(3, StoredPrefs.ReadInteger(data, "PlayerLevel"));
        Assert.Equal(reported, service.GetStatCount("progress.byStep.L007.1.records") + service.GetStatCount("progress.byStep.L003.1.records"));
        var log = File.ReadAllLines(logPath).Skip(earlierLines).ToList();
        Assert.Contains(log, l => Regex.IsMatch(l, @"level 7: Laptop day$"));
        Assert.DoesNotContain(log, l => Regex.IsMatch(l, @"level 3: "));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("x")]
    public void A_level_number_below_one_or_not_a_number_is_a_command_line_error(string value)
    {
        var run = AppProcess.Run(new[] { "--headless", "--level", value }, NoDisplay, TimeSpan.FromMinutes(1));

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("--level needs a whole number of at least 1", run.Stderr);
    }
}
