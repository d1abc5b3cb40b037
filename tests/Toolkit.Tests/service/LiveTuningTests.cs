/*
 * Drives the client's quality tuner frame by frame and checks the levels it picks, the resolution
 * it requests, what it stores and what it reports to a local service process. A typical test
 * starts a client and lets RunAt feed it frames until the quick measurement or the service has set
 * a level; the longer ones then alternate Snapshot and ApplyResult to move the tuner on. The tuner
 * is reached through the static TalGm.LiveTune, so the tests fetch it and attach their handlers
 * after the last Start. One test needs no client and checks the sampler's outlier arithmetic
 * directly.
 */
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexGM;
using TalvexGM.Models;
using Toolkit.Tests.foundation;

namespace Toolkit.Tests.Service;

/// <summary>
/// The quality level follows the frame rate the engine's real-time clock measures, and the applied
/// level scales the 3D render target. The frame rate is simulated by the length of the headless frames.
/// </summary>
public sealed class LiveTuningTests
{
    [Fact]
    public void Tuning_steps_down_then_up_and_reports_the_final_level()
    {
        // The scene gets heavier after the first measurement: level 8 is slow, level 4 fast.
        var fpsByLevel = new Dictionary<int, float> { [10] = 44, [8] = 22, [4] = 58, [6] = 56 };
        // Using declarations are disposed in reverse order, so the client goes down before the
        // service it talks to.
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        client.Start();
        var tune = TalGm.LiveTune!;
        var applied = new List<int>();
        (int Level, int Fps, LiveTuneSource Source)? completed = null;
        tune.QualitySettingsApplied += applied.Add;
        tune.TuningCompleted += (level, fps, source) => completed = (level, fps, source);

        // At 44 fps the tuner drops from level 10 to 8. RunAt then feeds 22 fps frames, so the
        // next snapshot sees a slower device although the level is lower.
        RunAt(client, fpsByLevel, () => tune.CurrentQualitySetting == 8, "the quick measurement did not lower the level");
        // The snapshot at level 8 reads about 22 fps and sends the tuner down to 4. The one at
        // level 4 reads about 58, which leaves room to climb to 6.
        foreach (var expected in new[] { 4, 6 })
        {
            Snapshot(client, fpsByLevel, tune);
            tune.ApplyResult();
            Assert.Equal(expected, tune.CurrentQualitySetting);
        }
        // The third snapshot reads about 56 fps at level 6 and ends the search there. The level
        // does not change, so QualitySettingsApplied is not raised again and the list stays 8, 4,
        // 6.
        Snapshot(client, fpsByLevel, tune);
        tune.ApplyResult();

        Assert.Equal(new[] { 8, 4, 6 }, applied);
        Assert.True(tune.IsTuningCompleted);
        Assert.Equal(LiveTuneSource.Runtime, tune.Source);
        // The default of -1 is no valid level, so a key that was never written fails the check.
        Assert.Equal(6, PlayerPrefs.GetInt(TalGmLiveTune.QualitySettingKey, -1));
        // Level 6 renders at 14/18 of the screen.
        Assert.Equal((840, 1493), Screen.requestedResolution);
        Assert.Equal((1080, 1920), (Screen.width, Screen.height));
        Assert.Equal(0, QualitySettings.vSyncCount);
        Assert.NotNull(completed);
        Assert.Equal(6, completed.Value.Level);
        // The result is a whole number taken from simulated 56 fps frames, so 55 is accepted as
        // well.
        Assert.InRange(completed.Value.Fps, 55, 56);
        Assert.Equal(completed.Value.Fps, Application.targetFrameRate);

        // Completing the tuning does not deliver the report at once; more frames have to run
        // before the service has counted it.
        RunAt(client, fpsByLevel, () => service.GetStatCount("performance") == 1, "the performance report did not arrive");
        var body = Assert.Single(service.GetRequests("performance"));
        Assert.Equal(TalGm.Config!.DeviceModel, ReportingRun.Field(body, "deviceModel"));
        Assert.Equal("6", ReportingRun.Field(body, "qualitySetting"));
        // The initial rate is the one read at level 10, simulated as 44 fps, and not the 22 fps
        // seen after the first drop.
        Assert.InRange(int.Parse(ReportingRun.Field(body, "initialFps"), System.Globalization.CultureInfo.InvariantCulture), 43, 44);
        Assert.Equal(completed.Value.Fps.ToString(System.Globalization.CultureInfo.InvariantCulture), ReportingRun.Field(body, "finalFps"));
    }

