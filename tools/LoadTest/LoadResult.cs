using System.Globalization;

namespace Snugfit.LoadTest;

/// <summary>What a run measured: throughput, answer times, failures, reports answered as accepted and reports the service holds.</summary>
public sealed record LoadResult(double RequestsPerSecond, double P50Ms, double P99Ms, long Errors, long Sent, long Stored)
{
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"load: {RequestsPerSecond:0} req/s, p50 {P50Ms:0.0} ms, p99 {P99Ms:0.0} ms, errors {Errors}, sent {Sent}, stored {Stored}");
}
