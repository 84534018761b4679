using System.Globalization;

namespace Quorvil.Platform.Input;

/// <summary>A line of an input script could not be read; the message names the line.</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException(string source, int line, string message)
        : base($"{source}, line {line}: {message}")
    {
        Line = line;
    }

    public int Line { get; }
}

/// <summary>
/// Reads the text form of scripted input, one event per line:
/// <code>
/// # comment
/// 10 down 540 960      pointer (finger 0) down at x y, screen pixels, origin bottom-left
/// 11 move 560 960
/// 12 up 560 960
/// 20 down2 300 900     second finger, for pinches (move2, up2 likewise)
/// 30 wheel -1          wheel steps
/// 40 key Space         key down this frame, up the next (keydown / keyup hold it)
/// 50 back              the back key
/// 60 text sofa         characters typed this frame (the rest of the line, single spaces kept)
/// 60 unfocus           the window loses the focus (focus: gains it again)
/// </code>
/// Frames are the engine's frame numbers (1 is the first frame). Text after <c>#</c> is ignored.
/// </summary>
public static class InputScriptParser
{
    public static ScriptedInputSource ParseFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Parse(File.ReadAllText(path), Path.GetFileName(path));
    }

    /// <summary>Parses <paramref name="text"/>; <paramref name="sourceName"/> names it in error messages.</summary>
    public static ScriptedInputSource Parse(string text, string sourceName = "input script")
    {
        ArgumentNullException.ThrowIfNull(text);
        var script = new ScriptedInputSource();
        int lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            var line = rawLine;
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            script.Add(ParseLine(parts, sourceName, lineNumber));
        }
        return script;
    }

    private static ScriptedInputEvent ParseLine(string[] parts, string source, int line)
    {
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw new InputScriptException(source, line, $"'{parts[0]}' is not a frame number; start the line with a whole number ≥ 0");
        if (parts.Length < 2)
            throw new InputScriptException(source, line, "the event is missing after the frame number (down, move, up, down2, move2, up2, wheel, key, keydown, keyup, text, back, focus, unfocus)");

        string verb = parts[1].ToLowerInvariant();
        switch (verb)
        {
            case "down": case "move": case "up":
            case "down2": case "move2": case "up2":
            {
                Expect(parts, 4, source, line, $"{verb} <x> <y>");
                var at = new Vec2(Number(parts[2], source, line), Number(parts[3], source, line));
                int finger = verb.EndsWith('2') ? 1 : 0;
                var kind = verb[0] == 'd' ? ScriptedInputKind.Down : verb[0] == 'm' ? ScriptedInputKind.Move : ScriptedInputKind.Up;
                return new ScriptedInputEvent(frame, kind, finger, at);
            }
            case "wheel":
                Expect(parts, 3, source, line, "wheel <dy>");
                return new ScriptedInputEvent(frame, ScriptedInputKind.Wheel, Wheel: Number(parts[2], source, line));
            case "key": case "keydown": case "keyup":
            {
                Expect(parts, 3, source, line, $"{verb} <Name>");
                if (!Enum.TryParse<Key>(parts[2], ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key) || char.IsDigit(parts[2][0]))
                    throw new InputScriptException(source, line, $"'{parts[2]}' is not a key; use a name such as Space, Enter, Escape, A, D1 or F5");
                var kind = verb == "key" ? ScriptedInputKind.KeyPress : verb == "keydown" ? ScriptedInputKind.KeyDown : ScriptedInputKind.KeyUp;
                return new ScriptedInputEvent(frame, kind, Key: key);
            }
            case "text":
                if (parts.Length < 3) throw new InputScriptException(source, line, "expected '<frame> text <characters>'");
                return new ScriptedInputEvent(frame, ScriptedInputKind.Text, Text: string.Join(' ', parts, 2, parts.Length - 2));
            case "back":
                Expect(parts, 2, source, line, "back");
                return new ScriptedInputEvent(frame, ScriptedInputKind.Back);
            case "focus": case "unfocus":
                Expect(parts, 2, source, line, verb);
                return new ScriptedInputEvent(frame, verb == "focus" ? ScriptedInputKind.Focus : ScriptedInputKind.Unfocus);
            default:
                throw new InputScriptException(source, line, $"'{parts[1]}' is not an event; use down, move, up, down2, move2, up2, wheel, key, keydown, keyup, text, back, focus or unfocus");
        }
    }

    private static void Expect(string[] parts, int count, string source, int line, string form)
    {
        if (parts.Length != count)
            throw new InputScriptException(source, line, $"expected '<frame> {form}' but found {parts.Length - 1} word(s) after the frame");
    }

    private static float Number(string text, string source, int line)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) return v;
        throw new InputScriptException(source, line, $"'{text}' is not a number");
    }
}
