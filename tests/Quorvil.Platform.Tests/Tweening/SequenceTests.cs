/*
 * Checks how a sequence places tweens, gaps and callbacks on one timeline and plays them as a
 * unit, through delays, loops, early ends and the loss of a nested target. A test builds a
 * sequence on the card, steps the engine by frames of 0.25 s through Ticks, and compares the
 * values or marks recorded on the way. Building runs nothing: callbacks fire during ticks or from
 * Complete. The expected lists are exact, so they pin down the order within a frame too.
 */
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Xunit;

namespace Quorvil.Platform.Tests.Tweening;

public class SequenceTests
{
    private readonly Engine _engine = StandardEngine.Create();
    private readonly Transform _card;
    private readonly List<string> _trace = new();

    public SequenceTests()
    {
        _card = new GameObject(_engine, "Card").Transform;
    }

    private void Ticks(int n, float dt = 0.25f)
    {
        for (int i = 0; i < n; i++) _engine.Tick(dt);
    }

    /// <summary>
    /// Returns an action that reads the clock when it runs, not when it is built, so each mark
    /// carries the engine time of its event.
    /// </summary>
    private Action Mark(string what) => () => _trace.Add($"{what} @{_engine.Time.Time:0.##}");

    /// <summary>
    /// A delay changes nothing on the card; it is used here for the marks at its start and end.
    /// </summary>
    private Tween Step(float duration, string name) =>
        Tweens.Delay(_card, duration).OnStart(Mark(name + " starts")).OnComplete(Mark(name + " ends"));

    [Fact]
    public void Appends_joins_inserts_intervals_and_delays_land_on_the_timeline()
    {
        var seq = Tweens.Sequence(_card)
            .Append(Step(1f, "a"))                              // 0 – 1
            .Join(Step(0.5f, "b").SetDelay(0.25f))              // 0.25 – 0.75, beside a
            .AppendInterval(0.5f)                               // 1 – 1.5
            .AppendCallback(Mark("callback"))                   // 1.5
            .Append(Step(0.5f, "c"))                            // 1.5 – 2
            .Insert(0.5f, Step(0.25f, "d"))                     // 0.5 – 0.75
            .InsertCallback(1.25f, Mark("inserted callback"))
            .SetDelay(0.5f)                                     // the whole timeline waits half a second
            .OnComplete(Mark("sequence ends"));
        // 1 s for a, 0.5 s of gap and 0.5 s for c. The sequence's own delay of 0.5 s is not part
        // of its duration.
        Assert.Equal(2f, seq.Duration);
        // Twelve frames are 3 s, past the end at 2.5 s. Events that fall in one frame must still
        // come in timeline order, as "callback" before "c starts".
        Ticks(12);
        // Engine time = 0.5 s of delay + the timeline's time.
        Assert.Equal(new[]
        {
            "a starts @0.5",
            "b starts @0.75", "d starts @1", "b ends @1.25", "d ends @1.25",
            "a ends @1.5", "inserted callback @1.75",
            "callback @2", "c starts @2", "c ends @2.5", "sequence ends @2.5",
        }, _trace);
    }

    [Fact]
    public void A_pop_in_reads_each_step_from_where_the_last_one_left_it()
    {
        _card.LocalScale = Vec3.Zero;
        var scales = new List<float>();
        Tweens.Sequence(_card)
            .Append(_card.ScaleTo(2f, 0.5f).SetEase(Ease.Linear))
            .Append(_card.ScaleTo(1f, 0.5f).SetEase(Ease.Linear))
            .OnUpdate(() => scales.Add(_card.LocalScale.X));
        Ticks(5);
        // The second step reads its start, 2, when it begins and goes 1.5, 1. Had it read the
        // scale while the sequence was being built, it would have started from 0.
        Assert.Equal(new[] { 1f, 2f, 1.5f, 1f }, scales);
    }

