/*
 * Holds an int stat within Min and Max; Get and Set throw InvalidCastException unless T is exactly
 * int.
 */
namespace VelStats;

public class IntStat : BaseStat
{
    public int Min { get; set; }
    public int Max { get; set; }
    public int Current { get; set; }

    public IntStat(int min, int max, int current)
    {
        Min = min; Max = max; Current = current;
    }

    public IntStat(int min, int max) : this(min, max, min) { }

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return As<int, T>(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        // The comparison uses the clamped value: with a minimum of 1 and Current at 1, setting 0
        // changes nothing and returns false.
        var v = Math.Clamp((int)(object)value!, Min, Max);
        if (v == Current) return false;
        Current = v;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(int);
}
