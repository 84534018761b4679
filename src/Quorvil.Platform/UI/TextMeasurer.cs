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

/// <summary>Breaks text into lines by measured width: at spaces where possible, inside a word when it alone is too wide.</summary>
public static class TextWrapper
{
    /// <summary>
    /// Calls <paramref name="line"/> with the start and length of each line of <paramref name="text"/>;
    /// explicit newlines always break; <paramref name="maxWidth"/> ≤ 0 or infinity means no wrapping.
    /// Returns the number of lines. Allocates nothing.
    /// </summary>
    public static int Wrap<TState>(ReadOnlySpan<char> text, float maxWidth, ITextMeasurer measurer, string font, float size, ref TState state, LineVisitor<TState> line)
    {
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
                    int len = FitLength(paragraph[ps..], maxWidth, measurer, font, size);
                    line(ref state, start + ps, TrimEnd(paragraph.Slice(ps, len)));
                    count++;
                    ps += len;
                    while (ps < paragraph.Length && paragraph[ps] == ' ') ps++;
                }
            }
            if (nl < 0) break;
            start = end + 1;
        }
        return count;
    }

    public delegate void LineVisitor<TState>(ref TState state, int start, int length);

    private static int TrimEnd(ReadOnlySpan<char> s)
    {
        int n = s.Length;
        while (n > 0 && s[n - 1] == ' ') n--;
        return n;
    }

    private static int FitLength(ReadOnlySpan<char> s, float maxWidth, ITextMeasurer m, string font, float size)
    {
        if (m.MeasureWidth(s, font, size) <= maxWidth) return s.Length;
        int lastSpace = -1;
        for (int i = 1; i <= s.Length; i++)
        {
            if (m.MeasureWidth(s[..i], font, size) > maxWidth)
            {
                if (lastSpace > 0) return lastSpace + 1;
                return Math.Max(1, i - 1);
            }
            if (i < s.Length && s[i] == ' ') lastSpace = i;
        }
        return s.Length;
    }
}
