/*
 * Reads a numeric stat's limits by comparing T with int, float and long and casting the stat to
 * the matching class; any other T throws CustomStatException.
 */
namespace VelStats;

/// <summary>Min and max of the numeric stats, shared by the persistent and the in-memory tables.</summary>
internal static class StatBounds
{
    public static T Min<T>(BaseStat stat)
    {
        // C# has no direct cast from int to an open T, hence the step through object.
        if (typeof(T) == typeof(int)) return (T)(object)((IntStat)stat).Min;
        if (typeof(T) == typeof(float)) return (T)(object)((FloatStat)stat).Min;
        if (typeof(T) == typeof(long)) return (T)(object)((LongStat)stat).Min;
        throw new CustomStatException(typeof(T));
    }

    public static T Max<T>(BaseStat stat)
    {
        if (typeof(T) == typeof(int)) return (T)(object)((IntStat)stat).Max;
        if (typeof(T) == typeof(float)) return (T)(object)((FloatStat)stat).Max;
        if (typeof(T) == typeof(long)) return (T)(object)((LongStat)stat).Max;
        throw new CustomStatException(typeof(T));
    }
}
