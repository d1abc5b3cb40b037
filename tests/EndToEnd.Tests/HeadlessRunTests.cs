/*
 * Runs 600 headless frames with reporting on and checks the single summary line on stdout, as well
 * as the log file in the data folder.
 */
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_prints_exactly_one_frame_report_line()
    {
        using var tmp = new TempFolder();

        var run = AppProcess.Run(
            new[] { "--headless", "--frames", "600", "--frames-report", "--data-dir", tmp.File("data") },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, run.ToString());
        var reports = run.StdoutLines.Where(l => l.StartsWith("frames:", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(reports);
        // Anchored at both ends, so an added, missing or reordered field fails; the numbers
        // themselves are free, except the frame count.
        Assert.Matches(new Regex(@"^frames: 600, mean \d+\.\d+ ms, p99 \d+\.\d+ ms, alloc \d+ B/frame, max \d+\.\d+ ms, over \d+$"), line);
        Assert.True(File.Exists(Path.Combine(tmp.File("data"), "snugfit.log")));
    }
}
