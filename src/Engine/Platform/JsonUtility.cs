using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Snugfit.Engine;

/// <summary>
/// JSON for plain records: the scene-set fields (public instance fields and [SerializeField]
/// private ones) in declaration order, base class first; nested records, lists, arrays,
/// dictionaries, enums (written as numbers, read as numbers or names), vectors as {"x","y","z"}
/// and colours as {"r","g","b","a"}. References to scene objects, components and data assets are
/// not data and are left out. Types implementing <see cref="ISerializationCallbackReceiver"/> are
/// told before writing and after reading.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Pretty = CreateOptions(indented: true);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            WriteIndented = indented,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            // The text goes to the preferences store and to the tracking service, never into HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = 64,
        };
        o.Converters.Add(new Json.VectorConverter2());
        o.Converters.Add(new Json.VectorConverter3());
        o.Converters.Add(new Json.VectorConverter4());
        o.Converters.Add(new Json.QuaternionConverter());
        o.Converters.Add(new Json.EnumConverterFactory());
        o.Converters.Add(new Json.RecordConverterFactory());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>The JSON text of <paramref name="obj"/>; "" for null.</summary>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj == null) return "";
        return JsonSerializer.Serialize(obj, obj.GetType(), prettyPrint ? Pretty : Compact);
    }

    /// <summary>A new T filled from <paramref name="json"/>; default for null or blank text.</summary>
    /// <exception cref="ArgumentException">The text is not JSON of the expected shape.</exception>
    public static T? FromJson<T>(string? json) => (T?)FromJson(json, typeof(T));

    public static object? FromJson(string? json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json)) return type.IsValueType ? Activator.CreateInstance(type) : null;
        try
        {
            return JsonSerializer.Deserialize(json, type, Compact);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"JSON parse error: {e.Message}", nameof(json), e);
        }
    }

    /// <summary>
    /// Fills the fields of <paramref name="objectToOverwrite"/> that <paramref name="json"/> names;
    /// the others keep their values.
    /// </summary>
    public static void FromJsonOverwrite(string? json, object objectToOverwrite)
    {
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        if (string.IsNullOrWhiteSpace(json)) return;
        try
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(json);
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
                MaxDepth = 64,
            });
            reader.Read();
            Json.RecordConverterFactory.ReadInto(ref reader, objectToOverwrite, Compact);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"JSON parse error: {e.Message}", nameof(json), e);
        }
    }
}
