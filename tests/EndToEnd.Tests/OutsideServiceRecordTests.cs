/*
 * Plays one headless level and checks which calls the game wrote to analytics.jsonl in its data
 * folder. ReadCalls flattens that file into short strings in file order, which the tests then
 * filter by service prefix. One test points the game at a port that refuses connections, the other
 * at a running tracking service, and the difference shows up in the GameAnalytics calls.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Snugfit.Testing;

namespace EndToEnd.Tests;

/// <summary>What a first level played by the bot leaves in the record of outside-service calls.</summary>
public class OutsideServiceRecordTests
{
    private static readonly IReadOnlyDictionary<string, string?> NoDisplay =
        new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Each line must be a JSON object with "service" and "call"; a missing one throws and fails
    /// the test. Optional fields are added after a space, giving for example
    /// "EngineAnalytics.CustomEvent FirstLevelCompleted".
    /// </summary>
    private static List<string> ReadCalls(string dataDirectory)
    {
        var calls = new List<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(dataDirectory, "analytics.jsonl")))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            var call = root.GetProperty("service").GetString() + "." + root.GetProperty("call").GetString();
            if (root.TryGetProperty("eventName", out var name)) call += " " + name.GetString();
            if (root.TryGetProperty("eventId", out var id)) call += " " + id.GetString();
            if (root.TryGetProperty("customId", out var customId)) call += " " + customId.GetString();
            calls.Add(call);
        }
        return calls;
    }

    /// <summary>
    /// A loopback port that refuses connections for as long as the socket is held: bound but not
    /// listening, so no service another test starts meanwhile (on a port of its own choosing) can
    /// take it, as it could once a probed port was let go.
    /// </summary>
    private static (Socket Holder, string Url) RefusingLoopbackUrl()
    {
        var holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is then read back from LocalEndPoint.
        holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (holder, "http://127.0.0.1:" + ((IPEndPoint)holder.LocalEndPoint!).Port);
    }

    [Fact]
    public void Without_a_service_the_first_level_reaches_the_engine_service_once_and_game_analytics_waits()
    {
        using var tmp = new TempFolder();
        var data = tmp.File("data");

        var (holder, url) = RefusingLoopbackUrl();
        // The socket has to stay open until the test ends, since closing it would free the port.
        using var _ = holder;

        var run = AppProcess.Run(new[] { "--headless", "--autoplay", "1", "--data-dir", data, "--service-url", url }, NoDisplay);

        Assert.True(run.ExitCode == 0, run.ToString());
        var calls = ReadCalls(data);
        Assert.Single(calls, c => c == "EngineAnalytics.CustomEvent FirstLevelCompleted");
        Assert.DoesNotContain(calls, c => c.StartsWith("GameAnalytics.", StringComparison.Ordinal));
        // Comparing the filtered list as a whole checks the order and the absence of further
        // Facebook calls too.
        Assert.Equal(new[] { "Facebook.Init", "Facebook.SetAdvertiserTrackingEnabled", "Facebook.ActivateApp" },
            calls.Where(c => c.StartsWith("Facebook.", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_the_service_the_sdk_starts_with_the_player_id_and_both_events_are_design_events()
    {
        using var service = new TrackingServiceProcess();
        using var tmp = new TempFolder();
        var data = tmp.File("data");

        var run = AppProcess.Run(new[] { "--headless", "--autoplay", "1", "--data-dir", data, "--service-url", service.BaseUrl }, NoDisplay);

        Assert.True(run.ExitCode == 0, run.ToString());
        var calls = ReadCalls(data).Where(c => c.StartsWith("GameAnalytics.", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, calls.Count);
        // The id differs between players, so it is matched by pattern: a positive whole number
        // without a leading zero. It must come first, before Initialize.
        Assert.Matches(@"^GameAnalytics\.SetCustomId [1-9][0-9]*$", calls[0]);
        Assert.Equal(new[] { "GameAnalytics.Initialize", "GameAnalytics.NewDesignEvent FirstOpen", "GameAnalytics.NewDesignEvent FirstLevelCompleted" }, calls.Skip(1));
    }
}
