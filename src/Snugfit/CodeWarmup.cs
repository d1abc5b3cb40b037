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
/// compiled in full. A small private physics simulation is stepped first (the library's generic
/// routines compile only for the types they are used with), then the methods of the physics
/// library, the engine, the game and the rest are compiled, in that order.
/// </summary>
public static class CodeWarmup
{
    // In the order they are compiled: what a level's first frames call most comes first.
    private static readonly string[] Assemblies =
    {
        "Jitter2", "Snugfit.Engine", "Snugfit.Game", "Snugfit.Toolkit", "Snugfit.Engine.Raylib", "Snugfit", "Raylib-cs",
    };

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                          BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling on a background thread below the main thread's priority; returns the thread.</summary>
    public static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    private static void Run()
    {
        var watch = Stopwatch.StartNew();
        // A level's first physics step is the largest single compile: it goes first.
        try { PhysicsWarmup.Run(); }
        catch (Exception e) { EngineLog.Log($"warm-up: the physics warm-up failed ({e.GetType().Name}: {e.Message}); the first steps compile instead"); }
        var physics = watch.Elapsed.TotalSeconds;
        try { WarmJson(); }
        catch (Exception e) { EngineLog.Log($"warm-up: the records' JSON warm-up failed ({e.GetType().Name}: {e.Message})"); }
        int prepared = 0;
        foreach (var name in Assemblies)
        {
            Assembly assembly;
            try { assembly = Assembly.Load(new AssemblyName(name)); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            prepared += PrepareAll(assembly);
        }
        EngineLog.Log($"warm-up: physics stepped in {physics:0.00} s, then {prepared} methods compiled in the background, {watch.Elapsed.TotalSeconds:0.00} s in all");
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
