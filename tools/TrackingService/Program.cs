using Prometheus;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Snugfit.TrackingService;

ServiceOptions options;
try
{
    options = ServiceOptions.Parse(args, Environment.GetEnvironmentVariable, AppContext.BaseDirectory);
}
catch (FormatException ex)
{
    Console.Error.WriteLine("TrackingService: " + ex.Message);
    Console.Error.Write(ServiceOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.Write(ServiceOptions.Usage);
    return 0;
}

if (options.SeedPlayers > 0)
{
    var seeded = Snugfit.TrackingService.Dashboard.DashboardSeeder.SeedDatabase(options.DatabasePath, options.SeedPlayers, options.SeedDays);
    Console.WriteLine($"TrackingService: seeded {seeded.Players} players over {seeded.Days} days ({seeded.Requests} requests)");
    if (options.SeedOnly)
        return 0;
}

TrackingStore store;
try
{
    store = new TrackingStore(options.DatabasePath);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
{
    Console.Error.WriteLine($"TrackingService: can not open the database {options.DatabasePath}: {ex.Message}");
    return 1;
}

using var dashboard = Snugfit.TrackingService.Dashboard.SqlDashboardStore.OpenSqlite(options.DatabasePath);
using (store)
{
    var builder = WebApplication.CreateBuilder(new WebApplicationOptions
    {
        Args = options.HostArguments,
        ContentRootPath = AppContext.BaseDirectory,
    });
    if (string.IsNullOrEmpty(builder.Configuration["urls"]))
        builder.WebHost.UseUrls(ServiceOptions.DefaultUrls);
    builder.Logging.ClearProviders();
    builder.Logging.AddSimpleConsole(console =>
    {
        console.SingleLine = true;
        console.TimestampFormat = "HH:mm:ss.fff ";
    });
    builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

    var app = builder.Build();
    app.UseRouting();
    app.UseMiddleware<Snugfit.TrackingService.Metrics.RequestMetricsMiddleware>();
    var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("TrackingService");
    var faults = new FaultInjector(options.Faults);
    var handlers = new ProtocolHandlers(store, options.Content, log);
    var pipeline = new ProtocolPipeline(options, store, faults, handlers, log, app.Lifetime.ApplicationStopping);

    foreach (var endpoint in Endpoints.All)
        app.MapPost("/" + endpoint, context => pipeline.HandleAsync(context, endpoint));

    app.MapGet("/health", () => Results.Json(new { status = "ok" }));
    app.MapMetrics("/metrics");
    Snugfit.TrackingService.Dashboard.DashboardEndpoints.Map(app, dashboard, Loopback.IsLocal, AppContext.BaseDirectory);
    app.MapGet("/stats", () => Results.Text(store.Stats().ToJsonString(ServiceAnswer.JsonOptions), "application/json"));
    app.MapGet("/requests", (HttpContext context, string? endpoint) =>
        Loopback.IsLocal(context)
            ? Results.Text(store.Requests(endpoint is null ? null : Endpoints.Normalize(endpoint)).ToJsonString(ServiceAnswer.JsonOptions), "application/json")
            : Results.StatusCode(403));

    app.MapGet("/admin/faults", (HttpContext context) =>
        Loopback.IsLocal(context) ? Results.Text(FaultList(faults), "application/json") : Results.StatusCode(403));
    app.MapPost("/admin/faults", async (HttpContext context) =>
    {
        if (!Loopback.IsLocal(context))
            return Results.StatusCode(403);
        try
        {
            var node = await JsonNode.ParseAsync(context.Request.Body);
            var list = node is JsonObject obj && obj["faults"] is { } inner ? inner : node;
            var rules = new List<FaultRule>();
            if (list is JsonArray array)
            {
                foreach (var item in array)
                    rules.Add(FaultRule.FromJson(item));
            }
            else
            {
                rules.Add(FaultRule.FromJson(list));
            }
            faults.Replace(rules);
            log.LogInformation("Faults set: {Count}", rules.Count);
            return Results.Text(FaultList(faults), "application/json");
        }
        catch (Exception ex) when (ex is JsonException or FormatException or OverflowException)
        {
            return Results.Json(new { error = ex.Message }, statusCode: 400);
        }
    });
    app.MapPost("/admin/faults/clear", (HttpContext context) =>
    {
        if (!Loopback.IsLocal(context))
            return Results.StatusCode(403);
        faults.Clear();
        log.LogInformation("Faults cleared");
        return Results.Text(FaultList(faults), "application/json");
    });
    app.MapPost("/admin/shutdown", (HttpContext context) =>
    {
        if (!Loopback.IsLocal(context))
            return Results.StatusCode(403);
        app.Lifetime.StopApplication();
        return Results.Json(new { status = "stopping" });
    });

    // A POST the protocol does not know is still kept, so a client that builds a wrong path shows up
    // in the request log instead of vanishing.
    app.MapFallback(async context =>
    {
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var path = Endpoints.Normalize(context.Request.Path.Value ?? "");
        if (path.Length > 200)
            path = path[..200];
        var id = store.RecordRequest(path, context.Connection.RemoteIpAddress?.ToString(), context.Request.ContentType, "");
        var answer = ServiceAnswer.Failure(404, "unknown endpoint");
        await ProtocolPipeline.WriteAsync(context, answer);
        store.CompleteRequest(id, 404, null);
    });

    app.Lifetime.ApplicationStarted.Register(() =>
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        log.LogInformation("Game id {GameId}; secret key from {SecretSource}; database {Database}; settings {Config}; {FaultCount} fault(s)",
            options.GameId, options.SecretKeySource, options.DatabasePath, options.ConfigPath, options.Faults.Count);
        foreach (var address in addresses ?? Array.Empty<string>())
            Console.WriteLine("TrackingService listening on " + address);
    });

    try
    {
        await app.RunAsync();
    }
    catch (IOException ex)
    {
        Console.Error.WriteLine("TrackingService: can not listen: " + ex.Message);
        return 1;
    }
}
return 0;

static string FaultList(FaultInjector faults)
{
    var list = new JsonArray();
    foreach (var rule in faults.Snapshot())
        list.Add(rule.ToJson());
    return new JsonObject { ["faults"] = list }.ToJsonString(ServiceAnswer.JsonOptions);
}
