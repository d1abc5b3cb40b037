using System.Reflection;

namespace Snugfit.Engine;

/// <summary>
/// Marks a static parameterless method that runs once when the application starts, before the
/// first scene is built. Lower <see cref="Order"/> runs first.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunOnLoadAttribute : Attribute
{
    public int Order { get; set; }
}

/// <summary>Finds and runs the start-up hooks of the given assemblies.</summary>
public static class StartupHooks
{
    public static int RunAll(IEnumerable<Assembly> assemblies)
    {
        var hooks = new List<(int order, MethodInfo m)>();
        foreach (var asm in assemblies.Distinct())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    var a = m.GetCustomAttribute<RunOnLoadAttribute>();
                    if (a != null && m.GetParameters().Length == 0) hooks.Add((a.Order, m));
                }
        }
        foreach (var (_, m) in hooks.OrderBy(h => h.order).ThenBy(h => h.m.DeclaringType!.FullName).ThenBy(h => h.m.Name))
        {
            try { m.Invoke(null, null); }
            catch (TargetInvocationException e) { EngineLog.LogException(e.InnerException ?? e); }
        }
        return hooks.Count;
    }
}
