/*
 * Starts the tracking service and runs it until it is stopped. Control goes from reading the
 * options to opening the store, optional seeding, wrapping the store for metrics, and then
 * building the web application with the protocol, dashboard, admin and fallback routes. The exit
 * code is 2 for bad options, 1 when the database can not be opened or the address can not be
 * listened on, and 0 for help, seeding only or a normal stop.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using System.Data.Common;
using Microsoft.AspNetCore.HttpOverrides;
using Snugfit.TrackingService;
using Snugfit.TrackingService.Dashboard;
using Snugfit.TrackingService.Metrics;
using Snugfit.TrackingService.Storage;
using Prometheus;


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

// The store is opened before the web host exists, so it logs through a factory of its own, set up
// by the same ConfigureLogging. Each early return from here on has to dispose it.
ILoggerFactory startupLogs = LoggerFactory.Create(logging => ConfigureLogging(logging, options.Verbose));
var storeLog = startupLogs.CreateLogger("TrackingService.Store");
ITrackingStore store;
try
{
    // A PostgreSQL connection wins over the SQLite path when both are set.
    StoreBackend backend = options.PostgresConnection is { } connection
        ? new PostgresBackend(connection, options.PostgresWriters)
        : new SqliteBackend(options.DatabasePath);
    store = GroupCommitStore.Open(backend, storeLog);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DbException or InvalidOperationException or FormatException or ArgumentException or TimeoutException or System.Net.Sockets.SocketException)
{
    // The connection string is left out of this text because it can carry a password.
    var where = options.PostgresConnection is null ? options.DatabasePath : "on PostgreSQL";
    Console.Error.WriteLine($"TrackingService: can not open the database {where}: {ex.Message}");
    startupLogs.Dispose();
    return 1;
}

// Seeding uses the store before it is wrapped, so seeded players and their writes do not show up
// in /metrics.
if (options.SeedPlayers > 0)
{
    var seeded = await DashboardSeeder.SeedAsync(store, options.Content, options.SeedPlayers, options.SeedDays, DateTimeOffset.UtcNow, Random.Shared.Next());
    Console.WriteLine($"TrackingService: seeded {seeded.Players} players over {seeded.Days} days ({seeded.Requests} requests)");
    if (options.SeedOnly)
    {
        // The await using below has not been reached yet, so the store is disposed by hand.
        await store.DisposeAsync();
        startupLogs.Dispose();
        return 0;
    }
}
store = new MeteredTrackingStore(store);
// On the way out the catch-up loop is disposed first, then the store, then this dashboard, in
// reverse order of declaration, so the loop is disposed before the dashboard it was given.
using var dashboard = options.PostgresConnection is { } dashboardConnection
    ? SqlDashboardStore.OpenPostgres(dashboardConnection)
    : SqlDashboardStore.OpenSqlite(options.DatabasePath);

await using (store)
{
    var builder = WebApplication.CreateBuilder(new WebApplicationOptions
    {
        Args = options.HostArguments,
        ContentRootPath = AppContext.BaseDirectory,
    });
    // Applies only when the host's configuration, which includes its arguments and environment,
    // names no address.
    if (string.IsNullOrEmpty(builder.Configuration["urls"]))
        builder.WebHost.UseUrls(ServiceOptions.DefaultUrls);
    builder.Logging.ClearProviders();
    ConfigureLogging(builder.Logging, options.Verbose);
    // Who is calling is the connection's own peer, whatever a forwarded-address header claims, even
    // when the hosting environment switches forwarded headers on.
    builder.Services.PostConfigure<ForwardedHeadersOptions>(forwarded => forwarded.ForwardedHeaders = ForwardedHeaders.None);

    var app = builder.Build();
    app.UseRouting();
    app.UseMiddleware<RequestMetricsMiddleware>();
    var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("TrackingService");
    var faults = new FaultInjector(options.Faults);
    var handlers = new ProtocolHandlers(store, options.Content, log);
    var pipeline = new ProtocolPipeline(options, store, faults, handlers, log, app.Lifetime.ApplicationStopping);
    var admin = new AdminAccess(options);
    using var dashboardCatchUp = new DashboardCatchUpLoop(dashboard, log);

    // The foreach gives each turn its own endpoint variable, so every lambda keeps the endpoint it
    // was mapped for.
    foreach (var endpoint in Endpoints.All)
        app.MapPost("/" + endpoint, context => pipeline.HandleAsync(context, endpoint));

    app.MapGet("/health", () => Results.Json(new { status = "ok" }));
    app.MapMetrics("/metrics");
    DashboardEndpoints.Map(app, dashboard, admin.Refusal, AppContext.BaseDirectory);
    // Refusal returns null when access is granted, so the store is read only then.
    app.MapGet("/stats", async (HttpContext context) =>
        admin.Refusal(context) ?? Results.Text((await store.ReadStatsAsync(context.RequestAborted)).ToJsonString(ServiceAnswer.JsonOptions), "application/json"));
    app.MapGet("/requests", async (HttpContext context) =>
    {
        if (admin.Refusal(context) is { } refusal)
            return refusal;
        if (!RequestPage.TryRead(context.Request.Query, out var page, out var problem))
            return Results.Json(new { error = problem }, statusCode: 400);
        var entries = await store.ReadRequestsAsync(page.Endpoint is null ? null : Endpoints.Normalize(page.Endpoint), page.AfterId, page.Limit, context.RequestAborted);
        // A full page may have more behind it, so the last id is sent along for the next request;
        // a shorter page is the end and carries no header.
        if (entries.Count == page.Limit)
            context.Response.Headers[RequestPage.NextAfterHeader] = entries[^1].Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Text(RequestPage.ToJson(entries), "application/json");
    });

    app.MapGet("/admin/faults", (HttpContext context) =>
        admin.Refusal(context) ?? Results.Text(FaultList(faults), "application/json"));
    app.MapPost("/admin/faults", async (HttpContext context) =>
    {
        if (admin.Refusal(context) is { } refusal)
            return refusal;
        try
        {
            var node = await JsonNode.ParseAsync(context.Request.Body);
            // Three forms are taken: an object with a faults member, a bare array, or a single
            // fault as object or string.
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
            // Replaced only after the whole list has been read, so one bad rule leaves the running
            // faults as they were. An empty array is valid and replaces them with no rules.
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
        if (admin.Refusal(context) is { } refusal)
            return refusal;
        faults.Clear();
        log.LogInformation("Faults cleared");
        return Results.Text(FaultList(faults), "application/json");
    });
    app.MapPost("/admin/shutdown", (HttpContext context) =>
    {
        if (admin.Refusal(context) is { } refusal)
            return refusal;
        // This only signals the stop, so the answer below can still go out while the host shuts
        // down.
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
        // Any path a caller makes up can end here, so its length is capped before it is stored.
        if (path.Length > 200)
            path = path[..200];
        var (complete, _) = await ProtocolPipeline.ReadBodyAsync(context, path, log);
        if (!complete)
            return;
        // The row holds an empty body text and the status 404, and the write is awaited before the
        // answer goes out.
        await store.RecordRequestAsync(new IncomingRequest(path, context.Connection.RemoteIpAddress?.ToString(), context.Request.ContentType, "", DateTimeOffset.UtcNow, 404));
        await ProtocolPipeline.WriteAsync(context, ServiceAnswer.Failure(404, "unknown endpoint"));
    });

    // The bound addresses are known only once the server runs, for example the real port when port
    // 0 was asked for.
    app.Lifetime.ApplicationStarted.Register(() =>
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        log.LogInformation("Game id {GameId}; secret key from {SecretSource}; database {Database}; settings {Config}; admin {Admin}; {FaultCount} fault(s)",
            options.GameId, options.SecretKeySource, store.Description, options.ConfigPath,
            options.HasAdminKey ? "loopback or the admin key" : "loopback only", options.Faults.Count);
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
    finally
    {
        startupLogs.Dispose();
    }
}
return 0;

static void ConfigureLogging(ILoggingBuilder logging, bool verbose)
{
    logging.AddSimpleConsole(console =>
    {
        console.SingleLine = true;
        console.TimestampFormat = "HH:mm:ss.fff ";
    });
    logging.SetMinimumLevel(verbose ? LogLevel.Debug : LogLevel.Information);
    // A category filter overrides the minimum level, so verbose mode does not bring up the
    // framework's own debug lines.
    logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
    // A start that fails (a taken port) is reported by the service itself in one line, not as the
    // host's stack trace.
    logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
    // Hides the host's own lines about where it listens; the ApplicationStarted callback prints
    // the addresses instead.
    logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
}

static string FaultList(FaultInjector faults)
{
    var list = new JsonArray();
    foreach (var rule in faults.Snapshot())
        list.Add(rule.ToJson());
    return new JsonObject { ["faults"] = list }.ToJsonString(ServiceAnswer.JsonOptions);
}
