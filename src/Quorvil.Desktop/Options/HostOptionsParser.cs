/*
 * Walks the argument list once, left to right, and builds an immutable options record by copying
 * it with one change per recognised option. Values pass through small checking helpers that share
 * one error variable per argument; the first error ends the parse and discards the options
 * gathered so far. Rules that involve two options are checked after the loop, so their order on
 * the command line does not matter. No exception is used to report a bad value: the caller gets
 * either the options or a message. The usage text stands beside the parser and has to be kept in
 * step with it by hand.
 */
using System.Globalization;

namespace Quorvil.Desktop.Options;

/// <summary>Turns the command line into <see cref="HostOptions"/>; a bad argument is an error with a reason.</summary>
internal static class HostOptionsParser
{
    /// <summary>
    /// Plain text, not built from the code: the scene names repeat TestScenes, the store words
    /// repeat StoreFailures and StoreAnswers, and the defaults and the 200..8192 range repeat
    /// HostOptions and the checks in Parse. Change both sides together. The indentation of the
    /// closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        usage: Quorvil.Desktop [options]

          --data-dir DIR           folder for the save file and preferences
                                   (default: $XDG_DATA_HOME/quorvil-homes or ~/.local/share/quorvil-homes)
          --width N, --height N    window size in pixels (default 540 x 960; 200..8192)
          --clock TIME             start the clock at this local time and let it run on,
                                   ISO form: 2026-05-01T21:30 or 2026-05-01T21:30:00
          --fast-clock             day cycle test mode: from 06:00, one game minute per frame
          --seed N                 seed of the random numbers (repeatable runs)
          --connectivity-url URL   address of the connectivity check (http or https; "" for no check)
          --ad-seconds S           length of a simulated advertisement (default 5)
          --ad-load-delay S        seconds a simulated advertisement takes to load (default 1)
          --ad-fail                simulated advertisements fail to load
          --store-fail WHAT        the simulated store fails on purpose: init (it does not start),
                                   purchase (payments are declined) or duplicate (every purchase
                                   is answered as already owned)
          --store-answer ANSWER    the store's purchase dialog answers itself: buy or cancel
                                   (scripted runs)
          --screenshot FILE        after --frames frames save the window as a PNG and exit
          --frames N               frames to run (with --screenshot; alone: run N frames and exit)
          --input-script FILE      replay pointer, wheel and key events from FILE instead of the mouse
          --demo-house             start with a furnished demonstration house
          --skip-tutorial          start with the tutorial finished
          --test-scene NAME        show a host test scene: basic, text, house, audio, night, input
          --language CODE          language of the test scenes' text (English, Korean, Japanese, ...)
          --fixed-delta S          advance the engine by S seconds each frame instead of real time
          --frame-log FILE         write each frame's time in milliseconds to FILE
          --unpaced                do not wait for the target frame rate
          --picture-dump DIR       also save every item picture as a PNG in DIR
          --no-ui                  draw the 3D pass only (benchmarks)
          --no-merge               draw every mesh on its own, not merged per material (benchmarks)
          --redraw-all             draw the whole 3D pass every frame, also while nothing in it
                                   moves (benchmarks)
          --no-atlas               give every UI picture its own texture, no shared atlas (benchmarks)
          --dump-scene FILE        after the last frame write the drawn meshes, model matrices,
                                   camera and lights to FILE (the benchmark's bare program reads it)
          --verbose                show every log line on the console (the log file in the data
                                   folder always has them all; the console shows warnings and errors)
          -h, --help               show this text

        Input script lines (frames count from 1; pixels from the bottom-left corner; # starts a comment):
          <frame> down|move|up X Y       the mouse / first finger (down2, move2, up2: a second finger)
          <frame> wheel STEPS            wheel steps, positive away from the user
          <frame> key|keydown|keyup KEY  a key pressed for one frame, held, or let go
          <frame> text CHARACTERS        characters typed (the rest of the line, as text)
          <frame> back                   the back key (Escape)
          <frame> focus|unfocus          the window gains or loses the focus
        Key names: Escape, Enter, Space, Backspace, Tab, Delete, Left, Right, Up, Down, A to Z,
          D0 to D9 (the digits), F1 to F12, Shift, Control, Alt.

        Controls: left mouse button: tap, drag to pan the house, drag items in the edit mode;
          mouse wheel: zoom about the cursor; Escape: back (closes the topmost window, or asks to quit);
          in the edit mode Ctrl+Z undo, Ctrl+Shift+Z or Ctrl+Y redo; P: photo mode;
          F11 or Alt+Enter: full screen and back. The window's size and place are kept between runs.

        The game needs a display: run it from a desktop session, or under xvfb-run. The full log is
        written to quorvil.log in the data folder.
        """;

    /// <summary>The test scenes the host can show by itself.</summary>
    public static readonly string[] TestScenes = ["basic", "text", "house", "audio", "night", "input"];

    /// <summary>
    /// Parse fills exactly one of the two: Options with a null Error, or an Error with null
    /// Options. Test Ok before using Options.
    /// </summary>
    public readonly record struct Result(HostOptions? Options, string? Error)
    {
        public bool Ok => Error == null;
    }

    /// <summary>
    /// An option given twice keeps its last value. --help does not stop the parse, so a bad
    /// argument after it still gives an error instead of the options.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        // Kept apart from Frames so that the checks after the loop can tell whether the option was
        // given, in whatever place it stood.
        bool framesGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string raw = args[i];
            string name = raw;
            string? inline = null;
            int eq = raw.IndexOf('=', StringComparison.Ordinal);
            if (raw.StartsWith("--", StringComparison.Ordinal) && eq > 0) { name = raw[..eq]; inline = raw[(eq + 1)..]; }

            string? error = null;
            // Gets the option's value from after the '=' or else from the next argument, which it
            // consumes by moving the loop's own index; call it once per option. The next argument
            // is taken as it stands, even with a leading dash, which is what lets --seed -5 work.
            // When nothing follows, it sets error and returns an empty text, so callers look at
            // error before they judge the value.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) { error = $"{name} needs a value"; return ""; }
                return args[++i];
            }

            switch (name)
            {
                case "-h": case "--help": o = o with { Help = true }; break;
                case "--data-dir":
                    {
                        string v = Value();
                        // Value accepts --data-dir= as an empty value without an error, so
                        // emptiness is checked here. The error == null test keeps the "needs a
                        // value" message from being replaced.
                        if (error == null && v.Length == 0) error = "--data-dir needs a folder";
                        // .NET path functions throw on a NUL character; refusing it here gives a
                        // message instead.
                        if (error == null && v.IndexOf('\0', StringComparison.Ordinal) >= 0) error = "--data-dir is not a valid path";
                        o = o with { DataDir = v };
                        break;
                    }
                // Value runs before Int is entered and both work on the same error variable, so a
                // missing value reaches Int as an error already set and keeps its message. Giving
                // only one of width and height still sets SizeGiven, and the other keeps its
                // default.
                case "--width": o = o with { Width = Int(name, Value(), 200, 8192, ref error), SizeGiven = true }; break;
                case "--height": o = o with { Height = Int(name, Value(), 200, 8192, ref error), SizeGiven = true }; break;
                case "--clock":
                    {
                        string v = Value();
                        if (error != null) break;
                        // Only these exact forms pass, whatever the system's culture. A date alone
                        // means midnight, and a fraction of a second may have up to seven digits.
                        // The parsed time has no kind; SpecifyKind labels it local without
                        // shifting the hours, so 21:30 stays 21:30.
                        if (DateTime.TryParseExact(v, ["yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss", "yyyy-MM-ddTHH:mm:ss.FFFFFFF", "yyyy-MM-dd"],
                                CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
                            o = o with { Clock = DateTime.SpecifyKind(t, DateTimeKind.Local) };
                        else error = $"--clock '{v}' is not a local ISO time such as 2026-05-01T21:30";
                        break;
                    }
                case "--fast-clock": o = o with { FastClock = true }; break;
                case "--seed": o = o with { Seed = Int(name, Value(), int.MinValue, int.MaxValue, ref error) }; break;
                case "--connectivity-url":
                    {
                        string v = Value();
                        if (error != null) break;
                        // An empty value skips the address test and is stored as empty, which
                        // means no check; null, the game's default, is what remains when the
                        // option is left out. A relative address or another scheme, such as ftp,
                        // is refused.
                        if (v.Length > 0 && !(Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
                            error = $"--connectivity-url '{v}' is not an http or https address (use \"\" for no check)";
                        o = o with { ConnectivityUrl = v };
                        break;
                    }
                // Zero is allowed for both advertisement times; the upper limit is 3600 seconds.
                case "--ad-seconds": o = o with { AdSeconds = Float(name, Value(), 0, 3600, ref error) }; break;
                case "--ad-load-delay": o = o with { AdLoadDelay = Float(name, Value(), 0, 3600, ref error) }; break;
                case "--ad-fail": o = o with { AdFail = true }; break;
                case "--store-fail": o = o with { StoreFail = OneOf(name, Value(), StoreFailures, ref error) }; break;
                case "--store-answer": o = o with { StoreAnswer = OneOf(name, Value(), StoreAnswers, ref error) }; break;
                case "--screenshot":
                    {
                        string v = Value();
                        if (error == null && v.Length == 0) error = "--screenshot needs a file name";
                        if (error == null && !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) error = $"--screenshot '{v}' must end in .png";
                        o = o with { Screenshot = v };
                        break;
                    }
                // The minimum is 1 because 0 is the stored meaning of "run until closed", which is
                // had by leaving the option out.
                case "--frames": o = o with { Frames = Int(name, Value(), 1, 10_000_000, ref error) }; framesGiven = true; break;
                case "--input-script":
                    {
                        string v = Value();
                        // Checked while parsing, so a mistyped name is reported before the run
                        // starts. A folder of that name does not count as a file.
                        if (error == null && !File.Exists(v)) error = $"--input-script '{v}' does not exist";
                        o = o with { InputScript = v };
                        break;
                    }
                case "--demo-house": o = o with { DemoHouse = true }; break;
                case "--skip-tutorial": o = o with { SkipTutorial = true }; break;
                case "--test-scene":
                    {
                        string v = Value();
                        // The comparison is exact and case-sensitive: "audio" is found, "Audio" is
                        // not.
                        if (error == null && Array.IndexOf(TestScenes, v) < 0) error = $"--test-scene '{v}' is unknown; choose one of {string.Join(", ", TestScenes)}";
                        o = o with { TestScene = v };
                        break;
                    }
                case "--language":
                    {
                        string v = Value();
                        if (error == null && v.Length == 0) error = "--language needs a language name";
                        o = o with { Language = v };
                        break;
                    }
                // The lower bound keeps out zero and negative steps, with which the engine's time
                // would stand still or run backwards.
                case "--fixed-delta": o = o with { FixedDelta = Float(name, Value(), 0.0001f, 1f, ref error) }; break;
                case "--frame-log": o = o with { FrameLog = Value() }; break;
                case "--unpaced": o = o with { Unpaced = true }; break;
                case "--no-ui": o = o with { NoUi = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--no-merge": o = o with { NoMerge = true }; break;
                case "--redraw-all": o = o with { RedrawAll = true }; break;
                case "--no-atlas": o = o with { NoAtlas = true }; break;
                case "--picture-dump":
                    {
                        string v = Value();
                        if (error == null && v.Length == 0) error = "--picture-dump needs a folder";
                        o = o with { PictureDump = v };
                        break;
                    }
                case "--dump-scene":
                    {
                        string v = Value();
                        if (error == null && v.Length == 0) error = "--dump-scene needs a file name";
                        o = o with { DumpScene = v };
                        break;
                    }
                default:
                    // Quotes the whole argument, including any "=value" part, so the user sees
                    // what was typed: --bogus=3 is an unknown option, while a bare word is an
                    // unexpected argument.
                    error = raw.StartsWith('-') ? $"unknown option '{raw}'" : $"unexpected argument '{raw}'";
                    break;
            }
            // The "or" words join the names into one pattern, so inline != null applies to the
            // whole list. A switch written as --ad-fail=no must be refused, since the case above
            // has already turned it on. A new option without a value has to be added to this list
            // or the next one.
            if (inline != null && name is "-h" or "--help" or "--fast-clock" or "--ad-fail" or "--demo-house" or "--skip-tutorial" or "--unpaced" or "--no-ui")
                error ??= $"{name} takes no value";
            if (inline != null && name is "--verbose" or "--no-merge" or "--no-atlas" or "--redraw-all") error ??= $"{name} takes no value";
            // Leaves at the first bad argument, before later ones are read; whatever the case
            // stored in the options is dropped with it.
            if (error != null) return new Result(null, error);
        }
        // Both outputs are made after a set number of frames, so the count must be given. With
        // both options present and no count, this message is the one returned.
        if (o.DumpScene != null && !framesGiven) return new Result(null, "--dump-scene needs --frames N (the frames to run before the dump)");
        if (o.Screenshot != null && !framesGiven) return new Result(null, "--screenshot needs --frames N (the frames to run before the picture)");
        return new Result(o, null);
    }

    /// <summary>The failures the simulated store can make on purpose.</summary>
    public static readonly string[] StoreFailures = ["init", "purchase", "duplicate"];

    /// <summary>The answers the store's dialog can give by itself.</summary>
    public static readonly string[] StoreAnswers = ["buy", "cancel"];

    /// <summary>
    /// Returns the text when it matches a choice exactly, case included. Null comes back only
    /// together with an error, so it cannot be mistaken for "option not given".
    /// </summary>
    private static string? OneOf(string name, string text, string[] choices, ref string? error)
    {
        if (error != null) return null;
        if (Array.IndexOf(choices, text) >= 0) return text;
        error = $"{name} '{text}' is unknown; choose one of {string.Join(", ", choices)}";
        return null;
    }

    /// <summary>
    /// An error already set passes through untouched, and the 0 returned is never used because
    /// Parse then gives up the options. Both bounds are included.
    /// </summary>
    private static int Int(string name, string text, int min, int max, ref string? error)
    {
        if (error != null) return 0;
        // Allows digits with a leading sign only: "+800" passes, while " 800", "800.0" and "1,000"
        // fail. A number too large for an int fails to parse and gets the same message as one out
        // of range.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
        {
            error = $"{name} '{text}' is not a whole number from {min} to {max}";
            return 0;
        }
        return v;
    }

    private static float Float(string name, string text, float min, float max, ref string? error)
    {
        if (error != null) return 0;
        // Takes a decimal point and an exponent, so 0.5 and 5e-1 are equal, but "0,5" fails in
        // every culture. NaN needs the IsFinite test: it parses, and both range comparisons are
        // false for it.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < min || v > max)
        {
            // Inserting a float directly would use the system's culture and could print 0,0001, a
            // form this parser refuses.
            error = $"{name} '{text}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
            return 0;
        }
        return v;
    }
}
