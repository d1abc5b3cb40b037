using System.Diagnostics;

namespace Snugfit.Engine;

/// <summary>
/// A developer's tool for the cost of the physics adapter: while <see cref="Enabled"/>, every fixed
/// step adds the time of its parts (transform sync in, kinematic bodies, Jitter's own step,
/// write-back, trigger pass, contact reports) to running totals, and so does the sync a query
/// makes between steps (a ray cast or a collider's bounds pulling in what moved since the step,
/// work the next step's sync would otherwise do). Both sides of the comparison are timed inside
/// the same steps, so other work on the machine slows them alike.
/// </summary>
public static class PhysicsStepProfile
{
    public enum Part { Sync, Kinematics, JitterStep, WriteBack, Triggers, Contacts, QuerySync }

    private static readonly long[] Ticks = new long[7];
    private static long s_poseSetTicks;

    public static bool Enabled { get; set; }

    public static int Steps { get; private set; }

    public static void Clear()
    {
        Array.Clear(Ticks);
        s_poseSetTicks = 0;
        Steps = 0;
    }

    /// <summary>Mean microseconds per step spent in <paramref name="part"/>.</summary>
    public static double MeanMicroseconds(Part part) => Steps == 0 ? 0 : Ticks[(int)part] * 1e6 / Stopwatch.Frequency / Steps;

    /// <summary>
    /// Mean microseconds per step spent inside Jitter's pose setters on the adapter's behalf (putting
    /// bodies at their poses, in the sync, the kinematic snap and the query sync), part of those parts.
    /// </summary>
    public static double PoseSetMicroseconds => Steps == 0 ? 0 : s_poseSetTicks * 1e6 / Stopwatch.Frequency / Steps;

    /// <summary>The whole adapter step, with the query sync between steps, over Jitter's step alone.</summary>
    public static double AdapterOverJitter => Over(includeQuerySync: true);

    /// <summary>The adapter step alone (without the query sync between steps) over Jitter's step.</summary>
    public static double StepOverJitter => Over(includeQuerySync: false);

    private static double Over(bool includeQuerySync)
    {
        long all = 0;
        foreach (var t in Ticks) all += t;
        if (!includeQuerySync) all -= Ticks[(int)Part.QuerySync];
        long jitter = Ticks[(int)Part.JitterStep];
        return jitter == 0 ? 0 : (double)all / jitter;
    }

    internal static long Mark(long since, Part part)
    {
        long now = Stopwatch.GetTimestamp();
        Ticks[(int)part] += now - since;
        return now;
    }

    internal static void AddPoseSet(long since) => s_poseSetTicks += Stopwatch.GetTimestamp() - since;

    internal static void CountStep() => Steps++;
}
