/*
 * Checks single tweens through the handles and extension methods that callers use: ending them
 * early, delays, loops, jumps, time scale, dead targets, bad arguments and pooling. A test starts
 * tweens on the card, advances the engine by frames of 0.25 s through Ticks, and reads the card's
 * transform, the callback counts or the captured log. Most tweens are given a linear ease, so that
 * values along the way can be worked out in the head. The manager is asked directly where a test
 * needs the number of live tweens or sets the pool's capacity.
 */
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Xunit;
using Quorvil.Testing;

namespace Quorvil.Platform.Tests.Tweening;

/// <summary>A stand-in for a UI picture: another folder's kind of target.</summary>
internal sealed class Swatch : Component
{
    public Rgba Colour = Rgba.White;
}

/// <summary>An extension written the way other folders add their targets: one line over the generic entry point.</summary>
internal static class SwatchTweens
{
    /// <summary>
    /// The static lambdas capture nothing and reach the swatch through their parameter, so a call
    /// creates no closure.
    /// </summary>
    public static Tween ColourTo(this Swatch s, Rgba colour, float duration) =>
        Tweens.To(s, static x => x.Colour, static (x, v) => x.Colour = v, colour, duration);
}

public class TweenTests
{
    private readonly CaptureLog _log = new();
    private readonly Engine _engine;
    private readonly TweenManager _tweens;
    private readonly Transform _card;

    public TweenTests()
    {
        // The log is captured because some tests expect an error in it and others expect it to
        // stay empty.
        _engine = StandardEngine.Create(_log);
        _tweens = _engine.GetSystem<TweenManager>();
        _card = new GameObject(_engine, "Card").Transform;
    }

    private void Ticks(int n, float dt = 0.25f)
    {
        for (int i = 0; i < n; i++) _engine.Tick(dt);
    }

    /// <summary>
    /// Allows for float rounding over several frames, mostly in rotations and scaled values.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 1e-4f, expected + 1e-4f);

