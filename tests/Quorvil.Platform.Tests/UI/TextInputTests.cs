/*
 * Drives a TextInput with scripted taps, keys and typed text, then checks its focus, its text and
 * the change events it raises. Box builds the input with its label and placeholder and hands back
 * the list that its change listener fills. Script events are keyed by frame number, so they are
 * queued first and take effect when Frames ticks the engine past that number. The last test leaves
 * the widget out and checks how the script parser reads a text line.
 */
using Quorvil.Platform.Input;
using Quorvil.Platform.UI;
using Xunit;

namespace Quorvil.Platform.Tests.UI;

public class TextInputTests
{
    private static (UiFixture, TextInput, List<string>) Box(int limit = 40)
    {
        var f = new UiFixture();
        // The box covers x 100 to 500 and y 100 to 180, so a tap at (200, 140) hits it and one at
        // (900, 900) misses.
        var go = f.Box("search", 100, 100, 400, 80);
        var label = go.CreateUiChild("text", Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero).AddComponent<Label>();
        var placeholder = go.CreateUiChild("placeholder", Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero).AddComponent<Label>();
        var input = go.AddComponent<TextInput>();
        input.TextLabel = label;
        input.Placeholder = placeholder;
        input.CharacterLimit = limit;
        var changes = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        return (f, input, changes);
    }

    [Fact]
    public void A_click_focuses_typed_characters_are_appended_and_backspace_removes_the_last()
    {
        var (f, input, changes) = Box();
        f.Script.Type(2, "lamp"); // not focused yet: ignored
        f.Script.Tap(4, new Vec2(200, 140));
        f.Script.Type(7, "so");
        f.Script.Type(8, "fa");
        f.Script.KeyPress(10, Key.Backspace);
        f.Frames(12);
        Assert.True(input.IsFocused);
        Assert.Equal("sof", input.Text);
        Assert.Equal("sof", input.TextLabel!.Text);
        // Each frame's typing raises one event with the whole text, not one per character, and the
        // ignored "lamp" raises none.
        Assert.Equal(new[] { "so", "sofa", "sof" }, changes);
        Assert.False(input.Placeholder!.Enabled);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("escape")]
    [InlineData("click elsewhere")]
    public void The_box_lets_go_of_the_keyboard_and_says_so_for_that_frame(string how)
    {
        var (f, input, _) = Box();
        f.Script.Tap(2, new Vec2(200, 140));
        f.Frames(4);
        Assert.True(input.IsFocused);
        // The event goes on the very next frame, so the single tick below is the one in which
        // focus is lost.
        int at = f.Frame + 1;
        switch (how)
        {
            case "enter": f.Script.KeyPress(at, Key.Enter); break;
            case "escape": f.Script.Back(at); break;
            default: f.Script.Tap(at, new Vec2(900, 900)); break;
        }
        f.Frames(1);
        Assert.False(input.IsFocused);
        Assert.True(input.HasKeyboard); // the key that let go belongs to the box, not to the screen
        f.Script.Type(f.Frame + 1, "x");
        f.Frames(1);
        Assert.False(input.HasKeyboard);
        Assert.Equal("", input.Text);
        Assert.True(input.Placeholder!.Enabled);
    }

    [Fact]
    public void The_text_stops_at_the_limit_and_a_surrogate_pair_is_removed_whole()
    {
        var (f, input, _) = Box(limit: 5);
        input.Focus();
        f.Script.Type(1, "abcdefgh");
        f.Frames(2);
        Assert.Equal("abcde", input.Text);

        // The emoji takes two chars, so removing a single char would leave half a pair behind
        // instead of "a".
        input.Text = "a\U0001F600";
        f.Script.KeyPress(f.Frame + 1, Key.Backspace);
        f.Frames(1);
        Assert.Equal("a", input.Text);
    }

    [Fact]
    public void Typed_text_comes_from_the_input_script()
    {
        // The text runs to the end of the line, inner space included; a line with no characters is
        // refused with the usage in the message.
        var script = InputScriptParser.Parse("3 text red sofa\n");
        Assert.Equal(new ScriptedInputEvent(3, ScriptedInputKind.Text, Text: "red sofa"), script.Events[0]);
        var e = Assert.Throws<InputScriptException>(() => InputScriptParser.Parse("3 text", "t.txt"));
        Assert.Contains("text <characters>", e.Message, StringComparison.Ordinal);
    }
}
