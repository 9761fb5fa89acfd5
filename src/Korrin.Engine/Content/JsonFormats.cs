/*
 * Builds one set of JSON serializer options and holds it, frozen, for content reading and writing
 * to share. Its converters turn vectors and rotations into plain number arrays. On reading, each
 * converter hands the reader to one shared array parser with the range of counts it accepts, then
 * builds its value from the floats returned. Malformed arrays end in a JsonException.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korrin.Engine.Content;

/// <summary>How content files are read: public fields included, vectors as arrays, enums by name, unknown members refused.</summary>
public static class JsonFormats
{
    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            WriteIndented = true,
        };
        // Built with its defaults, this converter also takes integers for enum values, not just
        // names.
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector4Converter());
        o.Converters.Add(new QuaternionConverter());
        // Must come last, since adding a converter to frozen options throws. No type resolver is
        // set above, so the flag fills in the reflection-based one; without it this call would
        // throw.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, where a
    /// converter has to stop. Both min and max are inclusive.
    /// </summary>
    internal static float[] ReadFloats(ref Utf8JsonReader reader, int min, int max, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected {what} as an array of numbers");
        var values = new List<float>(4);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Named literals such as "NaN" arrive as string tokens, so they are refused here even
            // though the options allow them for ordinary float fields. Nulls and nested arrays
            // fail the same way.
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected {what} as an array of numbers");
            var v = reader.GetSingle();
            // A number too large for a float, such as 1e40, is read as infinity instead of
            // failing, so it is caught here.
            if (!float.IsFinite(v)) throw new JsonException($"{what} holds a value that is not finite");
            values.Add(v);
        }
        if (values.Count < min || values.Count > max) throw new JsonException($"expected {what} with {min}{(max > min ? "-" + max : "")} numbers, got {values.Count}");
        return [.. values];
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = ReadFloats(ref reader, 2, 2, "a 2D vector");
            return new Vector2(f[0], f[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            // The order must match Read. A NaN or infinite component makes WriteNumberValue throw,
            // as the named-literal option does not affect direct writer calls.
            writer.WriteStartArray(); writer.WriteNumberValue(value.X); writer.WriteNumberValue(value.Y); writer.WriteEndArray();
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = ReadFloats(ref reader, 3, 3, "a 3D vector");
            return new Vector3(f[0], f[1], f[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray(); writer.WriteNumberValue(value.X); writer.WriteNumberValue(value.Y); writer.WriteNumberValue(value.Z); writer.WriteEndArray();
        }
    }

    private sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = ReadFloats(ref reader, 3, 4, "a 4D vector");
            // W defaults to 1, so [1, 2, 3] becomes (1, 2, 3, 1).
            return new Vector4(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray(); writer.WriteNumberValue(value.X); writer.WriteNumberValue(value.Y); writer.WriteNumberValue(value.Z); writer.WriteNumberValue(value.W); writer.WriteEndArray();
        }
    }

    /// <summary>Three numbers are angles in degrees; four are a quaternion (x, y, z, w).</summary>
    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = ReadFloats(ref reader, 3, 4, "a rotation");
            if (f.Length == 3) return Scenes.MathUtil.Euler(f[0], f[1], f[2]);
            var q = new Quaternion(f[0], f[1], f[2], f[3]);
            // The limit is on the squared length, so it refuses lengths below about 1e-6, where
            // normalizing would divide by almost nothing. [0, 0, 0, 2] has squared length 4 and
            // becomes (0, 0, 0, 1).
            if (q.LengthSquared() < 1e-12f) throw new JsonException("a rotation quaternion must not be zero");
            return Quaternion.Normalize(q);
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
        {
            // All four components are written, so a rotation read from three angles is saved as a
            // quaternion and takes the four-number path when read again.
            writer.WriteStartArray(); writer.WriteNumberValue(value.X); writer.WriteNumberValue(value.Y); writer.WriteNumberValue(value.Z); writer.WriteNumberValue(value.W); writer.WriteEndArray();
        }
    }
}
