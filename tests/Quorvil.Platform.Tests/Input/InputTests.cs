/*
 * Replays fixed input events through a real Engine and checks what InputSystem reports after each
 * tick. A test builds a source, installs it with InputSystem.Install and then calls Tick; the
 * first tick plays frame 1. Pressed, released, wheel and back values belong to one frame, so they
 * are read before the next tick. Further tests cover the text form of scripts and a source that
 * turns wheel steps into a two-finger pinch.
 */
using Quorvil.Platform.Input;
using Quorvil.Platform.Runtime;
using Xunit;

namespace Quorvil.Platform.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Installs the script before any tick, so its frame 1 is the caller's first Tick.
    /// </summary>
    private static (Engine engine, InputSystem input) Make(ScriptedInputSource script)
    {
        var engine = new Engine();
        var input = InputSystem.Install(engine, script);
        return (engine, input);
    }

    private sealed record FrameState(bool Pressed, bool Released, bool Held, Vec2 Position);

    /// <summary>
    /// Samples the input after each tick, so entry i holds the state of frame i + 1: a tap scripted
    /// for frame 3 shows in s[2].
    /// </summary>
    private static List<FrameState> Run(ScriptedInputSource script, int frames)
    {
        var (engine, input) = Make(script);
        var states = new List<FrameState>();
        for (int i = 0; i < frames; i++)
        {
            engine.Tick(1 / 60f);
            states.Add(new FrameState(input.PointerPressedThisFrame, input.PointerReleasedThisFrame, input.PointerHeld, input.PointerPosition));
        }
        return states;
    }

    [Fact]
    public void Tap_presses_and_releases_on_its_frames()
    {
        var script = new ScriptedInputSource();
        script.Tap(3, new Vec2(100, 200));
        var s = Run(script, 5);
        Assert.Equal(new[] { false, false, true, false, false }, s.Select(f => f.Pressed));
        Assert.Equal(new[] { false, false, false, true, false }, s.Select(f => f.Released));
        Assert.Equal(new[] { false, false, true, false, false }, s.Select(f => f.Held));
        Assert.Equal(new Vec2(100, 200), s[2].Position);
    }

    /// <summary>
    /// Both edges must be reported although the pointer is up again when the frame ends. Comparing
    /// the held state of two ticks would miss such a click. The third frame shows that neither edge
    /// repeats.
    /// </summary>
    [Fact]
    public void Down_and_up_in_one_frame_still_press_and_release()
    {
        var script = new ScriptedInputSource().Down(2, new Vec2(5, 5)).Up(2, new Vec2(5, 5));
        var s = Run(script, 3);
        Assert.True(s[1].Pressed);
        Assert.True(s[1].Released);
        Assert.False(s[1].Held);
        Assert.False(s[2].Pressed || s[2].Released);
    }

    /// <summary>
    /// Drag returns the frame of the lift. With the press in frame 1 and moves in frames 2 to 4,
    /// that is 5, and each move covers a third of the way: (90, 30) / 3 = (30, 10).
    /// </summary>
    [Fact]
    public void Drag_moves_the_pointer_and_touch_phases_follow()
    {
        var script = new ScriptedInputSource();
        int up = script.Drag(1, new Vec2(0, 0), new Vec2(90, 30), frames: 3);
        var (engine, input) = Make(script);
        var phases = new List<TouchPhase>();
        var deltas = new List<Vec2>();
        for (int f = 1; f <= up + 1; f++)
        {
            engine.Tick(1 / 60f);
            if (input.TouchCount > 0) { phases.Add(input.GetTouch(0).Phase); deltas.Add(input.GetTouch(0).Delta); }
            else phases.Add((TouchPhase)(-1));
        }
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended, (TouchPhase)(-1) }, phases);
        Assert.Equal(new Vec2(30, 10), deltas[1]);
        Assert.Equal(new Vec2(90, 30), input.PointerPosition);
    }

    /// <summary>
    /// Both fingers go down in frame 1, reach the full distance with the second move in frame 3,
    /// lift in frame 4 and are gone in frame 5. Ended touches still count, so they can be read in
    /// the frame of the lift.
    /// </summary>
    [Fact]
    public void Pinch_gives_two_touches_that_spread()
    {
        var script = new ScriptedInputSource();
        script.Pinch(1, new Vec2(500, 500), 100, 300, frames: 2);
        var (engine, input) = Make(script);
        engine.Tick(1 / 60f);
        Assert.Equal(2, input.TouchCount);
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal(TouchPhase.Began, input.GetTouch(i).Phase));
        engine.Tick(1 / 60f);
        engine.Tick(1 / 60f);
        float d = Vec2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position);
        Assert.Equal(300, d, 3);
        engine.Tick(1 / 60f);
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal(TouchPhase.Ended, input.GetTouch(i).Phase));
        engine.Tick(1 / 60f);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Events_added_late_or_out_of_order_still_play()
    {
        var script = new ScriptedInputSource().Down(5, new Vec2(1, 1)).Down(2, new Vec2(2, 2));
        var (engine, input) = Make(script);
        engine.Tick(0.016f);
        engine.Tick(0.016f);
        Assert.Equal(new Vec2(2, 2), input.PointerPosition);
        script.Up(1, new Vec2(3, 3)); // a frame already past: plays on the next frame
        // The late Up plays in frame 3. It also frees the pointer, so the Down of frame 5 counts
        // as a new press.
        engine.Tick(0.016f);
        Assert.True(input.PointerReleasedThisFrame);
        engine.Tick(0.016f);
        engine.Tick(0.016f);
        Assert.True(input.PointerPressedThisFrame);
        Assert.Equal(new Vec2(1, 1), input.PointerPosition);
        Assert.True(script.IsFinished);
    }

    [Fact]
    public void Keys_back_and_wheel_last_one_frame()
    {
        var script = new ScriptedInputSource().KeyPress(1, Key.Space).Back(2).Wheel(2, -1).KeyDown(3, Key.A).KeyUp(5, Key.A);
        var (engine, input) = Make(script);
        var log = new List<string>();
        for (int f = 1; f <= 6; f++)
        {
            engine.Tick(1 / 60f);
            // Each frame becomes one string: a capital for a key going down, a small letter while
            // it is held, ^ when it goes up, B for back, and the wheel delta in every frame. Frame
            // 3 gives "0Aa".
            log.Add($"{(input.GetKeyDown(Key.Space) ? "S" : "")}{(input.GetKey(Key.Space) ? "s" : "")}{(input.BackPressed ? "B" : "")}{input.WheelDelta}" +
                    $"{(input.GetKeyDown(Key.A) ? "A" : "")}{(input.GetKey(Key.A) ? "a" : "")}{(input.GetKeyUp(Key.A) ? "^" : "")}");
        }
        Assert.Equal(new[] { "Ss0", "B-1", "0Aa", "0a", "0^", "0" }, log);
    }

    /// <summary>
    /// The source reports no edges itself, so InputSystem has to derive them from how the held
    /// state changes between ticks.
    /// </summary>
    [Fact]
    public void Source_that_reports_only_the_held_state_still_gives_edges()
    {
        var source = new HeldOnlySource();
        var engine = new Engine();
        var input = InputSystem.Install(engine, source);
        source.Held = true; engine.Tick(0.016f);
        Assert.True(input.PointerPressedThisFrame);
        engine.Tick(0.016f);
        Assert.False(input.PointerPressedThisFrame);
        source.Held = false; engine.Tick(0.016f);
        Assert.True(input.PointerReleasedThisFrame);
    }

    private sealed class HeldOnlySource : IInputSource
    {
        public bool Held;
        public void Poll(ref InputSnapshot snapshot, int frame) => snapshot.PointerHeld = Held;
    }

    /// <summary>
    /// Events keep the order of the text, so index 3 is the down2 line; its finger is 1 because
    /// fingers count from 0. Comment lines add no event, and key names ignore case: f5 gives
    /// Key.F5.
    /// </summary>
    [Fact]
    public void Script_text_parses_every_event()
    {
        var script = InputScriptParser.Parse("""
            # a tap, a drag, a pinch finger, the wheel, keys and back
            1 down 10 20
            2 move 15.5 20   # trailing comment
            3 up 15.5 20
            4 down2 300 900
            4 move2 310 900
            5 up2 320 900
            6 wheel -2
            7 key Space
            8 keydown f5
            9 keyup F5
            10 back
            """);
        Assert.Equal(11, script.Events.Count);
        Assert.Equal(new ScriptedInputEvent(2, ScriptedInputKind.Move, 0, new Vec2(15.5f, 20)), script.Events[1]);
        Assert.Equal(1, script.Events[3].Finger);
        Assert.Equal(-2, script.Events[6].Wheel);
        Assert.Equal(Key.F5, script.Events[8].Key);
        Assert.Equal(ScriptedInputKind.Back, script.Events[10].Kind);
        Assert.Equal(10, script.LastFrame);
    }

    [Theory]
    [InlineData("1 down 1 1\nx down 1 1", 2, "frame number")]
    [InlineData("# header\n\n3 jump 1 1", 3, "'jump' is not an event")]
    [InlineData("1 down 1", 1, "down <x> <y>")]
    [InlineData("1 move 1 abc", 1, "'abc' is not a number")]
    [InlineData("1 key Banana", 1, "'Banana' is not a key")]
    [InlineData("1 key 5", 1, "is not a key")]
    [InlineData("1 wheel", 1, "wheel <dy>")]
    [InlineData("1 back now", 1, "back")]
    [InlineData("-1 back", 1, "frame number")]
    [InlineData("7", 1, "missing")]
    [InlineData("1 up NaN 3", 1, "not a number")]
    public void Script_errors_name_the_line(string text, int line, string fragment)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScriptParser.Parse(text, "taps.txt"));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"taps.txt, line {line}:", e.Message);
        Assert.Contains(fragment, e.Message);
    }
}

