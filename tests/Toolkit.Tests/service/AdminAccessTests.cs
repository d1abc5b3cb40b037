/*
 * Starts a service that listens on all interfaces and calls it through the machine's own outside
 * address, to show that the admin, raw request and stats endpoints refuse such callers. Health and
 * a loopback call must still succeed, which rules out a service that is simply down or refuses
 * everyone. The test is skipped on a machine with no suitable IPv4 address.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Snugfit.Testing;

namespace Toolkit.Tests.Service;

[Collection(ServiceOnlyCollections.AdminAccess)]
public sealed class AdminAccessTests
{
    [SkippableFact]
    public async Task Admin_raw_requests_and_stats_answer_only_on_loopback()
    {
        var address = NonLoopbackAddress();
        Skip.If(address is null, "this machine has no non-loopback IPv4 address to call from");

        // Port 0 lets the system pick a free port, which is then read from service.Port.
        using var service = new TrackingServiceProcess(extraArguments: new[] { "--urls", "http://0.0.0.0:0" });
        using var remote = new HttpClient { BaseAddress = new Uri($"http://{address}:{service.Port}") };

        using var faults = await remote.PostAsync("/admin/faults", new StringContent("""{"faults":["drop"]}"""));
        using var clear = await remote.PostAsync("/admin/faults/clear", null);
        using var shutdown = await remote.PostAsync("/admin/shutdown", null);
        using var requests = await remote.GetAsync("/requests");
        using var stats = await remote.GetAsync("/stats");

        Assert.Equal(HttpStatusCode.Forbidden, faults.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, clear.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, shutdown.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, requests.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, stats.StatusCode);
        // The same client and address get an answer here, so the refusals above come from the
        // endpoints and not from the connection.
        using var health = await remote.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        // The refused shutdown must have had no effect either.
        Assert.True(service.IsRunning);
        using var fromLoopback = await service.PostAsync("initialize", ("deviceId", "device-a"));
        Assert.Equal(HttpStatusCode.OK, fromLoopback.StatusCode);
    }

    /// <summary>
    /// Returns the first IPv4 address that is not loopback on an interface that is up, or null if
    /// there is none. The address is tested as well as the interface type, since a loopback address
    /// may sit on another kind of interface.
    /// </summary>
    private static IPAddress? NonLoopbackAddress()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                continue;
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address))
                    return unicast.Address;
            }
        }
        return null;
    }
}
