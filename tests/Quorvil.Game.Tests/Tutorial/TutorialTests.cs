/*
 * Checks the tutorial at three levels: the placement maths, the running step sequence and the
 * loading of the steps file. The sequence tests use a rig with a real engine, a small window
 * holding the target button, and a preferences file. Each builds a manager from its own steps,
 * sends it event names and ticks frames, since delays and presentation need time to pass. Progress
 * is kept in the preferences, so a second manager built on the same rig acts like a restart of the
 * game. The loading tests write JSON to a temporary folder or read the content beside the test
 * binaries.
 */
using Quorvil.Platform;
using Quorvil.Platform.Input;
using Quorvil.Platform.Json;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Storage;
using Quorvil.Platform.Timers;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using Quorvil.UI.Tutorial;
using Xunit;

namespace Quorvil.Game.Tests.Tutorial;

public sealed class TutorialPlacementTests
{
    private static readonly Vec2 At = new(500, 400), HandSize = new(150, 150), TargetSize = new(300, 100);
    private const float S = 0.5f; // hand 75 px, target 150 × 50 px

    /// <summary>
    /// Beside the target, the offset is half the hand plus half the target: 37.5 + 75 across and
    /// 37.5 + 25 up or down, so Left and Top give (387.5, 462.5). Mid leaves out the hand's half
    /// and does not centre: it gives the middle of the target's right edge in x and its lower edge
    /// in y, (575, 375).
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 500 - 37.5f - 75, 400 + 37.5f + 25, true)]
    [InlineData(HorizontalAlignment.Mid, VerticalAlignment.Mid, 500 + 75, 400 - 25, false)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 500 + 37.5f + 75, 400 - 37.5f - 25, false)]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Bottom, 500 - 37.5f - 75, 400 - 37.5f - 25, true)]
    public void The_hand_goes_beside_the_target_and_faces_left_only_when_aligned_left(HorizontalAlignment h, VerticalAlignment v, float x, float y, bool mirrored)
    {
        var p = TutorialPlacement.Hand(At, HandSize, TargetSize, S, new Alignment(h, v), out bool m);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(mirrored, m);
    }

    /// <summary>
    /// The hint is 400 × 120 at scale 0.5, so 200 × 60 px. Across, it moves by both halves, 100 +
    /// 75, but vertically its own share is 60 / 1.75, about 34.3, instead of half its height, so
    /// Top gives y of about 459.3. Unlike the hand, Mid puts it exactly on the target point.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 500 - 100 - 75, 400 + 60 / 1.75f + 25)]
    [InlineData(HorizontalAlignment.Mid, VerticalAlignment.Mid, 500, 400)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 500 + 100 + 75, 400 - 60 / 1.75f - 25)]
    public void The_hint_sits_beside_the_target_with_its_own_vertical_share(HorizontalAlignment h, VerticalAlignment v, float x, float y)
    {
        var p = TutorialPlacement.Hint(At, new Vec2(400, 120), TargetSize, S, new Alignment(h, v));
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    /// <summary>
    /// Each call has one bad axis, 7 horizontally and -1 vertically, so both switches must refuse
    /// values that a cast lets through instead of falling back to some default place.
    /// </summary>
    [Fact]
    public void An_alignment_outside_the_enums_is_an_argument_error()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TutorialPlacement.Hand(At, HandSize, TargetSize, S, new Alignment((HorizontalAlignment)7, VerticalAlignment.Mid), out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => TutorialPlacement.Hint(At, HandSize, TargetSize, S, new Alignment(HorizontalAlignment.Mid, (VerticalAlignment)(-1))));
    }

    [Fact]
    public void A_bubble_beside_an_edge_is_kept_on_screen()
    {
        var screen = new Vec2(540, 960);
        // The centre must stay half the bubble plus the margin away from each edge: 200 + 10 = 210
        // across and 40 + 10 = 50 vertically, so (100, 20) moves to (210, 50).
        Assert.Equal(new Vec2(210, 50), TutorialPlacement.KeepOnScreen(new Vec2(100, 20), new Vec2(400, 80), screen, 10));
        // x may range from 210 to 330 and y from 50 to 910, so this point is already inside and
        // must come back unchanged.
        Assert.Equal(new Vec2(270, 500), TutorialPlacement.KeepOnScreen(new Vec2(270, 500), new Vec2(400, 80), screen, 10));
    }
}

