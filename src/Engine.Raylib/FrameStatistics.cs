using System.Diagnostics;
using System.Globalization;

namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// Times frames and counts what they allocate on the main thread, for the one-line frame report
/// printed at exit. Recording a frame allocates nothing once the capacity is reached.
/// The longest frame and the frames over budget are counted from a starting frame on (by default the
/// first; <see cref="CountBudgetFromNextFrame"/> moves it, so the start-up under the loading panel
/// can be left out), while mean, p99 and allocation cover every frame.
/// </summary>
public sealed class FrameStatistics
{
    private double[] _milliseconds;
    private int _count;
    private long _frameStart;
    private long _allocStart;
    private long _allocEnd;
    private bool _started;
    private int _budgetFrom;
    private bool _budgetFromSet;
    private bool _budgetFromPending;
    private bool _inFrame;
    // Frames given to a measurement of the run itself (a forced collection), not to the game.
    private readonly List<int> _leftOut = new();

    /// <summary>The frame budget in milliseconds (1/target frame rate); frames above it count as over.</summary>
    public double BudgetMilliseconds { get; set; } = 1000.0 / 60.0;

    public FrameStatistics(int expectedFrames = 4096) => _milliseconds = new double[Math.Max(16, expectedFrames)];

    public int Frames => _count;

    /// <summary>
    /// Counts the longest frame and the frames over budget from the next frame to begin on, instead of
    /// from the first; called between <see cref="BeginFrame"/> and <see cref="EndFrame"/>, that frame
    /// is left out. Only the first call counts.
    /// </summary>
    public void CountBudgetFromNextFrame()
    {
        if (_budgetFromSet) return;
        _budgetFromSet = true;
        if (_inFrame) _budgetFromPending = true;
        else _budgetFrom = _count;
    }

    /// <summary>
    /// Leaves the frame under way (between frames, the next one) out of the longest frame and the
    /// over-budget count: it carries a measurement of the run (such as a forced full collection)
    /// rather than the game's own work. Mean and p99 still take it.
    /// </summary>
    public void LeaveOutCurrentFrame()
    {
        if (!_leftOut.Contains(_count)) _leftOut.Add(_count);
    }

    /// <summary>The index of the first frame the longest frame and the over-budget count look at.</summary>
    public int BudgetFromFrame => _budgetFrom;

    /// <summary>The longest frame from the budget start on, in milliseconds (0 when none was recorded).</summary>
    public double MaxMilliseconds
    {
        get
        {
            double max = 0;
            for (int i = _budgetFrom; i < _count; i++) if (!_leftOut.Contains(i)) max = Math.Max(max, _milliseconds[i]);
            return max;
        }
    }

    /// <summary>Frames from the budget start on that took longer than <see cref="BudgetMilliseconds"/>.</summary>
    public int FramesOverBudget
    {
        get
        {
            int over = 0;
            for (int i = _budgetFrom; i < _count; i++) if (_milliseconds[i] > BudgetMilliseconds && !_leftOut.Contains(i)) over++;
            return over;
        }
    }

    public void BeginFrame()
    {
        if (_budgetFromPending)
        {
            _budgetFromPending = false;
            _budgetFrom = _count;
        }
        _inFrame = true;
        if (!_started)
        {
            _started = true;
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
        }
        _frameStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        _inFrame = false;
        Record(Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds);
        _allocEnd = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Records a frame measured elsewhere.</summary>
    public void Add(double milliseconds) => Record(milliseconds);

    private void Record(double milliseconds)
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

    /// <summary>"frames: N, mean X ms, p99 Y ms, alloc Z B/frame, max M ms, over K".</summary>
    public string FormatReport() => string.Create(CultureInfo.InvariantCulture,
        $"frames: {_count}, mean {MeanMilliseconds:0.000} ms, p99 {Percentile99Milliseconds:0.000} ms, alloc {AllocatedBytesPerFrame} B/frame, max {MaxMilliseconds:0.000} ms, over {FramesOverBudget}");
}
