namespace Snugfit.Engine;

/// <summary>The real-time clock a host drives the loop with: the wall clock or a virtual one.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}
