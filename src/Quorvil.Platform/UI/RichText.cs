namespace Quorvil.Platform.UI;

/// <summary>A stretch of a label's plain text in one colour; <see cref="TagColor"/> is null where the label's own colour applies.</summary>
public readonly record struct TextRun(int Start, int Length, Rgba? TagColor);

/// <summary>
/// Parses the colour tag of labels: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c> or
/// <c>&lt;color=name&gt;</c> (optionally quoted) up to <c>&lt;/color&gt;</c>. Tags nest; an unclosed tag
/// colours to the end; a tag with a colour that cannot be read, a stray closing tag and any other
/// tag stay in the text as written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Rgba> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF), ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6), ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    private static Rgba Hex(int rgb) => Rgba.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private const string CloseTag = "</color>";
    private const string OpenPrefix = "<color=";

    /// <summary>Parses <paramref name="source"/> into its plain text (tags removed) and runs that cover it in order.</summary>
    public static string Parse(string source, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        if (source.IndexOf('<', StringComparison.Ordinal) < 0)
        {
            if (source.Length > 0) runs.Add(new TextRun(0, source.Length, null));
            return source;
        }

        var plain = new System.Text.StringBuilder(source.Length);
        var stack = new List<Rgba>();
        int runStart = 0;
        int i = 0;
        while (i < source.Length)
        {
            if (source[i] == '<')
            {
                if (string.CompareOrdinal(source, i, CloseTag, 0, CloseTag.Length) == 0 && stack.Count > 0)
                {
                    Flush(runs, plain.Length, ref runStart, stack);
                    stack.RemoveAt(stack.Count - 1);
                    i += CloseTag.Length;
                    continue;
                }
                if (TryReadOpen(source, i, out var colour, out int length))
                {
                    Flush(runs, plain.Length, ref runStart, stack);
                    stack.Add(colour);
                    i += length;
                    continue;
                }
            }
            plain.Append(source[i]);
            i++;
        }
        Flush(runs, plain.Length, ref runStart, stack);
        return plain.ToString();
    }

    private static void Flush(List<TextRun> runs, int end, ref int start, List<Rgba> stack)
    {
        if (end <= start) return;
        Rgba? colour = stack.Count > 0 ? stack[^1] : null;
        // Neighbouring stretches of one colour join, so a pair of empty tags leaves one run.
        if (runs.Count > 0 && runs[^1].TagColor == colour && runs[^1].Start + runs[^1].Length == start)
            runs[^1] = runs[^1] with { Length = end - runs[^1].Start };
        else
            runs.Add(new TextRun(start, end - start, colour));
        start = end;
    }

    private static bool TryReadOpen(string s, int at, out Rgba colour, out int length)
    {
        colour = default; length = 0;
        if (string.Compare(s, at, OpenPrefix, 0, OpenPrefix.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        int close = s.IndexOf('>', at + OpenPrefix.Length);
        if (close < 0) return false;
        var value = s.AsSpan(at + OpenPrefix.Length, close - at - OpenPrefix.Length).Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (!TryParseColour(value, out colour)) return false;
        length = close - at + 1;
        return true;
    }

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColour(ReadOnlySpan<char> value, out Rgba colour)
    {
        colour = default;
        if (value.Length == 0) return false;
        if (value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            foreach (char c in hex) if (!char.IsAsciiHexDigit(c)) return false;
            return Rgba.TryParseHex(value.ToString(), out colour);
        }
        return Names.TryGetValue(value.ToString(), out colour);
    }
}
