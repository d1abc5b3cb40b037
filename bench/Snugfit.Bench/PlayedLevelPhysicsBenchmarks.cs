using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Snugfit.Engine;

namespace Snugfit.Bench;

/// <summary>
/// The physics pair on a real level in play: the recorded level replayed to a moment of play (the
/// hand carrying an item, items dropping into slots, lids turning), then one fixed step through the
/// engine's adapter (transform sync in, kinematic hand, Jitter's step, write-back, trigger pass,
/// contact reports to the level's listeners) against Jitter's own step of the same world in the same
/// state. Goal: the adapter at most 1.2x Jitter's step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 25)]
public class PlayedLevelPhysicsBenchmarks
{
    private PlayedLevel _played = null!;
    private PhysicsSystem _physics = null!;
    private float _step;

    [Params(1, 5)]
    public int Level { get; set; }

    /// <summary>How far into the played frames the step is taken.</summary>
    [Params(0.2, 0.4, 0.6, 0.8)]
    public double At { get; set; }

    [GlobalSetup]
    public void Setup() => _played = PlayedLevel.Record(Level);

    [IterationSetup]
    public void ReplayToTheMoment()
    {
        var host = _played.ReplayTo(_played.PlayableFrame + (int)(_played.PlayedFrames * At));
        _physics = host.World.GetSystem<PhysicsSystem>();
        _step = host.World.Time.fixedDeltaTime;
    }

    [Benchmark(Baseline = true)]
    public void JitterStep() => _physics.JitterWorld.Step(_step, false);

    [Benchmark]
    public void AdapterStep() => _physics.FixedStep(_step);

    [GlobalCleanup]
    public void Cleanup() => _played.Dispose();
}
