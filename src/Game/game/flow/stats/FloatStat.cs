/*
 * Holds a float stat within Min and Max; Get and Set throw InvalidCastException unless T is float.
 */
namespace VelStats;

public class FloatStat : BaseStat
{
    public float Min { get; set; }
    public float Max { get; set; }
    public float Current { get; set; }

    public FloatStat(float min, float max, float current)
    {
        Min = min; Max = max; Current = current;
    }

    public FloatStat(float min, float max) : this(min, max, min) { }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return As<float, T>(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var v = Math.Clamp((float)(object)value!, Min, Max);
        // float.Epsilon is the smallest positive float, so this is in effect an equality test: a
        // step from 0.5 to 0.5001 counts as a change.
        if (MathF.Abs(v - Current) < float.Epsilon) return false;
        Current = v;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(float);
}
