/*
 * Starts a tracking service process of its own for each case and checks the HTTP status that its
 * dashboard routes answer. Requests go through StatusAsync, with a bearer key or without one, and
 * a path added to DashboardPaths is covered by the access test at once. That test calls one
 * service over two addresses of the same machine, because the answer depends on where the call
 * comes from. The other two tests call over loopback, which needs no key, so the status they see
 * comes from the filter or file check and not from the access rule.
 */
using System.Net;
using System.Net.Http.Headers;
using Snugfit.Testing;
using TrackingService.Tests;

namespace Dashboard.Tests;

/// <summary>The dashboard is for the publisher: the access rule of /stats. /metrics answers whoever reaches the service.</summary>
public sealed class DashboardAccessTests
{
    private const string AdminKey = "dashboard-admin-key-for-tests";
    private static readonly string[] DashboardPaths = { "/dashboard", "/dashboard/static/dashboard.js", "/dashboard/static/chart.js-LICENSE.md", "/dashboard/api/funnel", "/dashboard/api/requests" };

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Other_machines_see_the_dashboard_only_with_the_admin_key(bool withAdminKey)
    {
        // Calling the machine's own non-loopback address makes the service see an outside caller
        // without a second machine.
        var address = MachineAddress.NonLoopback();
        Skip.If(address is null, "this machine has no non-loopback IPv4 address to call from");
        var environment = withAdminKey ? new Dictionary<string, string> { ["SNUGFIT_TRACKING_ADMIN_KEY"] = AdminKey } : null;
        using var service = new TrackingServiceProcess(extraArguments: new[] { "--urls", "http://0.0.0.0:0" }, environment: environment);
        using var remote = new HttpClient { BaseAddress = new Uri($"http://{address}:{service.Port}") };
        using var local = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };

        foreach (var path in DashboardPaths)
        {
            Assert.Equal(HttpStatusCode.OK, await StatusAsync(local, path, null));
            // 401 means that a key would help, 403 that none is configured and so nothing the
            // caller sends can open the page.
            Assert.Equal(withAdminKey ? HttpStatusCode.Unauthorized : HttpStatusCode.Forbidden, await StatusAsync(remote, path, null));
            if (withAdminKey)
            {
                Assert.Equal(HttpStatusCode.OK, await StatusAsync(remote, path, AdminKey));
                Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(remote, path, "wrong-key"));
            }
        }
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(remote, "/metrics", null));
    }

    [Theory]
    [InlineData("/dashboard/api/funnel?group=x")]
    [InlineData("/dashboard/api/funnel?from=2026-13-01")]
    [InlineData("/dashboard/api/sessions?from=2026-03-05&to=2026-03-01")]
    [InlineData("/dashboard/api/retention?to=yesterday")]
    public async Task A_filter_that_is_not_a_group_or_a_date_is_refused(string path)
    {
        using var service = new TrackingServiceProcess();
        using var local = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
        Assert.Equal(HttpStatusCode.BadRequest, await StatusAsync(local, path, null));
    }

    /// <summary>
    /// The slash in the first path is written as %2F so that the client does not fold the two dots
    /// away before sending; the service itself has to refuse it.
    /// </summary>
    [Theory]
    [InlineData("/dashboard/static/..%2Ftracking-config.json")]
    [InlineData("/dashboard/static/index.html")]
    [InlineData("/dashboard/static/vendor")]
    public async Task Only_the_pages_own_files_are_served(string path)
    {
        using var service = new TrackingServiceProcess();
        using var local = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
        Assert.Equal(HttpStatusCode.NotFound, await StatusAsync(local, path, null));
    }

    private static async Task<HttpStatusCode> StatusAsync(HttpClient client, string path, string? key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (key is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }
}
