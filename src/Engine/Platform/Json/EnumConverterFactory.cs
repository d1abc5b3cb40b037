/*
 * Converts enum types to and from JSON, building a closed EnumConverter by reflection because the
 * type is known only at run time. Since numbers are written, renaming a member keeps stored data
 * readable, but renumbering it changes what that data means.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Snugfit.Engine.Json;

/// <summary>Enums are written as their numbers and read from numbers or names.</summary>
internal sealed class EnumConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(EnumConverter<>).MakeGenericType(typeToConvert))!;

    private sealed class EnumConverter<T> : JsonConverter<T> where T : struct, Enum
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // ToObject does not check that the number belongs to a named member, so unknown
            // numbers pass through.
            if (reader.TokenType == JsonTokenType.Number)
                return (T)Enum.ToObject(typeof(T), reader.GetInt64());
            if (reader.TokenType == JsonTokenType.String)
            {
                var text = reader.GetString();
                // The exact-case pass runs first so that members differing only in case resolve to
                // the one written; the second accepts "red" for Red.
                if (Enum.TryParse<T>(text, ignoreCase: false, out var v) || Enum.TryParse(text, ignoreCase: true, out v)) return v;
                throw new JsonException($"'{text}' is not a value of {typeof(T).Name}");
            }
            throw new JsonException($"expected a number or a name of {typeof(T).Name}, found {reader.TokenType}");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