/// <summary>A tutorial layer on a real engine with timers, tweens and a preferences file; the steps are made per test.</summary>
internal sealed class TutorialRig : IDisposable
{
    public const float Frame = 1f / 60f;
    /// <summary>
    /// A new name per rig keeps the stored step index of one test from leaking into another, even
    /// when tests run in parallel.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "quorvil-tutorial-" + Guid.NewGuid().ToString("N"));
    public readonly CaptureLog Log = new();
    public readonly Engine Engine;
    public readonly PreferencesStore Preferences;
    public readonly LocalizationTable Localization;
    public readonly GameObject Window;
    public readonly Button Target;

    public TutorialRig()
    {
        Directory.CreateDirectory(Folder);
        Engine = Quorvil.Game.Tests.Boot.GameRun.NewEngine(Log, new ScriptedInputSource());
        GameBoot.EnsureSystems(Engine);
        Preferences = new PreferencesStore(Path.Combine(Folder, "preferences.json"), Log);
        Localization = new LocalizationTable(Path.Combine(AppContext.BaseDirectory, "content", "localization"), Log);
        var canvas = UiFactory.CreateCanvas(Engine, "Windows", 10).GameObject;
        Window = canvas.CreateUiChild("Window", Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
        // The target is added between two siblings, so a lifted button that is put back first or
        // last in the window, and not at its old index, is noticed.
        UiBuild.Box(Window, "Before", Vec2.Half, Vec2.Zero, new Vec2(10, 10), Rgba.White);
        Target = UiBuild.Box(Window, "Save Button", Vec2.Half, new Vec2(0, -300), new Vec2(300, 120), Rgba.White).GameObject.AddComponent<Button>();
        UiBuild.Box(Window, "After", Vec2.Half, Vec2.Zero, new Vec2(10, 10), Rgba.White);
    }

    /// <summary>
    /// Every manager made by one rig shares its preferences and so picks up the step index stored
    /// by the ones before it. A test that needs a tutorial from step 0 after one has been finished
    /// must use a new rig.
    /// </summary>
    public TutorialManager Manager(params TutorialStep[] steps)
    {
        var manager = TutorialLayout.Build(Engine, new TutorialSteps(steps));
        manager.Setup(Preferences, Engine.GetSystem<TimerService>(), Localization);
        return manager;
    }

    /// <summary>
    /// The defaults describe the plainest step: it appears without delay, points at the rig's own
    /// button, and neither lifts nor blocks anything, so a test names only what it is about. The
    /// hint key has to exist in the shipped localization, because one test compares the bubble's
    /// text with it.
    /// </summary>
    public static TutorialStep Step(string start, string finish, float delay = 0, bool autoContinue = false, string target = "Save Button",
        bool highlight = false, bool block = false, HorizontalAlignment hand = HorizontalAlignment.Mid) => new()
    {
        StartEventName = start, FinishEventName = finish, InvokeDelay = delay, AutoContinue = autoContinue, TargetName = target,
        ForceTargetHighlight = highlight, BlockOtherElements = block, HintText = "Tutorial.SaveHouse", FontSize = 44,
        handAlignment = new Alignment(hand, VerticalAlignment.Bottom), hintAlignment = new Alignment(HorizontalAlignment.Mid, VerticalAlignment.Top),
    };

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Tick(Frame);
    }

