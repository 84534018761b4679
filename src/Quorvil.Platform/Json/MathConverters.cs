/*
 * Converts vectors, colours and animation curves between their JSON text and their values. Each
 * Read starts with the reader on the value's first token, steps through it by hand and stops on
 * its last token, which is where the serializer expects a converter to leave it. Shapes are
 * strict: a missing, extra or wrongly typed element becomes a JsonException that tells the
 * content's writer what was expected. Float output goes through ShortestFloatConverter, as does
 * the reading of curve members, while Vec3 components are read by ArrayReader.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvil.Platform.Json;

/// <summary>Reads and writes a <see cref="Vec3"/> as [x, y, z] (authored content).</summary>
public sealed class Vec3ArrayConverter : JsonConverter<Vec3>
{
    public override Vec3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[3];
        ArrayReader.ReadFloats(ref reader, v, "[x, y, z]");
        return new Vec3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vec3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        // Calling the converter directly gives components the "1.0" form whatever converters the
        // options hold.
        var f = new ShortestFloatConverter();
        f.Write(writer, value.X, options);
        f.Write(writer, value.Y, options);
        f.Write(writer, value.Z, options);
        writer.WriteEndArray();
    }
}

/// <summary>Reads and writes a <see cref="Vec3i"/> as [x, y, z] (authored content).</summary>
public sealed class Vec3iArrayConverter : JsonConverter<Vec3i>
{
    public override Vec3i Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("Expected [x, y, z] of whole numbers.");
        Span<int> v = stackalloc int[3];
        for (int i = 0; i < 3; i++)
        {
            // The token type is tested before TryGetInt32, which throws InvalidOperationException
            // on a token that is not a number. It returns false for 1.5, for 1.0 and for values
            // beyond 32 bits, so these are refused rather than rounded.
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out v[i]))
                throw new JsonException("Expected [x, y, z] of whole numbers.");
        }
        // [1, 2, 3, 4] fails here because the next token is the number 4; [1, 2] has already
        // failed in the loop, where the closing bracket came instead of a third number.
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException("Expected [x, y, z]: exactly three whole numbers.");
        return new Vec3i(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vec3i value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        // Whole numbers go out without ".0", which Read would refuse.
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}

/// <summary>Reads and writes a <see cref="Rgba"/> as "#RRGGBB" or "#RRGGBBAA" (authored content).</summary>
public sealed class RgbaHexConverter : JsonConverter<Rgba>
{
    public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String || !Rgba.TryParseHex(reader.GetString(), out var colour))
            throw new JsonException("Expected a colour as \"#RRGGBB\" or \"#RRGGBBAA\".");
        return colour;
    }

    public override void Write(Utf8JsonWriter writer, Rgba value, JsonSerializerOptions options)
    {
        var (r, g, b, a) = value.ToBytes();
        // Alpha is written even when opaque, so the output has eight digits: 255, 128, 0, 255
        // gives "#FF8000FF".
        writer.WriteStringValue($"#{r:X2}{g:X2}{b:X2}{a:X2}");
    }
}

internal static class ArrayReader
{
    /// <summary>
    /// The length of the span sets how many numbers the array must hold. The scoped modifier
    /// promises that the span is not kept, which lets a caller pass stackalloc memory alongside a
    /// ref reader.
    /// </summary>
    public static void ReadFloats(ref Utf8JsonReader reader, scoped Span<float> values, string shape)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"Expected {shape} of numbers.");
        for (int i = 0; i < values.Length; i++)
        {
            // Only number tokens pass, so a quoted "1.5" is refused.
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out values[i]))
                throw new JsonException($"Expected {shape} of numbers.");
        }
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException($"Expected {shape}: exactly {values.Length} numbers.");
    }
}

/// <summary>
/// Reads and writes an <see cref="AnimationCurve"/> as an array of keys
/// [{"Time":0,"Value":0,"InTangent":0,"OutTangent":2}, …]; tangents may be left out (0).
/// </summary>
public sealed class AnimationCurveConverter : JsonConverter<AnimationCurve>
{
    public override AnimationCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("Expected a curve as an array of keys.");
        var keys = new List<Keyframe>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Expected a key {\"Time\", \"Value\", \"InTangent\", \"OutTangent\"}.");
            // NaN marks Time and Value as not yet seen, while the tangents start at their default
            // of 0.
            float time = float.NaN, value = float.NaN, inTangent = 0, outTangent = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString()!;
                // Steps from the member's name to its value, the token ReadValue inspects.
                reader.Read();
                switch (name)
                {
                    case "Time": time = ShortestFloatConverter.ReadValue(ref reader); break;
                    case "Value": value = ShortestFloatConverter.ReadValue(ref reader); break;
                    case "InTangent": inTangent = ShortestFloatConverter.ReadValue(ref reader); break;
                    case "OutTangent": outTangent = ShortestFloatConverter.ReadValue(ref reader); break;
                    // Names match by exact case, so "time" or a misspelt tangent is reported
                    // instead of silently leaving a default. A repeated member overwrites the
                    // earlier one.
                    default: throw new JsonException($"A curve key has no member \"{name}\"; use Time, Value, InTangent, OutTangent.");
                }
            }
            // A Time or Value given as the string "NaN" also counts as missing. The key is not in
            // the list yet, so keys.Count is its zero-based index: the first key is reported as 0.
            if (float.IsNaN(time) || float.IsNaN(value)) throw new JsonException($"Curve key {keys.Count} needs a \"Time\" and a \"Value\".");
            keys.Add(new Keyframe(time, value, inTangent, outTangent));
        }
        if (keys.Count == 0) throw new JsonException("A curve needs at least one key.");
        // Keys are handed over in file order; nothing here sorts them by time.
        return new AnimationCurve(keys.ToArray());
    }

    public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var key in value.Keys)
        {
            writer.WriteStartObject();
            // Read accepts members in any order; writing keeps this one and includes zero
            // tangents.
            writer.WritePropertyName("Time"); ShortestFloatConverter.WriteValue(writer, key.Time);
            writer.WritePropertyName("Value"); ShortestFloatConverter.WriteValue(writer, key.Value);
            writer.WritePropertyName("InTangent"); ShortestFloatConverter.WriteValue(writer, key.InTangent);
            writer.WritePropertyName("OutTangent"); ShortestFloatConverter.WriteValue(writer, key.OutTangent);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }
}
