using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvil.Platform;
using Quorvil.Platform.Json;

namespace Quorvil.Configs;

/// <summary>
/// Options for the look's content files (sky, item models): the catalogue's rules (colours as hex,
/// vectors as arrays, enums by name, unknown members refused) plus curves written as lists of keys.
/// </summary>
internal static class ContentJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    /// <exception cref="ContentException">The file is missing or malformed; the message names the file and the place.</exception>
    public static T Read<T>(string path) where T : class => ContentReader.Read<T>(path, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions(ContentLoader.Options);
        options.Converters.Insert(0, new CurveConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>A curve is a list of keys {"Time", "Value", "InTangent", "OutTangent"}; at least one.</summary>
    private sealed class CurveConverter : JsonConverter<AnimationCurve>
    {
        public override AnimationCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var keys = JsonSerializer.Deserialize<Keyframe[]>(ref reader, options) ?? throw new JsonException("A curve is a list of keys, not null.");
            if (keys.Length == 0) throw new JsonException("A curve needs at least one key.");
            try { return new AnimationCurve(keys); }
            catch (ArgumentException e) { throw new JsonException(e.Message, e); }
        }

        public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value.Keys, options);
    }
}
