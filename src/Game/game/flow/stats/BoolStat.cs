/*
 * Holds a true or false stat; Get and Set throw InvalidCastException unless T is bool.
 */
namespace VelStats;

public class BoolStat : BaseStat
{
    public bool Current { get; set; }

    public BoolStat(bool current) => Current = current;

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return As<bool, T>(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var v = (bool)(object)value!;
        // An unchanged value leaves the dirty flag alone, so no listener runs.
        if (v == Current) return false;
        Current = v;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(bool);
}
