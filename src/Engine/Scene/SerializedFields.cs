/*
 * Collects a type's scene-set fields by reflection, once per type, and serves them from a cache
 * that Find also searches.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Snugfit.Engine;

/// <summary>The scene-set fields of a type: public instance fields and those marked [SerializeField].</summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>
    /// The array returned is the cached one, shared between callers, so don't modify it.
    /// </summary>
    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        var chain = new List<Type>();
        // Stops before Component, leaving its fields out; the reversal puts base-class fields
        // first.
        for (var x = t; x != null && x != typeof(object) && x != typeof(Component); x = x.BaseType) chain.Add(x);
        chain.Reverse();
        foreach (var x in chain)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false)) list.Add(f);
            }
        return list.ToArray();
    });

    public static FieldInfo? Find(Type type, string name)
    {
        // If a base and a derived class both declare the name, the base field wins.
        foreach (var f in Of(type)) if (f.Name == name) return f;
        return null;
    }
}
