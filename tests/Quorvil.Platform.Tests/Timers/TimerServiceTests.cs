/*
 * Checks how TimerService runs delayed, repeating and countdown work on an engine that the tests
 * step by hand. A test schedules work for an owner, advances frames of 0.25 s through Ticks, then
 * looks at what ran, on which frame, and at the captured log. The log counts as a result: a
 * failing callback must appear in it, while work dropped along with its owner must leave it empty.
 * xUnit builds a new instance for each case, so the engine, log and owner start fresh.
 */
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Timers;
using Xunit;
using Quorvil.Testing;

namespace Quorvil.Platform.Tests.Timers;

public class TimerServiceTests
{
    /// <summary>
    /// An empty component, needed so that work can be owned by a component as well as by a game
    /// object.
    /// </summary>
    private sealed class Cell : Component { }

    private readonly CaptureLog _log = new();
    private readonly Engine _engine;
    private readonly TimerService _timers;
    private readonly GameObject _owner;

    public TimerServiceTests()
    {
        _engine = StandardEngine.Create(_log);
        _timers = _engine.GetSystem<TimerService>();
        // The name matters: the failing-callback test looks for it in the log.
        _owner = new GameObject(_engine, "Cell 3_0_1");
    }

    /// <summary>
    /// dt is real time; the engine multiplies it by TimeScale to get game time.
    /// </summary>
    private void Ticks(int n, float dt = 0.25f)
    {
        for (int i = 0; i < n; i++) _engine.Tick(dt);
    }

    [Theory]
    [InlineData(false, 1f, 8)]   // 1 s of game time at half speed, 0.25 s frames
    [InlineData(true, 1f, 4)]    // real time ignores the time scale
    [InlineData(false, 0f, 1)]   // no delay: the first timers phase
    public void A_delayed_action_runs_once_on_the_frame_its_time_is_up(bool realTime, float delay, int expectedFrame)
    {
        // Each frame adds 0.25 × 0.5 = 0.125 s of game time, so 1 s is up on frame 8. These
        // fractions are exact in binary, so rounding cannot move the frame.
        _engine.Time.TimeScale = 0.5f;
        // A list instead of a single number, so that a second run would show.
        var frames = new List<int>();
        _timers.After(_owner, delay, () => frames.Add(_engine.Time.FrameCount), realTime);
        Ticks(12);
        Assert.Equal(new[] { expectedFrame }, frames);
    }

    [Fact]
    public void A_countdown_reports_the_seconds_left_every_frame_then_completes_once()
    {
        var updates = new List<float>();
        int completions = 0;
        float remainingAtCompletion = -1;
        // Declared before the call because the completion callback captures it; it is assigned by
        // the time the first tick can run that callback.
        TimerHandle handle = default;
        handle = _timers.Countdown(_owner, 1f, updates.Add, () => { completions++; remainingAtCompletion = handle.Remaining; });
        Assert.Equal(1f, handle.Remaining);
        // The countdown ends on frame 4. The two further frames show that neither updates nor the
        // completion come again.
        Ticks(6);
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f }, updates);
        Assert.Equal(1, completions);
        Assert.Equal(0f, remainingAtCompletion);
        Assert.False(handle.IsActive);
    }

    [Theory]
    [InlineData("destroy the object")]
    [InlineData("destroy the component")]
    public void Work_of_an_owner_that_is_gone_is_dropped_silently(string how)
    {
        var cell = _owner.AddComponent<Cell>();
        ILifetime owner = how == "destroy the object" ? _owner : cell;
        int ran = 0;
        var updateFrames = new List<int>();
        var delayed = _timers.After(owner, 0.5f, () => ran++);
        var countdown = _timers.Countdown(owner, 0.5f, _ => updateFrames.Add(_engine.Time.FrameCount), () => ran++);
        // Called before the first tick. The work is due on frame 2 and the owner is gone at the
        // end of frame 1, so neither the action nor the completion may run.
        if (how == "destroy the object") _owner.Destroy(); else _engine.Destroy(cell);
        Ticks(4);
        Assert.Equal(0, ran);
        // Destruction lands at the end of the frame, so the countdown still ticks in the first one.
        Assert.Equal(new[] { 1 }, updateFrames);
        Assert.False(delayed.IsActive);
        Assert.False(countdown.IsActive);
        Assert.Empty(_log.Entries);
        // Dropped work must also leave the service's list, or entries of dead owners would pile
        // up.
        Assert.Equal(0, _timers.PendingCount);
    }

    [Fact]
    public void Cancelling_from_inside_a_callback_stops_the_countdown_and_a_stale_handle_cancels_nothing()
    {
        int updates = 0, completions = 0;
        TimerHandle countdown = default;
        // Cancels on the second of the four frames, with 4.5 s still to go, so any later update or
        // a completion would be caught.
        countdown = _timers.Countdown(_owner, 5f, _ => { if (++updates == 2) countdown.Cancel(); }, () => completions++);
        Ticks(4);
        Assert.Equal(2, updates);
        Assert.Equal(0, completions);

        // The cancelled entry goes back to the pool and serves the next piece of work.
        int laterRan = 0;
        var later = _timers.After(_owner, 0.5f, () => laterRan++);
        // This handle is stale: its entry may by now belong to the new timer. Cancelling through
        // it must not touch that timer, which still runs after 0.5 s, or two frames.
        countdown.Cancel();
        Ticks(2);
        Assert.Equal(1, laterRan);
        Assert.NotEqual(countdown, later);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_work_still_runs()
    {
        int ran = 0;
        // Scheduled first and due on the same frame as the next one, so its exception would stop
        // the second action if it were not caught per callback.
        _timers.After(_owner, 0f, () => throw new InvalidOperationException("bad cell"));
        _timers.After(_owner, 0f, () => ran++);
        Ticks(1);
        Assert.Equal(1, ran);
        Assert.True(_log.Contains(LogLevel.Error, "bad cell"));
        Assert.True(_log.Contains(LogLevel.Error, "Cell 3_0_1"));
    }

    [Fact]
    public void A_repeating_timer_runs_every_interval_until_cancelled()
    {
        int ran = 0;
        var every = _timers.Every(_owner, 0.5f, () => ran++);
        // Runs fall on frames 2, 4, 6 and 8. Without the cancel, the next four frames would add
        // two more.
        Ticks(8);
        every.Cancel();
        Ticks(4);
        Assert.Equal(4, ran);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_delays_are_refused_naming_the_argument(float seconds)
    {
        // Assert.Throws wants the exact type, so a subclass such as ArgumentOutOfRangeException
        // would fail this test. Zero is a valid delay; NaN needs its own check because it compares
        // false with everything.
        var e = Assert.Throws<ArgumentException>(() => _timers.After(_owner, seconds, () => { }));
        Assert.Equal("seconds", e.ParamName);
    }

    [Fact]
    public void Scheduling_and_running_work_allocates_nothing_once_the_pool_is_warm()
    {
        // The delegates are made once, outside the measured part, so that they do not count as
        // allocations of the timers.
        Action noop = () => { };
        Action<float> onUpdate = _ => { };
        // Warms the pool with as many entries as a measured round uses. Each countdown lasts 0.1 s
        // and ends within a frame of 0.25 s, so the entries are back before the next round asks
        // for them.
        for (int i = 0; i < 50; i++) _timers.Countdown(_owner, 0.1f, onUpdate, noop);
        Ticks(2);
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int round = 0; round < 20; round++)
            {
                for (int i = 0; i < 50; i++) _timers.Countdown(_owner, 0.1f, onUpdate, noop);
                Ticks(2);
            }
        }));
    }
}