    public void Dispose()
    {
        // A file still in use may keep the folder from being deleted; the leftover is ignored so
        // that cleaning up does not fail a test that has passed.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

public sealed class TutorialStepTests : IDisposable
{
    private readonly TutorialRig _rig = new();
    public void Dispose() => _rig.Dispose();

    private static GameObject Layer(TutorialManager m) => m.GameObject;
    private static GameObject Part(TutorialManager m, string name) => m.Transform.Find(name)!.GameObject;

    [Fact]
    public void A_step_shows_after_its_delay_and_its_finish_stores_the_next_index()
    {
        var m = _rig.Manager(TutorialRig.Step("A", "B", delay: 0.5f), TutorialRig.Step("C", "D"));
        m.SubmitEvent("B"); // not this step's start: nothing
        Assert.False(Layer(m).ActiveSelf);

        m.SubmitEvent("A");
        Assert.True(Layer(m).ActiveSelf);
        // The step counts as running from its start event on, although its hint and hand are still
        // waiting for the delay.
        Assert.Equal(TutorialManager.State.WaitingForUserAction, m.GetState());
        // 20 frames are about 0.33 s, short of the 0.5 s delay; the next 20 bring it to about 0.67
        // s, past it.
        _rig.Frames(20);
        Assert.False(Part(m, "Hint Bubble").ActiveSelf);
        _rig.Frames(20);
        Assert.True(Part(m, "Hint Bubble").ActiveSelf);
        Assert.True(Part(m, "Hand").ActiveSelf);
        Assert.Equal(_rig.Localization.Get("Tutorial.SaveHouse"), m._hint.Text);

        m.SubmitEvent("B");
        Assert.False(Layer(m).ActiveSelf);
        // The stored number is the index of the step to run next, so finishing step 0 stores 1.
        Assert.Equal(1, _rig.Preferences.GetInt(TutorialManager.TutorialPrefixKey));
        Assert.Equal(TutorialManager.State.WaitingForEvent, m.GetState());
    }

    [Fact]
    public void A_finish_during_the_delay_drops_the_presentation()
    {
        var m = _rig.Manager(TutorialRig.Step("A", "B", delay: 1f), TutorialRig.Step("C", "D", delay: 5f));
        m.SubmitEvent("A");
        m.SubmitEvent("B");
        m.SubmitEvent("C"); // the next step starts, its own delay is long
        // 90 frames are 1.5 s: past the first step's 1 s delay, but well short of the second's 5
        // s. A bubble showing now could only come from the first step's timer having survived its
        // finish.
        _rig.Frames(90);
        Assert.False(Part(m, "Hint Bubble").ActiveSelf); // the first step's presentation never ran
        Assert.Same(m.Steps[1], m.CurrentStep);
    }

    [Fact]
    public void A_start_event_while_a_step_runs_is_ignored_and_not_remembered()
    {
        var m = _rig.Manager(TutorialRig.Step("A", "B"), TutorialRig.Step("C", "D"));
        m.SubmitEvent("A");
        m.SubmitEvent("C");
        Assert.Same(m.Steps[0], m.CurrentStep);
        m.SubmitEvent("B");
        Assert.Null(m.CurrentStep); // "C" came too early; the second step still waits for it
        m.SubmitEvent("C");
        Assert.Same(m.Steps[1], m.CurrentStep);
    }

    /// <summary>
    /// The first step never gets its own finish event here. The start event of the following step
    /// ends it, stores index 1 and starts that following step, all within one call. Without
    /// auto-continue the same event would be ignored.
    /// </summary>
    [Fact]
    public void With_auto_continue_the_next_start_finishes_the_step_and_starts_the_next_at_once()
    {
        var m = _rig.Manager(TutorialRig.Step("BoxOpened", "ItemsSold", autoContinue: true), TutorialRig.Step("ItemsKept", "EditModeEntered"));
        m.SubmitEvent("BoxOpened");
        m.SubmitEvent("ItemsKept");
        Assert.Same(m.Steps[1], m.CurrentStep);
        Assert.Equal(1, _rig.Preferences.GetInt(TutorialManager.TutorialPrefixKey));

        // Its own finish then its next start, as the box screen sends them ("ItemsSold" then "ItemsKept").
        var again = new TutorialRig();
        // A separate rig is needed because the first one's preferences already hold index 1, and a
        // manager built on them would begin at the second step.
        try
        {
            var n = again.Manager(TutorialRig.Step("BoxOpened", "ItemsSold", autoContinue: true), TutorialRig.Step("ItemsKept", "EditModeEntered"));
            n.SubmitEvent("BoxOpened");
            n.SubmitEvent("ItemsSold");
            n.SubmitEvent("ItemsKept");
            // The first step was already finished by its own event, so the start event must only
            // start the second step and not advance the index once more.
            Assert.Same(n.Steps[1], n.CurrentStep);
        }
        finally { again.Dispose(); }
    }

    [Fact]
    public void A_restart_resumes_at_the_stored_step_and_a_finished_tutorial_stays_finished()
    {
        var steps = new[] { TutorialRig.Step("A", "B"), TutorialRig.Step("C", "D") };
        var first = _rig.Manager(steps);
        first.SubmitEvent("A");
        first.SubmitEvent("B");
        // The index is stored when a step finishes, not when it starts, so it is still 1 here and
        // the interrupted step is offered again after the restart.
        first.SubmitEvent("C"); // killed while the second step runs

        var second = _rig.Manager(steps);
        second.SubmitEvent("A");
        Assert.Null(second.CurrentStep);
        second.SubmitEvent("C");
        second.SubmitEvent("D");
        // An index equal to the number of steps, 2 here, means the tutorial is finished; a manager
        // that reads it ignores every event.
        Assert.Equal(2, _rig.Preferences.GetInt(TutorialManager.TutorialPrefixKey));

        var third = _rig.Manager(steps);
        foreach (var e in new[] { "A", "B", "C", "D" }) third.SubmitEvent(e);
        Assert.Null(third.CurrentStep);
        Assert.False(Layer(third).ActiveSelf);
        Assert.Equal(2, third.GetCurrentTutorialStep());
    }

    [Fact]
    public void A_step_that_cannot_start_logs_a_warning_and_leaves_the_index_alone()
    {
        // The NaN delay is what makes the start fail. The failure must be logged and undone,
        // leaving the layer hidden and the index at 0, so the step is not taken as done.
        var m = _rig.Manager(TutorialRig.Step("A", "B", delay: float.NaN));
        m.SubmitEvent("A");
        Assert.Contains(_rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Could not start the step: A, error: ", StringComparison.Ordinal));
        Assert.False(Layer(m).ActiveSelf);
        Assert.Equal(TutorialManager.State.WaitingForEvent, m.GetState());
        Assert.Equal(0, m.GetCurrentTutorialStep());
    }

    [Fact]
    public void A_highlighted_target_is_lifted_under_the_hand_and_returned_to_its_place()
    {
        var m = _rig.Manager(TutorialRig.Step("A", "B", highlight: true, block: true));
        var target = _rig.Target.Transform;
        // The index and the world rectangle are taken before the lift, as they are what the finish
        // has to restore.
        int index = target.GetSiblingIndex();
        var before = ((RectTransform)target).GetWorldRect();
        m.SubmitEvent("A");
        _rig.Frames(2);
        Assert.Same(m.Transform, target.Parent);
        // The button takes the slot directly before the hand, so the hand stays in front of it
        // while the button itself is in front of the dimming.
        Assert.Equal(Part(m, "Hand").Transform.GetSiblingIndex() - 1, target.GetSiblingIndex());
        Assert.True(Part(m, "Dimming").ActiveSelf);
        Assert.True(Part(m, "Touch Blocker").ActiveSelf);
        // The button has a new parent now, so its local placement must have been adapted for it
        // not to jump on screen.
        Assert.Equal(before, ((RectTransform)target).GetWorldRect());

        m.SubmitEvent("B");
        Assert.Same(_rig.Window.Transform, target.Parent);
        Assert.Equal(index, target.GetSiblingIndex());
        Assert.Equal(before, ((RectTransform)target).GetWorldRect());
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("window closed")]
    [InlineData("destroyed")]
    [InlineData("no such object")]
    public void A_blocking_step_never_traps_the_player(string how)
    {
        var m = _rig.Manager(TutorialRig.Step("A", "B", highlight: true, block: true, target: how == "no such object" ? "Missing" : "Save Button"));
        m.SubmitEvent("A");
        _rig.Frames(2);
        // The case "no such object" has no branch: its step names a target that is missing from
        // the start, so nothing has to be taken away while it runs.
        switch (how)
        {
            case "hidden": _rig.Target.GameObject.SetActive(false); break;
            case "window closed": _rig.Window.SetActive(false); break;
            case "destroyed": _rig.Target.GameObject.Destroy(); break;
        }
        // The target disappears without any tutorial event, so the layer gets frames in which to
        // notice it and let go.
        _rig.Frames(2);
        Assert.False(Part(m, "Touch Blocker").ActiveSelf);
        Assert.False(Part(m, "Dimming").ActiveSelf);
        Assert.Null(m.LiftedTarget);
    }

    [Fact]
    public void Consecutive_left_steps_mirror_the_hand_and_a_right_step_after_them_does_not()
    {
        // Two left steps in a row tell setting the sign from toggling it: a toggled hand would
        // face right again on the second. The right step then shows that the mirroring is not left
        // over.
        var m = _rig.Manager(TutorialRig.Step("A", "B", hand: HorizontalAlignment.Left), TutorialRig.Step("C", "D", hand: HorizontalAlignment.Left),
            TutorialRig.Step("E", "F", hand: HorizontalAlignment.Right));
        var hand = Part(m, "Hand").Transform;
        float[] signs = new float[3];
        string[][] pairs = { new[] { "A", "B" }, new[] { "C", "D" }, new[] { "E", "F" } };
        for (int i = 0; i < 3; i++)
        {
            m.SubmitEvent(pairs[i][0]);
            _rig.Frames(2);
            signs[i] = MathF.Sign(hand.LocalScale.X);
            // Each step must be finished before the next pair begins, since a start event sent
            // during a running step is dropped.
            m.SubmitEvent(pairs[i][1]);
        }
        Assert.Equal(new[] { -1f, -1f, 1f }, signs);
    }

    [Fact]
    public void The_hint_bubble_is_sized_to_its_text_plus_the_padding()
    {
        var m = _rig.Manager(TutorialRig.Step("A", "B"));
        m.SubmitEvent("A");
        _rig.Frames(2);
        var bubble = (RectTransform)Part(m, "Hint Bubble").Transform;
        var label = m._hint.RectTransform;
        // The label is measured first and the bubble follows from it, so the padding is added
        // exactly once to each axis. The label may not be wider than the limit, so longer text has
        // to grow in height.
        Assert.Equal(label.Size + m.HintTextContainerPadding, bubble.Size);
        Assert.True(label.Size.X <= TutorialManager.MaxHintWidth);
        // The 0.01 allows for float rounding; a label any lower than its preferred height would
        // cut off text.
        Assert.True(label.Size.Y >= m._hint.PreferredHeight - 0.01f);
    }
}

public sealed class TutorialContentTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvil-tutorial-file-" + Guid.NewGuid().ToString("N"));
    public TutorialContentTests() => Directory.CreateDirectory(_folder);
    public void Dispose() { try { Directory.Delete(_folder, true); } catch (IOException) { } }

    private string Write(string json)
    {
        string path = Path.Combine(_folder, "tutorial.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// In order: JSON that breaks off, an empty finish event, a negative delay, blocking without a
    /// named target, an unknown alignment name, and a misspelt property. The second argument is the
    /// part of the message that leads an editor to the place: a line for broken syntax, a path such
    /// as $.Steps[0] for a bad step, or the offending property's name.
    /// </summary>
    [Theory]
    [InlineData("{ \"Steps\": [ { \"StartEventName\": \"A\" ", "line")]
    [InlineData("{ \"Steps\": [ { \"StartEventName\": \"A\", \"FinishEventName\": \"\", \"HintText\": \"K\" } ] }", "at $.Steps[0]")]
    [InlineData("{ \"Steps\": [ { \"StartEventName\": \"A\", \"FinishEventName\": \"B\", \"HintText\": \"K\", \"InvokeDelay\": -1 } ] }", "at $.Steps[0]")]
    [InlineData("{ \"Steps\": [ { \"StartEventName\": \"A\", \"FinishEventName\": \"B\", \"HintText\": \"K\", \"BlockOtherElements\": true } ] }", "at $.Steps[0]")]
    [InlineData("{ \"Steps\": [ { \"StartEventName\": \"A\", \"FinishEventName\": \"B\", \"HintText\": \"K\", \"handAlignment\": { \"horizontalAlignment\": \"Up\" } } ] }", "handAlignment")]
    [InlineData("{ \"Steps\": [ { \"StartEventName\": \"A\", \"FinishEventName\": \"B\", \"HintText\": \"K\", \"Targte\": \"X\" } ] }", "Targte")]
    public void A_malformed_file_is_refused_naming_the_file_and_the_place(string json, string place)
    {
        string path = Write(json);
        var e = Assert.Throws<ContentException>(() => TutorialContent.Load(path));
        Assert.Contains("tutorial.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(place, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_steps_load_and_every_hint_is_translated()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var steps = TutorialContent.Load(Path.Combine(content, TutorialContent.FileName));
        // Without this check an empty steps file would let the loop below pass without testing
        // anything.
        Assert.NotEmpty(steps);
        var log = new CaptureLog();
        var table = new LocalizationTable(Path.Combine(content, "localization"), log);
        foreach (var language in table.AvailableLanguages)
        {
            // Has answers for the current language, so the table is switched before the hints are
            // looked up.
            table.SetLanguage(language);
            foreach (var step in steps) Assert.True(table.Has(step.HintText), $"{language} has no text for {step.HintText}");
        }
    }
}
