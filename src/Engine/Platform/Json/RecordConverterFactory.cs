/*
 * Serializes plain classes and structs through their serialized fields. IsRecord decides which
 * types qualify; CreateConverter closes RecordConverter over the type, and that thin wrapper
 * forwards to the static Write and ReadInto. Nested values go back through JsonSerializer with the
 * same options, so they reach whichever converter fits them. Fields that refer to scene objects,
 * components or data assets are left out both ways, and callback receivers are notified before
 * writing and after reading.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Snugfit.Engine.Json;

/// <summary>Reads and writes plain records field by field (the scene-set fields, in order).</summary>
internal sealed class RecordConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type t) => IsRecord(t);

    public static bool IsRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsArray || t == typeof(string) || t == typeof(decimal)) return false;
        if (t.IsAbstract || t.IsInterface || t.IsGenericTypeDefinition) return false;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        // A collection is written as a collection, unless it lays itself out in fields before it is
        // written (the scene dictionaries do): then its fields are the data, as for any record.
        if (typeof(IEnumerable).IsAssignableFrom(t) && !typeof(ISerializationCallbackReceiver).IsAssignableFrom(t)) return false;
        if (Nullable.GetUnderlyingType(t) != null) return false;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)) return false;
        if (t == typeof(SceneObject)) return false;
        var ns = t.Namespace;
        // The prefix includes the dot so that a namespace such as SystemTools is not taken for a
        // framework one; types without a namespace still count as records.
        if (ns != null && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal))) return false;
        return true;
    }

    /// <summary>Scene objects, components and data assets are references, not data.</summary>
    public static bool IsObjectReference(Type t) =>
        t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(RecordConverter<>).MakeGenericType(typeToConvert))!;

    public static object CreateInstance(Type t)
    {
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Records without a parameterless constructor start from all-default fields, as the
        // serializer of the engines we mirror does.
        return ctor != null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(t);
    }

    public static void Write(Utf8JsonWriter writer, object value, JsonSerializerOptions options)
    {
        // This must come before the loop, because the receiver may fill the fields that are about
        // to be written.
        if (value is ISerializationCallbackReceiver receiver) receiver.OnBeforeSerialize();
        writer.WriteStartObject();
        foreach (var f in SerializedFields.Of(value.GetType()))
        {
            if (IsObjectReference(f.FieldType)) continue;
            var v = f.GetValue(value);
            // A field declared as object or as an interface can still hold a reference, so the
            // value's runtime type is checked too. This happens before the name is written, since
            // a name without a value would be invalid JSON.
            if (v != null && IsObjectReference(v.GetType())) continue;
            writer.WritePropertyName(f.Name);
            // The declared type picks the converter, but an object field says nothing about its
            // content, so there the runtime type is used.
            if (v == null) writer.WriteNullValue();
            else JsonSerializer.Serialize(writer, v, f.FieldType == typeof(object) ? v.GetType() : f.FieldType, options);
        }
        writer.WriteEndObject();
    }

    /// <summary>Reads the object at the reader into <paramref name="target"/>'s fields.</summary>
    public static object ReadInto(ref Utf8JsonReader reader, object target, JsonSerializerOptions options)
    {
        // Fields missing from the JSON keep what the target already holds. A throw part-way leaves
        // the earlier fields set.
        var type = target.GetType();
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"expected an object for {type.Name}, found {reader.TokenType}");
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                if (target is ISerializationCallbackReceiver receiver) receiver.OnAfterDeserialize();
                return target;
            }
            var name = reader.GetString()!;
            reader.Read();
            var field = FindField(type, name);
            if (field == null || IsObjectReference(field.FieldType))
            {
                // Skip passes over a whole nested object or array, so the loop next sees a member
                // name or the closing brace.
                reader.Skip();
                continue;
            }
            object? v;
            try
            {
                v = JsonSerializer.Deserialize(ref reader, field.FieldType, options);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException)
            {
                // Each enclosing record wraps the message again, so the final text shows the path
                // from the outer field to the inner one.
                throw new JsonException($"field '{field.Name}' of {type.Name}: {e.Message}", e);
            }
            // A null result leaves a value-type field, Nullable included, at what the target
            // already holds; a reference field is set to null.
            if (v == null && field.FieldType.IsValueType) continue;
            field.SetValue(target, v);
        }
        throw new JsonException($"unterminated object for {type.Name}");
    }

    /// <summary>The field for a member name: exact, or with the private underscore left out.</summary>
    public static FieldInfo? FindField(Type type, string name) =>
        SerializedFields.Find(type, name) ?? (name.Length > 0 && name[0] != '_' ? SerializedFields.Find(type, "_" + name) : null);

    private sealed class RecordConverter<T> : JsonConverter<T>
    {
        /// <summary>
        /// The serializer deals with null itself, so Read gets no null token and Write gets no null
        /// value.
        /// </summary>
        public override bool HandleNull => false;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // For a struct this is a box: ReadInto sets the fields on that box by reflection, and
            // the cast copies the finished value out.
            var target = CreateInstance(typeToConvert);
            return (T)ReadInto(ref reader, target, options);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            RecordConverterFactory.Write(writer, value!, options);
    }
}
