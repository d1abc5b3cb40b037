/*
 * Animates a pair of floats as a start plus a change scaled by eased progress. Startup samples the
 * target to fill both fields, so it has to run before SetFrom, which re-bases them, and Render,
 * which reads them. Recycle drops the references and returns the instance to its pool.
 */
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>A 2D vector on a rectangle transform (anchored position, size) or through a getter and setter.</summary>
internal sealed class Vector2Core : TweenCore
{
    internal enum Property : byte { Accessors, AnchoredPosition, SizeDelta }

    /// <summary>
    /// Bit 1 selects X and bit 2 selects Y, so 3 means both.
    /// </summary>
    internal const byte AllAxes = 3;

    internal Property Prop;
    internal byte Axes = AllAxes;
    internal RectTransform? Rect;
    internal Func<Vector2>? Getter;
    internal Action<Vector2>? Setter;
    internal Vector2 EndValue;
    private Vector2 _start, _change;

    private Vector2 Read() => Prop switch
    {
        Property.AnchoredPosition => Rect!.anchoredPosition,
        Property.SizeDelta => Rect!.sizeDelta,
        _ => Getter!(),
    };

    private void Write(Vector2 v)
    {
        // Unselected axes are read again at each write, so a partial mask in Accessors mode needs
        // the Getter here too.
        if (Axes != AllAxes)
        {
            var current = Read();
            if ((Axes & 1) == 0) v.X = current.X;
            if ((Axes & 2) == 0) v.Y = current.Y;
        }
        switch (Prop)
        {
            case Property.AnchoredPosition: Rect!.anchoredPosition = v; break;
            case Property.SizeDelta: Rect!.sizeDelta = v; break;
            default: Setter!(v); break;
        }
    }

    private Vector2 Masked(Vector2 v, Vector2 otherwise) =>
        Axes == AllAxes ? v : new Vector2((Axes & 1) != 0 ? v.X : otherwise.X, (Axes & 2) != 0 ? v.Y : otherwise.Y);

    protected override void Startup()
    {
        _start = Read();
        // With Axes 1, start (10, 20) and a relative EndValue (5, 7), the end is (15, 20) and the
        // change (5, 0).
        var end = Relative ? _start + Masked(EndValue, Vector2.Zero) : Masked(EndValue, _start);
        _change = end - _start;
    }

    protected override void SetFrom(Vector4? value)
    {
        var end = _start + _change;
        // Null swaps the ends: start 2 with change 3 becomes start 5 with change -3.
        if (value == null) { _start = end; _change = -_change; }
        else
        {
            _start = Masked(new Vector2(value.Value.X, value.Value.Y), _start);
            _change = end - _start;
        }
    }

    protected override void Render(int cycle, double position, int previousCycle, bool callbacks)
    {
        float e = EasedAt(cycle, position, out int inc);
        var v = _start + _change * (e + inc);
        if (Snapping) v = new Vector2(MathF.Round(v.X), MathF.Round(v.Y));
        Write(v);
    }

    internal override void Recycle()
    {
        Rect = null;
        Getter = null;
        Setter = null;
        Prop = Property.Accessors;
        Axes = AllAxes;
        ResetBase();
        TweenPool<Vector2Core>.Return(this);
    }
}
