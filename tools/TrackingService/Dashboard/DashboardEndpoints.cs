/*
 * Maps the dashboard page, its static files and its chart figures to GET routes. Each route first
 * asks the refusal delegate and goes on only when that returns null. The charts share one path:
 * MapChart parses the query string into a DashboardFilter, passes it to a method of the store and
 * writes the JsonObject it gets back as text.
 */
using System.Text.Json.Nodes;

namespace Snugfit.TrackingService.Dashboard;

/// <summary>
/// GET /dashboard (the page), its static files, and one JSON endpoint per chart under /dashboard/api.
/// Everything here is for the publisher on the service's own machine: the same access rule as /stats.
/// </summary>
public static class DashboardEndpoints
{
    public const string StaticFolder = "Dashboard/Static";

    /// <summary>The files the page loads, by the name it asks for; nothing else is served from the folder.</summary>
    private static readonly IReadOnlyDictionary<string, (string Path, string ContentType)> StaticFiles =
        new Dictionary<string, (string, string)>(StringComparer.Ordinal)
        {
            ["dashboard.js"] = ("dashboard.js", "text/javascript; charset=utf-8"),
            ["dashboard.css"] = ("dashboard.css", "text/css; charset=utf-8"),
            ["chart.umd.min.js"] = ("vendor/chart.js/chart.umd.min.js", "text/javascript; charset=utf-8"),
            ["chart.js-LICENSE.md"] = ("vendor/chart.js/LICENSE.md", "text/plain; charset=utf-8"),
        };

    public static void Map(WebApplication app, IDashboardStore store, Func<HttpContext, IResult?> refusal, string contentRoot)
    {
        var folder = Path.Combine(contentRoot, StaticFolder);

        app.MapGet("/dashboard", (HttpContext context) =>
            refusal(context) ?? FileResult(folder, "index.html", "text/html; charset=utf-8"));
        app.MapGet("/dashboard/static/{name}", (HttpContext context, string name) =>
        {
            if (refusal(context) is { } refused)
                return refused;
            // The name is only a key into the table and is not joined to a path, so a name such as
            // "../x" finds nothing and gets a 404. The lookup is case-sensitive: "Dashboard.js" is
            // not found either.
            return StaticFiles.TryGetValue(name, out var file) ? FileResult(folder, file.Path, file.ContentType) : Results.NotFound();
        });

        // Takes no filter, but MapChart still parses one, so a malformed group or date gets a 400
        // here too.
        MapChart(app, "overview", refusal, _ => store.Overview());
        MapChart(app, "funnel", refusal, store.Funnel);
        MapChart(app, "level-times", refusal, store.LevelTimes);
        MapChart(app, "retention", refusal, store.Retention);
        MapChart(app, "sessions", refusal, store.Sessions);
        MapChart(app, "ab-groups", refusal, store.AbGroups);
        MapChart(app, "quality", refusal, store.Quality);
        MapChart(app, "requests", refusal, store.Requests);
    }

    private static void MapChart(WebApplication app, string name, Func<HttpContext, IResult?> refusal, Func<DashboardFilter, JsonObject> query)
    {
        app.MapGet("/dashboard/api/" + name, (HttpContext context, string? group, string? from, string? to) =>
        {
            if (refusal(context) is { } refused)
                return refused;
            DashboardFilter filter;
            try
            {
                // Parsed before the query runs, so a bad value costs no database work; the
                // exception's message becomes the body the caller sees.
                filter = DashboardFilter.Parse(group, from, to);
            }
            catch (FormatException ex)
            {
                return Results.Json(new { error = ex.Message }, statusCode: 400);
            }
            var answer = query(filter);
            // The counters grow as reports are folded in, so a cached answer would show old
            // figures.
            context.Response.Headers.CacheControl = "no-store";
            return Results.Text(answer.ToJsonString(ServiceAnswer.JsonOptions), "application/json; charset=utf-8");
        });
    }

    private static IResult FileResult(string folder, string relativePath, string contentType)
    {
        // The relative path comes from the fixed names above, not from the request. A file missing
        // on disk gives a 404 here instead of failing while the result is sent.
        var path = Path.Combine(folder, relativePath);
        return File.Exists(path) ? Results.File(path, contentType) : Results.NotFound();
    }
}
