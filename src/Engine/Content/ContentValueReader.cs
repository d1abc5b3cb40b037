/*
 * Converts parsed JSON into values that reflection can store in an object's serialized fields.
 * FillFields matches each JSON property to a field and passes its value to Read, which picks a
 * conversion by the field's type and calls itself for array, list and dictionary elements; a
 * nested record goes through ReadRecord back into FillFields. On the way down, a path into the
 * file, a code-side name and the shared flag are carried along, so that a failure at any depth can
 * say where it happened and references can be refused where they are not allowed. The file name
 * and template root are fixed for the reader's lifetime.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Snugfit.Engine;

/// <summary>
/// Turns the JSON of a content file into field values: numbers, strings, enums (by name or number),
/// vectors ([x, y, z]), colours ("#RRGGBB" or [r, g, b, a]), lists, arrays, dictionaries, nested
/// records, references to objects of the template ({"ref": "path"} / {"ref": "path:Type"}) and to
/// other resources ({"asset": "path"}). Every failure names the field it happened in.
/// </summary>
internal sealed class ContentValueReader
{
    private readonly string _file;
    /// <summary>
    /// Paths in "ref" values start here; when it is null, ReadReference rejects every reference.
    /// </summary>
    private readonly SceneObject? _root;

    public ContentValueReader(string file, SceneObject? root)
    {
        _file = file;
        _root = root;
    }

    public ContentException Error(string field, string reason, Exception? inner = null) => new(_file, field, reason, inner);

    /// <summary>Fills the scene-set fields of <paramref name="target"/> named in <paramref name="node"/>.</summary>
    public void FillFields(object target, JsonElement node, string field, IReadOnlySet<string>? reserved, bool shared)
    {
        // The runtime type is used, so a boxed struct or a derived class is searched for its own
        // fields.
        var type = target.GetType();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in node.EnumerateObject())
        {
            // Duplicates are tested before reserved names are skipped, so a reserved name that
            // appears twice is an error too. The comparison is ordinal: "size" and "Size" count as
            // different names here.
            if (!seen.Add(prop.Name)) throw Error(Join(field, prop.Name), "appears twice");
            if (reserved != null && reserved.Contains(prop.Name)) continue;
            var f = FindField(type, prop.Name);
            if (f == null)
                throw Error(Join(field, prop.Name), $"{type.Name} has no scene-set field '{prop.Name}' ({FieldList(type)})");
            var value = Read(prop.Value, f.FieldType, Join(field, prop.Name), $"{type.Name}.{f.Name}", shared);
            // Read has already converted the value, but a resource or record may still not fit the
            // field; SetValue then throws ArgumentException, which is turned into an error that
            // names the field.
            try { f.SetValue(target, value); }
            catch (ArgumentException e) { throw Error(Join(field, prop.Name), $"cannot set {type.Name}.{f.Name}: {e.Message}", e); }
        }
    }

    /// <summary>
    /// Tries the name as written, then with a leading underscore, so "size" reaches a private field
    /// called _size. An exact match wins, and a name that already starts with an underscore is not
    /// given a second one.
    /// </summary>
    public static FieldInfo? FindField(Type type, string name) =>
        SerializedFields.Find(type, name) ?? (name.Length > 0 && name[0] != '_' ? SerializedFields.Find(type, "_" + name) : null);

    private static string FieldList(Type type)
    {
        var names = new List<string>();
        foreach (var f in SerializedFields.Of(type)) names.Add(f.Name);
        return names.Count == 0 ? "it has none" : "fields: " + string.Join(", ", names);
    }

    /// <summary>
    /// An empty field stands for the top of the file, so no dot is put in front: "" and "size" give
    /// "size", while "children[2]" and "size" give "children[2].size".
    /// </summary>
    public static string Join(string field, string name) => field.Length == 0 ? name : field + "." + name;

    /// <summary>A short quote of the JSON that was found, for messages.</summary>
    public static string Quote(JsonElement e)
    {
        var raw = e.GetRawText();
        // Keeps 37 characters and adds three dots, so a cut quote is exactly 40 long.
        if (raw.Length > 40) raw = raw[..37] + "...";
        return raw;
    }

    /// <param name="what">The field as a reader of the code knows it, such as "BoxCollider._size".</param>
    /// <param name="shared">Inside a record that instances share (not [Serializable]): no references allowed.</param>
    public object? Read(JsonElement e, Type type, string field, string what, bool shared)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types and for Nullable types; a plain int or Vector3
            // has no way to hold it.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
                throw Error(field, $"{what} ({TypeName(type)}) cannot be null");
            return null;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        // From here on an int? is treated as an int; boxing a Nullable with a value gives the same
        // box as the bare value, so SetValue accepts the result.
        if (underlying != null) type = underlying;

        if (e.ValueKind == JsonValueKind.Object)
        {
            // Tested before the type is looked at, so an object with a "ref" or "asset" key is
            // taken as a reference even where the field is a record or a dictionary. Those two
            // names therefore cannot serve as ordinary keys in such values.
            if (e.TryGetProperty("ref", out var refPath)) return ReadReference(e, refPath, type, field, what, shared);
            if (e.TryGetProperty("asset", out var assetPath)) return ReadAsset(e, assetPath, type, field, what);
        }

        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            throw Expected(field, what, type, "true or false", e);
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) return e.GetString();
            throw Expected(field, what, type, "a string", e);
        }
        if (type.IsEnum) return ReadEnum(e, type, field, what);
        if (IsInteger(type)) return ReadInteger(e, type, field, what);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number) throw Expected(field, what, type, "a number", e);
            if (type == typeof(float)) return e.GetSingle();
            if (type == typeof(double)) return e.GetDouble();
            return e.GetDecimal();
        }
        if (type == typeof(Vector2)) { Span<float> s = stackalloc float[2]; Floats(e, s, field, what, type); return new Vector2(s[0], s[1]); }
        if (type == typeof(Vector3)) { Span<float> s = stackalloc float[3]; Floats(e, s, field, what, type); return new Vector3(s[0], s[1], s[2]); }
        if (type == typeof(Vector4)) { Span<float> s = stackalloc float[4]; Floats(e, s, field, what, type); return new Vector4(s[0], s[1], s[2], s[3]); }
        if (type == typeof(Quaternion)) return ReadRotation(e, field, what);
        if (type == typeof(Color)) return ReadColor(e, field, what);

        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            if (e.ValueKind != JsonValueKind.Array) throw Expected(field, what, type, "an array", e);
            var arr = Array.CreateInstance(elem, e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                // The index is added to both paths, so a bad third element of "points" is reported
                // at "points[2]". The shared flag passes through unchanged, since a container does
                // not alter who owns its elements.
                arr.SetValue(Read(item, elem, $"{field}[{i}]", $"{what}[{i}]", shared), i);
                i++;
            }
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            if (e.ValueKind != JsonValueKind.Array) throw Expected(field, what, type, "an array", e);
            // The closed list type is created by reflection with the element count as its
            // capacity, and filled through the non-generic IList because the element type is known
            // only at run time.
            var list = (IList)Activator.CreateInstance(type, e.GetArrayLength())!;
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                list.Add(Read(item, elem, $"{field}[{i}]", $"{what}[{i}]", shared));
                i++;
            }
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return ReadDictionary(e, type, field, what, shared);

        // A valid reference has already returned above, so whatever gets here has the wrong shape.
        // The test must stay ahead of the record case: a concrete component class would pass
        // IsRecord and be built as a loose object outside the scene.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            throw Expected(field, what, type, "{\"ref\": \"path/in/template\"} or {\"asset\": \"resource/path\"}", e);
        if (typeof(DataAsset).IsAssignableFrom(type) || type == typeof(TextAsset) || Resources.HasLoaderFor(type))
            throw Expected(field, what, type, "{\"asset\": \"resource/path\"}", e);

        if (IsRecord(type)) return ReadRecord(e, type, field, what, shared);
        throw Error(field, $"{what} has the type {TypeName(type)}, which content cannot describe");
    }

    /// <summary>
    /// A type without a namespace counts as a record, because the null-conditional call then yields
    /// null, which is not true. Namespaces that begin with "System" are excluded, so a field of
    /// type DateTime ends in the "cannot describe" error.
    /// </summary>
    private static bool IsRecord(Type type) =>
        !type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type) &&
        type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    private object ReadRecord(JsonElement e, Type type, string field, string what, bool shared)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(field, what, type, "an object", e);
        object record;
        // The result is held as object, so a struct stays in one box; FillFields writes into that
        // box and the filled box is what gets returned.
        try { record = Json.RecordConverterFactory.CreateInstance(type); }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            throw Error(field, $"{what}: cannot create a {TypeName(type)}: {ex.Message}", ex);
        }
        // Instances copy a record only when it is a struct or [Serializable]; any other record
        // stays shared between a template and its instances, where a reference into the
        // template would be wrong in every instance.
        bool recordShared = shared || (!type.IsValueType && !type.IsDefined(typeof(SerializableAttribute), false));
        FillFields(record, e, field, null, recordShared);
        // Runs after the record's own fields are set, and after the callbacks of records nested in
        // it, since those were completed inside FillFields.
        if (record is ISerializationCallbackReceiver receiver) receiver.OnAfterDeserialize();
        return record;
    }

    private object ReadDictionary(JsonElement e, Type type, string field, string what, bool shared)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(field, what, type, "an object", e);
        var args = type.GetGenericArguments();
        var dict = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var prop in e.EnumerateObject())
        {
            object key;
            var keyField = Join(field, prop.Name);
            if (args[0] == typeof(string)) key = prop.Name;
            else if (args[0].IsEnum)
            {
                if (!Enum.TryParse(args[0], prop.Name, ignoreCase: true, out var k)) throw Error(keyField, $"'{prop.Name}' is not a value of {args[0].Name}");
                // Enum keys ignore case, so "Red" and "red" become the same key and the second one
                // is caught by the duplicate test below.
                key = k!;
            }
            else if (IsInteger(args[0]) && long.TryParse(prop.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) key = Convert.ChangeType(n, args[0], CultureInfo.InvariantCulture);
            else throw Error(keyField, $"{what}: keys of type {TypeName(args[0])} are not supported");
            // Compares converted keys, not their spelling: for an int key, "1" and "01" both
            // become 1 and are refused. Without this test the assignment below would silently
            // replace the first value.
            if (dict.Contains(key)) throw Error(keyField, "appears twice");
            dict[key] = Read(prop.Value, args[1], keyField, $"{what}[{prop.Name}]", shared);
        }
        return dict;
    }

    private object? ReadReference(JsonElement e, JsonElement refPath, Type type, string field, string what, bool shared)
    {
        // Extra properties are refused so that a misplaced setting next to "ref" is reported
        // instead of being ignored.
        if (CountProperties(e) != 1) throw Error(field, "a reference is {\"ref\": \"path\"} with nothing else");
        if (refPath.ValueKind != JsonValueKind.String) throw Error(field, "\"ref\" takes a path string such as \"Box/Lid\" or \"Box/Lid:LidBehaviour\"");
        if (_root == null) throw Error(field, "references to scene objects only work inside templates");
        if (shared) throw Error(field, $"{what} is inside a record that instances share; mark its class [Serializable] to hold references");
        bool wantsObject = type == typeof(SceneObject);
        // Interface fields are let through because a component may implement the interface;
        // whether one does is settled further down.
        if (!wantsObject && !typeof(Component).IsAssignableFrom(type) && !type.IsInterface && type != typeof(object))
            throw Error(field, $"{what} ({TypeName(type)}) cannot hold a reference to a scene object");

        var text = refPath.GetString()!;
        string path = text, componentName = "";
        // Splits at the last colon: "Box/Lid:LidBehaviour" gives the path "Box/Lid" and the type
        // "LidBehaviour", and ":LidBehaviour" looks on the root. A trailing colon leaves the type
        // empty, so an object whose own name holds a colon can be written as "A:B:".
        int colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            path = text[..colon];
            componentName = text[(colon + 1)..];
        }
        var target = FindByPath(_root, path, out var missing);
        if (target == null) throw Error(field, $"no object at '{path}' in the template ({missing})");
        if (componentName.Length == 0)
        {
            // With no component named, an object-typed field receives the scene object itself; any
            // other field gets the first component on it that fits.
            if (wantsObject || type == typeof(object)) return target;
            var c = FirstOf(target, type);
            return c ?? throw Error(field, $"'{DisplayPath(path)}' has no component that fits {what} ({TypeName(type)})");
        }
        if (wantsObject) throw Error(field, $"{what} holds an object; leave out ':{componentName}'");
        var componentType = ContentTypes.Resolve(componentName, typeof(Component), out var typeError);
        if (componentType == null) throw Error(field, typeError);
        // Checked before the lookup, so a type that could never fit is reported as such and not as
        // a component absent from the object.
        if (!type.IsAssignableFrom(componentType) && type != typeof(object))
            throw Error(field, $"{componentType.Name} does not fit {what} ({TypeName(type)})");
        var found = target.GetComponent(componentType);
        return found ?? throw Error(field, $"'{DisplayPath(path)}' has no {componentType.Name}");
    }

    private static Component? FirstOf(SceneObject target, Type type)
    {
        foreach (var c in target.Components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    private static string DisplayPath(string path) => path.Length == 0 || path == "." ? "(the root)" : path;

    /// <summary>
    /// The object at <paramref name="path"/> below <paramref name="root"/>: names separated by '/',
    /// "" or "." for the root itself; the first child of a name wins.
    /// </summary>
    public static SceneObject? FindByPath(SceneObject root, string path, out string missing)
    {
        missing = "";
        if (path.Length == 0 || path == ".") return root;
        var t = root.transform;
        // Goes down one level per part with exact, case-sensitive names. "." has its meaning only
        // as the whole path; in "./Box" it would be searched for as a child's name.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in t.children)
                if (child.gameObject.name == part) { next = child; break; }
            if (next == null)
            {
                // The children's names are collected only on failure, to show what could have been
                // written at the level where the search stopped.
                var names = new List<string>();
                foreach (var child in t.children) names.Add(child.gameObject.name);
                missing = names.Count == 0
                    ? $"'{t.gameObject.name}' has no children"
                    : $"'{t.gameObject.name}' has no child '{part}'; its children are {string.Join(", ", names)}";
                return null;
            }
            t = next;
        }
        return t.gameObject;
    }

    private object ReadAsset(JsonElement e, JsonElement assetPath, Type type, string field, string what)
    {
        if (CountProperties(e) != 1) throw Error(field, "an asset reference is {\"asset\": \"path\"} with nothing else");
        if (assetPath.ValueKind != JsonValueKind.String) throw Error(field, "\"asset\" takes a resource path such as \"ItemData/Phone\"");
        var path = assetPath.GetString()!;
        try
        {
            return Resources.LoadReferenced(type, path);
        }
        catch (ContentException inner)
        {
            // The new error points at the field in this file that asked for the asset, while the
            // inner message keeps the place inside the asset's own file. Exceptions of other types
            // pass through unwrapped.
            throw Error(field, $"{what}: asset '{path}' cannot be loaded: {inner.Message}", inner);
        }
    }

    private object ReadEnum(JsonElement e, Type type, string field, string what)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            // The exact spelling is tried first, so in an enum whose members differ only in case
            // the one written is chosen. Comma-separated names are accepted by TryParse and
            // combined.
            if (Enum.TryParse(type, text, ignoreCase: false, out var v) || Enum.TryParse(type, text, ignoreCase: true, out v))
            {
                // TryParse also accepts digits, so "7" or "-1" would succeed even when no member
                // has that value; text of that kind must match a defined member. The index is
                // valid because empty text does not parse.
                if (!char.IsDigit(text.TrimStart('-')[0]) || Enum.IsDefined(type, v!)) return v!;
            }
            throw Error(field, $"'{text}' is not a value of {type.Name} for {what} (values: {string.Join(", ", Enum.GetNames(type))})");
        }
        // A JSON number skips the IsDefined test, so flags 1 and 2 can be given together as 3.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) return Enum.ToObject(type, n);
        throw Expected(field, what, type, $"a name of {type.Name}", e);
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    private object ReadInteger(JsonElement e, Type type, string field, string what)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(field, what, type, "a whole number", e);
        if (type == typeof(ulong))
        {
            // Handled apart because the upper half of the ulong range does not fit the long used
            // for the other types.
            if (e.TryGetUInt64(out var u)) return u;
        }
        else if (e.TryGetInt64(out var n))
        {
            // ChangeType checks the range: 300 for a byte overflows and is reported as out of
            // range. A fraction such as 1.5 fails TryGetInt64 instead and ends in the "whole
            // number" error below.
            try { return Convert.ChangeType(n, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw Error(field, $"{Quote(e)} is out of range for {what} ({TypeName(type)})"); }
        }
        throw Expected(field, what, type, "a whole number", e);
    }

    /// <summary>
    /// The length of the span decides how many numbers are required. An array must match it
    /// exactly, while an object may name just some axes, and elements it leaves out keep what the
    /// caller's buffer held.
    /// </summary>
    private void Floats(JsonElement e, Span<float> into, string field, string what, Type type)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            if (e.GetArrayLength() != into.Length) throw Expected(field, what, type, $"[{Axes(into.Length)}] ({into.Length} numbers)", e);
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) throw Expected(field, what, type, $"[{Axes(into.Length)}] ({into.Length} numbers)", e);
                into[i++] = item.GetSingle();
            }
            return;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var prop in e.EnumerateObject())
            {
                // Only the one-letter, lower-case names x, y, z and w match, and the position in
                // "xyzw" is the slot to fill. For a Vector2, "z" gives index 2, which is outside
                // the span and is refused.
                int index = prop.Name.Length == 1 ? "xyzw".IndexOf(prop.Name[0]) : -1;
                if (index < 0 || index >= into.Length || prop.Value.ValueKind != JsonValueKind.Number)
                    throw Expected(field, what, type, $"[{Axes(into.Length)}] ({into.Length} numbers)", e);
                into[index] = prop.Value.GetSingle();
            }
            return;
        }
        throw Expected(field, what, type, $"[{Axes(into.Length)}] ({into.Length} numbers)", e);
    }

    private static string Axes(int n) => n switch { 2 => "x, y", 3 => "x, y, z", _ => "x, y, z, w" };

    /// <summary>[x, y, z] Euler degrees (Z, then X, then Y) or [x, y, z, w] as a quaternion.</summary>
    public Quaternion ReadRotation(JsonElement e, string field, string what)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
        {
            Span<float> q = stackalloc float[4];
            Floats(e, q, field, what, typeof(Quaternion));
            // Normalized so that hand-written numbers still give a unit rotation: [0, 0, 0, 2]
            // becomes (0, 0, 0, 1).
            return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
        }
        Span<float> d = stackalloc float[3];
        // Tested here although Floats checks lengths too, because Floats would also accept an
        // object with axis names, and a rotation has to be an array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
            throw Expected(field, what, typeof(Quaternion), "[x, y, z] Euler angles in degrees", e);
        Floats(e, d, field, what, typeof(Quaternion));
        return Mathf.Euler(d[0], d[1], d[2]);
    }

    private Color ReadColor(JsonElement e, string field, string what)
    {
        const string shape = "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1";
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHtml(e.GetString(), out var c)) return c;
            throw Expected(field, what, typeof(Color), shape, e);
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            Span<float> v = stackalloc float[4];
            // Alpha starts opaque and is overwritten only when a fourth number follows, so [1, 0,
            // 0] gives (1, 0, 0, 1). The numbers are passed on without a check against 0..1.
            v[3] = 1f;
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) throw Expected(field, what, typeof(Color), shape, e);
                v[i++] = item.GetSingle();
            }
            return new Color(v[0], v[1], v[2], v[3]);
        }
        throw Expected(field, what, typeof(Color), shape, e);
    }

    private ContentException Expected(string field, string what, Type type, string shape, JsonElement found) =>
        Error(field, $"{what} ({TypeName(type)}) takes {shape}, found {Quote(found)}");

    public static string TypeName(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            // Reflection names a generic type with its parameter count, as in List`1; cutting at
            // the backtick and naming the arguments recursively gives "List<int>".
            var name = t.Name[..t.Name.IndexOf('`')];
            return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
        }
        return t.Name;
    }

    /// <summary>
    /// Repeated names are counted separately, so an object with "ref" written twice gives 2 and is
    /// refused by the callers.
    /// </summary>
    private static int CountProperties(JsonElement e)
    {
        int n = 0;
        foreach (var _ in e.EnumerateObject()) n++;
        return n;
    }
}