    private static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Approximately(expected, actual, 1e-4f), $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("complete", 3f, true)]
    [InlineData("kill", 1.5f, false)]
    [InlineData("kill with completion", 3f, true)]
    [InlineData("complete by target", 3f, true)]
    [InlineData("kill by target", 1.5f, false)]
    public void Complete_jumps_to_the_end_and_runs_the_completion_step_kill_does_not(string how, float expectedScale, bool completed)
    {
        _card.LocalScale = Vec3.One;
        int completions = 0, kills = 0;
        var tween = _card.ScaleTo(3f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++).OnKill(() => kills++);
        Ticks(1); // a quarter of the way: 1.5
        switch (how)
        {
            case "complete": tween.Complete(); break;
            case "kill": tween.Kill(); break;
            case "kill with completion": tween.Kill(complete: true); break;
            case "complete by target": Tweens.Complete(_card); break;
            default: Tweens.Kill(_card); break;
        }
        // A tween that is killed at 1.5 must stay there through another full second; a completed
        // one must hold 3.
        Ticks(4);
        Near(new Vec3(expectedScale, expectedScale, expectedScale), _card.LocalScale);
        Assert.Equal(completed ? 1 : 0, completions);
        // The kill callback runs once in all five rows, for completed tweens as well as for those
        // cut short.
        Assert.Equal(1, kills);
        Assert.False(tween.IsActive);
        Assert.False(Tweens.IsTweening(_card));
    }

    [Fact]
    public void Completing_a_tween_still_in_its_delay_reads_its_start_then_ends()
    {
        _card.LocalPosition = new Vec3(1, 0, 0);
        bool started = false, done = false;
        var tween = _card.LocalMoveTo(new Vec3(5, 0, 0), 1f).SetDelay(2f).OnStart(() => started = true).OnComplete(() => done = true);
        Ticks(1);
        // 0.25 s into a delay of 2 s, so the start value has not been read yet; Complete has to do
        // that before it can jump to the end.
        tween.Complete();
        Near(new Vec3(5, 0, 0), _card.LocalPosition);
        Assert.True(done);
        Assert.False(started); // a jump is not a start: sounds tied to OnStart stay quiet
    }

    [Theory]
    [InlineData(5, 30f, "play out")]
    [InlineData(5, 30f, "complete")]
    [InlineData(4, 0f, "play out")]
    [InlineData(4, 0f, "complete")]
    public void A_yoyo_ends_turned_after_an_odd_number_of_legs_and_back_after_an_even_one(int legs, float endZ, string how)
    {
        var hand = _card;
        var tween = hand.LocalRotateTo(new Vec3(0, 0, 30), 1f).SetEase(Ease.InOutCubic).SetLoops(legs, LoopType.Yoyo);
        Ticks(2); // half way through the second leg
        // A leg lasts four frames, so this plays past the last one. Both ways of ending must land
        // on the same angle: 30 after five legs, 0 after four.
        if (how == "complete") tween.Complete(); else Ticks(4 * legs);
        Assert.False(tween.IsActive);
        Near(endZ, hand.LocalEulerAngles.Z);
    }

    [Fact]
    public void Yoyo_legs_go_forth_and_back()
    {
        var zs = new List<float>();
        Tweens.Value(_card, 0f, 10f, 1f, zs.Add).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo);
        // Three legs make twelve updates and the thirteenth frame must add none. Each turning
        // value, 10 or 0, is reported once.
        Ticks(13, 0.25f);
        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 2.5f, 5f, 7.5f, 10f }, zs);
    }

    [Fact]
    public void An_endless_incremental_spin_carries_on_from_each_loops_end()
    {
        var spinner = _card;
        var spin = spinner.RotateBy(new Vec3(0, 0, -180), 1.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        Ticks(9); // 2.25 s: −270°
        // The speed is −120° a second and the angle reads back as a positive turn: −270 + 360 =
        // 90, and later −540 + 720 = 180. A loop that restarted from 0 would stand at −90, read as
        // 270.
        Near(90f, spinner.LocalEulerAngles.Z);
        Ticks(9); // 4.5 s: −540°
        Near(180f, spinner.LocalEulerAngles.Z);
        spin.Complete(); // endless: nothing to complete
        Assert.True(spin.IsPlaying);
        Tweens.Kill(spinner);
        Assert.False(spin.IsActive);
    }

    [Fact]
    public void Restart_loops_start_again_from_the_start_value()
    {
        var values = new List<float>();
        Tweens.Value(_card, 0f, 1f, 0.5f, values.Add).SetEase(Ease.Linear).SetLoops(2);
        Ticks(5);
        // The second frame falls exactly on the end of the first loop and already shows the start
        // of the next, 0. The last loop has no successor, so it ends on 1.
        Assert.Equal(new[] { 0.5f, 0f, 0.5f, 1f }, values);
    }

    [Fact]
    public void Goto_jumps_into_an_endless_yoyo_and_plays_on()
    {
        _card.LocalPosition = Vec3.Zero;
        var bob = _card.LocalMoveBy(new Vec3(0, 2, 0), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // Goto sets the position at once, without a tick: 1.5 s is half of the second leg, so y =
        // 2 − 1 = 1.
        bob.Goto(1.5f, andPlay: true); // half way back down the second leg
        Near(new Vec3(0, 1, 0), _card.LocalPosition);
        Ticks(1);
        Near(new Vec3(0, 0.5f, 0), _card.LocalPosition);
        // Without andPlay the tween pauses. A quarter of the first leg is also y = 0.5, now on the
        // way up, and the next two frames must not change it.
        bob.Goto(0.25f); // paused here
        Ticks(2);
        Near(new Vec3(0, 0.5f, 0), _card.LocalPosition);
        Assert.False(bob.IsPlaying);
    }

    [Fact]
    public void Start_values_are_read_when_the_delay_ends_and_relative_ends_add_to_them()
    {
        _card.LocalPosition = Vec3.Zero;
        _card.LocalMoveBy(new Vec3(1, 0, 0), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        Ticks(1);
        _card.LocalPosition = new Vec3(10, 0, 0); // moved by someone else during the delay
        // One frame of delay is left, then two of movement. The end is 10 + 1 = 11; a start read
        // at creation would have given 1.
        Ticks(3);
        Near(new Vec3(11, 0, 0), _card.LocalPosition);
    }

    [Fact]
    public void Completing_the_tweens_of_a_target_leaves_other_targets_and_the_tweens_the_completion_starts()
    {
        var other = new GameObject(_engine, "Other").Transform;
        var log = new List<string>();
        _card.LocalMoveTo(new Vec3(0, 4, 0), 1f).OnComplete(() =>
        {
            log.Add("shown");
            // The hide animation starts from the completion of the show, on the same target.
            _card.ScaleTo(0f, 1f).OnComplete(() => log.Add("hidden"));
        });
        // Still waiting out its delay when Complete is called, and it must be completed all the
        // same.
        _card.ScaleTo(2f, 1f).SetDelay(3f).OnComplete(() => log.Add("scaled"));
        other.LocalMoveTo(new Vec3(9, 0, 0), 1f);
        Ticks(1);

        // Counts the two tweens that existed at the call. The one started inside the first
        // completion is neither counted nor completed by it.
        Assert.Equal(2, Tweens.Complete(_card));
        Near(new Vec3(0, 4, 0), _card.LocalPosition);
        Assert.Equal(new[] { "shown", "scaled" }, log);
        Assert.True(Tweens.IsTweening(_card)); // the hide started in the completion
        Assert.True(Tweens.IsTweening(other));
        // One second, the full length of the hide. It can shrink the card to 0 because the
        // finished scaling no longer writes to it.
        Ticks(4);
        Assert.Equal(new[] { "shown", "scaled", "hidden" }, log);
        Near(Vec3.Zero, _card.LocalScale);
    }

    [Theory]
    [InlineData("kill", false)]
    [InlineData("kill with completion", true)]
    [InlineData("complete", true)]
    public void Ending_the_tweens_of_a_target_between_frames_takes_them_all(string how, bool complete)
    {
        var other = new GameObject(_engine, "Other").Transform;
        int completions = 0;
        other.ScaleTo(2f, 1f);
        // Starting a tween does not replace an earlier one on the same property, so all three live
        // side by side.
        for (int i = 0; i < 3; i++) _card.ScaleTo(2f + i, 1f).OnComplete(() => completions++);
        Assert.Equal(3, how == "complete" ? Tweens.Complete(_card) : Tweens.Kill(_card, complete));
        Assert.False(Tweens.IsTweening(_card));
        Assert.True(Tweens.IsTweening(other));
        Assert.Equal(complete ? 3 : 0, completions);
        // No frame has been played, so the tweens must be gone from the count as soon as the call
        // returns, leaving the one on the other object.
        Assert.Equal(1, _tweens.ActiveCount);
    }

    [Fact]
    public void Another_folders_one_line_extension_tweens_its_own_target_and_dies_with_its_component()
    {
        var swatch = _card.GameObject.AddComponent<Swatch>();
        swatch.ColourTo(new Rgba(0, 1, 0, 0.5f), 1f).SetEase(Ease.Linear);
        Ticks(2);
        // Half way from white, with alpha going from 1 to 0.5 like the other channels: 0.75.
        Assert.Equal(new Rgba(0.5f, 1f, 0.5f, 0.75f), swatch.Colour);
        Assert.True(Tweens.IsTweening(swatch));
        _engine.Destroy(swatch);
        // The first of these frames brings the tween to 0.75 s; without the destruction, the
        // second would have ended it on the target colour.
        Ticks(4);
        Assert.Equal(0, _tweens.ActiveCount);
        // It still played in the frame of the destroy call (the component went at that frame's end), then stopped.
        Assert.Equal(new Rgba(0.25f, 1f, 0.25f, 0.625f), swatch.Colour);
    }

    [Fact]
    public void Game_time_tweens_stop_with_the_time_scale_and_real_time_ones_go_on()
    {
        _engine.Time.TimeScale = 0f;
        float game = 0, real = 0;
        Tweens.Value(_card, 0f, 1f, 1f, v => game = v).SetEase(Ease.Linear);
        // Both tweens get the same frames. With the time scale at 0 the first gains no time, while
        // this one counts 2 × 0.25 s and reaches 0.5.
        Tweens.Value(_card, 0f, 1f, 1f, v => real = v).SetEase(Ease.Linear).SetUpdate(useRealTime: true);
        Ticks(2);
        Assert.Equal(0f, game);
        Assert.Equal(0.5f, real);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_without_error_or_callbacks()
    {
        int callbacks = 0;
        // The update callback adds 100 instead of 1, so a failure tells an update after death from
        // a stray completion or kill. Unlike a call to Kill, losing the target must not run the
        // kill callback.
        _card.LocalMoveTo(new Vec3(3, 0, 0), 1f).OnComplete(() => callbacks++).OnKill(() => callbacks++).OnUpdate(() =>
        {
            if (!_card.GameObject.IsAlive) callbacks += 100;
        });
        Ticks(1);
        _card.GameObject.Destroy();
        // Six frames go past the end the tween would have had at 1 s.
        Ticks(6);
        Assert.Equal(0, callbacks);
        Assert.Equal(0, _tweens.ActiveCount);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_stale_handle_does_not_reach_the_tween_that_reuses_its_pooled_core()
    {
        var first = _card.ScaleTo(2f, 1f);
        first.Kill();
        var second = _card.ScaleTo(3f, 1f); // served by the same pooled core
        first.Kill();
        first.Complete();
        // If this reached the second tween, it would still be waiting after the four frames below
        // and the scale would not be 3.
        first.SetDelay(5f);
        Assert.False(first.IsActive);
        Assert.True(second.IsPlaying);
        Ticks(4);
        Near(new Vec3(3, 3, 3), _card.LocalScale);
    }

    [Fact]
    public void An_authored_curve_eases_a_tween()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 0.8f), new Keyframe(1, 1));
        float v = -1;
        // The curve maps progress to progress: after 0.5 s it stands exactly on the middle key,
        // 0.8, and 0.8 × 10 = 8.
        Tweens.Value(_card, 0f, 10f, 1f, x => v = x).SetEase(curve);
        Ticks(2);
        Near(8f, v);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_finishes()
    {
        // Throws on each update, yet the tween must go on to its end value; the log entry must
        // name the target.
        _card.ScaleTo(2f, 0.5f).OnUpdate(() => throw new InvalidOperationException("broken label"));
        Ticks(3);
        Near(new Vec3(2, 2, 2), _card.LocalScale);
        Assert.True(_log.Contains(LogLevel.Error, "broken label"));
        Assert.True(_log.Contains(LogLevel.Error, "Card"));
    }

    /// <summary>
    /// The second column is the name of the parameter at fault. For loops, −1 is valid and means
    /// endless, so −2 is the first value refused.
    /// </summary>
    public static TheoryData<string, string> BadArguments => new()
    {
        { "NaN target", "endValue" },
        { "infinite target", "endValue" },
        { "negative duration", "duration" },
        { "NaN duration", "duration" },
        { "negative delay", "seconds" },
        { "loops below −1", "loops" },
        { "NaN progress", "to" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_are_refused_at_creation_naming_the_member(string what, string member)
    {
        // Wrapped in actions so that the exception is raised inside Assert.Throws. No frame is
        // played, so the refusal has to come from the call itself and not from a later update.
        Action make = what switch
        {
            "NaN target" => () => _card.MoveTo(new Vec3(float.NaN, 0, 0), 1f),
            "infinite target" => () => _card.ScaleTo(float.PositiveInfinity, 1f),
            "negative duration" => () => _card.ScaleTo(1f, -0.1f),
            "NaN duration" => () => _card.LocalMoveTo(Vec3.One, float.NaN),
            "negative delay" => () => _card.ScaleTo(1f, 1f).SetDelay(-1f),
            "loops below −1" => () => _card.ScaleTo(1f, 1f).SetLoops(-2),
            _ => () => Tweens.Value(_card, 0f, float.NaN, 1f, _ => { }),
        };
        var e = Assert.Throws<ArgumentException>(make);
        Assert.Equal(member, e.ParamName);
    }

    [Fact]
    public void Starting_a_tween_allocates_nothing_once_the_pool_is_warm()
    {
        // Reserves more than a round needs, 100 tweens and one sequence with its two steps, so the
        // pool does not have to grow while it is measured.
        _tweens.SetCapacity(500, 50);
        Action done = static () => { };
        void StartAll()
        {
            for (int i = 0; i < 100; i++)
                _card.ScaleTo(1.3f, 0.3f).SetEase(Ease.InExpo).SetDelay(0.05f).OnComplete(done);
            var s = Tweens.Sequence(_card);
            s.Append(_card.LocalMoveTo(Vec3.One, 0.2f)).Join(_card.ScaleTo(1f, 0.2f)).AppendCallback(done);
        }
        StartAll();
        // The longest tween lasts 0.05 + 0.3 s, and three frames are 0.75 s, so everything has
        // ended and gone back to the pool before the next round starts.
        Ticks(3);
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int round = 0; round < 10; round++)
            {
                StartAll();
                Ticks(3);
            }
        }));
    }
}
