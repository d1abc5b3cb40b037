/*
 * Holds a text stat in Current, where Set marks a change through IsDirty but a direct write to
 * Current does not.
 */
namespace VelStats;

public class StringStat : BaseStat
{
    public string Current { get; set; }

    public StringStat(string current) => Current = current;

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return As<string, T>(Current);
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var v = (string)(object)value!;
        // An equal value returns false and leaves IsDirty as it was.
        if (v == Current) return false;
        Current = v;
        IsDirty = true;
        return true;
    }

    public override Type GetStatType() => typeof(string);

    public virtual void Reconstruct(string value) { }
}
