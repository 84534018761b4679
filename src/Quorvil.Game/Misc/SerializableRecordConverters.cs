using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvil.Platform.Json;

namespace Quorvil.Misc;

// perf: positions and rotations are most of the objects in a save (thousands per house); these
// write them straight to the writer with pre-encoded names instead of through member metadata.

/// <summary>{"x":…,"y":…,"z":…}; missing members read as 0, unknown ones are skipped.</summary>
public sealed class SerializableVector3Converter : JsonConverter<SerializableVector3>
{
    private static readonly JsonEncodedText X = JsonEncodedText.Encode("x"), Y = JsonEncodedText.Encode("y"), Z = JsonEncodedText.Encode("z");

    public override SerializableVector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // perf: names compared as bytes, no closure, no string per member: a save holds thousands.
        var v = default(SerializableVector3);
        FloatMembers.Expect(ref reader, "x, y, z");
        while (FloatMembers.Next(ref reader))
        {
            if (reader.ValueTextEquals("x"u8)) { reader.Read(); v.x = FloatMembers.ReadFloat(ref reader); }
            else if (reader.ValueTextEquals("y"u8)) { reader.Read(); v.y = FloatMembers.ReadFloat(ref reader); }
            else if (reader.ValueTextEquals("z"u8)) { reader.Read(); v.z = FloatMembers.ReadFloat(ref reader); }
            else { reader.Read(); reader.Skip(); }
        }
        return v;
    }

    public override void Write(Utf8JsonWriter writer, SerializableVector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(X); ShortestFloatConverter.WriteValue(writer, value.x);
        writer.WritePropertyName(Y); ShortestFloatConverter.WriteValue(writer, value.y);
        writer.WritePropertyName(Z); ShortestFloatConverter.WriteValue(writer, value.z);
        writer.WriteEndObject();
    }
}

/// <summary>{"x":…,"y":…,"z":…,"w":…}; missing members read as 0, unknown ones are skipped.</summary>
public sealed class SerializableQuaternionConverter : JsonConverter<SerializableQuaternion>
{
    private static readonly JsonEncodedText X = JsonEncodedText.Encode("x"), Y = JsonEncodedText.Encode("y"),
        Z = JsonEncodedText.Encode("z"), W = JsonEncodedText.Encode("w");

    public override SerializableQuaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var q = default(SerializableQuaternion);
        FloatMembers.Expect(ref reader, "x, y, z, w");
        while (FloatMembers.Next(ref reader))
        {
            if (reader.ValueTextEquals("x"u8)) { reader.Read(); q.x = FloatMembers.ReadFloat(ref reader); }
            else if (reader.ValueTextEquals("y"u8)) { reader.Read(); q.y = FloatMembers.ReadFloat(ref reader); }
            else if (reader.ValueTextEquals("z"u8)) { reader.Read(); q.z = FloatMembers.ReadFloat(ref reader); }
            else if (reader.ValueTextEquals("w"u8)) { reader.Read(); q.w = FloatMembers.ReadFloat(ref reader); }
            else { reader.Read(); reader.Skip(); }
        }
        return q;
    }

    public override void Write(Utf8JsonWriter writer, SerializableQuaternion value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(X); ShortestFloatConverter.WriteValue(writer, value.x);
        writer.WritePropertyName(Y); ShortestFloatConverter.WriteValue(writer, value.y);
        writer.WritePropertyName(Z); ShortestFloatConverter.WriteValue(writer, value.z);
        writer.WritePropertyName(W); ShortestFloatConverter.WriteValue(writer, value.w);
        writer.WriteEndObject();
    }
}

internal static class FloatMembers
{
    /// <summary>
    /// A float as the converter reads it. perf: grid positions are whole numbers ("3.0"); those are
    /// read from the bytes at once, exactly (below 2^24), and every other form goes to the converter.
    /// </summary>
    public static float ReadFloat(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && !reader.HasValueSequence && TryReadWhole(reader.ValueSpan, out float whole)) return whole;
        return ShortestFloatConverter.ReadValue(ref reader);
    }

    /// <summary>The text of a JSON number in the form "-?digits.0" (no leading zero, at most 7 digits), read exactly.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static bool TryReadWhole(ReadOnlySpan<byte> s, out float value)
    {
        int start = s.Length > 0 && s[0] == (byte)'-' ? 1 : 0, end = s.Length;
        if (end - start >= 3 && end - start <= 9 && s[end - 2] == (byte)'.' && s[end - 1] == (byte)'0')
        {
            int whole = 0;
            bool digits = true;
            for (int i = start; i < end - 2; i++)
            {
                int d = s[i] - '0';
                if ((uint)d > 9) { digits = false; break; }
                whole = whole * 10 + d;
            }
            // A leading zero ("03.0") is left to the converter, which reads it the same way.
            if (digits && (s[start] != (byte)'0' || end - start == 3))
            {
                value = start == 1 ? -(float)whole : whole;
                return true;
            }
        }
        value = 0;
        return false;
    }

    public static void Expect(ref Utf8JsonReader reader, string members)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected an object with {members}, got {reader.TokenType}.");
    }

    /// <summary>Moves to the next member name; false at the end of the object.</summary>
    public static bool Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("The object ends too early.");
        return reader.TokenType != JsonTokenType.EndObject;
    }
}
