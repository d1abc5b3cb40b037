using System.Numerics;
using BenchmarkDotNet.Attributes;
using Snugfit.Engine;

namespace Snugfit.Bench;

/// <summary>
/// One frame of the engine loop on the headless host with 1,000 objects, each with a component
/// that moves its transform every Update: the cost of the loop itself, which should allocate
/// nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _host = new HeadlessHost(540, 960);
        for (int i = 0; i < Objects; i++)
        {
            var go = new SceneObject("Spinner" + i);
            go.transform.position = new Vector3(i % 40, 0, i / 40);
            go.AddComponent<Bobber>();
        }
        _host.RunFrames(30);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame();

    private sealed class Bobber : Component
    {
        private float _phase;

        protected internal override void Update()
        {
            _phase += Time.deltaTime;
            var p = transform.localPosition;
            p.Y = MathF.Sin(_phase) * 0.1f;
            transform.localPosition = p;
        }
    }
}
