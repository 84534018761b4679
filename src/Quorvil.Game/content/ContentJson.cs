using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvil.Platform;
using Quorvil.Platform.Json;

namespace Quorvil.Configs;

/// <summary>
/// Reading of the look's content files (sky, item models): colours as "#RRGGBB[AA]", vectors as
/// [x, y, z], curves as lists of keys, enums by name, unknown members refused. A mistake throws
/// <see cref="InvalidDataException"/> naming the file and the place.
/// </summary>
internal static class ContentJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    public static T Read<T>(string path) where T : class
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({e.Message}); the game needs this file to start.", e);
        }
        return Parse<T>(bytes, path);
    }

    public static T Parse<T>(ReadOnlySpan<byte> json, string path) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options)
                ?? throw new InvalidDataException($"{path}: holds null; it must hold a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: line {e.LineNumber + 1}, at {e.Path}: {FirstLine(e.Message)}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    private static string FirstLine(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = JsonOptionsFactory.ForContent(new HexColourConverter(), new Vec3ListConverter(), new Vec3iListConverter(), new CurveConverter(),
            new ItemIdConverter(),
            new JsonStringEnumConverter(allowIntegerValues: false));
        options.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    private sealed class HexColourConverter : JsonConverter<Rgba>
    {
        public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("A colour is written as \"#RRGGBB\" or \"#RRGGBBAA\".");
            string text = reader.GetString()!;
            return Rgba.TryParseHex(text, out var c) ? c : throw new JsonException($"'{text}' is not a colour: write #RRGGBB or #RRGGBBAA.");
        }

        public override void Write(Utf8JsonWriter writer, Rgba value, JsonSerializerOptions options) =>
            writer.WriteStringValue(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"#{Byte(value.R):X2}{Byte(value.G):X2}{Byte(value.B):X2}{Byte(value.A):X2}"));

        private static int Byte(float v) => (int)MathF.Round(Mathf.Clamp01(v) * 255f);
    }

    private sealed class Vec3ListConverter : JsonConverter<Vec3>
    {
        public override Vec3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A vector is written as [x, y, z].");
            Span<float> v = stackalloc float[3];
            int n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number || n == 3) throw new JsonException("A vector is written as [x, y, z] with three numbers.");
                v[n++] = reader.GetSingle();
                if (!float.IsFinite(v[n - 1])) throw new JsonException("A vector's numbers must be finite.");
            }
            if (n != 3) throw new JsonException("A vector is written as [x, y, z] with three numbers.");
            return new Vec3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vec3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    private sealed class Vec3iListConverter : JsonConverter<Vec3i>
    {
        public override Vec3i Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A grid offset is written as [x, y, z].");
            Span<int> v = stackalloc int[3];
            int n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number || n == 3 || !reader.TryGetInt32(out v[n]))
                    throw new JsonException("A grid offset is written as [x, y, z] with three whole numbers.");
                n++;
            }
            if (n != 3) throw new JsonException("A grid offset is written as [x, y, z] with three whole numbers.");
            return new Vec3i(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vec3i value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    /// <summary>A curve is a list of keys {"Time", "Value", "InTangent", "OutTangent"}.</summary>
    private sealed class CurveConverter : JsonConverter<AnimationCurve>
    {
#pragma warning disable CS0649 // filled by the serializer
        private sealed class Key
        {
            [JsonRequired] public float Time;
            [JsonRequired] public float Value;
            public float InTangent;
            public float OutTangent;
        }
#pragma warning restore CS0649

        public override AnimationCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var keys = JsonSerializer.Deserialize<Key[]>(ref reader, options) ?? throw new JsonException("A curve is a list of keys.");
            if (keys.Length == 0) throw new JsonException("A curve needs at least one key.");
            var frames = new Keyframe[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                var k = keys[i] ?? throw new JsonException($"Key {i} of the curve is null.");
                frames[i] = new Keyframe(k.Time, k.Value, k.InTangent, k.OutTangent);
            }
            return new AnimationCurve(frames);
        }

        public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var k in value.Keys)
            {
                writer.WriteStartObject();
                writer.WriteNumber("Time", k.Time);
                writer.WriteNumber("Value", k.Value);
                writer.WriteNumber("InTangent", k.InTangent);
                writer.WriteNumber("OutTangent", k.OutTangent);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
    }
}
