/*
 * Starts the game with various command lines and checks the contract a shell user sees: exit code,
 * which stream the text goes to, and what it says. Exit 2 goes with the usage on stderr, 1 with a
 * missing display and 0 with success. Each test runs processes of its own, and those that play use
 * a temporary data folder, so no state passes between them.
 */
namespace EndToEnd.Tests;

public class CommandLineTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData("--fly")]
    [InlineData("--window", "big")]
    [InlineData("--window", "10x10")]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--autoplay", "-3")]
    [InlineData("--result-variant", "fancy")]
    [InlineData("--result-lower", "table")]
    [InlineData("--msaa", "3")]
    [InlineData("--service-url", "ftp://example.org")]
    [InlineData("--screenshot-at", "result")]
    [InlineData("--headless=yes")]
    [InlineData("--demo", "tabel")]
    [InlineData("--verbose=yes")]
    [InlineData("--steady-clock=yes")]
    [InlineData("--fast-forward=2")]
    public void A_command_line_it_cannot_run_prints_the_usage_and_exits_2(params string[] args)
    {
        // The appended options would end the run after one frame if a bad argument were accepted,
        // so the failure shows as a wrong exit code and not as a long wait. They also mean that
        // the bare "--frames" row is followed by another option, not by the end of the line.
        var run = AppProcess.Run(args.Append("--headless").Append("--frames").Append("1"), NoDisplay, TimeSpan.FromMinutes(1));

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("usage: snugfit", run.Stderr);
        // Usage after a mistake goes to stderr only; when asked for with --help it goes to stdout.
        Assert.Empty(run.Stdout.Trim());
    }

    [Fact]
    public void Every_documented_option_is_accepted()
    {
        using var tmp = new TempFolder();

        // One option is written with "=" and the others with a space, so both forms have to parse.
        // Only the exit code is checked, not what each option does.
        var run = AppProcess.Run(new[]
        {
            "--headless", "--frames", "3", "--data-dir", tmp.File("data"), "--window=720x1280",
            "--service-url", "http://127.0.0.1:5999", "--autoplay", "0", "--demo", "ui",
            "--result-variant", "ads", "--result-lower", "emoji", "--debug-log", "--msaa", "4",
            "--screenshot", tmp.File("s.png"), "--screenshot-at", "result",
        }, NoDisplay, TimeSpan.FromMinutes(1));

        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [Fact]
    public void Without_a_display_a_window_run_stops_with_one_line_saying_so()
    {
        using var tmp = new TempFolder();

        var run = AppProcess.Run(new[] { "--frames", "1", "--data-dir", tmp.File("data") }, NoDisplay, TimeSpan.FromMinutes(1));

        Assert.Equal(1, run.ExitCode);
        // Removing empty entries drops the piece after the final newline; a stack trace or a
        // second message would make Single fail.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        var run = AppProcess.Run(new[] { "--help" }, NoDisplay, TimeSpan.FromMinutes(1));

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--frames-report", run.Stdout);
        Assert.Contains("--verbose", run.Stdout);
    }

    [Fact]
    public void Help_names_every_demo()
    {
        var run = AppProcess.Run(new[] { "--help" }, NoDisplay, TimeSpan.FromMinutes(1));

        // Only the text between these two options is searched, so a word such as "table" elsewhere
        // in the usage cannot satisfy the check. It relies on --demo being listed before
        // --result-variant; otherwise the slice throws.
        var demoHelp = run.Stdout[run.Stdout.IndexOf("--demo NAME", StringComparison.Ordinal)..run.Stdout.IndexOf("--result-variant", StringComparison.Ordinal)];
        foreach (var name in new[] { "ui", "consent", "console", "models", "table" })
            Assert.Matches($@"\b{name} \(", demoHelp);
    }

    [Fact]
    public void Normal_play_keeps_the_terminal_to_warnings_while_the_log_file_and_verbose_have_every_line()
    {
        using var tmp = new TempFolder();
        // The two runs differ only in --verbose and in their data folder, which keeps each run's
        // log apart.
        var quiet = AppProcess.Run(new[] { "--headless", "--frames", "400", "--data-dir", tmp.File("quiet"), "--service-url", "http://127.0.0.1:9" }, NoDisplay, TimeSpan.FromMinutes(1));
        var verbose = AppProcess.Run(new[] { "--headless", "--frames", "400", "--data-dir", tmp.File("verbose"), "--service-url", "http://127.0.0.1:9", "--verbose" }, NoDisplay, TimeSpan.FromMinutes(1));

        Assert.True(quiet.ExitCode == 0, quiet.ToString());
        Assert.Empty(quiet.Stdout.Trim());
        Assert.DoesNotContain("TRANSITION", quiet.Stderr);
        Assert.Contains("snugfit: headless", File.ReadAllText(Path.Combine(tmp.File("quiet"), "snugfit.log")));
        Assert.True(verbose.ExitCode == 0, verbose.ToString());
        Assert.Contains("snugfit: headless", verbose.Stdout);
    }
}
