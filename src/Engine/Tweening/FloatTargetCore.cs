using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// A float on an object reached through static accessors: the object travels as an argument, so
/// starting one allocates nothing when the accessors capture nothing.
/// </summary>
internal sealed class FloatTargetCore<T> : TweenCore where T : class
{
    internal T? Subject;
    internal Func<T, float>? Getter;
    internal Action<T, float>? Setter;
    internal float EndValue;
    private float _start, _change;

    protected override void Startup()
    {
        float s = Getter!(Subject!);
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
        float v = _start + _change * (e + inc);
        if (Snapping) v = MathF.Round(v);
        Setter!(Subject!, v);
    }

    internal override void Recycle()
    {
        Subject = null;
        Getter = null;
        Setter = null;
        ResetBase();
        TweenPool<FloatTargetCore<T>>.Return(this);
    }
}
