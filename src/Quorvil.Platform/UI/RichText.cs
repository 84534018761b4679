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
        if (source.IndexOf('<', StringComparison.Ordinal) < 0)
        {
            runs.Clear();
            if (source.Length > 0) runs.Add(new TextRun(0, source.Length, null));
            return source;
        }
        char[] plain = new char[source.Length];
        int n = Parse(source, runs, plain);
        return new string(plain, 0, n);
    }

    /// <summary>
    /// Parses <paramref name="source"/> into <paramref name="plain"/> (at least as long as the source)
    /// and the runs that cover it; returns the plain text's length. Allocates nothing.
    /// </summary>
    public static int Parse(ReadOnlySpan<char> source, List<TextRun> runs, Span<char> plain)
    {
        ArgumentNullException.ThrowIfNull(runs);
        if (plain.Length < source.Length) throw new ArgumentException("the plain text's room is shorter than the source", nameof(plain));
        runs.Clear();
        var stack = _stack ??= new List<Rgba>();
        stack.Clear();
        int length = 0;
        int runStart = 0;
        int i = 0;
        while (i < source.Length)
        {
            if (source[i] == '<')
            {
                if (source[i..].StartsWith(CloseTag, StringComparison.Ordinal) && stack.Count > 0)
                {
                    Flush(runs, length, ref runStart, stack);
                    stack.RemoveAt(stack.Count - 1);
                    i += CloseTag.Length;
                    continue;
                }
                if (TryReadOpen(source[i..], out var colour, out int tag))
                {
                    Flush(runs, length, ref runStart, stack);
                    stack.Add(colour);
                    i += tag;
                    continue;
                }
            }
            plain[length++] = source[i];
            i++;
        }
        Flush(runs, length, ref runStart, stack);
        return length;
    }

    // perf: the colour stack of a parse, kept for the next one.
    [ThreadStatic] private static List<Rgba>? _stack;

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

    private static bool TryReadOpen(ReadOnlySpan<char> s, out Rgba colour, out int length)
    {
        colour = default; length = 0;
        if (!s.StartsWith(OpenPrefix, StringComparison.OrdinalIgnoreCase)) return false;
        int close = s[OpenPrefix.Length..].IndexOf('>');
        if (close < 0) return false;
        var value = s.Slice(OpenPrefix.Length, close).Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (!TryParseColour(value, out colour)) return false;
        length = OpenPrefix.Length + close + 1;
        return true;
    }

    private static readonly Dictionary<string, Rgba>.AlternateLookup<ReadOnlySpan<char>> NamesBySpan = Names.GetAlternateLookup<ReadOnlySpan<char>>();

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
            uint v = uint.Parse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            colour = Rgba.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        return NamesBySpan.TryGetValue(value, out colour);
    }
}
