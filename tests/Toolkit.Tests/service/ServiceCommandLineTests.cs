/*
 * Starts the tracking service's dll as a child process and checks what its command line shows:
 * exit codes, usage text and the default place of the database. Runs that should end by themselves
 * go through RunToEnd, which gathers both output streams. The database test keeps its process
 * alive until the start line appears, then kills it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Snugfit.Testing;

namespace Toolkit.Tests.Service;

[Collection(ServiceOnlyCollections.CommandLine)]
public sealed class ServiceCommandLineTests
{
    [Fact]
    public void Help_prints_the_usage_and_exits_cleanly()
    {
        var (exitCode, output) = RunToEnd("--help");

        Assert.Equal(0, exitCode);
        Assert.Contains("--urls URL", output);
        Assert.Contains("--fault RULE", output);
    }

    [Theory]
    [InlineData("--game-id", "0")]
    [InlineData("--game-id", "x")]
    [InlineData("--db", null)]
    public void A_bad_option_exits_with_code_2(string option, string? value)
    {
        var (exitCode, output) = value is null ? RunToEnd(option) : RunToEnd(option, value);

        Assert.Equal(2, exitCode);
        Assert.Contains("usage:", output);
    }

    [Fact]
    public void Without_a_database_option_the_store_lives_in_the_users_data_directory()
    {
        // A fresh directory per run, so a tracking.db found below it can only come from this
        // process.
        var dataHome = Path.Combine(Path.GetTempPath(), "snugfit-xdg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataHome);
        try
        {
            // Port 0 makes the system pick a free port, which is why the expected line accepts any
            // digits there.
            using var process = Launch(new Dictionary<string, string> { ["XDG_DATA_HOME"] = dataHome }, "--urls", "http://127.0.0.1:0");
            var line = "";
            var clock = Stopwatch.StartNew();
            // ReadLine gives null once the process closes its output, so an early exit ends the
            // loop and the match below fails showing the last line read.
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && process.StandardOutput.ReadLine() is { } next)
            {
                line = next;
                if (line.StartsWith("TrackingService listening on", StringComparison.Ordinal))
                    break;
            }
            Assert.Matches(new Regex(@"TrackingService listening on http://127\.0\.0\.1:\d+"), line);
            Assert.True(File.Exists(Path.Combine(dataHome, "snugfit-tracking", "tracking.db")));
            // The process must be gone before the finally block deletes the directory that holds
            // its open database.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        finally
        {
            Directory.Delete(dataHome, recursive: true);
        }
    }

    private static (int ExitCode, string Output) RunToEnd(params string[] arguments)
    {
        using var process = Launch(new Dictionary<string, string>(), arguments);
        // Both reads start before the wait; otherwise a child that fills one pipe would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the service did not exit");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static Process Launch(IReadOnlyDictionary<string, string> environment, params string[] arguments)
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
        foreach (var (name, value) in environment)
            info.Environment[name] = value;
        return Process.Start(info)!;
    }
}