    [Fact]
    public void Completing_a_sequence_ends_every_step_and_runs_its_callbacks_and_killing_runs_none()
    {
        var done = new List<string>();
        // Builds a new sequence for each half of the test, since an ended one is no longer active.
        Sequence Build() => Tweens.Sequence(_card)
            .Append(_card.LocalMoveTo(new Vec3(3, 0, 0), 1f).OnComplete(() => done.Add("move")))
            .AppendCallback(() => done.Add("callback"))
            .Append(_card.ScaleTo(2f, 1f))
            .OnComplete(() => done.Add("sequence"));

        var first = Build();
        Ticks(1);
        // At 0.25 s the move is a quarter done and the scaling has not begun. Complete must bring
        // both to their end values and run the callbacks in timeline order.
        first.Complete();
        Assert.Equal(new[] { "move", "callback", "sequence" }, done);
        Assert.Equal(new Vec3(3, 0, 0), _card.LocalPosition);
        Assert.Equal(new Vec3(2, 2, 2), _card.LocalScale);
        Assert.False(first.IsActive);

        done.Clear();
        var second = Build();
        Ticks(1);
        second.Kill();
        // Eight frames are enough for the whole 2 s timeline, so a sequence that outlived the kill
        // would have left entries.
        Ticks(8);
        Assert.Empty(done);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_timeline_backwards_on_odd_loops()
    {
        _card.LocalPosition = Vec3.Zero;
        var xs = new List<float>();
        int middle = 0, turn = 0;
        Tweens.Sequence(_card)
            .Append(_card.LocalMoveXTo(1f, 0.5f).SetEase(Ease.Linear))
            .Append(_card.LocalMoveXTo(2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => turn++)
            .InsertCallback(0.5f, () => middle++)
            .SetLoops(2, LoopType.Yoyo)
            .OnUpdate(() => xs.Add(_card.LocalPosition.X));
        Ticks(9);
        // Two legs of 1 s give eight updates; the ninth frame adds none. Way back, the second step
        // is undone first, from 2 to 1, then the first.
        Assert.Equal(new[] { 0.5f, 1f, 1.5f, 2f, 1.5f, 1f, 0.5f, 0f }, xs);
        Assert.Equal(2, middle); // passed going and coming back
        Assert.Equal(1, turn);   // the turning point is passed once
    }

    [Fact]
    public void Restart_loops_rewind_the_sequence_and_run_its_callbacks_each_time()
    {
        int callbacks = 0;
        var sizes = new List<float>();
        _card.LocalScale = Vec3.One;
        Tweens.Sequence(_card)
            .AppendCallback(() => callbacks++)
            .Append(_card.ScaleTo(2f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnUpdate(() => sizes.Add(_card.LocalScale.X));
        Ticks(7);
        Assert.Equal(3, callbacks);
        // At a loop's very end the next loop has begun: the step shows its start again.
        Assert.Equal(new[] { 1.5f, 1f, 1.5f, 1f, 1.5f, 2f }, sizes);
    }

    [Fact]
    public void Sequences_refuse_what_they_cannot_play()
    {
        var seq = Tweens.Sequence(_card);
        // An endless tween has no duration, so nothing could be placed after it on a timeline.
        var spin = _card.RotateBy(new Vec3(0, 0, 90), 1f).SetLoops(-1);
        Assert.Equal("tween", Assert.Throws<ArgumentException>(() => seq.Append(spin)).ParamName);
        var placed = _card.ScaleTo(2f, 1f);
        seq.Append(placed);
        // A tween belongs to one sequence at most; a second one must refuse it.
        Assert.Equal("tween", Assert.Throws<ArgumentException>(() => Tweens.Sequence(_card).Append(placed)).ParamName);
        // Once the first frame has played, the timeline is closed to further steps.
        Ticks(1);
        Assert.Throws<InvalidOperationException>(() => seq.Append(_card.ScaleTo(1f, 1f)));
    }

    [Fact]
    public void A_nested_tween_whose_object_is_destroyed_is_skipped_and_the_sequence_goes_on()
    {
        var other = new GameObject(_engine, "Other").Transform;
        bool done = false;
        Tweens.Sequence(_card)
            .Append(other.ScaleTo(2f, 0.5f))
            .Append(_card.ScaleTo(2f, 0.5f))
            .OnComplete(() => done = true);
        // The sequence belongs to the card, so losing the other object costs it one step and not
        // its life. The five frames, 1.25 s, cover both steps of 0.5 s.
        other.GameObject.Destroy();
        Ticks(5);
        Assert.True(done);
        Assert.Equal(new Vec3(2, 2, 2), _card.LocalScale);
    }
}
