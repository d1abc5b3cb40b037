/*
 * Writes a Vector3 as an object with x, y and z, and reads that or an array of exactly three
 * numbers through VectorReader.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Snugfit.Engine.Json;

internal sealed class VectorConverter3 : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> s = stackalloc float[3];
        // The name w has index 3, past the span's end, so it is skipped.
        VectorReader.Read(ref reader, s, "xyzw", "Vector3");
        return new Vector3(s[0], s[1], s[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 v, JsonSerializerOptions options) =>
        VectorReader.Write(writer, [v.X, v.Y, v.Z], "xyzw");
}
