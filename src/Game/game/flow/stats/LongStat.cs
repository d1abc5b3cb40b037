/*
 * Holds a long stat within Min and Max; Get and Set throw InvalidCastException unless T is exactly
 * long, so an int argument needs a cast.
 */
namespace VelStats;

public class LongStat : BaseStat
{
    public long Min { get; set; }
    public long Max { get; set; }
    public long Current { get; set; }

    public LongStat(long min, long max, long current)
    {
        Min = min; Max = max; Current = current;
    }

    public LongStat(long min, long max) : this(min, max, min) { }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return As<long, T>(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        // Clamps before comparing, so an out-of-range value that lands on Current is no change.
        var v = Math.Clamp((long)(object)value!, Min, Max);
        if (v == Current) return false;
        Current = v;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(long);
}
