using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvil.Platform.Json;

/// <summary>
/// Builds the serializer options every file of the game is written and read with: public fields
/// included (in declaration order), enums as integers, compact output, floats in their shortest
/// round-trip form with ".0" on whole values, and non-ASCII text kept as UTF-8 rather than escaped.
/// </summary>
public static class JsonOptionsFactory
{
    /// <summary>Options for saved state: strict JSON, compact.</summary>
    /// <param name="converters">Per-type converters, tried before the built-in ones.</param>
    public static JsonSerializerOptions ForSaves(params JsonConverter[] converters) => Create(converters, content: false);

    /// <summary>
    /// Options for authored content: the same rules, plus comments are skipped. Trailing commas and
    /// numbers in quotes are still errors, so a mistake in a file is reported rather than guessed at.
    /// </summary>
    public static JsonSerializerOptions ForContent(params JsonConverter[] converters) => Create(converters, content: true);

    private static JsonSerializerOptions Create(JsonConverter[] converters, bool content)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            // Names, house names and languages are written as they are; the file is never embedded in HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.Strict,
            ReadCommentHandling = content ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            MaxDepth = 64,
        };
        foreach (var c in converters) options.Converters.Add(c);
        options.Converters.Add(new ShortestFloatConverter());
        options.Converters.Add(new ShortestDoubleConverter());
        return options;
    }
}
