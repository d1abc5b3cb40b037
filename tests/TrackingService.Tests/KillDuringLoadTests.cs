/*
 * Loads a service from 24 concurrent senders, kills it, starts it again and looks for each report
 * it had acknowledged. The senders share two bags of acknowledged names and complete one task when
 * the bags together reach 1500, which tells the test to kill. Only then are the senders awaited
 * and the bags copied, to be compared with what the restarted service returns. The comparison goes
 * one way: a report that was stored but whose answer was lost is no failure.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

namespace TrackingService.Tests;

/// <summary>
/// An answer is sent only after the commit: a service killed outright (SIGKILL) in the middle of a load
/// still holds every report it acknowledged, on either backend.
/// </summary>
[Trait("Category", "RealFaults")]
public sealed class KillDuringLoadTests
{
    private const int Senders = 24;

    [SkippableTheory]
    [MemberData(nameof(ServiceOnBackend.Backends), MemberType = typeof(ServiceOnBackend))]
    public async Task Every_acknowledged_report_is_there_after_a_kill(string backend)
    {
        using var run = ServiceOnBackend.Start(backend);
        var service = run.Service;
        var (playerId, _) = await Protocol.InitializeAsync(service, "device-kill");
        var acknowledgedSteps = new ConcurrentBag<string>();
        var acknowledgedKeys = new ConcurrentBag<string>();
        // Without this option the test's continuation, the kill included, could run inline on the
        // sender that completes the task.
        var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var stop = new CancellationTokenSource();

        async Task SendUntilItFails(int sender)
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                // Sender and counter make each name unique, so a lost report can be told apart:
                // sender 3 at n = 7 sends K03-00007.
                var name = $"K{sender:00}-{n:00000}";
                try
                {
                    // n = 2, 5, 8 and so on send a session record, the others progress, so both
                    // kinds are under way at the kill.
                    var isRecord = n % 3 == 2;
                    using var response = await service.PostAsync(isRecord ? "updateSessionData" : "updatePlayerProgress",
                        isRecord ? Protocol.SessionData(playerId, name) : Protocol.Progress(playerId, name));
                    var text = await response.Content.ReadAsStringAsync();
                    // A report counts as acknowledged only with a success status and return code
                    // 0; anything else ends this sender.
                    if (!response.IsSuccessStatusCode || JsonDocument.Parse(text).RootElement.GetProperty("ServerReturnCode").GetInt32() != 0)
                        return;
                    (isRecord ? acknowledgedKeys : acknowledgedSteps).Add(name);
                    // Several senders can get here past 1500, hence TrySetResult, which tolerates
                    // repeats. They go on sending, so the kill falls into live traffic.
                    if (acknowledgedSteps.Count + acknowledgedKeys.Count >= 1500)
                        enough.TrySetResult();
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or JsonException)
                {
                    // This is the normal end after the kill; the report that was cut off is in
                    // neither bag.
                    return;
                }
            }
        }

        var senders = Enumerable.Range(0, Senders).Select(i => Task.Run(() => SendUntilItFails(i))).ToArray();
        // If the senders all stop before 1500, the task never completes and this wait fails the
        // test.
        await enough.Task.WaitAsync(TimeSpan.FromSeconds(60));
        service.Kill();
        // Copying the bags before the senders have ended could miss a late acknowledgement.
        await Task.WhenAll(senders).WaitAsync(TimeSpan.FromSeconds(60));
        stop.Cancel();
        var steps = acknowledgedSteps.ToArray();
        var keys = acknowledgedKeys.ToArray();

        service.Start();
        using var stats = service.GetStats();
        var byStep = stats.RootElement.GetProperty("progress").GetProperty("byStep");
        var missingSteps = steps.Where(s => !byStep.TryGetProperty(s, out _)).ToArray();
        Assert.True(missingSteps.Length == 0, $"{missingSteps.Length} of {steps.Length} acknowledged progress reports are gone, e.g. {string.Join(", ", missingSteps.Take(5))}");
        var storedKeys = new HashSet<string>(StringComparer.Ordinal);
        // Progress is looked up by step name in the statistics, but record keys have to be read
        // out of the logged request bodies.
        foreach (var body in service.GetRequests("updateSessionData"))
        {
            var fields = Snugfit.Testing.TrackingServiceProcess.ParseForm(body);
            var sessionData = fields.FirstOrDefault(f => f.Key == "sessionData").Value;
            if (sessionData is null)
                continue;
            foreach (var record in JsonDocument.Parse(sessionData).RootElement.GetProperty("impressionDataList").EnumerateArray())
                storedKeys.Add(record.GetProperty("k").GetString()!);
        }
        var missingKeys = keys.Where(k => !storedKeys.Contains(k)).ToArray();
        Assert.True(missingKeys.Length == 0, $"{missingKeys.Length} of {keys.Length} acknowledged session records are gone");
        Assert.True(stats.RootElement.GetProperty("sessionData").GetProperty("records").GetInt64() >= keys.Length);
        Assert.True(steps.Length + keys.Length >= 1500, "the load was acknowledged " + (steps.Length + keys.Length).ToString(CultureInfo.InvariantCulture) + " times");
    }
}
