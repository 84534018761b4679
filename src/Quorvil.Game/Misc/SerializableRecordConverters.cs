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
        var v = default(SerializableVector3);
        FloatMembers.Read(ref reader, "x, y, z", (ref Utf8JsonReader r, string name) =>
        {
            switch (name)
            {
                case "x": v.x = ShortestFloatConverter.ReadValue(ref r); return true;
                case "y": v.y = ShortestFloatConverter.ReadValue(ref r); return true;
                case "z": v.z = ShortestFloatConverter.ReadValue(ref r); return true;
                default: return false;
            }
        });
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
        FloatMembers.Read(ref reader, "x, y, z, w", (ref Utf8JsonReader r, string name) =>
        {
            switch (name)
            {
                case "x": q.x = ShortestFloatConverter.ReadValue(ref r); return true;
                case "y": q.y = ShortestFloatConverter.ReadValue(ref r); return true;
                case "z": q.z = ShortestFloatConverter.ReadValue(ref r); return true;
                case "w": q.w = ShortestFloatConverter.ReadValue(ref r); return true;
                default: return false;
            }
        });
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
    public delegate bool MemberReader(ref Utf8JsonReader reader, string name);

    public static void Read(ref Utf8JsonReader reader, string members, MemberReader readMember)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected an object with {members}, got {reader.TokenType}.");
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return;
            string name = reader.GetString()!;
            reader.Read();
            if (!readMember(ref reader, name)) reader.Skip();
        }
        throw new JsonException("The object ends too early.");
    }
}
