namespace Snugfit.Engine;

/// <summary>
/// A developer's tool for finding what allocates in a frame: while <see cref="Enabled"/>, the loop
/// measures the bytes the main thread allocates in each component call and each loop phase and adds
/// them up by component type or phase name. Off, it costs one test per call.
/// </summary>
public static class FrameAllocationTrace
{
    private static readonly Dictionary<string, (long Bytes, int Times)> Totals = new(StringComparer.Ordinal);
    // Origin names, built once each, so the trace's own bookkeeping does not show in the figures.
    private static readonly Dictionary<(object, string), string> Names = new();

    public static bool Enabled { get; set; }

    /// <summary>Bytes and number of allocating calls so far, by component type or loop phase.</summary>
    public static IReadOnlyDictionary<string, (long Bytes, int Times)> ByOrigin => Totals;

    public static void Clear() => Totals.Clear();

    internal static long Start() => GC.GetAllocatedBytesForCurrentThread();

    internal static void Stop(long start, string origin)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        if (bytes <= 0) return;
        // The bookkeeping below allocates only for an origin seen the first time.
        Totals.TryGetValue(origin, out var t);
        Totals[origin] = (t.Bytes + bytes, t.Times + 1);
    }

    internal static void Stop(long start, Component c, string hook)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        if (bytes <= 0) return;
        Stop(start, NameOf(c.GetType(), hook, static (t, h) => ((Type)t).Name + "." + h));
    }

    internal static void Stop(long start, System.Reflection.MethodInfo method, string what)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        if (bytes <= 0) return;
        Stop(start, NameOf(method, what, static (m, w) => w + " " + ((System.Reflection.MethodInfo)m).DeclaringType?.Name + "." + ((System.Reflection.MethodInfo)m).Name));
    }

    internal static void Stop(long start, Type type, string what)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        if (bytes <= 0) return;
        Stop(start, NameOf(type, what, static (t, w) => w + " " + ((Type)t).DeclaringType?.Name + "." + ((Type)t).Name));
    }

    private static string NameOf(object what, string how, Func<object, string, string> build)
    {
        if (!Names.TryGetValue((what, how), out var name)) Names[(what, how)] = name = build(what, how);
        return name;
    }
}
