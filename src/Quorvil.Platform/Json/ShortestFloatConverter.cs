using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvil.Platform.Json;

/// <summary>
/// Writes a 32-bit float as the shortest text that reads back to the same float, with ".0" added to
/// whole values (1 → 1.0, 0.1 → 0.1, 1E-07 stays in exponent form). Reads any JSON number.
/// Non-finite values, which JSON numbers cannot hold, are written and read as the strings "NaN",
/// "Infinity" and "-Infinity" so a stray NaN never makes a save fail.
/// </summary>
public sealed class ShortestFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetSingle(out float v)) return v;
            throw new JsonException("The number does not fit in a 32-bit float.");
        }
        if (reader.TokenType == JsonTokenType.String)
        {
            string? s = reader.GetString();
            if (NonFinite.TryParse(s, out double d)) return (float)d;
            throw new JsonException($"Expected a number, got the string \"{s}\".");
        }
        throw new JsonException($"Expected a number, got {reader.TokenType}.");
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (!float.IsFinite(value)) { writer.WriteStringValue(NonFinite.Text(value)); return; }
        Span<byte> buffer = stackalloc byte[40];
        value.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture);
        n = NonFinite.AppendPointZero(buffer, n);
        writer.WriteRawValue(buffer[..n], skipInputValidation: true);
    }

    /// <summary>The text this converter writes for <paramref name="value"/> (for logs and tests).</summary>
    public static string Format(float value)
    {
        if (!float.IsFinite(value)) return NonFinite.Text(value);
        string s = value.ToString(CultureInfo.InvariantCulture);
        return NonFinite.NeedsPointZero(s) ? s + ".0" : s;
    }
}

/// <summary>The 64-bit counterpart of <see cref="ShortestFloatConverter"/>.</summary>
public sealed class ShortestDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetDouble(out double v)) return v;
            throw new JsonException("The number does not fit in a 64-bit float.");
        }
        if (reader.TokenType == JsonTokenType.String)
        {
            string? s = reader.GetString();
            if (NonFinite.TryParse(s, out double d)) return d;
            throw new JsonException($"Expected a number, got the string \"{s}\".");
        }
        throw new JsonException($"Expected a number, got {reader.TokenType}.");
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
    {
        if (!double.IsFinite(value)) { writer.WriteStringValue(NonFinite.Text(value)); return; }
        Span<byte> buffer = stackalloc byte[40];
        value.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture);
        n = NonFinite.AppendPointZero(buffer, n);
        writer.WriteRawValue(buffer[..n], skipInputValidation: true);
    }

    /// <summary>The text this converter writes for <paramref name="value"/>.</summary>
    public static string Format(double value)
    {
        if (!double.IsFinite(value)) return NonFinite.Text(value);
        string s = value.ToString(CultureInfo.InvariantCulture);
        return NonFinite.NeedsPointZero(s) ? s + ".0" : s;
    }
}

internal static class NonFinite
{
    public static string Text(double v) => double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";

    public static bool TryParse(string? s, out double v)
    {
        switch (s)
        {
            case "NaN": v = double.NaN; return true;
            case "Infinity": v = double.PositiveInfinity; return true;
            case "-Infinity": v = double.NegativeInfinity; return true;
            default: v = 0; return false;
        }
    }

    public static bool NeedsPointZero(string s) => s.AsSpan().IndexOfAny('.', 'E', 'e') < 0;

    public static int AppendPointZero(Span<byte> buffer, int n)
    {
        if (buffer[..n].IndexOfAny((byte)'.', (byte)'E', (byte)'e') >= 0) return n;
        buffer[n] = (byte)'.';
        buffer[n + 1] = (byte)'0';
        return n + 2;
    }
}
