namespace Snugfit.Engine;

/// <summary>A clock that only moves when told to: the headless host's time.</summary>
public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}
