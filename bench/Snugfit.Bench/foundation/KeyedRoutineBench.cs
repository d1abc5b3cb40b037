using System.Collections;
using BenchmarkDotNet.Attributes;
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexLog;

namespace Snugfit.Bench.foundation;

/// <summary>
/// Steady-state cost of a frame with many keyed routines on the shared host, and of a silenced
/// log call; both are on per-frame paths and should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class KeyedRoutineBench
{
    private HeadlessHost _host = null!;
    private readonly TalLog _log = new("Bench", DebugLevels.Debug);

    [Params(10, 200)]
    public int Routines;

    private static IEnumerator Idle()
    {
        while (true) yield return null;
    }

    private static IEnumerator Waiting()
    {
        var wait = new WaitForSecondsRealtime(0.05f);
        while (true) yield return wait;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        TalLog.IsDebugModeOn = false;
        _host = new HeadlessHost();
        for (int i = 0; i < Routines; i++)
            CoroutineController.StartCoroutine(i % 2 == 0 ? Idle() : Waiting(), "bench" + i);
        _host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame();

    [Benchmark]
    public void SilencedDebugLine() => _log.Debug("a line nobody reads", "Bench");
}
