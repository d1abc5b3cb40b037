using System.Diagnostics;
using System.Globalization;

namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// Times frames and counts what they allocate on the main thread, for the one-line frame report
/// printed at exit. Recording a frame allocates nothing once the capacity is reached.
/// </summary>
public sealed class FrameStatistics
{
    private double[] _milliseconds;
    private int _count;
    private long _frameStart;
    private long _allocStart;
    private long _allocEnd;
    private bool _started;

    public FrameStatistics(int expectedFrames = 4096) => _milliseconds = new double[Math.Max(16, expectedFrames)];

    public int Frames => _count;

    public void BeginFrame()
    {
        if (!_started)
        {
            _started = true;
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
        }
        _frameStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        var ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        Add(ms);
        _allocEnd = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Records a frame measured elsewhere.</summary>
    public void Add(double milliseconds)
    {
        if (_count == _milliseconds.Length) Array.Resize(ref _milliseconds, _milliseconds.Length * 2);
        _milliseconds[_count++] = milliseconds;
    }

    public double MeanMilliseconds
    {
        get
        {
            if (_count == 0) return 0;
            double sum = 0;
            for (int i = 0; i < _count; i++) sum += _milliseconds[i];
            return sum / _count;
        }
    }

    /// <summary>The time 99 % of frames stayed within (nearest rank).</summary>
    public double Percentile99Milliseconds => Percentile(0.99);

    public double Percentile(double p)
    {
        if (_count == 0) return 0;
        var sorted = new double[_count];
        Array.Copy(_milliseconds, sorted, _count);
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(p, 0, 1) * _count);
        return sorted[Math.Clamp(rank - 1, 0, _count - 1)];
    }

    /// <summary>Bytes allocated on the main thread between the start of the first frame and the end of the last, per frame.</summary>
    public long AllocatedBytesPerFrame => _count == 0 ? 0 : Math.Max(0, _allocEnd - _allocStart) / _count;

    /// <summary>"frames: N, mean X ms, p99 Y ms, alloc Z B/frame".</summary>
    public string FormatReport() => string.Create(CultureInfo.InvariantCulture,
        $"frames: {_count}, mean {MeanMilliseconds:0.000} ms, p99 {Percentile99Milliseconds:0.000} ms, alloc {AllocatedBytesPerFrame} B/frame");
}
