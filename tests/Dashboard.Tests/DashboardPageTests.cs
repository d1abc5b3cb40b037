/*
 * Opens the dashboard page in headless Chromium against a seeded service and checks what a visitor
 * would see: drawn charts, table cells, the filter bar and the address. The fixture starts the
 * browser and the service once for the class, while each test opens a browser context of its own.
 * A test attaches CollectErrors before it navigates, waits until the page reports a full load, and
 * ends by requiring that no error was collected. Expected table figures come from a store opened
 * beside the service, so the page is checked against the same calculation and not against fixed
 * numbers.
 */
using System.Globalization;
using Microsoft.Playwright;
using Snugfit.TrackingService.Dashboard;

namespace Dashboard.Tests;

public sealed class DashboardPageFixture : IAsyncLifetime
{
    public Chromium Chromium { get; } = new();
    public SeededService Seeded { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // A missing Chromium does not throw here; it only records the reason, and each test is
        // then skipped, or failed under CI, when it calls Require.
        await Chromium.InitializeAsync();
        Seeded = new SeededService();
    }

    public async Task DisposeAsync()
    {
        // Seeded is still null when launching the browser threw, hence the null check in spite of
        // its declared type.
        Seeded?.Dispose();
        await Chromium.DisposeAsync();
    }
}

/// <summary>The dashboard page in a real browser over a seeded service.</summary>
[Trait("Category", "RealFaults")]
public sealed class DashboardPageTests(DashboardPageFixture fixture) : IClassFixture<DashboardPageFixture>
{
    /// <summary>Set to a file path to keep a full-page screenshot of the desktop view there.</summary>
    public const string ScreenshotVariable = "SNUGFIT_DASHBOARD_SCREENSHOT";

    /// <summary>
    /// Element ids of the canvases on the page. A new chart is checked only once its id is added
    /// here.
    /// </summary>
    private static readonly string[] Canvases =
    {
        "chart-funnel", "chart-level-times", "chart-retention", "chart-session-lengths", "chart-sessions-per-day",
        "chart-ab-retention", "chart-ab-funnel", "chart-quality", "chart-requests",
    };

