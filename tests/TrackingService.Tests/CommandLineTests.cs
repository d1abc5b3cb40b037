/*
 * Starts the service's DLL as a child process with a chosen command line, waits for it to exit by
 * itself and checks its exit code and output. Run does this for each test and returns standard
 * output followed by standard error. Refused options must end in code 2 with the usage, a port or
 * database that can not be used in code 1 with a single line.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Snugfit.Testing;

namespace TrackingService.Tests;

/// <summary>Options are checked, not passed on; a start that can not listen says so in one line.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Besides unknown names and a stray word, the cases cover two databases named at once, each
    /// option being valid alone, and an admin key given as empty.
    /// </summary>
    [Theory]
    [InlineData("--url", "http://127.0.0.1:0")]
    [InlineData("--frobnicate", null)]
    [InlineData("stray", null)]
    [InlineData("--db", "/tmp/x.db", "--postgres", "Host=127.0.0.1")]
    [InlineData("--admin-key=", null)]
    public void An_unknown_or_bad_option_prints_the_usage_and_exits_2(string option, string? value, string? more = null, string? moreValue = null)
    {
        var arguments = new List<string> { option };
        if (value is not null)
            arguments.Add(value);
        if (more is not null)
            arguments.AddRange(new[] { more, moreValue! });

        var (exitCode, output) = Run(arguments.ToArray());

        Assert.Equal(2, exitCode);
        Assert.Contains("usage:", output);
        Assert.DoesNotContain("listening", output);
    }

    [Fact]
    public void A_taken_port_is_one_line_without_a_stack_trace()
    {
        // The system picks a free port and this listener keeps it for the whole test, so the
        // service is sure to find it taken.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var db = Path.Combine(Path.GetTempPath(), "snugfit-port-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            var (exitCode, output) = Run("--urls", "http://127.0.0.1:" + port, "--db", db);

            Assert.Equal(1, exitCode);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // A stack trace would add lines of its own, so exactly one non-empty line rules it
            // out.
            var line = Assert.Single(lines);
            Assert.StartsWith("TrackingService: can not listen", line);
        }
        finally
        {
            // The wildcard also removes files whose names extend the database's name.
            foreach (var file in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(db) + "*"))
                File.Delete(file);
        }
    }

    [Fact]
    public void A_database_that_can_not_be_reached_is_one_line()
    {
        // Timeout=3 keeps the connection attempt well within the 30 seconds Run allows; the
        // password is there to be searched for in the output.
        var (exitCode, output) = Run("--urls", "http://127.0.0.1:0", "--postgres", "Host=127.0.0.1;Port=1;Username=nobody;Password=hidden-pw;Timeout=3");

        Assert.Equal(1, exitCode);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("TrackingService: can not open the database", line);
        Assert.DoesNotContain("hidden-pw", output);
    }

    private static (int ExitCode, string Output) Run(params string[] arguments)
    {
        var dll = TrackingServiceProcess.FindServiceDll();
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        info.ArgumentList.Add(dll);
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        // The child inherits this process's environment, where a database, key or address set on
        // the machine could change the outcome.
        foreach (var name in new[] { "SNUGFIT_TRACKING_POSTGRES", "SNUGFIT_TRACKING_DB", "SNUGFIT_TRACKING_ADMIN_KEY", "ASPNETCORE_URLS" })
            info.Environment.Remove(name);
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs; a full pipe would otherwise block it until
        // the wait times out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the service did not exit");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
