using System.Text.Json;
using Snugfit.Testing;

namespace TrackingService.Tests;

/// <summary>Several instances on one PostgreSQL database are one service: one player per device, one copy of each record, the same totals everywhere.</summary>
[Trait("Category", "RealFaults")]
public sealed class SharedDatabaseTests
{
    [SkippableFact]
    public async Task Two_instances_on_one_database_behave_as_one_service()
    {
        using var database = PostgresDatabase.Create();
        // Started together, both create or check the schema at the same moment.
        var starting = new[] { 0, 1 }.Select(_ => Task.Run(() => new TrackingServiceProcess(postgresConnection: database.ConnectionString))).ToArray();
        using var first = await starting[0];
        using var second = await starting[1];

        // A device reaching both at once, again and again, is one player with one A/B group.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Protocol.InitializeAsync(i % 2 == 0 ? first : second, "device-both")));
        var playerId = Assert.Single(answers.Select(a => a.PlayerId).Distinct());
        Assert.Single(answers.Select(a => a.AbTestGroup).Distinct());

        // A record sent to both (a client resending after a lost answer) is kept once.
        await Task.WhenAll(Enumerable.Range(0, 10).Select(i =>
            Protocol.SendAsync(i % 2 == 0 ? first : second, "updateSessionData", Protocol.SessionData(playerId, "key-both", 25))));
        await Protocol.SendAsync(second, "updatePlayerProgress", Protocol.Progress(playerId, "L001"));

        Assert.Equal(1, database.Count("SELECT COUNT(*) FROM players WHERE device_id = 'device-both'"));
        Assert.Equal(1, database.Count("SELECT COUNT(*) FROM session_records WHERE record_key = 'key-both'"));
        Assert.Equal(10, database.Count("SELECT received_count FROM session_records WHERE record_key = 'key-both'"));
        using var firstStats = first.GetStats();
        using var secondStats = second.GetStats();
        Assert.Equal(firstStats.RootElement.GetRawText(), secondStats.RootElement.GetRawText());
        var stats = firstStats.RootElement;
        Assert.Equal(1, stats.GetProperty("players").GetInt64());
        Assert.Equal(20, stats.GetProperty("initializations").GetInt64());
        Assert.Equal(1, stats.GetProperty("sessionData").GetProperty("records").GetInt64());
        Assert.Equal(9, stats.GetProperty("sessionData").GetProperty("repeats").GetInt64());
        Assert.Equal(1, stats.GetProperty("progress").GetProperty("records").GetInt64());
        Assert.Equal(JsonValueKind.Number, stats.GetProperty("sessionData").GetProperty("revenue").ValueKind);
    }
}
