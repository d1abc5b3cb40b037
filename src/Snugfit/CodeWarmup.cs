using System.Reflection;
using System.Runtime.CompilerServices;

namespace Snugfit;

/// <summary>
/// Compiles the game's own code on a background thread while the window opens, so that the first
/// level, panel or box animation does not stop the frame to compile what it runs. A published
/// build is precompiled and skips this; it only helps a plain build.
/// </summary>
public static class CodeWarmup
{
    private static readonly string[] Assemblies =
        { "Snugfit", "Snugfit.Game", "Snugfit.Toolkit", "Snugfit.Engine", "Snugfit.Engine.Raylib" };

    /// <summary>Starts the warm-up unless the code is precompiled already; returns the thread or null.</summary>
    public static Thread? Start()
    {
        if (IsPrecompiled(typeof(CodeWarmup).Assembly)) return null;
        var thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        thread.Start();
        return thread;
    }

    /// <summary>Methods compiled by the last warm-up.</summary>
    public static int Prepared { get; private set; }

    internal static void Run()
    {
        int prepared = 0;
        foreach (var assembly in Load())
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        prepared++;
                    }
                    catch (Exception)
                    {
                        // Best effort: a method the runtime will not compile ahead of its first
                        // call is simply compiled then, as it would be without the warm-up.
                    }
                }
            }
        }
        Prepared = prepared;
    }

    // Already loaded ones come back as they are; the rest are loaded here.
    private static IEnumerable<Assembly> Load()
    {
        foreach (var name in Assemblies)
        {
            Assembly? a = null;
            try { a = Assembly.Load(name); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            if (a != null) yield return a;
        }
    }

    private static bool IsPrecompiled(Assembly assembly)
    {
        // ReadyToRun images carry native code next to the IL; their PE header says so.
        try
        {
            using var stream = File.OpenRead(assembly.Location);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or ArgumentException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
