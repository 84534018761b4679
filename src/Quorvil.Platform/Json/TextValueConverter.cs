using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvil.Platform.Json;

/// <summary>
/// Base of converters for a value written as a JSON string in its text form, both as a member value
/// and as the key of a map. Derived classes give the text form and its parse; a parse failure
/// becomes a <see cref="JsonException"/> that names the bad text.
/// </summary>
public abstract class TextValueConverter<T> : JsonConverter<T>
{
    /// <summary>The value's text form.</summary>
    protected abstract string Format(T value);

    /// <summary>
    /// Writes the text form into <paramref name="destination"/> without making a string; answer false
    /// (the default) to fall back to <see cref="Format"/>.
    /// </summary>
    protected virtual bool TryFormat(T value, Span<char> destination, out int written)
    {
        written = 0;
        return false;
    }

    /// <summary>Reads the text form; throws <see cref="FormatException"/> or <see cref="OverflowException"/> on bad text.</summary>
    protected abstract T Parse(string text);

    /// <summary>
    /// Reads a value that was not written as a string. The default refuses it; a derived converter
    /// may accept an older or hand-written form.
    /// </summary>
    protected virtual T ReadNonText(ref Utf8JsonReader reader, JsonSerializerOptions options) =>
        throw new JsonException($"Expected a string holding a {typeof(T).Name}, got {reader.TokenType}.");

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String) return ReadNonText(ref reader, options);
        return ParseOrThrow(reader.GetString()!);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        Span<char> buffer = stackalloc char[64];
        if (TryFormat(value, buffer, out int n)) writer.WriteStringValue(buffer[..n]);
        else writer.WriteStringValue(Format(value));
    }

    public override T ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        ParseOrThrow(reader.GetString()!);

    public override void WriteAsPropertyName(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        Span<char> buffer = stackalloc char[64];
        if (TryFormat(value, buffer, out int n)) writer.WritePropertyName(buffer[..n]);
        else writer.WritePropertyName(Format(value));
    }

    private T ParseOrThrow(string text)
    {
        try
        {
            return Parse(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            throw new JsonException($"\"{text}\" is not a {typeof(T).Name}: {e.Message}", e);
        }
    }
}
