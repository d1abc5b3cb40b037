/*
 * Rotates a transform in one of two ways: by slerp between two quaternions, or by scaling Euler
 * angles and rebuilding the rotation on each render. Startup reads the current rotation and fills
 * only the fields its mode uses, and SetFrom and Render branch on the same mode. SetFrom adjusts
 * what Startup stored, so it must come after it.
 */
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>A world or local rotation of a transform, to Euler angles (in one of the rotate modes) or to a quaternion.</summary>
internal sealed class RotationCore : TweenCore
{
    internal Transform? Transform;
    internal bool Local;
    internal RotateMode Mode;
    internal bool ToQuaternion;
    internal Vector3 EndEuler;
    internal Quaternion EndQuaternion = Quaternion.Identity;
    private Quaternion _startQ, _endQ;
    private Vector3 _startEuler, _changeEuler;

    private Quaternion Read() => Local ? Transform!.localRotation : Transform!.rotation;

    private void Write(Quaternion q)
    {
        if (Local) Transform!.localRotation = q;
        else Transform!.rotation = q;
    }

    protected override void Startup()
    {
        _startQ = Read();
        if (ToQuaternion)
        {
            // A quaternion end has no Euler angles, so the mode is forced to the one whose SetFrom
            // and Render branches use _startQ and _endQ.
            Mode = RotateMode.Fast;
            _endQ = Relative ? _startQ * EndQuaternion : EndQuaternion;
            return;
        }
        switch (Mode)
        {
            case RotateMode.Fast:
                _endQ = Relative ? _startQ * Mathf.Euler(EndEuler) : Mathf.Euler(EndEuler);
                break;
            case RotateMode.FastBeyond360:
                _startEuler = Mathf.ToEuler(_startQ);
                // The difference is taken per angle and not shortened: from 90 to 360 the change
                // is 270, where a slerp would go 90 the other way.
                _changeEuler = Relative ? EndEuler : EndEuler - _startEuler;
                break;
            // Both axis-adding modes treat the angles as an amount to add to _startQ, so Relative
            // makes no difference to them.
            default:
                _changeEuler = EndEuler;
                break;
        }
    }

    protected override void SetFrom(Vector4? value)
    {
        if (Mode == RotateMode.Fast)
        {
            if (value == null) (_startQ, _endQ) = (_endQ, _startQ);
            else _startQ = Mathf.Euler(new Vector3(value.Value.X, value.Value.Y, value.Value.Z));
        }
        else if (Mode == RotateMode.FastBeyond360)
        {
            // The end is worked out first so that it survives a new start: start 0 with change
            // 360, given 90, becomes start 90 with change 270.
            var end = _startEuler + _changeEuler;
            if (value == null) { _startEuler = end; _changeEuler = -_changeEuler; }
            else
            {
                _startEuler = new Vector3(value.Value.X, value.Value.Y, value.Value.Z);
                _changeEuler = end - _startEuler;
            }
        }
    }

    protected override void Render(int cycle, double position, int previousCycle, bool callbacks)
    {
        float e = EasedAt(cycle, position, out int inc);
        switch (Mode)
        {
            case RotateMode.Fast:
                {
                    var q = Quaternion.Slerp(_startQ, _endQ, e);
                    // Slerp covers one cycle, and the turn from start to end is then applied once
                    // per finished increment. For a 90 degree turn with e = 0.5 and inc = 2 the
                    // result is 45 + 180 = 225 degrees from the start.
                    if (inc > 0) q = Repeat(_endQ * Quaternion.Inverse(_startQ), inc) * q;
                    Write(q);
                    break;
                }
            case RotateMode.FastBeyond360:
                Write(Mathf.Euler(_startEuler + _changeEuler * (e + inc)));
                break;
            case RotateMode.LocalAxisAdd:
                // Multiplying on the right turns about the object's own axes; the default case
                // multiplies on the left and turns about the fixed axes. Swapping the operands
                // would swap the two modes.
                Write(_startQ * Mathf.Euler(_changeEuler * (e + inc)));
                break;
            default:
                Write(Mathf.Euler(_changeEuler * (e + inc)) * _startQ);
                break;
        }
    }

    /// <summary>
    /// Zero times gives the identity. The loop stops after 360 multiplications, which bounds the
    /// work of one render.
    /// </summary>
    private static Quaternion Repeat(Quaternion step, int times)
    {
        var q = Quaternion.Identity;
        for (int i = 0; i < times && i < 360; i++) q = step * q;
        return q;
    }

    internal override void Recycle()
    {
        Transform = null;
        Local = false;
        // Startup may have overwritten the mode, so it has to be put back before the core is
        // reused.
        Mode = RotateMode.Fast;
        ToQuaternion = false;
        ResetBase();
        TweenPool<RotationCore>.Return(this);
    }
}
