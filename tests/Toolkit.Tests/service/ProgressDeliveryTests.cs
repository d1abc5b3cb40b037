/*
 * Plays levels through the game client against a running tracking service and checks what the
 * service counted against what the client still holds. A finished step moves from StopProgress
 * into the pending list and the PlayerPrefs record, then out in a request, and it leaves both
 * places once an answer lets it go. Starting the client again stands for a killed process: what
 * was in memory is gone and the stored record has to carry the steps. TalGm.PlayerProgress is
 * static, so a test reads it again after a restart. Counters are named progress.byStep, then step
 * name, status and figure.
 */
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexGM;
using Toolkit.Tests.foundation;

namespace Toolkit.Tests.Service;

/// <summary>Finished level steps reach the tracking service exactly once, whatever the network does in between.</summary>
public sealed class ProgressDeliveryTests
{
    private const string ProgressEndpoint = "updatePlayerProgress";

    /// <summary>
    /// Each kind of outage runs with and without a restart because the steps survive in different
    /// ways. Without one, the running client has to keep them and send them again; with one, it
    /// depends on what was stored before the process ended.
    /// </summary>
    [Theory]
    [InlineData("down", false)]
    [InlineData("down", true)]
    [InlineData("delay,delayMs=400", false)]
    [InlineData("delay,delayMs=400", true)]
    [InlineData("http500", false)]
    [InlineData("http500", true)]
    [InlineData("notJson", false)]
    [InlineData("notJson", true)]
    [InlineData("drop", false)]
    [InlineData("drop", true)]
    public void Three_levels_finished_while_the_service_is_unreachable_arrive_exactly_once(string outage, bool restartInBetween)
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);

        // Initialization has to finish while the service can still be reached. The GameStart step
        // falls inside the outage too, since the first StartProgress in the loop is what ends it,
        // so four steps are waiting rather than three.
        BeginOutage(service, outage);
        for (int level = 1; level <= 3; level++)
        {
            TalGm.PlayerProgress!.StartProgress();
            // The levels last 21, 22 and 23 seconds. Different lengths let the duration checks
            // below notice two levels that were merged or swapped.
            client.Step(20 + level);
            // With one argument StopProgress takes the outcome and applies it to the current
            // level. A win moves that level on, so the same two calls play L001, L002 and L003 in
            // turn.
            TalGm.PlayerProgress.StopProgress(1);
            // This second lies between two levels and must not show up in the next level's
            // duration.
            client.Step(1);
        }
        // Everything finished is in the store, whatever happens to the process now.
        Assert.True(PlayerPrefs.HasKey(TalGmPlayerProgress.PlayerProgressKey) || outage.StartsWith("delay", StringComparison.Ordinal));
        // The new start drops the in-memory list while the outage still lasts, so the client comes
        // up with the service unreachable and just the stored record to go by.
        if (restartInBetween) client.Start();
        EndOutage(service, outage);

        // Both conditions are needed. The service counts a record before the client has taken the
        // answer, and until then the step is still pending and could be sent again.
        ReportingRun.Await(client, () => service.GetStatCount("progress.records") >= 4 && TalGm.PlayerProgress!.PendingProgress.Count == 0,
            "the progress never arrived", 90);
        // Long enough for any retry that would double a record to have gone out.
        client.Step(45);

        // Four records are GameStart plus the three levels. A lost step would give fewer, and a
        // step sent twice would give more.
        Assert.Equal(4, service.GetStatCount("progress.records"));
        Assert.Equal(1, service.GetStatCount("progress.byStep.GameStart.1.records"));
        for (int level = 1; level <= 3; level++)
        {
            // Builds for example "progress.byStep.L001.1.", where the 1 is the status of a won
            // level; the figure's name is added behind it.
            var step = "progress.byStep." + TalGmPlayerProgress.LevelStepName(level) + ".1.";
            Assert.Equal(1, service.GetStatCount(step + "records"));
            // A retry that added the step to itself would keep one record but raise stepCount to
            // 2, so the count is checked apart from the records.
            Assert.Equal(1, service.GetStatCount(step + "stepCount"));
            Assert.Equal(20 + level, service.GetStatCount(step + "stepDuration"));
        }
        Assert.Equal(0, service.GetStatCount("progress.byStatus.0"));
        Assert.False(PlayerPrefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));
        // Three wins from level 1 lead to level 4, also when the client was restarted after them,
        // so the current level has to be stored as well.
        Assert.Equal(4, TalGm.PlayerProgress!.CurrentLevel);
    }

    [Fact]
    public void A_refusal_for_good_drops_the_batch_with_a_warning_naming_its_steps_and_later_levels_go_alone()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        // A record the service refuses as unreadable: HTTP 400 with code 2, "do not resend".
        client.Start();
        // The record is planted between two starts, so the second one finds it as if an earlier
        // run had left it. Its key L0017 is the step name L001 followed by the status 7, as
        // PlayerProgress.KeyOf builds it.
        PlayerPrefs.SetString(TalGmPlayerProgress.PlayerProgressKey,
            """{"m_keys":["L0017"],"m_values":[{"stepName":"L001","stepCount":1,"stepDuration":5,"status":7}]}""");
        client.Start();

        // No level has been started here: a stored record goes out by itself after the start.
        // Waiting for IsSending to end makes sure the refusal has reached the client before the
        // store is looked at.
        ReportingRun.Await(client, () => service.GetRequests(ProgressEndpoint).Count == 1 && !TalGm.PlayerProgress!.IsSending, "no answer", 30);
        // Leaves 25 seconds in which a resend would show up as a second request.
        client.Step(25);

        // Sent once, never again, and said so with the step's name.
        Assert.Single(service.GetRequests(ProgressEndpoint));
        Assert.False(PlayerPrefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));
        // The step is lost to the service for good, so the warning has to carry both the return
        // code and the step with its status.
        Assert.Contains(log.On(LogChannel.Warning), l => l.Contains("ServerReturnCode 2", StringComparison.Ordinal) && l.Contains("L001 (status 7)", StringComparison.Ordinal));
        Assert.Empty(TalGm.PlayerProgress!.PendingProgress);

        // The next level does not join a batch that can never go.
        TalGm.PlayerProgress.StartProgress(4);
        client.Step(3);
        TalGm.PlayerProgress.StopProgress(4, 1);
        ReportingRun.Await(client, () => service.GetStatCount("progress.byStep.L004.1.records") == 1, "the next level did not go", 30);
        // The last request is the one to look at, because the GameStart step can go out in a
        // request of its own before L004.
        var last = ReportingRun.Field(service.GetRequests(ProgressEndpoint)[^1], "progress");
        Assert.DoesNotContain("L001", last);
    }

    [Fact]
    public void A_server_error_code_in_a_readable_answer_counts_as_delivered()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        // The fault is set after initialization and names one endpoint, so it touches the progress
        // reports and nothing else.
        service.SetFaults("returnCode1,endpoint=" + ProgressEndpoint);

        TalGm.PlayerProgress!.StartProgress();
        client.Step(5);
        TalGm.PlayerProgress.StopProgress(1);
        // Thirty seconds give a client that wrongly kept the steps time to send them again, which
        // would raise the request count above two.
        client.Step(30);

        // The service answered (GameStart, then L001), so the steps are let go: sending them again
        // would only be refused again.
        Assert.Equal(2, service.GetRequests(ProgressEndpoint).Count);
        Assert.Empty(TalGm.PlayerProgress.PendingProgress);
        Assert.False(PlayerPrefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void The_first_level_ends_the_game_start_step_and_a_win_reports_the_level_as_a_bare_array()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        var progress = TalGm.PlayerProgress!;

        progress.StartProgress();
        // GameStart has to arrive before the level ends. Otherwise both steps could share one
        // request, and the two bodies read below would not be there.
        ReportingRun.Await(client, () => service.GetStatCount("progress.byStep.GameStart.1.records") == 1, "no GameStart step");
        client.Step(42);
        progress.StopProgress(1);
        ReportingRun.Await(client, () => service.GetStatCount("progress.byStep.L001.1.records") == 1, "no L001 step");

        var bodies = service.GetRequests(ProgressEndpoint);
        Assert.Equal(2, bodies.Count);
        Assert.Equal(TalGm.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture), ReportingRun.Field(bodies[1], "playerId"));
        // The wire format differs from the stored one: the request holds the plain list of steps,
        // while PlayerPrefs holds a dictionary with m_keys and m_values. The 42 is the time
        // stepped between start and stop.
        Assert.Equal("""[{"stepName":"L001","stepCount":1,"stepDuration":42,"status":1}]""", ReportingRun.Field(bodies[1], "progress"));
        Assert.Equal(2, progress.CurrentLevel);
        // This stored mark stays behind after the step is delivered, so it is still there for the
        // restart below.
        Assert.Equal(1, PlayerPrefs.GetInt(TalGmPlayerProgress.GameStartKey));

        // A later installation start has no GameStart step any more.
        client.Start();
        client.Step(5);
        Assert.Equal(1, service.GetStatCount("progress.byStep.GameStart.1.records"));
    }

    [Fact]
    public void Failed_attempts_of_one_level_during_an_outage_become_one_record()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        var progress = TalGm.PlayerProgress!;
        // A won round of level 5 gets GameStart and L005 with status 1 delivered first. The queue
        // is then empty when the service stops, and the stored text below can be compared whole.
        progress.StartProgress(5);
        progress.StopProgress(5, 1);
        ReportingRun.Await(client, () => service.GetStatCount("progress.records") == 2, "the first steps did not arrive");

        service.Stop();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            progress.StartProgress(5);
            // The attempts last 10, 11 and 12 seconds, which add up to the 33 seconds of the
            // merged record.
            client.Step(10 + attempt);
            progress.StopProgress(5, 0);
        }
        // No frame runs between the last StopProgress and this read, so the record must be written
        // inside that call. The three failures share the key L0050, name L005 and status 0, and
        // therefore merge into one entry with stepCount 3.
        Assert.Equal(
            """{"m_keys":["L0050"],"m_values":[{"stepName":"L005","stepCount":3,"stepDuration":33,"status":0}]}""",
            PlayerPrefs.GetString(TalGmPlayerProgress.PlayerProgressKey));
        service.Start();

        ReportingRun.Await(client, () => service.GetStatCount("progress.byStep.L005.0.records") == 1, "the failed attempts did not arrive");
        Assert.Equal(3, service.GetStatCount("progress.byStep.L005.0.stepCount"));
        Assert.Equal(33, service.GetStatCount("progress.byStep.L005.0.stepDuration"));
    }

    /// <summary>
    /// The recorded status and the step to the next level are decided separately. Outcome 0 records
    /// 0 and stays on level 1, outcome 1 records 1 and moves to level 2, and outcome 2 records 0
    /// but still moves to level 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 0, 2)]
    public void The_outcome_decides_the_recorded_status_and_the_next_level(int outcome, int recordedStatus, int nextLevel)
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        var progress = TalGm.PlayerProgress!;

        progress.StartProgress();
        client.Step(3);
        progress.StopProgress(outcome);

        ReportingRun.Await(client, () => service.GetStatCount("progress.byStep.L001." + recordedStatus + ".records") == 1, "no L001 step");
        Assert.Equal(nextLevel, progress.CurrentLevel);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void An_unknown_outcome_is_refused_with_the_list_of_outcomes(int outcome)
    {
        // No service is needed, since these refusals are made in the client and can be read from
        // its log.
        using var client = new ServiceClientHarness(null);
        using var log = new LogCapture();
        client.Start();
        var progress = TalGm.PlayerProgress!;
        progress.StartProgress();

        progress.StopProgress(outcome);
        // Level 0 is turned down by both calls, which gives the two equal errors counted below.
        progress.StartProgress(0);
        progress.StopProgress(0, 1);

        var errors = log.On(LogChannel.Error).ToList();
        Assert.Contains(errors, l => l.StartsWith("[TalGm] : Stop progress could not be initiated. Please send one of the following options as status parameter:\n- 0: Player failed the level.\n", StringComparison.Ordinal));
        Assert.Equal(2, errors.Count(l => l == "[TalGm] : Level can NOT be lower than 1!"));
        // None of the refused calls may move the level or end the running step.
        Assert.Equal(1, progress.CurrentLevel);
        // L001 still runs: stopping it now works.
        progress.StopProgress(1);
        Assert.Equal(2, progress.CurrentLevel);
    }

    [Fact]
    public void Progress_switched_off_by_the_service_is_discarded()
    {
        // The switch reaches the client through the service's answer to initialization. The
        // configuration is declared before the service, so it is disposed after it.
        using var config = ReportingRun.Config(trackProgress: false);
        using var service = new TrackingServiceProcess(configPath: config.Path);
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        ReportingRun.StartInitialized(client);

        TalGm.PlayerProgress!.StartProgress();
        client.Step(5);
        TalGm.PlayerProgress.StopProgress(1);
        client.Step(15);

        // Not even the GameStart step is sent. The steps are also dropped from memory and from the
        // store, so they do not pile up while tracking is off.
        Assert.Empty(service.GetRequests(ProgressEndpoint));
        Assert.Empty(TalGm.PlayerProgress.PendingProgress);
        Assert.False(PlayerPrefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));
        Assert.Contains("[TalGm] : Player Progress is disabled in GM. Please enable it.", log.On(LogChannel.Error));
    }

    [Fact]
    public void Steps_finished_while_a_report_is_on_its_way_follow_it()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        ReportingRun.StartInitialized(client);
        var progress = TalGm.PlayerProgress!;
        progress.StartProgress(1);
        // This second lets GameStart leave in its own request before the delay is set, which makes
        // L001 the second body and L002 the third.
        client.Step(1);
        service.SetFaults("delay,delayMs=1000,endpoint=" + ProgressEndpoint);

        progress.StopProgress(1, 1);
        // One frame sends it; its answer is still out when the next level ends.
        ReportingRun.Host(client).Frame();
        Assert.True(progress.IsSending);
        // L002 ends while L001 is under way. It must wait in a list of its own, because the answer
        // to L001 clears the steps that were sent and would take L002 with them.
        progress.StartProgress(2);
        progress.StopProgress(2, 0);

        ReportingRun.Await(client, () => service.GetStatCount("progress.byStep.L002.0.records") == 1, "the waiting step never followed");
        var bodies = service.GetRequests(ProgressEndpoint);
        Assert.Equal(3, bodies.Count);
        Assert.Contains("\"stepName\":\"L001\"", ReportingRun.Field(bodies[1], "progress"));
        // The body already sent must not contain the later step, or L002 would reach the service
        // twice.
        Assert.DoesNotContain("L002", ReportingRun.Field(bodies[1], "progress"));
        Assert.Contains("\"stepName\":\"L002\"", ReportingRun.Field(bodies[2], "progress"));
        Assert.Contains("[DEBUG] [TalGm] : Adding Waiting Progress: L0020 to Finalized Dictionary", log.On(LogChannel.Warning));
        Assert.False(PlayerPrefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void Quitting_right_after_a_level_still_delivers_it_once()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        var progress = TalGm.PlayerProgress!;
        progress.StartProgress();
        client.Step(8);

        progress.StopProgress(1);
        var host = ReportingRun.Host(client);
        host.World.NotifyQuit();
        // The host keeps running frames while the report is answered, as the app does after a quit.
        Assert.True(host.RunQuitFrames(TimeSpan.FromSeconds(10)));

        Assert.Equal(1, service.GetStatCount("progress.byStep.L001.1.records"));
        Assert.False(PlayerPrefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));
        // The next start has nothing left to send.
        client.Start();
        client.Step(20);
        Assert.Equal(1, service.GetStatCount("progress.byStep.L001.1.records"));
    }

    [Fact]
    public void Quitting_while_a_report_is_slow_to_answer_does_not_hold_the_frame_and_still_takes_the_answer()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        var progress = TalGm.PlayerProgress!;
        progress.StartProgress();
        client.Step(4);
        // The answer takes 1500 ms and the limit below is 700 ms, so a quit that waited for the
        // answer would clearly overrun it.
        service.SetFaults("delay,delayMs=1500,endpoint=" + ProgressEndpoint);
        progress.StopProgress(1);
        Assert.True(progress.IsSending);

        var host = ReportingRun.Host(client);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        host.World.NotifyQuit();
        // The window would be frozen for as long as this call took.
        Assert.True(watch.Elapsed < TimeSpan.FromMilliseconds(700), $"the quit held the main thread for {watch.Elapsed}");

        // The answer is taken in these frames after the quit, and that is what clears the stored
        // record.
        Assert.True(host.RunQuitFrames(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, service.GetStatCount("progress.byStep.L001.1.records"));
        Assert.False(PlayerPrefs.HasKey(TalGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void A_level_finished_just_before_the_process_dies_arrives_with_the_next_start()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        ReportingRun.StartInitialized(client);
        TalGm.PlayerProgress!.StartProgress();
        client.Step(6);

        // No frame runs between this stop and the new start, so the level and the raised current
        // level must both be stored before StopProgress returns.
        TalGm.PlayerProgress.StopProgress(1);
        // Killed before the report could even leave.
        client.Start();

        ReportingRun.Await(client, () => service.GetStatCount("progress.byStep.L001.1.records") == 1, "the level was lost");
        Assert.Equal(6, service.GetStatCount("progress.byStep.L001.1.stepDuration"));
        Assert.Equal(2, TalGm.PlayerProgress!.CurrentLevel);
    }

    [Fact]
    public void Persistent_steps_carry_on_across_a_restart_and_a_stopped_one_stays_stopped()
    {
        using var service = new TrackingServiceProcess();
        using var client = new ServiceClientHarness(service);
        // Persistence is a setting of the run and is switched on again at each of the later
        // starts.
        ReportingRun.StartInitialized(client, s => s.PersistentProgressEnabled = true);
        var progress = TalGm.PlayerProgress!;
        progress.StartProgress(1);
        client.Step(12);
        // Going to the background keeps what has run so far.
        ReportingRun.Host(client).World.NotifyPause(true);
        ReportingRun.Host(client).World.NotifyPause(false);
        // Another step delivered meanwhile must not take the running one's stored copy with it.
        progress.StartProgress(7);
        progress.StopProgress(7, 0);
        ReportingRun.Await(client, () => service.GetStatCount("progress.byStep.L007.0.records") == 1, "L007 never arrived");

        ReportingRun.StartInitialized(client, s => s.PersistentProgressEnabled = true);
        // The earlier reference belongs to the run before the restart.
        progress = TalGm.PlayerProgress!;
        progress.StartProgress(1);
        client.Step(8);
        progress.StopProgress(1, 1);
        ReportingRun.Await(client, () => service.GetStatCount("progress.byStep.L001.1.records") == 1, "L001 never arrived");
        // The 20 seconds are the 12 stored when the game was paused plus the 8 played after the
        // restart. Time between that pause and the restart is not in the sum.
        Assert.Equal(20, service.GetStatCount("progress.byStep.L001.1.stepDuration"));
        // The service has it; wait for its answer to reach the client too (a kill before the answer
        // lands would send it again: the protocol has no way to tell a repeat).
        ReportingRun.Await(client, () => !progress.IsSending && progress.PendingProgress.Count == 0, "the answer never reached the client");

        // Killed now: the level must not come back as running.
        ReportingRun.StartInitialized(client, s => s.PersistentProgressEnabled = true);
        // The step was delivered and is no longer running, so this stop must not produce a record.
        // A stored copy left behind would come back at the start and be counted a second time.
        TalGm.PlayerProgress!.StopProgress(1, 1);
        client.Step(15);
        Assert.Equal(1, service.GetStatCount("progress.byStep.L001.1.records"));
    }

    /// <summary>
    /// The word "down" stops the service itself, so initialization fails too. Other values become a
    /// fault for the progress endpoint, for example
    /// "delay,delayMs=400,endpoint=updatePlayerProgress", and leave the remaining endpoints
    /// working.
    /// </summary>
    private static void BeginOutage(TrackingServiceProcess service, string outage)
    {
        if (outage == "down") service.Stop();
        else service.SetFaults(outage + ",endpoint=" + ProgressEndpoint);
    }

    /// <summary>
    /// Must be given the same outage as BeginOutage, since a stopped service has to be started
    /// while a fault has to be cleared.
    /// </summary>
    private static void EndOutage(TrackingServiceProcess service, string outage)
    {
        if (outage == "down") service.Start();
        else service.ClearFaults();
    }
}
