using System.Globalization;
using System.Runtime.CompilerServices;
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
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadValue(ref reader);

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => WriteValue(writer, value);

    /// <summary>Reads a float the way this converter does (for converters of records made of floats).</summary>
    public static float ReadValue(ref Utf8JsonReader reader)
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

    /// <summary>Writes a float the way this converter does (for converters of records made of floats).</summary>
    public static void WriteValue(Utf8JsonWriter writer, float value)
    {
        // perf: grid positions and yaw components are small whole numbers; their texts are cached.
        if (IsSmallWhole(value))
        {
            writer.WriteRawValue(SmallWholes[(int)value - SmallWholeMin], skipInputValidation: true);
            return;
        }
        Span<byte> buffer = stackalloc byte[MaxUtf8Length];
        int n = FormatUtf8(value, buffer);
        writer.WriteRawValue(buffer[..n], skipInputValidation: true);
    }

    /// <summary>The most bytes <see cref="FormatUtf8"/> writes.</summary>
    public const int MaxUtf8Length = 40;

    /// <summary>
    /// Writes the JSON text of <paramref name="value"/> (a number, or a quoted "NaN", "Infinity",
    /// "-Infinity") into <paramref name="destination"/>, at least <see cref="MaxUtf8Length"/> bytes long; returns the length.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int FormatUtf8(float value, Span<byte> destination)
    {
        int n;
        if (IsSmallWhole(value))
        {
            var cached = SmallWholes[(int)value - SmallWholeMin];
            cached.CopyTo(destination);
            return cached.Length;
        }
        // perf: saves are mostly whole-number positions and zero rotations; integers below 2^24 are
        // exact in a float and their shortest text is their digits, so skip the float formatter.
        if (value == MathF.Truncate(value) && MathF.Abs(value) < 16_777_216f)
        {
            int whole = (int)value;
            if (whole == 0 && float.IsNegative(value)) { destination[0] = (byte)'-'; destination[1] = (byte)'0'; n = 2; }
            else whole.TryFormat(destination, out n, default, CultureInfo.InvariantCulture);
            destination[n++] = (byte)'.';
            destination[n++] = (byte)'0';
            return n;
        }
        if (!float.IsFinite(value))
        {
            string text = NonFinite.Text(value);
            destination[0] = (byte)'"';
            n = 1 + System.Text.Encoding.ASCII.GetBytes(text, destination[1..]);
            destination[n++] = (byte)'"';
            return n;
        }
        value.TryFormat(destination, out n, default, CultureInfo.InvariantCulture);
        return NonFinite.AppendPointZero(destination, n);
    }

    private static bool IsSmallWhole(float value) =>
        value >= SmallWholeMin && value <= SmallWholeMax && value == MathF.Truncate(value) && !(value == 0 && float.IsNegative(value));

    private const int SmallWholeMin = -64, SmallWholeMax = 255;

    private static readonly byte[][] SmallWholes = CreateSmallWholes();

    private static byte[][] CreateSmallWholes()
    {
        var table = new byte[SmallWholeMax - SmallWholeMin + 1][];
        for (int i = SmallWholeMin; i <= SmallWholeMax; i++)
            table[i - SmallWholeMin] = System.Text.Encoding.ASCII.GetBytes(i.ToString(CultureInfo.InvariantCulture) + ".0");
        return table;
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
