namespace EndToEnd.Tests;

/// <summary>
/// How many drawing threads Mesa's software renderer (llvmpipe) gets in a test's window. Left to
/// itself it starts one per core in every window; with several test windows open at once beside the
/// other test processes those threads only take turns, and the hand-offs between them cost more
/// processor time than they save (a level played in the window took about a third more CPU with
/// eight threads than with two). The pictures are the same with any count. A count in the test
/// runner's own environment wins.
/// </summary>
public static class SoftwareRendererThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>
    /// The count for a window that shares the cores with about <paramref name="busyShare"/> other
    /// busy processes: the cores divided by that, at least 2.
    /// </summary>
    public static string Count(int busyShare)
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(given)) return given;
        return Math.Max(2, Environment.ProcessorCount / Math.Max(1, busyShare))
            .ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The count for a game process started by the end-to-end tests, several of which run at once.</summary>
    public static string ForGameProcess => Count(4);
}
