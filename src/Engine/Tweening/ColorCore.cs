/*
 * Interpolates a colour as a four-component vector, reached either through a target object or
 * through a getter and setter. Startup stores the start and the change to the end, SetFrom
 * rewrites that pair and so needs Startup to have run, and Render writes start plus change times
 * the eased progress. Recycle drops the references before the core returns to its pool.
 */
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>A colour (or only its alpha) on an <see cref="IColorTarget"/> or through a getter and setter.</summary>
internal sealed class ColorCore : TweenCore
{
    internal IColorTarget? ColorTarget;
    internal Func<Color>? Getter;
    internal Action<Color>? Setter;
    internal bool AlphaOnly;
    internal Color EndValue;
    private Vector4 _start, _change;

    private Color Read() => ColorTarget != null ? ColorTarget.color : Getter!();

    private void Write(Color c)
    {
        if (ColorTarget != null) ColorTarget.color = c;
        else Setter!(c);
    }

    protected override void Startup()
    {
        var s = Read().ToVector4();
        var e = EndValue.ToVector4();
        // Copying X, Y and Z from the start leaves them no change. Relative from alpha 0.8 with an
        // end of -0.3 ends at 0.5.
        if (AlphaOnly) e = new Vector4(s.X, s.Y, s.Z, Relative ? s.W + e.W : e.W);
        else if (Relative) e = s + e;
        _start = s;
        _change = e - s;
    }

    protected override void SetFrom(Vector4? value)
    {
        var end = _start + _change;
        // Start 0.2 with change 0.6 becomes start 0.8 with change -0.6.
        if (value == null) { _start = end; _change = -_change; }
        else
        {
            _start = AlphaOnly ? new Vector4(_start.X, _start.Y, _start.Z, value.Value.W) : value.Value;
            _change = end - _start;
        }
    }

    protected override void Render(int cycle, double position, int previousCycle, bool callbacks)
    {
        float e = EasedAt(cycle, position, out int inc);
        var v = _start + _change * (e + inc);
        if (AlphaOnly)
        {
            // Only the alpha is ours: another tween (or the game) may be changing the colour meanwhile.
            var current = Read();
            current.a = v.W;
            Write(current);
        }
        else Write(new Color(v.X, v.Y, v.Z, v.W));
    }

    internal override void Recycle()
    {
        ColorTarget = null;
        Getter = null;
        Setter = null;
        AlphaOnly = false;
        ResetBase();
        TweenPool<ColorCore>.Return(this);
    }
}