public class WheelPinchTests
{
    /// <summary>
    /// The step of frame 2 puts the fingers down at StartDistance, and its factor takes effect in
    /// frame 3 together with that frame's own: 100 × 2 × 2 = 400. Frame 4 halves this to 200, and
    /// frame 5, which has no step, lifts the fingers there.
    /// </summary>
    [Fact]
    public void Wheel_steps_become_a_pinch_about_the_pointer()
    {
        var script = new ScriptedInputSource().Move(1, new Vec2(300, 400)).Wheel(2, 1).Wheel(3, 1).Wheel(4, -1);
        var engine = new Engine();
        var input = InputSystem.Install(engine, new WheelPinchSource(script) { StartDistance = 100, StepFactor = 2 });
        var seen = new List<string>();
        var centre = Vec2.Zero;
        for (int f = 1; f <= 7; f++)
        {
            engine.Tick(1 / 60f);
            // Taken in a frame where the fingers have spread, to show that they move evenly about
            // the pointer.
            if (f == 3) centre = (input.GetTouch(0).Position + input.GetTouch(1).Position) / 2;
            seen.Add(input.TouchCount == 0 ? "-"
                : $"{input.GetTouch(0).Phase}:{Vec2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position):0}");
        }
        // Down at 100 apart, then ×2 for the first step and the second, ×½ for the step back, then lifted.
        Assert.Equal(new[] { "-", "Began:100", "Moved:400", "Moved:200", "Ended:200", "-", "-" }, seen);
        Assert.Equal(new Vec2(300, 400), centre);
    }
}
