namespace Quorvil.Platform.UI;

/// <summary>
/// Measures text for preferred sizes and wrapping. The host provides one backed by its fonts
/// (register it with <c>engine.SetSystem&lt;ITextMeasurer&gt;(...)</c>); headless runs use <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width in canvas units of <paramref name="text"/> on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, string fontName, float fontSize);

    /// <summary>Distance between baselines of consecutive lines.</summary>
    float LineHeight(string fontName, float fontSize);
}

/// <summary>A font-free estimate: every character is 0.5 em wide (spaces 0.3 em), lines are 1.2 em apart.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static ApproximateTextMeasurer Instance { get; } = new();

    public float MeasureWidth(ReadOnlySpan<char> text, string fontName, float fontSize)
    {
        float w = 0;
        foreach (char c in text) w += c == ' ' ? 0.3f : 0.5f;
        return w * fontSize;
    }

    public float LineHeight(string fontName, float fontSize) => 1.2f * fontSize;
}

/// <summary>
/// Breaks text into lines by measured width: where a line may break (after spaces; between CJK
/// characters, but never inside a run of katakana, before closing marks or small kana, or after opening
/// marks), and inside a word only when the word alone is too wide.
/// </summary>
public static class TextWrapper
{
    /// <summary>
    /// Calls <paramref name="line"/> with the start and length of each line of <paramref name="text"/>;
    /// explicit newlines always break; <paramref name="maxWidth"/> ≤ 0 or infinity means no wrapping.
    /// Returns the number of lines. Allocates nothing.
    /// </summary>
    public static int Wrap<TState>(ReadOnlySpan<char> text, float maxWidth, ITextMeasurer measurer, string font, float size, ref TState state, LineVisitor<TState> line) =>
        Wrap(text, maxWidth, measurer, font, size, ref state, line, out _);

    /// <summary>As <see cref="Wrap{TState}(ReadOnlySpan{char}, float, ITextMeasurer, string, float, ref TState, LineVisitor{TState})"/>; also says whether some word had to be broken in two.</summary>
    public static int Wrap<TState>(ReadOnlySpan<char> text, float maxWidth, ITextMeasurer measurer, string font, float size, ref TState state, LineVisitor<TState> line,
        out bool brokeWord)
    {
        brokeWord = false;
        int count = 0;
        bool wrap = maxWidth > 0 && float.IsFinite(maxWidth);
        int start = 0;
        while (start <= text.Length)
        {
            int nl = text[start..].IndexOf('\n');
            int end = nl < 0 ? text.Length : start + nl;
            var paragraph = text[start..end];
            if (!wrap || paragraph.Length == 0)
            {
                line(ref state, start, paragraph.Length);
                count++;
            }
            else
            {
                int ps = 0;
                while (ps < paragraph.Length)
                {
                    int len = FitLength(paragraph[ps..], maxWidth, measurer, font, size, out bool broke);
                    brokeWord |= broke;
                    line(ref state, start + ps, TrimEnd(paragraph.Slice(ps, len)));
                    count++;
                    ps += len;
                    while (ps < paragraph.Length && IsSpace(paragraph[ps])) ps++;
                }
            }
            if (nl < 0) break;
            start = end + 1;
        }
        return count;
    }

    public delegate void LineVisitor<TState>(ref TState state, int start, int length);

    /// <summary>Whether a line may break between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(char before, char after)
    {
        if (IsSpace(after)) return false; // the space stays at the end of the line
        if (IsSpace(before)) return true;
        if (NoBreakBefore(after) || NoBreakAfter(before)) return false;
        bool a = IsCjkBreakable(before), b = IsCjkBreakable(after);
        if (!a && !b) return false; // inside a word (Latin, Cyrillic, Hangul words are set apart by spaces)
        return !(IsKatakana(before) && IsKatakana(after)); // a katakana word stays whole
    }

    private static bool IsSpace(char c) => c == ' ' || c == '\u3000';

    // Han, kana and the CJK marks: lines may break between them.
    private static bool IsCjkBreakable(char c) =>
        c is >= '\u3000' and <= '\u30FF' or >= '\u3400' and <= '\u4DBF' or >= '\u4E00' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF'
            or >= '\uFF00' and <= '\uFFEF' or >= '\u31F0' and <= '\u31FF';

    private static bool IsKatakana(char c) => c is >= '\u30A0' and <= '\u30FF' or >= '\u31F0' and <= '\u31FF' or >= '\uFF66' and <= '\uFF9F';

    // Closing marks, small kana, the long vowel mark and iteration marks never start a line.
    private static bool NoBreakBefore(char c) =>
        "、。，．・：；？！ー）」』】〕〉》〙〗〟’”｝ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ々ゝゞヽヾ,.;:!?)]}%".Contains(c, StringComparison.Ordinal)
        || c is >= '\u31F0' and <= '\u31FF';

    // Opening marks never end a line.
    private static bool NoBreakAfter(char c) => "（「『【〔〈《〘〖〝‘“｛([{".Contains(c, StringComparison.Ordinal);

    private static int TrimEnd(ReadOnlySpan<char> s)
    {
        int n = s.Length;
        while (n > 0 && IsSpace(s[n - 1])) n--;
        return n;
    }

    private static int FitLength(ReadOnlySpan<char> s, float maxWidth, ITextMeasurer m, string font, float size, out bool brokeWord)
    {
        brokeWord = false;
        if (m.MeasureWidth(s, font, size) <= maxWidth) return s.Length;
        int lastBreak = -1; // the length of the longest line that ends where a line may break
        for (int i = 1; i <= s.Length; i++)
        {
            // Trailing spaces hang past the edge: they are trimmed from the line.
            if (m.MeasureWidth(s[..TrimEnd(s[..i])], font, size) > maxWidth)
            {
                if (lastBreak > 0) return lastBreak;
                brokeWord = true;
                return Math.Max(1, i - 1);
            }
            if (i < s.Length && CanBreakBetween(s[i - 1], s[i])) lastBreak = i;
        }
        return s.Length;
    }
}
