using System.Reflection;

namespace Snugfit.Engine;

/// <summary>
/// Finds the component and data-asset types that content names, across the loaded assemblies: by
/// full name, or by short name when only one type has it.
/// </summary>
internal static class ContentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? _byName;
    private static int _builtAtLoads = -1;
    private static int _assemblyLoads;
    private static bool _referencesLoaded;

    static ContentTypes()
    {
        // Only a count, never a lock: an assembly loads while the runtime holds its loader lock, and
        // the index is built under Gate while asking the runtime for types (which takes that lock).
        // A handler waiting for Gate on a loading thread deadlocked with a main thread building the
        // index (the start-up warm-up compiles on a thread of its own).
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref _assemblyLoads);
    }

    /// <summary>
    /// The type called <paramref name="name"/> that derives from <paramref name="baseType"/>, or null
    /// with the reason in <paramref name="error"/>.
    /// </summary>
    public static Type? Resolve(string name, Type baseType, out string error)
    {
        var found = Find(name, baseType);
        if (found.Count == 0 && !_referencesLoaded)
        {
            // Assemblies load on first use; a game assembly may not have been touched yet.
            LoadReferencedAssemblies();
            found = Find(name, baseType);
        }
        if (found.Count == 1)
        {
            error = "";
            return found[0];
        }
        if (found.Count == 0)
        {
            var other = Find(name, typeof(object));
            error = other.Count > 0
                ? $"'{name}' is not a {Describe(baseType)}"
                : $"no {Describe(baseType)} type is called '{name}'";
            return null;
        }
        var names = new List<string>();
        foreach (var t in found) names.Add(t.FullName ?? t.Name);
        names.Sort(StringComparer.Ordinal);
        error = $"'{name}' is ambiguous ({string.Join(", ", names)}); use the full name";
        return null;
    }

    private static string Describe(Type baseType) =>
        baseType == typeof(Component) ? "component" : baseType == typeof(DataAsset) ? "data asset" : baseType.Name;

    private static List<Type> Find(string name, Type baseType)
    {
        var result = new List<Type>();
        var index = Index();
        var key = name.Replace('+', '.');
        if (index.TryGetValue(key, out var exact))
        {
            foreach (var t in exact)
                if (baseType.IsAssignableFrom(t) && (t.FullName ?? "").Replace('+', '.') == key) result.Add(t);
            if (result.Count > 0) return result;
            foreach (var t in exact)
                if (baseType.IsAssignableFrom(t)) result.Add(t);
        }
        return result;
    }

    private static Dictionary<string, List<Type>> Index()
    {
        lock (Gate)
        {
            // Read before building: an assembly loaded meanwhile makes the next call build again.
            int loads = Volatile.Read(ref _assemblyLoads);
            if (_byName != null && _builtAtLoads == loads) return _byName;
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic || IsFramework(asm.GetName().Name)) continue;
                foreach (var t in TypesOf(asm))
                {
                    if (t.IsAbstract || t.IsGenericTypeDefinition || t.IsInterface) continue;
                    if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
                    Add(map, t.Name, t);
                    if (t.FullName != null) Add(map, t.FullName.Replace('+', '.'), t);
                }
            }
            _byName = map;
            _builtAtLoads = loads;
            return map;
        }
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    private static IEnumerable<Type> TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    private static bool IsFramework(string? name) =>
        name == null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) ||
        name == "mscorlib" || name == "netstandard" || name.StartsWith("xunit", StringComparison.Ordinal);

    private static void LoadReferencedAssemblies()
    {
        lock (Gate) _referencesLoaded = true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            if (asm.IsDynamic) continue;
            foreach (var reference in asm.GetReferencedAssemblies())
            {
                if (IsFramework(reference.Name) || !seen.Add(reference.FullName)) continue;
                try { queue.Enqueue(Assembly.Load(reference)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }
}
