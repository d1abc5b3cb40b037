using System.Diagnostics;

namespace Snugfit.LoadTest;

/// <summary>Answer times of one simulated player, merged at the end; no locks while the load runs.</summary>
public sealed class LatencyLog
{
    private readonly List<long> _ticks = new(1 << 14);

    public int Count => _ticks.Count;

    public void Add(long elapsedTicks) => _ticks.Add(elapsedTicks);

    /// <summary>The given percentiles (0..100) in milliseconds over all logs.</summary>
    public static double[] Percentiles(IEnumerable<LatencyLog> logs, params double[] percentiles)
    {
        var all = logs.SelectMany(l => l._ticks).ToArray();
        Array.Sort(all);
        var result = new double[percentiles.Length];
        if (all.Length == 0)
            return result;
        for (var i = 0; i < percentiles.Length; i++)
        {
            var index = (int)Math.Ceiling(percentiles[i] / 100.0 * all.Length) - 1;
            result[i] = all[Math.Clamp(index, 0, all.Length - 1)] * 1000.0 / Stopwatch.Frequency;
        }
        return result;
    }
}
