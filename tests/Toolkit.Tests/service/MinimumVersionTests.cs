/*
 * Checks when the client demands an update, by comparing the minimum version in the service's
 * settings with the app version set at start. Each test counts UpdateRequired events, runs the
 * client until its start gate opens, and then compares the count with the log and with
 * IsUpdateRequired.
 */
using System.Globalization;
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexGM;
using Toolkit.Tests.foundation;

namespace Toolkit.Tests.Service;

public sealed class MinimumVersionTests
{
    [Theory]
    [InlineData(1.5, "1.4", true)]
    [InlineData(1.4, "1.4", false)]
    [InlineData(1.1, "1.10", false)]
    [InlineData(0, "0.1", false)]
    [InlineData(2, "1.9.9", true)]
    public void An_update_is_demanded_exactly_when_the_service_minimum_is_above_the_client_version(double minimum, string version, bool required)
    {
        // The invariant culture keeps the decimal point; a comma from the machine's culture would
        // break the JSON.
        var content = "{ \"gameSettings\": { \"minClientVersion\": " + minimum.ToString(CultureInfo.InvariantCulture) + " } }";
        using var config = new ServiceConfigFile(content);
        using var service = new TrackingServiceProcess(configPath: config.Path);
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        var demanded = 0;
        client.Start(s => s.AppVersion = version);
        TalGmControllerBase.UpdateRequired += () => demanded++;

        Assert.True(client.RunUntil(() => TalGmControllerBase.IsInitialized));
        // Stepping on after the gate opened would reveal a demand raised twice.
        client.Step(1);

        Assert.Equal(required ? 1 : 0, demanded);
        Assert.Equal(required, client.Controller!.IsUpdateRequired());
        Assert.Equal(required ? 1 : 0, log.On(LogChannel.Error).Count(l => l == "[TalGmController] : Min Client Version requirement does NOT satisfied!"));
    }

    [Fact]
    public void Starting_on_the_stored_settings_demands_nothing()
    {
        // A minimum of 9 is above the client's version, as the last check confirms, so the missing
        // demand is due to timing alone.
        using var config = new ServiceConfigFile("""{ "gameSettings": { "minClientVersion": 9 } }""");
        using var service = new TrackingServiceProcess(configPath: config.Path);
        service.Stop();
        using var client = new ServiceClientHarness(service);
        using var log = new LogCapture();
        var demanded = 0;
        client.Start();
        TalGmControllerBase.UpdateRequired += () => demanded++;
        // The controller's flag tells that the gate is open, while TalGm.IsInitialized needs an
        // answer from the service. With the service down only the first becomes true.
        Assert.True(client.RunUntil(() => TalGmControllerBase.IsInitialized, 5));

        service.Start();
        Assert.True(client.RunUntil(() => TalGm.IsInitialized, 15));
        client.Step(1);

        // The test runs once, when the gate opens; the client was not initialized then.
        Assert.Equal(0, demanded);
        Assert.Contains(log.On(LogChannel.Error), l => l == "[TalGmController] : Talvex GM is not initialized yet!");
        Assert.True(client.Controller!.IsUpdateRequired());
    }
}
