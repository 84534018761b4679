using Quorvil.Platform.UI;
using Xunit;

namespace Quorvil.Platform.Tests.UI;

public sealed class LineBreakTests
{
    // Every character one unit wide, spaces too: widths read as character counts.
    private sealed class Monospace : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, string fontName, float fontSize) => text.Length * fontSize;
        public float LineHeight(string fontName, float fontSize) => fontSize;
    }

    private static readonly Monospace Mono = new();

    private static string Lines(string text, float width, out bool brokeWord)
    {
        var lines = new List<string>();
        var state = (text, lines);
        TextWrapper.Wrap(text.AsSpan(), width, Mono, "", 1, ref state, static (ref (string Text, List<string> Lines) s, int start, int length) =>
            s.Lines.Add(s.Text.Substring(start, length)), out brokeWord);
        return string.Join("|", lines);
    }

    [Theory]
    [InlineData("Special boxes", 10, "Special|boxes", false)]
    [InlineData("Special boxes", 4, "Spec|ial|boxe|s", true)]     // only a word too wide for the line is cut
    [InlineData("特別なボックス", 6, "特別な|ボックス", false)]     // the katakana word stays whole
    [InlineData("特別なボックス", 3, "特別な|ボック|ス", true)]
    [InlineData("ボックスを開けてください。", 6, "ボックスを開|けてくださ|い。", false)] // the full stop never starts a line
    [InlineData("「ショップ」へ", 5, "「ショップ|」へ", true)]     // the marks hold to the word: too wide, so it is cut
    [InlineData("「ショップ」へ", 6, "「ショップ」|へ", false)]
    [InlineData("무료 보석", 3, "무료|보석", false)]                 // Hangul breaks at spaces
    [InlineData("Бесплатные кристаллы", 12, "Бесплатные|кристаллы", false)]
    public void Lines_break_only_where_a_line_may_break(string text, float width, string expected, bool brokeWord)
    {
        Assert.Equal(expected, Lines(text, width, out bool broke));
        Assert.Equal(brokeWord, broke);
    }

    [Theory]
    [InlineData("特別なボックス", 140f, 100f, 40f, 35f)]    // "ボックス" needs 160 at 40: shrinks until it fits in 140
    [InlineData("Special boxes", 600f, 40f, 40f, 40f)]    // fits as it is
    [InlineData("Special boxes", 400f, 30f, 40f, 30.75f)] // two lines of 40 do not fit 30 high: one line of 13 characters at 30.75 does
    [InlineData("Incomprehensibilities", 100f, 100f, 40f, 20f)] // never below half its size, even if the word still breaks
    public void A_label_shrinks_rather_than_break_a_word_or_lose_a_line(string text, float width, float height, float fontSize, float expected)
    {
        var engine = Runtime.StandardEngine.Create();
        engine.SetSystem<ITextMeasurer>(Mono);
        var label = UiFactory.CreateCanvas(engine, "Canvas").GameObject.CreateUiChild("Label").AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        float fitted = label.FittedFontSize(width, height);
        Assert.True(fitted <= expected + 1e-3f && fitted >= expected * 0.94f - 1e-3f, $"fitted {fitted}, expected about {expected}");
        if (fitted > fontSize * Label.MinFitScale)
        {
            int dummy = 0;
            TextWrapper.Wrap(text.AsSpan(), width, Mono, "", fitted, ref dummy, static (ref int _, int _, int _) => { }, out bool broke);
            Assert.False(broke);
        }

        label.ShrinkToFit = false;
        Assert.Equal(fontSize, label.FittedFontSize(width, height));
    }
}
