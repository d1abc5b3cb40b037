/*
 * Calls a running service both over loopback and over one of the machine's own non-loopback IPv4
 * addresses, which plays the part of another machine. One test sets an admin key and checks which
 * bearer values let each caller in; the other sets none and checks that forwarding headers do not
 * make a remote caller count as local. Both walk the shared list of admin paths and are skipped
 * when the machine has no such address.
 */
using System.Net;
using System.Net.Http.Headers;
using Snugfit.Testing;

namespace TrackingService.Tests;

/// <summary>
/// Admin paths answer loopback, and with an admin key also whoever presents it; nobody else, whatever
/// forwarded-address headers claim. /health answers everybody, for load balancers.
/// </summary>
public sealed class AdminKeyTests
{
    private const string AdminKey = "admin-key-for-tests";
    private static readonly string[] AdminPaths = { "/stats", "/requests", "/admin/faults" };

    [SkippableFact]
    public async Task With_an_admin_key_other_machines_need_the_key_and_loopback_needs_no_wrong_one()
    {
        var address = MachineAddress.NonLoopback();
        Skip.If(address is null, "this machine has no non-loopback IPv4 address to call from");
        using var service = new TrackingServiceProcess(extraArguments: new[] { "--urls", "http://0.0.0.0:0" },
            environment: new Dictionary<string, string> { ["SNUGFIT_TRACKING_ADMIN_KEY"] = AdminKey });
        using var remote = new HttpClient { BaseAddress = new Uri($"http://{address}:{service.Port}") };
        using var local = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };

        foreach (var path in AdminPaths)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(remote, path, null));
            Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(remote, path, "wrong-key"));
            // The right key with one character added must fail, which a comparison of the
            // beginning alone would let through.
            Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(remote, path, AdminKey + "x"));
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(remote, path, AdminKey));
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(local, path, null));
            // Loopback may leave the key out, but a key that is presented is still checked.
            Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(local, path, "wrong-key"));
        }
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(remote, "/health", null));
        using var shutdown = new HttpRequestMessage(HttpMethod.Post, "/admin/shutdown");
        using var refused = await remote.SendAsync(shutdown);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        // The status alone would not show a service that refused the shutdown and stopped all the
        // same.
        Assert.True(service.IsRunning);
        Assert.DoesNotContain(AdminKey, service.Output);
    }

    [SkippableFact]
    public async Task A_forwarded_loopback_address_does_not_open_the_admin_paths()
    {
        var address = MachineAddress.NonLoopback();
        Skip.If(address is null, "this machine has no non-loopback IPv4 address to call from");
        // Even where the hosting environment switches forwarded headers on.
        using var service = new TrackingServiceProcess(extraArguments: new[] { "--urls", "http://0.0.0.0:0" },
            environment: new Dictionary<string, string> { ["ASPNETCORE_FORWARDEDHEADERS_ENABLED"] = "true" });
        using var remote = new HttpClient { BaseAddress = new Uri($"http://{address}:{service.Port}") };

        foreach (var path in AdminPaths)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Add("X-Forwarded-For", "127.0.0.1");
            request.Headers.Add("X-Real-IP", "127.0.0.1");
            request.Headers.Add("Forwarded", "for=127.0.0.1");
            using var response = await remote.SendAsync(request);
            // No key is set here, so the refusal expected is 403, not the 401 of the test with a
            // key.
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        }
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(remote, "/health", null));
    }

    /// <summary>
    /// A null bearer sends no Authorization header at all, which is a different case from a wrong
    /// key.
    /// </summary>
    private static async Task<HttpStatusCode> StatusAsync(HttpClient client, string path, string? bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (bearer is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }
}
