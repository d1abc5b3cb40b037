/*
 * Runs the real game window against a tracking service process and checks two outcomes of quality
 * tuning. With no configured level the game must log an average frame rate; with one it must log a
 * reduced render target while the screenshot keeps the window's size. Both tests launch the game
 * through one helper, on the display shared by the class, and then inspect the log output and the
 * picture.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Snugfit.Testing;

namespace EndToEnd.Tests;

/// <summary>Live quality tuning in the real window: measured on the wall clock, applied to the 3D render target.</summary>
public class WindowLiveTuningTests : IClassFixture<XvfbDisplay>
{
    private static readonly Regex SampledLine = new(@"\[TalGmFpsSampler\] : Average FPS: ([0-9.]+) of 30 samples", RegexOptions.Compiled);

    private readonly XvfbDisplay _display;

    public WindowLiveTuningTests(XvfbDisplay display) => _display = display;

    [SkippableFact]
    public void Without_a_level_from_the_service_the_window_measures_its_frame_rate()
    {
        _display.Require();
        using var tmp = new TempFolder();
        using var service = new TrackingServiceProcess();

        var run = RunWindow(tmp, service);

        // Both streams are searched, so the test does not depend on which of them carries the log
        // line.
        var sampled = SampledLine.Match(run.Stdout + run.Stderr);
        Assert.True(sampled.Success, run.ToString());
        Assert.InRange(double.Parse(sampled.Groups[1].Value, CultureInfo.InvariantCulture), 1, 1000);
    }

    [SkippableFact]
    public void The_services_level_scales_the_render_target_and_never_the_window()
    {
        _display.Require();
        using var tmp = new TempFolder();
        var config = tmp.File("tracking-config.json");
        File.WriteAllText(config, """
            {
              "qualitySetting": 5,
              "gameSettings": { "trackProgress": true, "liveTuneEnabled": true, "legacyMarketingEnabled": false, "leaderboardEnabled": true }
            }
            """);
        // Declared after the folder and therefore disposed before it, so the config file outlives
        // the service that was given its path.
        using var service = new TrackingServiceProcess(configPath: config);
        var shot = tmp.File("tuned.png");

        var run = RunWindow(tmp, service, "--screenshot", shot);

        // 540 x 960 at (5 + 8) / 18.
        Assert.Contains("Resolution is set. W: 390, H: 693", run.Stdout + run.Stderr);
        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
    }

    private AppProcess.Result RunWindow(TempFolder tmp, TrackingServiceProcess service, params string[] extra)
    {
        var run = AppProcess.Run(
            new[] { "--data-dir", tmp.File("data"), "--frames", "300", "--debug-log", "--verbose", "--service-url", service.BaseUrl }.Concat(extra),
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["SNUGFIT_SERVICE_URL"] = null, ["SNUGFIT_SECRET_KEY"] = null });
        // Checked before any caller looks at the output, so a failed run is reported as such and
        // not as a missing log line or picture.
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }
}
