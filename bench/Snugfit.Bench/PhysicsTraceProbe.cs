using System.Collections;
using System.Globalization;
using System.Reflection;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Jitter2.Dynamics;
using Snugfit.Engine;
using TalvexGM;

namespace Snugfit.Bench;

/// <summary>
/// A check that a change to the physics adapter leaves the simulation as it was: the bot plays the
/// ten shipped levels (and the one before the first) on the headless host with seeded random
/// numbers, and after every frame the probe writes one line with a hash of every simulation body's
/// pose, velocities and activity (in the world's own order), the trigger pairs in contact and the
/// shape pairs touching. Two builds that write the same file had the same poses, the same trigger
/// pairs and the same touching shapes (what the trigger and contact reports follow) in every frame. Run with <c>-- --physics-trace FILE</c>; compare
/// the files of the two builds with <c>diff</c>; <c>-- --physics-trace FILE FRAME</c> also prints every
/// body of that frame. Runs of one build differ only while the next level loads: it is read on a
/// worker thread, so the frame in which its bodies join the simulation (asleep) follows the wall
/// clock, and their resting velocities differ in the last bits until the level starts. Not a benchmark.
/// </summary>
public static class PhysicsTraceProbe
{
    private const int Seed = 20261225;
    private const int Levels = 11;

    public static void Run(string[] args)
    {
        var file = args.Length > 1 ? args[1] : "physics-trace.txt";
        int dumpFrame = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : -1;
        var data = Path.Combine(Path.GetTempPath(), "snugfit-trace-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        EngineLog.WriteToConsole = false;
        Application.ResetQuitRequest();
        Application.ForceReachability(NetworkReachability.NotReachable);
        Snugfit.Engine.Random.InitState(Seed);
        PlayerPrefs.Open(Path.Combine(data, "prefs.db"));
        PlayerPrefs.SetInt("PlayerLevel", 10);
        PlayerPrefs.Save();
        PlayerData.ResetDeclarations();
        TalGmControllerBase.ResetGate();
        var host = new HeadlessHost(540, 960);
        Application.persistentDataPath = data;
        GameScene.Build(new AppOptions { ServiceUrl = "http://127.0.0.1:9" });
        var bot = new SceneObject("Autoplay");
        Scene.DontDestroyOnLoad(bot);
        var driver = bot.AddComponent<AutoplayDriver>();
        driver.Begin(Levels, AutoplayPacing.Fast);
        int ended = 0;
        Action<bool> onEnded = _ => ended++;
        InGameController.GameEnded += onEnded;
        using var output = new StreamWriter(file);
        var pairsField = typeof(PhysicsSystem).GetField("_triggerPairs", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var touchesField = typeof(PhysicsSystem).GetField("_touches", BindingFlags.NonPublic | BindingFlags.Instance)!;
        int frame = 0;
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (ended < Levels && driver.SummaryLine == null && frame < 60 * 60 * 30)
        {
            host.Frame();
            frame++;
            var physics = host.World.FindSystem<PhysicsSystem>();
            if (physics == null) continue;
            ulong hash = 14695981039346656037UL;
            foreach (var body in physics.JitterWorld.RigidBodies) AddBody(ref hash, body);
            if (frame == dumpFrame)
                foreach (var body in physics.JitterWorld.RigidBodies)
                    Console.WriteLine($"{(body.Tag as PhysicsBody)?.Frame.gameObject.name} {body.Position} {body.Velocity} {body.IsActive} {body.MotionType}");
            ulong pairs = SetHash((IDictionary)pairsField.GetValue(physics)!, k => (ulong)(long)k);
            ulong touches = SetHash((IDictionary)touchesField.GetValue(physics)!, k =>
            {
                var key = (ArbiterKey)k;
                return key.Key1 * 0x9E3779B97F4A7C15UL ^ key.Key2;
            });
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{frame} {physics.JitterWorld.RigidBodies.Count} {hash:x16} {pairs:x16} {touches:x16}"));
        }
        InGameController.GameEnded -= onEnded;
        Console.WriteLine($"{ended} levels ended in {frame} frames ({started.Elapsed.TotalSeconds:0.0} s); trace in {file}");
        host.Dispose();
        PlayerPrefs.Close();
        Application.ForceReachability(null);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    // Bit for bit, in a hash that is the same in every process.
    private static void AddBody(ref ulong hash, RigidBody body)
    {
        var p = body.Position;
        var q = body.Orientation;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        Add(ref hash, p.X); Add(ref hash, p.Y); Add(ref hash, p.Z);
        Add(ref hash, q.X); Add(ref hash, q.Y); Add(ref hash, q.Z); Add(ref hash, q.W);
        Add(ref hash, v.X); Add(ref hash, v.Y); Add(ref hash, v.Z);
        Add(ref hash, w.X); Add(ref hash, w.Y); Add(ref hash, w.Z);
        Add(ref hash, body.IsActive ? 1u : 0u);
        Add(ref hash, (uint)body.Shapes.Count);
    }

    private static void Add(ref ulong hash, float value) => Add(ref hash, BitConverter.SingleToUInt32Bits(value));

    private static void Add(ref ulong hash, uint value)
    {
        hash ^= value;
        hash *= 1099511628211UL;
    }

    // Order-free: the sum of a mixed hash of each key.
    private static ulong SetHash(IDictionary set, Func<object, ulong> key)
    {
        ulong sum = (ulong)set.Count;
        foreach (var k in set.Keys)
        {
            ulong x = key(k);
            x ^= x >> 33;
            x *= 0xff51afd7ed558ccdUL;
            x ^= x >> 33;
            sum += x;
        }
        return sum;
    }
}
