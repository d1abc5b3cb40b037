using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Scripts.Behaviours;
using Game.Scripts.Helpers;
using Snugfit.Engine;

namespace Snugfit.Bench;

/// <summary>
/// One frame of packing play while the finger drags a held item in circles over the watch box:
/// the touch input's drag step, the hand trailing the finger (two ray casts), the item's trigger
/// checks against the slot volumes. Once warm it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PackingBenchmarks
{
    private HeadlessHost _host = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _host = new HeadlessHost(540, 960);
        Spawn("Scene/PackingScene", Vector3.Zero);
        Spawn("UI/InputCanvas", Vector3.Zero);
        Spawn("UI/Tutorials", Vector3.Zero);
        Spawn("Scene/Table", new Vector3(0, -0.2f, 0.6f));
        Spawn("Hand/Hand", Vector3.Zero);
        Spawn("Boxes/WatchSetBox", new Vector3(0, 0, 1));
        var watch = Spawn("Items/Watch", new Vector3(-0.9f, 0, -1.2f)).GetComponent<ItemBehaviour>()!;
        _host.RunFrames(30);
        _host.Input.Press(PackingBoard.TouchPointOf(watch)!.Value);
        _host.RunFrames(30);
        if (PackingBoard.Hand?.CurrentItem != watch) throw new InvalidOperationException("the hand did not take the watch");
    }

    private static SceneObject Spawn(string path, Vector3 position)
    {
        var go = Scene.Instantiate(Resources.LoadOrThrow<SceneObject>(path));
        go.transform.position = position;
        return go;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void DragFrame()
    {
        float a = (_step++ % 240) * (MathF.Tau / 240f);
        _host.Input.MoveTo(new Vector2(270 + MathF.Cos(a) * 120, 420 + MathF.Sin(a) * 120));
        _host.Frame();
    }
}
