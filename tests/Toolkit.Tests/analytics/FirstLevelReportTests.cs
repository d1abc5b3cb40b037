/*
 * Checks that the first completed level is reported once per installation, and how reports behave
 * without a controller or a writable log. StartApp imitates a new process: it ends the previous
 * run, resets the static state and reopens the same preferences file, so only what was stored
 * there carries over. The calls are read from the log that _calls owns, which lies in the same
 * folder as the preferences. No tracking service runs, so only the engine's service records
 * events.
 */
using Snugfit.Engine;
using TalvexAnalytics;
using Toolkit.Tests.Service;

namespace Toolkit.Tests.analytics;

public sealed class FirstLevelReportTests : IDisposable
{
    private readonly AnalyticsCalls _calls = new();
    private readonly string _prefs;
    /// <summary>
    /// Null while no app is running; EndApp relies on this to know whether there is anything to
    /// close.
    /// </summary>
    private HeadlessHost? _host;

    public FirstLevelReportTests()
    {
        EngineLog.WriteToConsole = false;
        _prefs = Path.Combine(_calls.Directory, "prefs.db");
    }

    /// <summary>One app start: fresh process state and world on the same preferences file, no tracking service.</summary>
    private void StartApp()
    {
        EndApp();
        ServiceClientHarness.ResetProcessState();
        AnalyticsCalls.Reset();
        // Opened before the controller is created, so the stored first-level flags are there for
        // it to read.
        Assert.True(PlayerPrefs.Open(_prefs));
        _host = new HeadlessHost();
        TalAnalyticsController.Create();
        _host.Frame();
    }

    private void EndApp()
    {
        // Makes EndApp harmless on the first StartApp and in tests that never start the app.
        if (_host == null) return;
        _host.Dispose();
        _host = null;
        PlayerPrefs.Close();
    }

    public void Dispose()
    {
        // The host and the store go first, because _calls.Dispose deletes the folder that holds
        // prefs.db.
        EndApp();
        ServiceClientHarness.ResetProcessState();
        _calls.Dispose();
    }

    [Fact]
    public void The_first_completed_level_is_reported_once_across_restarts()
    {
        StartApp();
        TalAnalyticsController.ReportFirstLevelCompleted();
        // The repeat within one run and the one after the restart must both add nothing. The log
        // file outlives the restart, so the final read covers all three calls.
        TalAnalyticsController.ReportFirstLevelCompleted();
        StartApp();
        TalAnalyticsController.ReportFirstLevelCompleted();

        // Without the tracking service only the engine's service hears it; the design event waits for the client.
        Assert.Equal(new[] { "EngineAnalytics.CustomEvent FirstLevelCompleted" }, _calls.Read());
        Assert.Equal(1, PlayerPrefs.GetInt("gmFirstLevelCompleted"));
    }

    [Fact]
    public void An_installation_with_the_older_key_never_reports_the_first_level()
    {
        Assert.True(PlayerPrefs.Open(_prefs));
        // Written and closed before the app starts, as if an earlier run had left the key behind.
        PlayerPrefs.SetInt("facebookFirstLevelCompleted", 1);
        PlayerPrefs.Close();

        StartApp();
        TalAnalyticsController.ReportFirstLevelCompleted();

        Assert.Empty(_calls.Read());
        // The older key is carried over: the current key is set although no event was sent.
        Assert.Equal(1, PlayerPrefs.GetInt("gmFirstLevelCompleted"));
    }

    [Fact]
    public void A_report_without_a_controller_is_dropped()
    {
        // A bare host instead of StartApp, so no controller has been created and the report has no
        // receiver.
        using var host = new HeadlessHost();
        TalAnalyticsController.Report("Nobody", 1f, new() { ["k"] = "v" });
        Assert.Empty(_calls.Read());
    }

    [Fact]
    public void Parameters_reach_the_engine_service_unchanged_and_in_order()
    {
        StartApp();
        TalAnalyticsController.Report("Test Event 1", null, new() { ["TestKey1"] = "TestValue1", ["TestKey2"] = 33 });

        // Every line is JSON by itself: no byte-order mark in front of the first.
        Assert.Equal((byte)'{', File.ReadAllBytes(_calls.FilePath)[0]);
        // Single also proves that one report writes exactly one line. The number 33 must stay
        // unquoted, and the keys must keep the order in which they were added.
        var line = File.ReadAllLines(_calls.FilePath).Single();
        Assert.Contains("\"service\":\"EngineAnalytics\",\"call\":\"CustomEvent\",\"eventName\":\"Test Event 1\",\"parameters\":{\"TestKey1\":\"TestValue1\",\"TestKey2\":33}", line);
    }

    [Fact]
    public void A_call_log_that_cannot_be_written_is_reported_and_the_game_goes_on()
    {
        StartApp();
        // A file where the data folder should be: nothing can be created under it.
        var blocked = Path.Combine(_calls.Directory, "blocked");
        File.WriteAllText(blocked, "");
        Application.persistentDataPath = blocked;
        var errors = new List<string>();
        EngineLog.LineWritten += (ch, line) => { if (ch == LogChannel.Error) errors.Add(line); };

        TalAnalyticsController.Report("One");
        TalAnalyticsController.Report("Two");

        // Both reports run into the same blocked folder, yet the failure is logged once rather
        // than per call.
        Assert.Single(errors, e => e.Contains("cannot write analytics.jsonl"));
        Application.persistentDataPath = _calls.Directory;
    }
}
