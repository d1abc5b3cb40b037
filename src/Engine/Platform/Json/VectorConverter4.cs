/*
 * Writes a Vector4 as an object with x, y, z and w, and reads that or an array of exactly four
 * numbers through VectorReader; here each of the four names has a slot.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Snugfit.Engine.Json;

internal sealed class VectorConverter4 : JsonConverter<Vector4>
{
    public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> s = stackalloc float[4];
        VectorReader.Read(ref reader, s, "xyzw", "Vector4");
        return new Vector4(s[0], s[1], s[2], s[3]);
    }

    public override void Write(Utf8JsonWriter writer, Vector4 v, JsonSerializerOptions options) =>
        VectorReader.Write(writer, [v.X, v.Y, v.Z, v.W], "xyzw");
}
