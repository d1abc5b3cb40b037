using System.Collections;
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexLog;

namespace TalvexGM;

/// <summary>
/// Measures the frame rate: timed samples of the instantaneous rate (one over the real duration of
/// the frame at each sample), outliers beyond one standard deviation dropped, the rest averaged.
/// One measurement at a time.
/// </summary>
public class TalGmFpsSampler
{
    private readonly List<float> _snapshots = new();
    private readonly TalLog _log = new("TalGmFpsSampler", DebugLevels.Info);
    private WaitForSecondsRealtime? _wait;
    private int _waitRate;

    /// <summary>The samples of the current (or last) measurement.</summary>
    public IReadOnlyList<float> Snapshots => _snapshots;

    /// <summary>
    /// Takes <paramref name="sampleCount"/> samples, <paramref name="sampleRate"/> per second of real
    /// time, then calls <paramref name="onComplete"/> with their average. Nothing is measured (and the
    /// callback is not called) for no samples or no rate.
    /// </summary>
    public void TakeSample(int sampleCount, int sampleRate, Action<float> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (sampleCount <= 0 || sampleRate <= 0)
        {
            _log.Warning("Nothing to measure: " + sampleCount + " samples at " + sampleRate + " per second");
            return;
        }
        var routine = Sample(sampleCount, sampleRate, onComplete);
        // A second start is refused by the registry; the running measurement keeps its samples.
        if (!CoroutineController.IsCoroutineRunning(routine)) _snapshots.Clear();
        CoroutineController.StartCoroutine(routine);
    }

    private IEnumerator Sample(int sampleCount, int sampleRate, Action<float> onComplete)
    {
        if (_wait == null || _waitRate != sampleRate)
        {
            _wait = new WaitForSecondsRealtime(1f / sampleRate);
            _waitRate = sampleRate;
        }
        while (_snapshots.Count < sampleCount)
        {
            yield return _wait;
            float frame = Time.unscaledDeltaTime;
            // A frame without duration says nothing about the rate.
            if (frame > 0f) _snapshots.Add(1f / frame);
        }
        float average = Average(SkipOutliers(_snapshots, 1, static x => x));
        _log.Info("Average FPS: " + average.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of " + _snapshots.Count + " samples");
        onComplete(average);
    }

    /// <summary>
    /// The mean of what is left after the outliers went; the plain mean when rounding in the
    /// deviation left nothing (identical samples can land a hair outside a zero deviation).
    /// </summary>
    private float Average(IEnumerable<float> kept)
    {
        double sum = 0;
        int count = 0;
        foreach (var value in kept)
        {
            sum += value;
            count++;
        }
        if (count > 0) return (float)(sum / count);
        foreach (var value in _snapshots) sum += value;
        return _snapshots.Count > 0 ? (float)(sum / _snapshots.Count) : 0f;
    }

    /// <summary>Population standard deviation of the selected values; 0 for none.</summary>
    public static double StandardDeviation<T>(IEnumerable<T> values, Func<T, double> selector)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(selector);
        double sum = 0;
        int count = 0;
        foreach (var value in values)
        {
            sum += selector(value);
            count++;
        }
        if (count == 0) return 0;
        double mean = sum / count;
        double squares = 0;
        foreach (var value in values)
        {
            double delta = selector(value) - mean;
            squares += delta * delta;
        }
        return Math.Sqrt(squares / count);
    }

    /// <summary>The values within <paramref name="k"/> standard deviations of the mean, in input order (read lazily).</summary>
    public static IEnumerable<T> SkipOutliers<T>(IEnumerable<T> values, double k, Func<T, double> selector)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(selector);
        return Iterate(values, k, selector);

        static IEnumerable<T> Iterate(IEnumerable<T> values, double k, Func<T, double> selector)
        {
            double sum = 0;
            int count = 0;
            foreach (var value in values)
            {
                sum += selector(value);
                count++;
            }
            double mean = count == 0 ? 0 : sum / count;
            double delta = StandardDeviation(values, selector) * k;
            foreach (var value in values)
            {
                if (Math.Abs(selector(value) - mean) <= delta) yield return value;
            }
        }
    }
}
