/*
 * Runs the load tool as a child process against one or two service instances, parses its summary
 * line and checks the counts against the service or the database. RunLoad finds and starts the
 * tool and returns its exit code and both streams, and Number reads a count from the parsed line.
 * Options that are refused must give code 2, the usage on standard error and nothing on standard
 * output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Snugfit.Testing;

namespace TrackingService.Tests;

/// <summary>The load tool against real services: one summary line, every acknowledged report held, loopback only.</summary>
public sealed class LoadToolTests
{
    /// <summary>
    /// Groups 1 to 6 are rate, p50, p99, errors, sent and stored. "load: 850 req/s, p50 3.2 ms, p99
    /// 12 ms, errors 0, sent 1700, stored 1700" gives 0, 1700 and 1700 for the last three. The
    /// anchors make any other text before or after it fail.
    /// </summary>
    private static readonly Regex SummaryLine = new(@"^load: (\d+) req/s, p50 (\d+(?:\.\d+)?) ms, p99 (\d+(?:\.\d+)?) ms, errors (\d+), sent (\d+), stored (\d+)$");

    [Fact]
    public void A_short_run_prints_one_line_and_the_service_holds_every_acknowledged_report()
    {
        using var service = new TrackingServiceProcess();

        var (exitCode, stdout, stderr) = RunLoad("--url", service.BaseUrl, "--connections", "8", "--seconds", "2");

        // Passing stderr as the message shows the tool's own complaint when the run fails.
        Assert.True(exitCode == 0, stderr);
        var match = SummaryLine.Match(stdout.TrimEnd('\n'));
        Assert.True(match.Success, "not the summary line: " + stdout);
        var (errors, sent, stored) = (Number(match, 4), Number(match, 5), Number(match, 6));
        Assert.Equal(0, errors);
        Assert.True(sent > 0);
        Assert.True(stored >= sent, $"stored {stored} < sent {sent}");
        Assert.True(Number(match, 1) > 0);
        Assert.True(service.GetStatCount("players") > 0);
    }

    [Trait("Category", "RealFaults")]
    [SkippableFact]
    public void Players_spread_over_two_instances_on_one_database_are_each_one_player()
    {
        // Declared first, so disposed last: both services are gone before their database is
        // dropped.
        using var database = PostgresDatabase.Create();
        using var first = new TrackingServiceProcess(postgresConnection: database.ConnectionString);
        using var second = new TrackingServiceProcess(postgresConnection: database.ConnectionString);

        var (exitCode, stdout, stderr) = RunLoad("--url", first.BaseUrl, "--url", second.BaseUrl, "--connections", "8", "--seconds", "2", "--levels", "2");

        Assert.True(exitCode == 0, stderr);
        var match = SummaryLine.Match(stdout.TrimEnd('\n'));
        Assert.True(match.Success, "not the summary line: " + stdout);
        // An instance that answered another player id for a device would count as an error.
        Assert.Equal(0, Number(match, 4));
        Assert.True(Number(match, 6) >= Number(match, 5));
        // A device registered once by each instance would have two rows but count once as
        // distinct, making the numbers differ.
        Assert.Equal(database.Count("SELECT COUNT(DISTINCT device_id) FROM players"), database.Count("SELECT COUNT(*) FROM players"));
        // Each record adds its repeats: received counts of 1, 1 and 3 sum to 2. COALESCE turns the
        // null sum of an empty table into 0, which fails the check.
        Assert.True(database.Count("SELECT COALESCE(SUM(received_count - 1), 0) FROM session_records") > 0, "no record was resent to the other instance");
    }

    /// <summary>
    /// Two addresses are not loopback, one count is below the minimum of use, and one option is
    /// unknown.
    /// </summary>
    [Theory]
    [InlineData("--url", "http://10.1.2.3:5080")]
    [InlineData("--url", "http://example.com")]
    [InlineData("--connections", "0")]
    [InlineData("--bogus", "1")]
    public void A_bad_option_or_a_service_elsewhere_is_refused(string option, string value)
    {
        var (exitCode, stdout, stderr) = RunLoad(option, value);

        Assert.Equal(2, exitCode);
        Assert.Equal("", stdout);
        Assert.Contains("usage:", stderr);
    }

    /// <summary>
    /// Fits the whole-number groups 1, 4, 5 and 6; a fraction in group 2 or 3 would make the parse
    /// throw.
    /// </summary>
    private static long Number(Match match, int group) => long.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);

    private static (int ExitCode, string Stdout, string Stderr) RunLoad(params string[] arguments)
    {
        var serviceDll = TrackingServiceProcess.FindServiceDll();
        // tools/TrackingService/bin/CONFIG/net10.0 -> tools/LoadTest/bin/CONFIG/net10.0
        var framework = Path.GetDirectoryName(serviceDll)!;
        // The tool must be built in the service's configuration and framework. For a service in
        // tools/TrackingService/bin/Release/net10.0 this is Release, and four levels up from the
        // framework folder is tools.
        var configuration = Path.GetFileName(Path.GetDirectoryName(framework)!);
        var tools = Path.GetFullPath(Path.Combine(framework, "..", "..", "..", ".."));
        var dll = Path.Combine(tools, "LoadTest", "bin", configuration, Path.GetFileName(framework), "LoadTest.dll");
        Assert.True(File.Exists(dll), "the load tool is not built: " + dll);
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        // Values inherited from the shell would otherwise reach the tool.
        info.Environment.Remove("SNUGFIT_TRACKING_SECRET_KEY");
        info.Environment.Remove("SNUGFIT_TRACKING_GAME_ID");
        using var process = Process.Start(info)!;
        // Reading starts before the wait so that a full pipe can not stall the tool.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the load tool did not finish");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
