using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Snugfit.Engine;
using TalvexGM.Models;
using TalvexUtils;

namespace Snugfit;

/// <summary>
/// Compiles the game's code on a background thread at launch, while the loading panel is up, so that
/// the first pick-up, the first physics step with contacts or the first result screen does not stop a
/// frame to compile what it calls. Code precompiled into the published build only gets its first-call
/// fix-ups here; what could not be precompiled (the physics library's vector routines among it) is
/// compiled in full. Our own assemblies are compiled each on a thread of its own from the launch on,
/// so that most of what the start-up itself calls is ready by the time the main thread, done opening
/// the window, gets there. Another thread steps a small private physics simulation first (the
/// library's generic routines compile only for the types they are used with), then compiles the
/// physics and window libraries.
/// </summary>
public static class CodeWarmup
{
    // Ours, in the order the start-up reaches them; each is compiled on its own thread.
    private static readonly string[] OwnAssemblies =
    {
        "Snugfit.Engine", "Snugfit.Engine.Raylib", "Snugfit.Toolkit", "Snugfit.Game", "Snugfit",
    };

    // Compiled after the physics warm-up, on its thread.
    private static readonly string[] Libraries = { "Jitter2", "Raylib-cs" };

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                          BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Stopwatch Watch = new();
    private static int _running;
    private static int _prepared;
    private static double _physicsSeconds;

    /// <summary>Starts compiling on background threads below the main thread's priority; returns the physics one.</summary>
    public static Thread Start()
    {
        Watch.Restart();
        _prepared = 0;
        _running = OwnAssemblies.Length + 1;
        foreach (var name in OwnAssemblies) StartThread("start-up warm-up", () => Prepare(name), ThreadPriority.Lowest);
        return StartThread("code warm-up", RunPhysicsAndLibraries, ThreadPriority.BelowNormal);
    }

    private static Thread StartThread(string name, Action work, ThreadPriority priority)
    {
        var thread = new Thread(() =>
        {
            try { work(); }
            finally { Finished(); }
        }) { IsBackground = true, Name = name, Priority = priority };
        thread.Start();
        return thread;
    }

    private static void RunPhysicsAndLibraries()
    {
        // A level's first physics step is the largest single compile: it goes first.
        try { PhysicsWarmup.Run(); }
        catch (Exception e) { EngineLog.Log($"warm-up: the physics warm-up failed ({e.GetType().Name}: {e.Message}); the first steps compile instead"); }
        _physicsSeconds = Watch.Elapsed.TotalSeconds;
        try { WarmJson(); }
        catch (Exception e) { EngineLog.Log($"warm-up: the records' JSON warm-up failed ({e.GetType().Name}: {e.Message})"); }
        foreach (var name in Libraries) Prepare(name);
    }

    private static void Prepare(string name)
    {
        Assembly assembly;
        try { assembly = Assembly.Load(new AssemblyName(name)); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { return; }
        Interlocked.Add(ref _prepared, PrepareAll(assembly));
    }

    private static void Finished()
    {
        if (Interlocked.Decrement(ref _running) != 0) return;
        EngineLog.Log($"warm-up: physics stepped in {_physicsSeconds:0.00} s, {Volatile.Read(ref _prepared)} methods compiled in the background, {Watch.Elapsed.TotalSeconds:0.00} s in all");
    }

    /// <summary>
    /// The progress records written when the first level starts: their first text costs a frame
    /// otherwise (the serializer builds its converters for the types on first use).
    /// </summary>
    private static void WarmJson()
    {
        var pending = new SerializableDictionary<string, PlayerProgress>();
        pending.Add("warm-up", new PlayerProgress());
        JsonUtility.FromJson<SerializableDictionary<string, PlayerProgress>>(JsonUtility.ToJson(pending));
        var collection = new PlayerProgressCollection();
        collection.ProgressList.Add(new PlayerProgress());
        JsonUtility.ToJson(collection);
    }

    private static int PrepareAll(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        int count = 0;
        foreach (var type in types)
        {
            // Open generic code has no one body to compile; its uses compile their own.
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            MethodBase[] methods;
            try { methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)).ToArray(); }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException) { continue; }
            foreach (var method in methods)
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    count++;
                }
                catch (Exception)
                {
                    // A method the runtime cannot compile ahead of its first call compiles then.
                }
            }
        }
        return count;
    }
}
