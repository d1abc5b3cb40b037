/*
 * Counts an integer by interpolating between whole-number ends and rounding each result for the
 * setter. Startup stores the start and change that Render reads, and SetFrom may replace them
 * afterwards while keeping the end or swapping the two.
 */
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>An integer counted through a getter and setter (interpolated as a float, then rounded).</summary>
internal sealed class IntCore : TweenCore
{
    internal Func<int>? Getter;
    internal Action<int>? Setter;
    internal bool HasFixedStart;
    internal int FixedStart;
    internal int EndValue;
    private int _start, _change;

    protected override void Startup()
    {
        int s = HasFixedStart || Getter == null ? FixedStart : Getter();
        int end = Relative ? s + EndValue : EndValue;
        _start = s;
        _change = end - s;
    }

    protected override void SetFrom(Vector4? value)
    {
        int end = _start + _change;
        // The value arrives as a float: 2.6 becomes a start of 3, and with an end of 10 the change
        // is 7.
        if (value == null) { _start = end; _change = -_change; }
        else { _start = (int)MathF.Round(value.Value.X); _change = end - _start; }
    }

    protected override void Render(int cycle, double position, int previousCycle, bool callbacks)
    {
        float e = EasedAt(cycle, position, out int inc);
        // Widening to double keeps large counts exact where a float would lose units above
        // 16,777,216.
        Setter?.Invoke((int)Math.Round(_start + (double)_change * (e + inc)));
    }

    internal override void Recycle()
    {
        Getter = null;
        Setter = null;
        HasFixedStart = false;
        ResetBase();
        TweenPool<IntCore>.Return(this);
    }
}
