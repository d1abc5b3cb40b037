/*
 * Wraps the rest of the request pipeline and reports route, status and duration to ServiceMetrics
 * in a finally block, so requests that throw are counted too.
 */
using System.Diagnostics;

namespace Snugfit.TrackingService.Metrics;

/// <summary>Counts and times every request under the route it matched ("unmatched" for the rest).</summary>
public sealed class RequestMetricsMiddleware(RequestDelegate next)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText;
            // The fallback route is a catch-all pattern and therefore counts as unmatched.
            var name = string.IsNullOrEmpty(route) || route.Contains("{*", StringComparison.Ordinal) ? "unmatched" : "/" + route.TrimStart('/');
            // A caller that left before the answer started gets code 0, because StatusCode would
            // still show its default of 200.
            var code = context.RequestAborted.IsCancellationRequested && !context.Response.HasStarted ? 0 : context.Response.StatusCode;
            ServiceMetrics.CountRequest(name, code, Stopwatch.GetElapsedTime(started));
        }
    }
}
