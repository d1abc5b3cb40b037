/*
 * Turns the JSON of one template file into a tree of scene objects in two phases. Build first
 * walks the nodes through BuildObject, which creates or nests an object, hands its keys to
 * ApplyObject, and so recurses into children. Names, transforms and "enabled" are set on the way,
 * but component fields are only queued in _fills. Once the tree stands, Build reports the root to
 * the caller, fills the queued fields and then runs the deserialization callbacks. A failed check
 * throws a ContentException carrying the file and the field path, which abandons the half-built
 * tree.
 */
using System.Text.Json;

namespace Snugfit.Engine;

/// <summary>
/// Builds a detached template from the JSON of one template file. The tree (objects, components,
/// nested templates) is built first and the fields are filled afterwards, so a reference may point
/// at any object of the file, before or after it.
/// </summary>
internal sealed class TemplateBuilder
{
    /// <summary>
    /// Keys accepted on both objects and overrides; ApplyOverrides refuses "template" and
    /// "overrides" itself. A key added here also needs a case in ApplyObject, whose switch passes
    /// over names it does not know.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "layer", "tag", "position", "rotation", "scale", "rect", "components", "children", "template", "overrides",
    };
    private static readonly HashSet<string> RectKeys = new(StringComparer.Ordinal)
    {
        "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta",
    };
    /// <summary>
    /// Keys of a component node that ApplyComponents reads itself; FillFields is given them so that
    /// they are not taken for fields of the component.
    /// </summary>
    private static readonly HashSet<string> ComponentKeys = new(StringComparer.Ordinal) { "type", "enabled" };

    private readonly string _file;
    /// <summary>
    /// Name of a root that has no "name" key and is not made from a template. For the resource
    /// "Levels/Level_1" the loader passes "Level_1".
    /// </summary>
    private readonly string _defaultName;
    /// <summary>
    /// Component nodes waiting for their fields, in the order they were met. One component can be
    /// queued twice, by an override and by the nesting object's own "components"; the later entry
    /// is filled last and wins. The elements belong to the caller's JsonDocument, which must stay
    /// open until Build returns. The list is not emptied, so a builder serves one Build.
    /// </summary>
    private readonly List<(Component target, JsonElement node, string field)> _fills = new();
    private SceneObject? _root;
    /// <summary>
    /// Has no root while the tree is being built, which is enough for vectors and rotations; Build
    /// replaces it with a reader that knows the root before any component field is read.
    /// </summary>
    private ContentValueReader _values;

    public TemplateBuilder(string file, string defaultName)
    {
        _file = file;
        _defaultName = defaultName;
        _values = new ContentValueReader(file, null);
    }

    private ContentException Error(string field, string reason, Exception? inner = null) => new(_file, field, reason, inner);

    /// <summary>Builds the tree; <paramref name="onRootCreated"/> sees the root before fields are filled.</summary>
    public SceneObject Build(JsonElement node, Action<SceneObject>? onRootCreated = null)
    {
        _root = BuildObject(node, null, "", isRoot: true);
        // Must come before the fills: Resources registers the root here, so a field naming this
        // same template gets the unfinished root. Without that, the load would run into the check
        // against a template containing itself.
        onRootCreated?.Invoke(_root);
        _values = new ContentValueReader(_file, _root);
        foreach (var (target, componentNode, field) in _fills)
        {
            _values.FillFields(target, componentNode, field, ComponentKeys, shared: false);
        }
        // A separate pass, so that a callback reading another component of this file finds its
        // fields already filled.
        foreach (var (target, _, _) in _fills)
            if (target is ISerializationCallbackReceiver receiver) receiver.OnAfterDeserialize();
        return _root;
    }

    /// <summary>
    /// Creates the object for one node, attaches it to its parent and applies the node's keys. For
    /// a nested template the overrides go first and the node's own keys second, so where both set
    /// the same value on the nested root, the node's own key wins.
    /// </summary>
    private SceneObject BuildObject(JsonElement node, Transform? parent, string field, bool isRoot)
    {
        if (node.ValueKind != JsonValueKind.Object)
            throw Error(field, $"an object is described by {{\"name\": ..., \"components\": [...]}}, found {ContentValueReader.Quote(node)}");
        CheckKeys(node, field, ObjectKeys, "an object");

        SceneObject go;
        if (node.TryGetProperty("template", out var templatePath))
        {
            go = Nest(templatePath, ContentValueReader.Join(field, "template"));
            if (node.TryGetProperty("overrides", out var overrides)) ApplyOverrides(go, overrides, ContentValueReader.Join(field, "overrides"));
        }
        else
        {
            // ApplyObject has no case for "overrides", so without this check they would be dropped
            // silently.
            if (node.TryGetProperty("overrides", out _))
                throw Error(ContentValueReader.Join(field, "overrides"), "only an object made from a \"template\" takes overrides");
            var name = isRoot ? _defaultName : "GameObject";
            // Whether "rect" is present is decided at creation, because ApplyRect accepts only an
            // object whose transform is a RectTransform.
            go = SceneObject.CreateTemplate(name, rect: node.TryGetProperty("rect", out _));
        }
        if (parent != null) go.transform.SetParent(parent, false);
        ApplyObject(go, node, field);
        return go;
    }

    /// <summary>A detached copy of another template, to be placed in this one.</summary>
    private SceneObject Nest(JsonElement pathElement, string field)
    {
        if (pathElement.ValueKind != JsonValueKind.String)
            throw Error(field, $"\"template\" takes a resource path such as \"Items/Phone\", found {ContentValueReader.Quote(pathElement)}");
        var path = pathElement.GetString()!;
        SceneObject nested;
        // Goes through the loader's cache and its cycle check: if A nests B and B nests A, the
        // second request for A throws. Each level wraps the message with its own file and field,
        // so the final error shows the chain of nesting.
        try { nested = Resources.LoadTemplateForNesting(path); }
        catch (ContentException inner) { throw Error(field, $"template '{path}' cannot be loaded: {inner.Message}", inner); }
        // The loaded template is the cached instance shared with other users, so overrides and new
        // children must go to a copy.
        ObjectCloner.Clone(nested, null, out var copy);
        return copy;
    }

    /// <summary>
    /// Sets what <paramref name="node"/> says about an object: its own values, its components (a
    /// component of a type the object already has is changed, the first one not yet changed by
    /// this node; any other is added) and its children (added).
    /// </summary>
    private void ApplyObject(SceneObject go, JsonElement node, string field)
    {
        // Keys are applied in the order they are written, and an absent key leaves the value as it
        // is, which lets an override or a nesting node state only what differs. Callers must have
        // run CheckKeys on the node.
        foreach (var prop in node.EnumerateObject())
        {
            var f = ContentValueReader.Join(field, prop.Name);
            var v = prop.Value;
            switch (prop.Name)
            {
                case "name":
                    if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
                        throw Error(f, $"takes a non-empty string, found {ContentValueReader.Quote(v)}");
                    if (v.GetString()!.Contains('/')) throw Error(f, "a name cannot contain '/' (it separates names in reference paths)");
                    go.name = v.GetString()!;
                    break;
                case "active":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(f, $"takes true or false, found {ContentValueReader.Quote(v)}");
                    go.SetActive(v.GetBoolean());
                    break;
                case "layer":
                    // The kind is tested first because TryGetInt32 throws on an element that is
                    // not a number; for a fraction such as 1.5 it returns false, so that ends in
                    // the same error.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var layer) || layer < 0 || layer > 31)
                        throw Error(f, $"takes a whole number from 0 to 31, found {ContentValueReader.Quote(v)}");
                    go.layer = layer;
                    break;
                case "tag":
                    if (v.ValueKind != JsonValueKind.String) throw Error(f, $"takes a string, found {ContentValueReader.Quote(v)}");
                    go.tag = v.GetString()!;
                    break;
                case "position":
                    go.transform.localPosition = (System.Numerics.Vector3)_values.Read(v, typeof(System.Numerics.Vector3), f, "position", false)!;
                    break;
                case "rotation":
                    go.transform.localRotation = _values.ReadRotation(v, f, "rotation");
                    break;
                case "scale":
                    // A single number scales evenly: 2 becomes (2, 2, 2).
                    go.transform.localScale = v.ValueKind == JsonValueKind.Number
                        ? new System.Numerics.Vector3(v.GetSingle())
                        : (System.Numerics.Vector3)_values.Read(v, typeof(System.Numerics.Vector3), f, "scale", false)!;
                    break;
                case "rect":
                    ApplyRect(go, v, f);
                    break;
                case "components":
                    ApplyComponents(go, v, f);
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw Error(f, $"takes an array of objects, found {ContentValueReader.Quote(v)}");
                    int i = 0;
                    // The result is not needed, since BuildObject attaches the child itself.
                    // Children of a nested template stay, and these are added to them.
                    foreach (var child in v.EnumerateArray()) BuildObject(child, go.transform, $"{f}[{i++}]", isRoot: false);
                    break;
            }
        }
    }

    private void ApplyRect(SceneObject go, JsonElement v, string field)
    {
        if (go.transform is not RectTransform rt)
            throw Error(field, "only a UI object takes \"rect\"; this one comes from a template without it");
        if (v.ValueKind != JsonValueKind.Object) throw Error(field, $"takes an object with {string.Join(", ", RectKeys)}, found {ContentValueReader.Quote(v)}");
        CheckKeys(v, field, RectKeys, "a rect");
        foreach (var prop in v.EnumerateObject())
        {
            var value = (System.Numerics.Vector2)_values.Read(prop.Value, typeof(System.Numerics.Vector2), ContentValueReader.Join(field, prop.Name), prop.Name, false)!;
            switch (prop.Name)
            {
                case "anchorMin": rt.anchorMin = value; break;
                case "anchorMax": rt.anchorMax = value; break;
                case "pivot": rt.pivot = value; break;
                case "anchoredPosition": rt.anchoredPosition = value; break;
                case "sizeDelta": rt.sizeDelta = value; break;
            }
        }
    }

    private void ApplyComponents(SceneObject go, JsonElement list, string field)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Error(field, $"takes an array of components, found {ContentValueReader.Quote(list)}");
        // Components already claimed by an entry of this list, compared by identity. If the object
        // came with two BoxColliders and the list names three, the first two entries change the
        // existing ones in order and the third adds a new one.
        var changed = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        int i = 0;
        foreach (var node in list.EnumerateArray())
        {
            var f = $"{field}[{i++}]";
            if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw Error(f, $"a component is described by {{\"type\": \"BoxCollider\", ...fields}}, found {ContentValueReader.Quote(node)}");
            var name = typeName.GetString()!;
            var type = ContentTypes.Resolve(name, typeof(Component), out var typeError);
            if (type == null) throw Error(ContentValueReader.Join(f, "type"), typeError);
            if (typeof(Transform).IsAssignableFrom(type))
                throw Error(ContentValueReader.Join(f, "type"), "the transform is set with \"position\", \"rotation\", \"scale\" (and \"rect\") on the object");

            Component? component = null;
            // A component of a derived type matches too. The transform is skipped because a type
            // as general as Component would otherwise match it.
            foreach (var existing in go.Components)
                if (type.IsInstanceOfType(existing) && existing is not Transform && !changed.Contains(existing)) { component = existing; break; }
            if (component == null)
            {
                try { component = go.AddComponent(type); }
                catch (Exception e) when (e is ArgumentException or MissingMethodException or System.Reflection.TargetInvocationException)
                {
                    // A constructor that throws arrives wrapped in a TargetInvocationException, so
                    // the inner message is the one that tells the cause.
                    throw Error(ContentValueReader.Join(f, "type"), $"cannot add a {type.Name}: {(e.InnerException ?? e).Message}", e);
                }
            }
            changed.Add(component);

            if (node.TryGetProperty("enabled", out var enabled))
            {
                if (enabled.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw Error(ContentValueReader.Join(f, "enabled"), $"takes true or false, found {ContentValueReader.Quote(enabled)}");
                component.enabled = enabled.GetBoolean();
            }
            // Fields wait until the tree is complete, because they may point at objects further
            // down the file: a component in the first child can name an object in the second.
            _fills.Add((component, node, f));
        }
    }

    /// <summary>Changes to objects inside a nested template: {"Path/In/It": {...as an object...}}.</summary>
    private void ApplyOverrides(SceneObject nestedRoot, JsonElement overrides, string field)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
            throw Error(field, $"takes an object of {{\"path/in/template\": {{...}}}}, found {ContentValueReader.Quote(overrides)}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in overrides.EnumerateObject())
        {
            var f = ContentValueReader.Join(field, prop.Name);
            if (!seen.Add(prop.Name)) throw Error(f, "appears twice");
            // Looked up in the tree as the earlier overrides left it, so an object renamed by one
            // entry has its new name for the entries after it.
            var target = ContentValueReader.FindByPath(nestedRoot, prop.Name, out var missing);
            if (target == null) throw Error(f, $"no object at '{prop.Name}' in the nested template ({missing})");
            if (prop.Value.ValueKind != JsonValueKind.Object) throw Error(f, $"takes an object, found {ContentValueReader.Quote(prop.Value)}");
            CheckKeys(prop.Value, f, ObjectKeys, "an override");
            // CheckKeys lets these two through because overrides share ObjectKeys with objects.
            if (prop.Value.TryGetProperty("template", out _) || prop.Value.TryGetProperty("overrides", out _))
                throw Error(f, "an override cannot replace the object with another template");
            ApplyObject(target, prop.Value, f);
        }
    }

    /// <summary>
    /// Refuses misspelled and repeated keys, both of which would otherwise pass unnoticed.
    /// JsonDocument keeps duplicates: TryGetProperty returns the last one while EnumerateObject
    /// yields both, so two "children" arrays would both be built.
    /// </summary>
    private void CheckKeys(JsonElement node, string field, HashSet<string> allowed, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in node.EnumerateObject())
        {
            if (!allowed.Contains(prop.Name))
                throw Error(ContentValueReader.Join(field, prop.Name), $"unknown key for {what} (keys: {string.Join(", ", allowed)})");
            if (!seen.Add(prop.Name)) throw Error(ContentValueReader.Join(field, prop.Name), "appears twice");
        }
    }
}
