/*
 * Writes a quaternion as an object with x, y, z and w and reads that or a four-number array, with
 * VectorReader doing the token work. Components are taken as read, without normalising.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Snugfit.Engine.Json;

internal sealed class QuaternionConverter : JsonConverter<Quaternion>
{
    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> s = stackalloc float[4];
        VectorReader.Read(ref reader, s, "xyzw", "Quaternion");
        return new Quaternion(s[0], s[1], s[2], s[3]);
    }

    public override void Write(Utf8JsonWriter writer, Quaternion q, JsonSerializerOptions options) =>
        VectorReader.Write(writer, [q.X, q.Y, q.Z, q.W], "xyzw");
}
