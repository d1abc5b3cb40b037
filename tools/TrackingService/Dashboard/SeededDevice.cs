namespace Snugfit.TrackingService.Dashboard;

/// <summary>A kind of machine the seeder simulates: its speed decides where live tuning settles and what it measures.</summary>
public sealed record SeededDevice(string Name, double Speed)
{
    public (int Quality, int InitialFps, int FinalFps) Tune(Random random)
    {
        var speed = Math.Clamp(Speed + (random.NextDouble() - 0.5) * 0.2, 0.05, 1);
        var initial = (int)(20 + speed * 50 + random.Next(6));
        var quality = speed switch { > 0.8 => 3, > 0.55 => 2, > 0.35 => 1, _ => 0 };
        var final = Math.Min(60, initial + (3 - quality) * 8 + random.Next(4));
        return (quality, initial, final);
    }
}
