/*
 * Writes a Vector2 as an object with x and y, and reads that or an array of exactly two numbers
 * through VectorReader.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Snugfit.Engine.Json;

internal sealed class VectorConverter2 : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> s = stackalloc float[2];
        // The span's length is the limit: z and w fall outside it and are skipped.
        VectorReader.Read(ref reader, s, "xyzw", "Vector2");
        return new Vector2(s[0], s[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 v, JsonSerializerOptions options) =>
        VectorReader.Write(writer, [v.X, v.Y], "xyzw");
}
