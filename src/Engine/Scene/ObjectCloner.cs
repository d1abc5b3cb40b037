using System.Collections;
using System.Reflection;

namespace Snugfit.Engine;

/// <summary>
/// Copy of an object tree, as instantiation needs: objects, poses and the scene-set fields of every
/// component are copied; references into the copied tree are remapped to the copies, references
/// outside it are kept. Runtime state (private fields not marked scene-set) starts fresh, because
/// each copy is constructed normally.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Copies <paramref name="original"/> into <paramref name="world"/>, or into a new detached
    /// template when <paramref name="world"/> is null (content nesting one template in another).
    /// </summary>
    public static List<Component> Clone(SceneObject original, World? world, out SceneObject root)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        root = CloneObject(original, world, map, pairs, null);
        var created = new List<Component>(pairs.Count);
        foreach (var (src, dst) in pairs)
        {
            // Types that keep runtime state in step with their fields (a dictionary behind two
            // arrays) get to write it out on the original and read it back on the copy.
            if (src is ISerializationCallbackReceiver before) before.OnBeforeSerialize();
            foreach (var f in SerializedFields.Of(src.GetType()))
            {
                var v = f.GetValue(src);
                f.SetValue(dst, v == null ? null : CopyValue(v, f.FieldType, map));
            }
            if (dst is ISerializationCallbackReceiver after) after.OnAfterDeserialize();
            created.Add(dst);
        }
        return created;
    }

    private static SceneObject CloneObject(SceneObject src, World? world, Dictionary<object, object> map,
        List<(Component, Component)> pairs, Transform? parent)
    {
        var dst = SceneObject.CreateIn(world, src.name, src.transform is RectTransform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.layer = src.layer;
        dst.tag = src.tag;
        if (!src.activeSelf) dst.SetActiveSilently(false);
        dst.transform.CopyPoseFrom(src.transform);
        if (parent != null) dst.transform.AttachSilently(parent);
        foreach (var c in src._components)
        {
            if (c is Transform || c._destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.SetEnabledSilently(c.enabled);
            map[c] = copy;
            dst.AttachSilently(copy);
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform._children)
            CloneObject(child.gameObject, world, map, pairs, dst.transform);
        return dst;
    }

    private static object? CopyValue(object value, Type declared, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var m)) return m;
        var type = value.GetType();
        // Data assets are shared by design, even when their class is marked [Serializable].
        if (type.IsPrimitive || type.IsEnum || value is string || value is SceneObject || value is Component || value is DataAsset) return value;
        if (value is Array arr)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++)
            {
                var v = arr.GetValue(i);
                copy.SetValue(v == null ? null : CopyValue(v, elem, map), i);
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && value is IList list)
        {
            var elem = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var v in list) copy.Add(v == null ? null : CopyValue(v, elem, map));
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && value is IDictionary dict)
        {
            // Each copy gets its own table; a shared one would let one instance change the others.
            var valueType = type.GetGenericArguments()[1];
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            foreach (DictionaryEntry e in dict) copy[e.Key] = e.Value == null ? null : CopyValue(e.Value, valueType, map);
            return copy;
        }
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return value;
        if (type.IsValueType || type.IsDefined(typeof(SerializableAttribute), false))
        {
            // Plain records: copy member by member so nested references are remapped. Private fields
            // of base records count too; fields marked non-serialized keep the copy's own value.
            (value as ISerializationCallbackReceiver)?.OnBeforeSerialize();
            var copy = type.IsValueType ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, nonPublic: true)!;
            if (!type.IsValueType) map[value] = copy;
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    var v = f.GetValue(value);
                    f.SetValue(copy, v == null ? null : CopyValue(v, f.FieldType, map));
                }
            (copy as ISerializationCallbackReceiver)?.OnAfterDeserialize();
            return copy;
        }
        // Shared assets (materials, item data, meshes) are referenced, not copied.
        return value;
    }
}
