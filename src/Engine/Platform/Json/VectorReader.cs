/*
 * Does the token work for the vector converters: Read fills a caller's span and Write emits
 * one-letter members, both pairing position i with names[i]. The span's length sets how many
 * components count. Arrays must match that length exactly, while objects may omit, reorder or add
 * members.
 */
using System.Text.Json;

namespace Snugfit.Engine.Json;

/// <summary>Reads vectors written as {"x":..,"y":..} objects or as [x, y, ..] arrays.</summary>
internal static class VectorReader
{
    /// <summary>
    /// A member missing from an object leaves its slot as the caller passed it. On return the
    /// reader rests on the closing token, as the serializer requires of a converter.
    /// </summary>
    public static void Read(ref Utf8JsonReader reader, scoped Span<float> into, string names, string typeName)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            int i = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (i >= into.Length) throw new JsonException($"{typeName} takes {into.Length} numbers");
                into[i++] = reader.GetSingle();
            }
            if (i != into.Length) throw new JsonException($"{typeName} takes {into.Length} numbers, found {i}");
            return;
        }
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"expected an object or an array for {typeName}");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            // With names "xyzw" and two slots, "Y" gives index 1, while "z" gives 2 and is skipped
            // with its value; a name longer than one letter gives -1.
            int index = name is { Length: 1 } ? names.IndexOf(char.ToLowerInvariant(name[0])) : -1;
            if (index < 0 || index >= into.Length) { reader.Skip(); continue; }
            into[index] = reader.GetSingle();
        }
    }

    public static void Write(Utf8JsonWriter writer, ReadOnlySpan<float> values, string names)
    {
        writer.WriteStartObject();
        for (int i = 0; i < values.Length; i++)
        {
            writer.WritePropertyName(names.AsSpan(i, 1));
            writer.WriteNumberValue(values[i]);
        }
        writer.WriteEndObject();
    }
}
