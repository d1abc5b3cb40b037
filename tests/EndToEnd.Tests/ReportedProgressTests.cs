/*
 * Plays levels in a headless game process against a running tracking service, then looks at what
 * arrived and what was left behind. The first test compares the service's counts with the levels
 * played. The second gives game and service the same random secret key and searches the output,
 * the data files and the request bodies for it. CleanEnvironment supplies the variables for both
 * runs.
 */
using System.Text;
using Snugfit.Testing;

namespace EndToEnd.Tests;

/// <summary>The built game against the real tracking service: what it reports arrives, and its secret stays out of its files.</summary>
public class ReportedProgressTests
{
    [Fact]
    public void Three_autoplayed_levels_are_in_the_services_statistics_once_each()
    {
        using var tmp = new TempFolder();
        using var service = new TrackingServiceProcess();

        var run = AppProcess.Run(
            new[] { "--headless", "--autoplay", "3", "--service-url", service.BaseUrl, "--data-dir", tmp.File("data") },
            CleanEnvironment(null));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("autoplay: 3 levels completed, level 4", run.Stdout);
        Assert.Equal(1, service.GetStatCount("players"));
        Assert.Equal(1, service.GetStatCount("progress.byStep.GameStart.1.records"));
        foreach (var step in new[] { "L001", "L002", "L003" })
        {
            Assert.Equal(1, service.GetStatCount("progress.byStep." + step + ".1.records"));
            Assert.True(service.GetStatCount("progress.byStep." + step + ".1.stepDuration") > 0, step + " took no time");
        }
        // One GameStart record plus one for each of the three levels; a repeated or unexpected
        // report would raise the total.
        Assert.Equal(4, service.GetStatCount("progress.records"));
    }

    [Fact]
    public void With_debug_logging_the_secret_key_is_in_no_output_and_no_data_file()
    {
        // The random part keeps the key from matching any other text by chance.
        var secret = "Qx9-e2e-secret-" + Guid.NewGuid().ToString("N")[..12];
        using var tmp = new TempFolder();
        using var service = new TrackingServiceProcess(secretKey: secret);
        var data = tmp.File("data");

        var run = AppProcess.Run(
            new[] { "--headless", "--autoplay", "2", "--debug-log", "--service-url", service.BaseUrl, "--data-dir", data },
            CleanEnvironment(secret));

        Assert.True(run.ExitCode == 0, run.ToString());
        // The key was in use: the service took the exchange and the reports.
        Assert.Equal(1, service.GetStatCount("players"));
        // One GameStart record and two levels.
        Assert.Equal(3, service.GetStatCount("progress.records"));
        // Shows that debug logging was on and covered the sending of reports; without that, the
        // searches below would prove little.
        Assert.Contains("[DEBUG] [TalGm] : Sending UpdatePlayerProgress request", run.Stdout + run.Stderr);

        Assert.DoesNotContain(secret, run.Stdout);
        Assert.DoesNotContain(secret, run.Stderr);
        var files = Directory.GetFiles(data, "*", SearchOption.AllDirectories);
        // The log and the store must be among the files searched, or an empty folder would pass.
        Assert.Contains(files, f => Path.GetFileName(f) == "snugfit.log");
        Assert.Contains(files, f => Path.GetFileName(f) == "prefs.db");
        // The files are searched as bytes because the store is not plain text.
        var needle = Encoding.UTF8.GetBytes(secret);
        foreach (var file in files)
            Assert.False(File.ReadAllBytes(file).AsSpan().IndexOf(needle) >= 0, "the secret key is in " + file);
        Assert.All(service.GetRequests(), body => Assert.DoesNotContain(secret, body));
    }

    /// <summary>No display, and nothing from the runner's environment that would point the game elsewhere.</summary>
    private static Dictionary<string, string?> CleanEnvironment(string? secretKey) => new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["SNUGFIT_SERVICE_URL"] = null,
        ["SNUGFIT_GAME_ID"] = null,
        ["SNUGFIT_SECRET_KEY"] = secretKey,
    };
}
