using System.Numerics;
using BenchmarkDotNet.Attributes;
using Snugfit.Engine;

namespace Snugfit.Bench;

/// <summary>
/// 64,000 running tweens: what it costs to start them (per tween, pools warm) and to advance all
/// of them by one frame. Float tweens go through static accessors on pooled holders, transform
/// tweens through the typed move path; neither should allocate.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class TweenBenchmarks
{
    public const int Count = 64_000;

    private sealed class Holder
    {
        public float Value;
    }

    private HeadlessHost _host = null!;
    private TweenSystem _system = null!;
    private Holder[] _holders = null!;
    private Transform[] _transforms = null!;

    private void Init()
    {
        _host = new HeadlessHost();
        _system = World.Current.GetSystem<TweenSystem>();
        _holders = new Holder[Count];
        for (int i = 0; i < Count; i++) _holders[i] = new Holder();
        _transforms = new Transform[Count];
        for (int i = 0; i < Count; i++) _transforms[i] = new SceneObject("t").transform;
        // Warm the pools and the list to full size once.
        StartFloats();
        StartMoves();
        _system.ManualUpdate(1f / 60f, 1f / 60f);
        Tweens.KillAll();
    }

    [GlobalSetup(Targets = new[] { nameof(StartFloatTweens), nameof(StartTransformMoves) })]
    public void SetupStarts() => Init();

    [GlobalSetup(Target = nameof(UpdateFloatTweens))]
    public void SetupFloatFrames()
    {
        Init();
        StartFloats();
        _system.ManualUpdate(1f / 60f, 1f / 60f);
    }

    [GlobalSetup(Target = nameof(UpdateTransformMoves))]
    public void SetupMoveFrames()
    {
        Init();
        StartMoves();
        _system.ManualUpdate(1f / 60f, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void StartFloats()
    {
        var holders = _holders;
        for (int i = 0; i < holders.Length; i++)
            Tweens.To(holders[i], static h => h.Value, static (h, v) => h.Value = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
    }

    private void StartMoves()
    {
        var transforms = _transforms;
        var end = new Vector3(1f, 2f, 3f);
        for (int i = 0; i < transforms.Length; i++)
            transforms[i].DOMove(end, 1f).SetLoops(-1, LoopType.Yoyo);
    }

    [IterationSetup(Targets = new[] { nameof(StartFloatTweens), nameof(StartTransformMoves) })]
    public void ClearTweens() => Tweens.KillAll();

    /// <summary>Per tween (64,000 per invocation).</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void StartFloatTweens() => StartFloats();

    [Benchmark(OperationsPerInvoke = Count)]
    public void StartTransformMoves() => StartMoves();

    /// <summary>One frame of 64,000 running float tweens.</summary>
    [Benchmark]
    public void UpdateFloatTweens() => _system.ManualUpdate(1f / 60f, 1f / 60f);

    /// <summary>One frame of 64,000 running transform moves.</summary>
    [Benchmark]
    public void UpdateTransformMoves() => _system.ManualUpdate(1f / 60f, 1f / 60f);
}
