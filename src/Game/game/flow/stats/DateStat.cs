/*
 * Keeps a date stat as ticks while Get and Set exchange DateTime values, and throws
 * InvalidCastException for another T.
 */
namespace VelStats;

/// <summary>A date kept as tick counts (100 ns units since 0001-01-01).</summary>
public class DateStat : BaseStat
{
    public long Min { get; set; }
    public long Max { get; set; }
    public long Current { get; set; }

    public DateStat(DateTime current)
    {
        Min = DateTime.MinValue.Ticks;
        Max = DateTime.MaxValue.Ticks;
        Current = current.Ticks;
    }

    public DateStat() : this(DateTime.MinValue) { }

    public DateTime CurrentDate => new(Current);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        // Only the ticks are kept, so a UTC or local date comes back with kind Unspecified.
        return As<DateTime, T>(new DateTime(Current));
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        // The constructor allows the whole DateTime range, so this clamp matters only after Min or
        // Max is narrowed.
        var v = Math.Clamp(((DateTime)(object)value!).Ticks, Min, Max);
        if (v == Current) return false;
        Current = v;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(DateTime);
}
