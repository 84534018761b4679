/*
 * Checks how colour tags in label text become plain text plus coloured runs, first through the
 * parser alone and then through Label. The parser returns the plain text and fills a list of runs
 * whose Start and Length index that plain text, not the tagged source. The Label tests build on
 * UiFixture and read what the label derives from its text: plain text, runs, version and preferred
 * size. One of them counts allocated bytes, so its warm-up has to come before the counter is read.
 */
using Quorvil.Platform.UI;
using Xunit;

namespace Quorvil.Platform.Tests.UI;

public class RichTextTests
{
    // Runs written as "text|colour" with "-" for the label's own colour.
    [Theory]
    [InlineData("plain", "plain", "plain|-")]
    [InlineData("Time: <color=red>1h 2m</color>", "Time: 1h 2m", "Time: |-", "1h 2m|FF0000")]
    [InlineData("<color=#00FF00>a<color=#0000FF80>b</color>c</color>d", "abcd", "a|00FF00", "b|0000FF80", "c|00FF00", "d|-")]
    [InlineData("<color=red>to the end", "to the end", "to the end|FF0000")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>", "<color=nope>x</color>|-")]
    [InlineData("<color=#12345>x", "<color=#12345>x", "<color=#12345>x|-")]
    [InlineData("a</color>b", "a</color>b", "a</color>b|-")]
    [InlineData("<b>bold</b> <color=\"Orange\">o</color>", "<b>bold</b> o", "<b>bold</b> |-", "o|FFA500")]
    [InlineData("<color=red", "<color=red", "<color=red|-")]
    [InlineData("<COLOR=grey>g</color>", "g", "g|808080")]
    [InlineData("<color=red></color>", "", null)]
    public void Colour_tags_become_runs(string source, string plain, params string?[] runs)
    {
        // The rows fix the tag rules: a closing tag returns to the enclosing colour, a valid tag
        // left open colours to the end, and a malformed or unmatched tag stays in the text as
        // typed.
        var list = new List<TextRun>();
        Assert.Equal(plain, RichText.Parse(source, list));
        // A null array and null entries both end as an empty list, so the row ending in null
        // expects no runs.
        var expected = (runs ?? []).Where(r => r != null).ToArray();
        Assert.Equal(expected, list.Select(r => Describe(plain, r)).ToArray());
    }

    private static string Describe(string plain, TextRun r)
    {
        string colour = "-";
        if (r.TagColor is { } c)
        {
            // Alpha is written just when it is not 255: #0000FF80 reads back as 0000FF80, while
            // red gives FF0000.
            var (R, G, B, A) = c.ToBytes();
            colour = A == 255 ? $"{R:X2}{G:X2}{B:X2}" : $"{R:X2}{G:X2}{B:X2}{A:X2}";
        }
        return $"{plain.Substring(r.Start, r.Length)}|{colour}";
    }

    [Fact]
    public void Labels_cache_the_parse_until_the_text_changes()
    {
        var f = new UiFixture();
        var label = f.Root.CreateUiChild("l").AddComponent<Label>();
        label.Text = "<color=red>7</color>s";
        var runs = label.Runs;
        Assert.Equal("7s", label.PlainText);
        Assert.Same(label.PlainText, label.PlainText);
        // The runs were read before this change, so an untagged run must follow the label's
        // current colour while a tagged one keeps its own.
        label.Color = Rgba.Blue;
        Assert.Equal(Rgba.Red, label.GetRunColor(runs[0]));
        Assert.Equal(Rgba.Blue, label.GetRunColor(runs[1]));
        label.Text = "8s";
        Assert.Equal("8s", label.PlainText);
        Assert.Single(label.Runs);
        label.RichText = false;
        label.Text = "<color=red>x</color>";
        Assert.Equal("<color=red>x</color>", label.PlainText);
    }

    [Fact]
    public void Text_set_from_characters_reads_as_the_string_would_and_a_ticking_text_allocates_nothing()
    {
        var f = new UiFixture();
        var label = f.Root.CreateUiChild("l").AddComponent<Label>();
        var buffer = new char[64];
        int Write(int s)
        {
            int n = 0;
            "Left <color=#FF000080>".CopyTo(buffer);
            // 22 is the length of the literal above, 5 for "Left " and 17 for the tag; the 9 below
            // is the length of "s</color>". Each must change with its literal.
            n += 22;
            s.TryFormat(buffer.AsSpan(n), out int w);
            n += w;
            "s</color>".CopyTo(buffer.AsSpan(n));
            return n + 9;
        }
        label.SetText(buffer.AsSpan(0, Write(59)));
        Assert.Equal("Left 59s", label.PlainSpan.ToString());
        Assert.Equal(["Left |-", "59s|FF000080"], label.Runs.Select(r => Describe("Left 59s", r)));
        // Repeating the same characters, as a span or as a string, must not count as a change.
        int version = label.TextVersion;
        label.SetText(buffer.AsSpan(0, Write(59)));
        label.Text = "Left <color=#FF000080>59s</color>";
        Assert.Equal(version, label.TextVersion);
        Assert.Equal("Left <color=#FF000080>59s</color>", label.Text);

        label.SetText(buffer.AsSpan(0, Write(58)));
        // Parses once before the counter is read, so the first parse is not charged to the loop.
        _ = label.PlainSpan;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 57; s >= 0; s--)
        {
            label.SetText(buffer.AsSpan(0, Write(s)));
            _ = label.PlainSpan;
            _ = label.PreferredWidth;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Left 0s", label.PlainText);
        Assert.True(label.TextVersion > version);
    }

    [Fact]
    public void Preferred_size_measures_the_plain_text_and_wraps_at_the_width()
    {
        var f = new UiFixture();
        var go = f.Root.CreateUiChild("hint", Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(1000, 100));
        var label = go.AddComponent<Label>();
        label.FontSize = 40;                       // approximate measurer: 20 per letter, 12 per space, 48 per line
        label.Text = "<color=red>abcd</color> efgh";
        Assert.Equal(4 * 20 + 12 + 4 * 20, label.PreferredWidth, 3);
        Assert.Equal(48, label.PreferredHeight, 3);
        // The line needs 172 and each word 80, so a width of 100 gives two lines of 48.
        go.RectTransform().SizeDelta = new Vec2(100, 100); // room for one word per line
        Assert.Equal(96, label.PreferredHeight, 3);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(48, label.PreferredHeight, 3);
        // Overflow stops wrapping at the width, but line breaks in the text still count: 3 × 48 =
        // 144.
        label.Text = "one\ntwo\nthree";
        Assert.Equal(3 * 48, label.PreferredHeight, 3);
    }
}
