/*
 * Drives a float by handing start plus change times the eased progress to the setter. Startup
 * fixes the start and derives the change, and SetFrom rewrites both, so it relies on Startup
 * having run. Recycle clears the delegates before pooling.
 */
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>A float driven through a getter and setter, or from a fixed start value (virtual tweens).</summary>
internal sealed class FloatCore : TweenCore
{
    internal Func<float>? Getter;
    internal Action<float>? Setter;
    internal bool HasFixedStart;
    internal float FixedStart;
    internal float EndValue;
    private float _start, _change;

    protected override void Startup()
    {
        float s = HasFixedStart || Getter == null ? FixedStart : Getter();
        float end = Relative ? s + EndValue : EndValue;
        _start = s;
        _change = end - s;
    }

    protected override void SetFrom(Vector4? value)
    {
        float end = _start + _change;
        if (value == null) { _start = end; _change = -_change; }
        else { _start = value.Value.X; _change = end - _start; }
    }

    protected override void Render(int cycle, double position, int previousCycle, bool callbacks)
    {
        float e = EasedAt(cycle, position, out int inc);
        // Whole increments add full changes: start 10, change 5, e = 0.5 and inc = 2 give 22.5.
        float v = _start + _change * (e + inc);
        // Only the output is rounded, so no error builds up between frames. Midpoints go to the
        // even number: 2.5 becomes 2.
        if (Snapping) v = MathF.Round(v);
        Setter?.Invoke(v);
    }

    internal override void Recycle()
    {
        Getter = null;
        Setter = null;
        HasFixedStart = false;
        ResetBase();
        TweenPool<FloatCore>.Return(this);
    }
}
