using System.Diagnostics;

namespace Snugfit.Engine;

/// <summary>
/// A developer's tool for the cost of the physics adapter: while <see cref="Enabled"/>, every fixed
/// step adds the time of its parts (transform sync in, kinematic bodies, Jitter's own step,
/// write-back, trigger pass, contact reports) to running totals. Both sides of the comparison are
/// timed inside the same steps, so other work on the machine slows them alike.
/// </summary>
public static class PhysicsStepProfile
{
    public enum Part { Sync, Kinematics, JitterStep, WriteBack, Triggers, Contacts }

    private static readonly long[] Ticks = new long[6];

    public static bool Enabled { get; set; }

    public static int Steps { get; private set; }

    public static void Clear()
    {
        Array.Clear(Ticks);
        Steps = 0;
    }

    /// <summary>Mean microseconds per step spent in <paramref name="part"/>.</summary>
    public static double MeanMicroseconds(Part part) => Steps == 0 ? 0 : Ticks[(int)part] * 1e6 / Stopwatch.Frequency / Steps;

    /// <summary>The whole adapter step over Jitter's step alone.</summary>
    public static double AdapterOverJitter
    {
        get
        {
            long all = 0;
            foreach (var t in Ticks) all += t;
            long jitter = Ticks[(int)Part.JitterStep];
            return jitter == 0 ? 0 : (double)all / jitter;
        }
    }

    internal static long Mark(long since, Part part)
    {
        long now = Stopwatch.GetTimestamp();
        Ticks[(int)part] += now - since;
        return now;
    }

    internal static void CountStep() => Steps++;
}
