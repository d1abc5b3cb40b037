using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Snugfit.Engine;
using JWorld = Jitter2.World;

namespace Snugfit.Bench;

/// <summary>
/// One physics step of 60 boxes stacked on a table, through the engine's adapter and through Jitter
/// directly. Sleeping is off in both so every step does the full contact work; the adapter's share
/// is the transform sync in and out, the trigger pass and the report bookkeeping.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Columns = 5, Rows = 4, Layers = 3;
    private const float Size = 0.2f, Gap = 0.3f, Step = 0.02f;

    private HeadlessHost _host = null!;
    private PhysicsSystem _system = null!;
    private JWorld _direct = null!;

    private static IEnumerable<Vector3> Positions()
    {
        for (int l = 0; l < Layers; l++)
        for (int r = 0; r < Rows; r++)
        for (int c = 0; c < Columns; c++)
            yield return new Vector3((c - Columns / 2) * Gap, Size / 2 + l * (Size + 0.002f), (r - Rows / 2) * Gap);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var table = new SceneObject("table");
        table.transform.position = new Vector3(0, -0.1f, 0);
        table.AddComponent<BoxCollider>().size = new Vector3(4, 0.2f, 4);
        foreach (var p in Positions())
        {
            var box = new SceneObject("box");
            box.transform.position = p;
            box.AddComponent<Rigidbody>().collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            box.AddComponent<BoxCollider>().size = new Vector3(Size);
        }
        _system = _host.World.GetSystem<PhysicsSystem>();
        _system.JitterWorld.AllowDeactivation = false;

        _direct = new JWorld { Gravity = PhysicsSystem.DefaultGravity.ToJ(), AllowDeactivation = false };
        var floor = _direct.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(4, 0.2f, 4));
        floor.Position = new JVector(0, -0.1f, 0);
        foreach (var p in Positions())
        {
            var body = _direct.CreateRigidBody();
            body.AddShape(new BoxShape(Size));
            body.Position = p.ToJ();
            body.SetMassInertia(1f);
            body.EnableCcd = true;
        }

        // Let both piles settle into resting contact before measuring.
        for (int i = 0; i < 100; i++)
        {
            _system.FixedStep(Step);
            _direct.Step(Step, false);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _system.Dispose();
        _direct.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void JitterDirect() => _direct.Step(Step, false);

    [Benchmark]
    public void ThroughAdapter() => _system.FixedStep(Step);
}
