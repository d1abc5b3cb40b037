/*
 * Drives three floats through a transform property or a delegate pair, chosen by Prop. Startup
 * turns the live value and EndValue into a start and a change, SetFrom may then move the start,
 * and Render combines them with the eased progress before Write applies the axis mask. Recycle
 * restores the default mode and mask so the next user of the pooled instance does not inherit
 * them.
 */
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// A vector on a transform (position, local position, local scale) or through a getter and setter.
/// Single-axis tweens write only their axis, so tweens on different axes of one transform combine.
/// </summary>
internal sealed class Vector3Core : TweenCore
{
    internal enum Property : byte { Accessors, Position, LocalPosition, LocalScale }

    /// <summary>
    /// The sum of the axis bits: 1 for X, 2 for Y, 4 for Z.
    /// </summary>
    internal const byte AllAxes = 7;

    internal Property Prop;
    internal byte Axes = AllAxes;
    internal Transform? Transform;
    internal Func<Vector3>? Getter;
    internal Action<Vector3>? Setter;
    internal Vector3 EndValue;
    private Vector3 _start, _change;

    private Vector3 Read() => Prop switch
    {
        Property.Position => Transform!.position,
        Property.LocalPosition => Transform!.localPosition,
        Property.LocalScale => Transform!.localScale,
        _ => Getter!(),
    };

    private void Write(Vector3 v)
    {
        if (Axes != AllAxes)
        {
            var current = Read();
            if ((Axes & 1) == 0) v.X = current.X;
            if ((Axes & 2) == 0) v.Y = current.Y;
            if ((Axes & 4) == 0) v.Z = current.Z;
        }
        switch (Prop)
        {
            case Property.Position: Transform!.position = v; break;
            case Property.LocalPosition: Transform!.localPosition = v; break;
            case Property.LocalScale: Transform!.localScale = v; break;
            default: Setter!(v); break;
        }
    }

    /// <summary>
    /// Takes unselected axes from the fallback: zero for a relative offset, the start for an
    /// absolute end, so their change is zero.
    /// </summary>
    private Vector3 Masked(Vector3 v, Vector3 otherwise)
    {
        if (Axes == AllAxes) return v;
        return new Vector3((Axes & 1) != 0 ? v.X : otherwise.X, (Axes & 2) != 0 ? v.Y : otherwise.Y, (Axes & 4) != 0 ? v.Z : otherwise.Z);
    }

    protected override void Startup()
    {
        _start = Read();
        var end = Relative ? _start + Masked(EndValue, Vector3.Zero) : Masked(EndValue, _start);
        _change = end - _start;
    }

    protected override void SetFrom(Vector4? value)
    {
        var end = _start + _change;
        if (value == null) { _start = end; _change = -_change; }
        else
        {
            // Only the start moves; the end computed above stays fixed, so the change is derived
            // again. W is ignored.
            _start = Masked(new Vector3(value.Value.X, value.Value.Y, value.Value.Z), _start);
            _change = end - _start;
        }
    }

    protected override void Render(int cycle, double position, int previousCycle, bool callbacks)
    {
        float e = EasedAt(cycle, position, out int inc);
        // Whole steps of inc add full changes: start 10, change 4, e 0.5 and inc 2 give 20.
        var v = _start + _change * (e + inc);
        // MathF.Round sends halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        if (Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        Write(v);
    }

    internal override void Recycle()
    {
        Transform = null;
        Getter = null;
        Setter = null;
        Prop = Property.Accessors;
        Axes = AllAxes;
        ResetBase();
        TweenPool<Vector3Core>.Return(this);
    }
}