    /// <summary>
    /// The expected sizes are (level + 8) / 18 of 1080 x 1920 with the fraction dropped: level 3
    /// gives 11/18, so 660 and 1173.33, cut to 1173. Where the level stays at 10 no resolution is
    /// requested, which reads as (0, 0).
    /// </summary>
    [Theory]
    [InlineData(64f, 10, 0, 0)]
    [InlineData(50f, 10, 0, 0)]
    [InlineData(32f, 6, 840, 1493)]
    [InlineData(16f, 3, 660, 1173)]
    public void The_quick_measurement_lowers_the_level_only_on_a_slow_device(float fps, int level, int renderWidth, int renderHeight)
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        client.Start();
        // When the expected level is 10 both entries have the same key. The indexer form
        // overwrites the first one, where an Add-style initializer would throw.
        var rates = new Dictionary<int, float> { [10] = fps, [level] = fps };

        // The log marks the end of the measurement because a fast device changes no level.
        // Checking without this wait would pass at level 10 before anything was measured.
        RunAt(client, rates, () => log.Lines.Any(l => l.Text.Contains("QuickTune is finished", StringComparison.Ordinal) ||
                                                      l.Text.Contains("No need to QuickTune!", StringComparison.Ordinal)), "no measurement");

        var tune = TalGm.LiveTune!;
        Assert.Equal(level, tune.CurrentQualitySetting);
        Assert.Equal((renderWidth, renderHeight), Screen.requestedResolution);
        // A quick measurement never makes the level final.
        Assert.False(tune.IsTuningCompleted);
        Assert.False(PlayerPrefs.HasKey(TalGmLiveTune.QualitySettingKey));
    }

    [Fact]
    public void A_level_stored_by_an_earlier_run_is_applied_at_start_without_measuring()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        client.Start();
        // The level is written between two starts, so the second start finds it as if an earlier
        // run had left it.
        PlayerPrefs.SetInt(TalGmLiveTune.QualitySettingKey, 7);
        client.Start();
        var applied = new List<int>();
        TalGm.LiveTune!.QualitySettingsApplied += applied.Add;

        // With no rates listed RunAt uses 30 fps frames. That is slow enough to lower the level if
        // a measurement took place, so a level that stays at 7 shows that none did.
        RunAt(client, new Dictionary<int, float>(), () => applied.Count > 0, "the stored level was not applied");
        client.Step(5);

        Assert.Equal(new[] { 7 }, applied);
        Assert.True(TalGm.LiveTune.IsTuningCompleted);
        Assert.Equal((900, 1600), Screen.requestedResolution);
        Assert.Empty(service.GetRequests("performance"));
        Assert.Equal(LiveTuneSource.None, TalGm.LiveTune.Source);
    }

    [Fact]
    public void The_services_level_is_applied_and_the_first_snapshot_only_sets_the_baseline()
    {
        using var config = ReportingRun.Config(qualitySetting: 4);
        using var service = new TrackingServiceProcess(configPath: config.Path);
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        client.Start();
        var tune = TalGm.LiveTune!;
        // At 32 fps a quick measurement from level 10 would have chosen 6, so reaching 4 can only
        // come from the service's setting.
        var rates = new Dictionary<int, float> { [4] = 32 };

        RunAt(client, rates, () => tune.CurrentQualitySetting == 4, "the service's level was not applied");
        Assert.Equal(LiveTuneSource.Remote, tune.Source);
        Assert.False(tune.IsTuningCompleted);
        // The service's level comes without a frame rate to compare with. The first snapshot
        // therefore becomes the reference: applying it uses up the result but leaves the level at
        // 4.
        Snapshot(client, rates, tune);
        tune.ApplyResult();

        Assert.Equal(4, tune.CurrentQualitySetting);
        Assert.False(tune.HasUnappliedResult);
        Assert.Contains("[DEBUG] [TalGmLiveTune] : Config applied but previous snapshot is NOT available. Wait for next capture.", log.On(LogChannel.Warning));
    }

    [Fact]
    public void Asking_for_a_measured_level_again_settles_on_the_best_measurement()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        client.Start();
        var tune = TalGm.LiveTune!;
        var rates = new Dictionary<int, float> { [10] = 32, [6] = 32 };
        RunAt(client, rates, () => tune.CurrentQualitySetting == 6, "the quick measurement did not lower the level");

        // Level 10 was measured by the quick measurement, while no snapshot is taken at 6.
        // Returning to 10 completes the tuning inside this call, which is why the checks follow
        // without another frame.
        tune.SetQualitySetting(10);

        Assert.True(tune.IsTuningCompleted);
        Assert.Equal(10, tune.CurrentQualitySetting);
        Assert.Equal(10, PlayerPrefs.GetInt(TalGmLiveTune.QualitySettingKey, -1));
        RunAt(client, rates, () => service.GetStatCount("performance") == 1, "no performance report");
    }

    [Fact]
    public void Stepping_back_onto_a_measured_level_makes_one_final_level_and_one_report()
    {
        // Level 6 turns out slower than 7: the tuner goes back to 7, which it measured before.
        var fpsByLevel = new Dictionary<int, float> { [10] = 40, [7] = 42, [6] = 36 };
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        client.Start();
        var tune = TalGm.LiveTune!;
        var completions = new List<int>();
        tune.TuningCompleted += (level, _, _) => completions.Add(level);
        // The path is 40 fps at level 10, down to 7 with 42 fps, down to 6 with 36 fps, then back
        // to 7.
        RunAt(client, fpsByLevel, () => tune.CurrentQualitySetting == 7, "the quick measurement did not lower the level");
        Snapshot(client, fpsByLevel, tune);
        tune.ApplyResult();
        Assert.Equal(6, tune.CurrentQualitySetting);

        Snapshot(client, fpsByLevel, tune);
        tune.ApplyResult();

        Assert.Equal(new[] { 7 }, completions);
        Assert.Equal(7, tune.CurrentQualitySetting);
        RunAt(client, fpsByLevel, () => service.GetStatCount("performance") == 1, "no performance report");
        // Running on after the first report gives a second one time to arrive, so the single
        // request checked next is meaningful.
        client.Step(2);
        Assert.Single(service.GetRequests("performance"));
        Assert.Equal("7", ReportingRun.Field(service.GetRequests("performance")[0], "qualitySetting"));
    }

    [Fact]
    public void Levels_are_clamped_and_nothing_to_evaluate_is_said_so()
    {
        using var client = new ServiceClientHarness(null);
        using var log = new LogCapture();
        client.Start();
        var tune = TalGm.LiveTune!;
        // No frames are run in this test, so the screen size that the levels scale is handed over
        // directly.
        tune.RecordInitialResolution(1080, 1920);
        var applied = new List<int>();
        tune.QualitySettingsApplied += applied.Add;

        // 12 is cut to 10 and 0 is raised to 1. Level 1 renders at 9/18 of the screen, hence 540 x
        // 960.
        tune.SetQualitySetting(12);
        tune.SetQualitySetting(0);
        tune.ApplyResult();

        Assert.Equal(new[] { 10, 1 }, applied);
        Assert.Equal((540, 960), Screen.requestedResolution);
        Assert.Contains("[DEBUG] [TalGmLiveTune] : No Snapshot to Apply", log.On(LogChannel.Warning));
    }

    /// <summary>
    /// Either switch alone is enough to turn tuning off: the first case has the service refuse it,
    /// the second the local setting.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Switched_off_tuning_never_touches_the_resolution(bool serviceAllows, bool locallyOn)
    {
        using var config = ReportingRun.Config(liveTuneEnabled: serviceAllows);
        using var service = new TrackingServiceProcess(configPath: config.Path);
        using var client = new ServiceClientHarness(service);
        client.Start();
        if (!locallyOn)
        {
            // The switch is stored first and the client started again, so that the new run begins
            // with tuning off.
            PlayerPrefs.SetInt(TalGmLiveTune.LiveTuneEnabledKey, 0);
            client.Start();
        }
        var applied = new List<int>();
        TalGm.LiveTune!.QualitySettingsApplied += applied.Add;

        // 16 fps would lower the level to 3 if tuning were on, so an untouched resolution proves
        // something here.
        RunAt(client, new Dictionary<int, float> { [10] = 16 }, () => TalGm.IsInitialized, "no initialization");
        client.Step(5);
        // A snapshot asked for by hand must be ignored too: it leaves no result behind even after
        // further frames.
        TalGm.LiveTune.TakeSnapshot(2);
        client.Step(3);

        Assert.Empty(applied);
        Assert.Equal((0, 0), Screen.requestedResolution);
        Assert.False(TalGm.LiveTune.IsLiveTuneEnabled);
        Assert.False(TalGm.LiveTune.HasUnappliedResult);
    }

    [Fact]
    public void Outliers_beyond_one_deviation_are_left_out_in_input_order_when_read()
    {
        var values = new List<float> { 10, 10, 50, 10, 10 };
        var kept = TalGmFpsSampler.SkipOutliers(values, 1, x => x);

        // The mean is 18 and the squared distances are four times 64 and once 1024. Their sum of
        // 1280 over 5 values is 256, whose root is 16. One deviation thus keeps 2 to 34 and drops
        // 50.
        Assert.Equal(16, TalGmFpsSampler.StandardDeviation(values, x => x), 6);
        Assert.Equal(new float[] { 10, 10, 10, 10 }, kept);
        // Read lazily: it sees the values as they are when enumerated.
        values.Add(10);
        Assert.Equal(5, kept.Count());
        // An empty input gives 0 and an empty sequence, not a division by zero or an exception.
        Assert.Equal(0, TalGmFpsSampler.StandardDeviation(new float[0], x => x));
        Assert.Empty(TalGmFpsSampler.SkipOutliers(new float[0], 1, x => x));
    }

    /// <summary>Runs frames as long as the current level's frame rate says (30 fps for a level not listed).</summary>
    private static void RunAt(ServiceClientHarness client, IReadOnlyDictionary<int, float> fpsByLevel, Func<bool> until, string what, double maxSeconds = 30)
    {
        var host = client.RequireHost;
        double end = host.Now + maxSeconds;
        while (!until())
        {
            // The limit counts the host's simulated time, not real time. The condition is checked
            // before each frame, so no frame runs if it already holds.
            Assert.True(host.Now < end, what);
            // The level is read again for each frame, so a change made by the tuner alters the
            // length of the very next one.
            int level = TalGm.LiveTune?.CurrentQualitySetting ?? 10;
            host.Frame(1f / (fpsByLevel.TryGetValue(level, out var fps) ? fps : 30f));
        }
    }

    private static void Snapshot(ServiceClientHarness client, IReadOnlyDictionary<int, float> fpsByLevel, TalGmLiveTune tune)
    {
        tune.TakeSnapshot(2);
        // Only the measuring is done here. The result waits until the caller applies it, so a test
        // can look at the level before and after.
        RunAt(client, fpsByLevel, () => tune.HasUnappliedResult, "the snapshot did not finish");
    }
}
