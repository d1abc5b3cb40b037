using System.Text;
using System.Text.Json;

namespace TalvexUtils;

/// <summary>
/// Reads JSON into plain values: objects become <c>Dictionary&lt;string, object?&gt;</c> (a repeated
/// key keeps its last value), arrays <c>List&lt;object?&gt;</c>, integers <see cref="long"/>, other
/// numbers <see cref="double"/>, and strings, booleans and null themselves. Malformed input gives
/// null, never an exception. There is no writer.
/// </summary>
public static class Json
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 256,
    };

    public static object? Deserialize(string? json)
    {
        if (json == null) return null;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), Options);
            if (!reader.Read()) return null;
            var value = ReadValue(ref reader);
            // A second top-level value is an error, which the reader reports by throwing.
            return reader.Read() ? null : value;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var obj = new Dictionary<string, object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString()!;
                    reader.Read();
                    obj[name] = ReadValue(ref reader);
                }
                return obj;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadValue(ref reader));
                return list;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                return ReadNumber(ref reader);
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            default:
                return null;
        }
    }

    /// <summary>
    /// Plain integers that fit become 64-bit integers; anything with a fraction or an exponent, and
    /// integers too large for 64 bits, become doubles. A number no double can hold gives 0.
    /// </summary>
    private static object ReadNumber(ref Utf8JsonReader reader)
    {
        bool plainInteger = reader.ValueSpan.IndexOfAny(".eE"u8) < 0;
        if (plainInteger && reader.TryGetInt64(out var integer)) return integer;
        if (reader.TryGetDouble(out var number) && double.IsFinite(number)) return number;
        return plainInteger ? 0L : 0d;
    }
}