    [SkippableTheory]
    [InlineData(1280, 800)]
    [InlineData(390, 844)]
    public async Task Page_loads_without_console_errors_and_draws_every_chart(int width, int height)
    {
        var browser = fixture.Chromium.Require();
        await using var context = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = width, Height = height } });
        var page = await context.NewPageAsync();
        // Must come before GotoAsync, or errors raised while the page loads are missed.
        var errors = CollectErrors(page);

        var response = await page.GotoAsync(fixture.Seeded.Service.BaseUrl + "/dashboard");
        Assert.Equal(200, response?.Status);
        await WaitForLoads(page, 1);

        foreach (var id in Canvases)
        {
            var painted = await page.EvaluateAsync<int>(PaintedPixelsScript, id);
            // The script returns 0 for a chart without a figure above zero, so axes alone do not
            // pass. The limit of 300 also fails a chart that has figures but painted next to
            // nothing.
            Assert.True(painted > 300, $"{id} has only {painted} painted pixels at {width}x{height}");
        }
        // Nothing may stick out sideways: a phone-width window scrolls only down.
        var overflow = await page.EvaluateAsync<int>("() => document.documentElement.scrollWidth - window.innerWidth");
        Assert.True(overflow <= 0, $"the page is {overflow} px wider than the {width} px window");
        Assert.Empty(errors);

        // Only the desktop case writes the file, so the phone case cannot overwrite it, and it
        // does so after the checks, so a page that failed them leaves no picture.
        if (width == 1280 && Environment.GetEnvironmentVariable(ScreenshotVariable) is { Length: > 0 } path)
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = path, FullPage = true });
    }

    /// <summary>
    /// The last two values are days counted from today, so the cases do not go stale; null leaves
    /// that part of the filter out.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, null)]
    [InlineData(1, null, null)]
    [InlineData(2, null, null)]
    [InlineData(null, -6, -3)]
    [InlineData(1, -4, -1)]
    public async Task Funnel_table_shows_the_figures_the_store_computes(int? group, int? fromDaysAgo, int? toDaysAgo)
    {
        var today = UtcDay.Of(DateTimeOffset.UtcNow);
        // A missing start becomes 0 and a missing end int.MaxValue, which leaves that side open.
        // If today were day 20000, the case -6, -3 would select days 19994 to 19997, both
        // included.
        var filter = new DashboardFilter(group, fromDaysAgo is { } f ? today + f : 0, toDaysAgo is { } t ? today + t : int.MaxValue);
        var parts = new List<string>();
        // Only the given parts go into the address, so the first case also covers a plain
        // /dashboard without a query.
        if (group is { } g)
            parts.Add("group=" + g.ToString(CultureInfo.InvariantCulture));
        if (fromDaysAgo is not null)
            parts.Add("from=" + UtcDay.Format(filter.FromDay));
        if (toDaysAgo is not null)
            parts.Add("to=" + UtcDay.Format(filter.ToDay));
        var query = parts.Count == 0 ? "" : "?" + string.Join("&", parts);
        var browser = fixture.Chromium.Require();
        await using var context = await browser.NewContextAsync();
        var page = await context.NewPageAsync();
        var errors = CollectErrors(page);
        await page.GotoAsync(fixture.Seeded.Service.BaseUrl + "/dashboard" + query);
        await WaitForLoads(page, 1);

        // The page has to take its filter from the address and show it in the inputs, with an
        // empty input for each part not given.
        Assert.Equal(group?.ToString(CultureInfo.InvariantCulture) ?? "", await page.InputValueAsync("#filter-group"));
        Assert.Equal(fromDaysAgo is null ? "" : UtcDay.Format(filter.FromDay), await page.InputValueAsync("#filter-from"));
        // Reads the table as rows of cell texts. Cell 0 is the level, 1 the reached count and 3
        // the stopped count; cell 2 is not compared below.
        var shown = await page.EvaluateAsync<string[][]>(
            "() => [...document.querySelectorAll('#table-funnel tbody tr')].map(r => [...r.cells].map(c => c.textContent))");

        using var store = fixture.Seeded.OpenStore();
        var funnel = store.Funnel(filter);
        var levels = funnel["levels"]!.AsArray();
        // Without this an empty table would match an empty funnel, and the loop below would check
        // nothing.
        Assert.True(levels.Count >= 3, "the seeded players should reach several levels");
        Assert.Equal(levels.Count, shown.Length);
        for (var i = 0; i < levels.Count; i++)
        {
            Assert.Equal(levels[i]!["name"]!.GetValue<string>(), shown[i][0]);
            Assert.Equal(levels[i]!["reached"]!.GetValue<long>(), Whole(shown[i][1]));
            Assert.Equal(levels[i]!["stopped"]!.GetValue<long>(), Whole(shown[i][3]));
        }
        // Everyone stops somewhere: the stopped column adds up to the players who reached the first level.
        Assert.Equal(levels[0]!["reached"]!.GetValue<long>(), levels.Sum(l => l!["stopped"]!.GetValue<long>()));
        Assert.Empty(errors);
    }

    [SkippableFact]
    public async Task Page_refreshes_on_its_own_and_shows_new_requests()
    {
        var browser = fixture.Chromium.Require();
        await using var context = await browser.NewContextAsync();
        var page = await context.NewPageAsync();
        var errors = CollectErrors(page);
        await page.GotoAsync(fixture.Seeded.Service.BaseUrl + "/dashboard");
        await WaitForLoads(page, 1);
        // The service is shared by the class and already holds seeded requests, so the test looks
        // for one more than the present count and not for a fixed number.
        var before = await PerformanceRequestsShown(page);

        using (var answer = await fixture.Seeded.Service.PostAsync("performance",
                   ("deviceModel", "Test"), ("deviceOs", "Debian"), ("qualitySetting", "2"), ("initialFps", "40"), ("finalFps", "55")))
            answer.EnsureSuccessStatusCode();

        // No reload, no click: the page's own refresh brings the new request within a few seconds.
        await page.WaitForFunctionAsync(
            "n => [...document.querySelectorAll('#table-requests tbody tr')].some(r => r.cells[0].textContent === 'performance' && r.cells[1].textContent.replace(/,/g, '') === String(n))",
            before + 1, new PageWaitForFunctionOptions { Timeout = 30_000 });
        Assert.Equal(before + 1, await PerformanceRequestsShown(page));
        Assert.Empty(errors);
    }

    [SkippableFact]
    public async Task Choosing_a_group_in_the_filter_bar_redraws_with_that_group_and_keeps_it_in_the_address()
    {
        var browser = fixture.Chromium.Require();
        await using var context = await browser.NewContextAsync();
        var page = await context.NewPageAsync();
        var errors = CollectErrors(page);
        await page.GotoAsync(fixture.Seeded.Service.BaseUrl + "/dashboard");
        await WaitForLoads(page, 1);

        using var store = fixture.Seeded.OpenStore();
        var all = store.Funnel(DashboardFilter.All)["levels"]!.AsArray()[0]!["reached"]!.GetValue<long>();
        var expected = store.Funnel(DashboardFilter.All.WithGroup(2))["levels"]!.AsArray()[0]!["reached"]!.GetValue<long>();
        // The wait below recognises the redraw by this number. If group 2 had as many players at
        // the first level as all groups together, the old table would satisfy it at once.
        Assert.NotEqual(all, expected);

        await page.SelectOptionAsync("#filter-group", "2");
        // A load already on its way may land first with the old filter; the one after it has the new one.
        await page.WaitForFunctionAsync(
            "n => document.querySelector('#table-funnel tbody tr').cells[1].textContent.replace(/,/g, '') === String(n)", expected,
            new PageWaitForFunctionOptions { Timeout = 30_000 });
        // Also shows that the empty date inputs add nothing to the address.
        Assert.EndsWith("/dashboard?group=2", page.Url);
        Assert.Empty(errors);
    }

    private static async Task<long> PerformanceRequestsShown(IPage page)
    {
        // The script throws when the table has no performance row, so the seeded data must include
        // at least one such request.
        var text = await page.EvaluateAsync<string>(
            "() => [...document.querySelectorAll('#table-requests tbody tr')].find(r => r.cells[0].textContent === 'performance').cells[1].textContent");
        return Whole(text);
    }

    /// <summary>
    /// Turns a shown count such as 1,234 into 1234. NumberStyles.None accepts digits only, so a
    /// sign, a space, a decimal point or an empty cell fails the test instead of being read as some
    /// number.
    /// </summary>
    private static long Whole(string shown) => long.Parse(shown.Replace(",", ""), NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the list at once, and the handlers go on filling it while the test runs, so it has
    /// to be checked at the end of a test and not right after this call.
    /// </summary>
    private static List<string> CollectErrors(IPage page)
    {
        var errors = new List<string>();
        page.Console += (_, message) =>
        {
            // Warnings count as failures too. The lock is there because both handlers add to one
            // list and events may arrive on different threads.
            if (message.Type is "error" or "warning")
                lock (errors)
                    errors.Add($"console {message.Type}: {message.Text}");
        };
        page.PageError += (_, error) =>
        {
            lock (errors)
                errors.Add("page error: " + error);
        };
        return errors;
    }

    /// <summary>Waits until the page has finished its n-th full load of every chart's figures.</summary>
    private static Task WaitForLoads(IPage page, int count) =>
        page.WaitForFunctionAsync($"() => Number(document.body.dataset.loaded || 0) >= {count}", null,
            new PageWaitForFunctionOptions { Timeout = 30_000 });

    /// <summary>How many pixels of a chart's canvas hold anything: 0 for a chart that was never drawn.</summary>
    private const string PaintedPixelsScript = """
        id => {
          const canvas = document.getElementById(id);
          const data = canvas.getContext('2d').getImageData(0, 0, canvas.width, canvas.height).data;
          let painted = 0;
          for (let i = 3; i < data.length; i += 4) if (data[i] !== 0) painted++;
          // Axes alone paint pixels too: a chart counts as drawn only when it also has figures to show.
          const chart = Chart.getChart(canvas);
          const hasFigures = chart && chart.data.datasets.some(d => d.data.some(v => v !== null && v > 0));
          return hasFigures ? painted : 0;
        }
        """;
}
