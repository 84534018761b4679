/*
 * Checks when routines resume, what ends them and what they leave behind. Each test starts
 * iterator methods on one Host component of a standard engine and drives time by calling Tick by
 * hand, so frame numbers are exact. A routine runs up to its first yield inside StartRoutine, in
 * frame 0 if no tick has run, and later steps happen during ticks. The expected counts therefore
 * include that first step. Local counters, frame lists and the captured log show what ran.
 */
using System.Collections;

using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Xunit;
using Quorvil.Testing;

namespace Quorvil.Platform.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Component { }

    /// <summary>Destroys its object in Update: shows whether a routine resumed after the frame's destruction.</summary>
    private sealed class SelfDestroyer : Component
    {
        protected internal override void Update() => GameObject.Destroy();
    }

    private readonly CaptureLog _log = new();
    private readonly Engine _engine;
    private readonly Host _host;

    public RoutineTests()
    {
        _engine = StandardEngine.Create(_log);
        _host = new GameObject(_engine, "Lamp").AddComponent<Host>();
    }

    private void Ticks(int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) _engine.Tick(dt);
    }

    /// <summary>
    /// Waits once and then notes the frame it woke in. The wait begins inside StartRoutine, before
    /// the first tick, so the number noted equals the ticks the wait took.
    /// </summary>
    private IEnumerator Record(object? wait, List<int> frames)
    {
        yield return wait;
        frames.Add(_engine.Time.FrameCount);
    }

    [Theory]
    [InlineData("next frame", 1)]
    [InlineData("game seconds", 6)]   // 0.3 s of game time at half speed and 0.1 s frames
    [InlineData("real seconds", 3)]   // 0.3 s of real time, whatever the time scale
    [InlineData("frames", 3)]
    [InlineData("until", 4)]
    [InlineData("while", 4)]
    [InlineData("end of frame", 1)]
    public void Each_wait_resumes_on_its_frame(string kind, int expectedFrame)
    {
        _engine.Time.TimeScale = 0.5f;
        bool flag = false;
        object? wait = kind switch
        {
            "next frame" => Wait.NextFrame,
            "game seconds" => Wait.Seconds(0.3f),
            "real seconds" => Wait.RealSeconds(0.3f),
            "frames" => Wait.Frames(3),
            "until" => Wait.Until(() => flag),
            "while" => Wait.While(() => !flag),
            _ => Wait.EndOfFrame,
        };
        var frames = new List<int>();
        _host.StartRoutine(Record(wait, frames));
        // Eight frames go beyond the latest expected one, 6, so a wait that ends a little late
        // shows up with its wrong frame and not as an empty list.
        for (int f = 1; f <= 8; f++)
        {
            // The flag flips before the fourth tick, so Until and While both first see the change
            // in frame 4.
            if (f == 4) flag = true;
            _engine.Tick(0.1f);
        }
        Assert.Equal(new[] { expectedFrame }, frames);
    }

    [Fact]
    public void End_of_frame_resumes_after_the_frames_destruction()
    {
        var doomed = new GameObject(_engine, "Doomed");
        doomed.AddComponent<SelfDestroyer>();
        // Starts as null so that a body that never reached its last line fails the check too;
        // Assert.False does not accept null.
        bool? aliveAtEnd = null;
        IEnumerator Body()
        {
            yield return null; // frame 1: the destroyer starts; frame 2: it destroys in Update
            yield return Wait.EndOfFrame;
            aliveAtEnd = doomed.IsAlive;
        }
        _host.StartRoutine(Body());
        Ticks(2);
        Assert.False(aliveAtEnd);
    }

    /// <summary>
    /// In frame 0 the parent and the child both run up to Frames(2), which ends in frame 2. The
    /// parent goes on in that same frame and starts a second child, whose two frames end in frame
    /// 4.
    /// </summary>
    [Fact]
    public void A_nested_routine_runs_inline_and_its_parent_resumes_in_the_frame_it_ends()
    {
        var trace = new List<string>();
        IEnumerator Child()
        {
            trace.Add($"child {_engine.Time.FrameCount}");
            yield return Wait.Frames(2);
            trace.Add($"child done {_engine.Time.FrameCount}");
        }
        IEnumerator Parent()
        {
            trace.Add("parent");
            yield return Child();
            trace.Add($"parent resumed {_engine.Time.FrameCount}");
            // This child is a routine of its own, and the parent waits on its handle. The timing
            // must match that of a child yielded directly.
            var other = _host.StartRoutine(Child());
            yield return other;
            trace.Add($"parent after handle {_engine.Time.FrameCount}");
        }
        _host.StartRoutine(Parent());
        Ticks(5);
        Assert.Equal(new[]
        {
            "parent", "child 0", "child done 2", "parent resumed 2",
            "child 2", "child done 4", "parent after handle 4",
        }, trace);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop all")]
    public void Routines_end_with_their_component_and_run_their_finally_blocks(string how)
    {
        // Steps stays at 1 because the parent never gets past its endless child. Finallies must
        // reach 2, one for the child and one for the parent waiting on it.
        int steps = 0, childSteps = 0, finallies = 0;
        IEnumerator Child()
        {
            try { while (true) { childSteps++; yield return null; } }
            finally { finallies++; }
        }
        IEnumerator Parent()
        {
            try
            {
                steps++;
                yield return Child();
                steps++;
            }
            finally { finallies++; }
        }
        var handle = _host.StartRoutine(Parent());
        Ticks(2);
        switch (how)
        {
            case "disable": _host.Enabled = false; break;
            case "deactivate": _host.GameObject.SetActive(false); break;
            case "destroy": _host.GameObject.Destroy(); break;
            default: _host.StopAllRoutines(); break;
        }
        // Destroy only takes effect when a frame ends, so the child may step once more. The count
        // to compare with is taken after this tick, which lets all four cases share the same
        // checks.
        Ticks(1);
        int childAfter = childSteps;
        Ticks(3);
        Assert.False(handle.IsRunning);
        Assert.Equal(1, steps);
        Assert.Equal(childAfter, childSteps);
        Assert.Equal(2, finallies);
        // The runner must also have dropped the routines, not just stopped stepping them.
        Assert.Equal(0, _engine.GetSystem<RoutineRunner>().RunningCount);
    }

    [Fact]
    public void A_routine_that_disables_its_own_component_stops_at_once()
    {
        int after = 0;
        IEnumerator Body()
        {
            yield return null;
            _host.Enabled = false;
            // Disabling the component cannot break into a running body, so this line still runs.
            // The routine ends at the next yield, which leaves the count at 1 and not 2.
            after++;
            yield return null;
            after++;
        }
        _host.StartRoutine(Body());
        Ticks(3);
        Assert.Equal(1, after);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_wakes_a_routine_waiting_for_it()
    {
        int a = 0, b = 0;
        IEnumerator Count(Action step) { while (true) { step(); yield return null; } }
        var first = _host.StartRoutine(Count(() => a++));
        _host.StartRoutine(Count(() => b++));
        bool waiterDone = false;
        IEnumerator Waiter() { yield return first; waiterDone = true; }
        _host.StartRoutine(Waiter());
        Ticks(2);
        _host.StopRoutine(first);
        Ticks(2);
        // One step at the start and one in each of two ticks make 3, and stopping freezes it
        // there. The other routine runs through all four ticks and reaches 5.
        Assert.Equal(3, a);
        Assert.Equal(5, b);
        // Stopping counts as an end for whoever waits on the handle; otherwise the waiter would
        // hang forever.
        Assert.True(waiterDone);
    }

    [Fact]
    public void A_failing_routine_is_logged_with_its_component_and_ends_alone()
    {
        int other = 0;
        IEnumerator Fails() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Counts() { while (true) { other++; yield return null; } }
        var failing = _host.StartRoutine(Fails());
        _host.StartRoutine(Counts());
        Ticks(3);
        Assert.False(failing.IsRunning);
        // One step at the start plus three ticks: the exception in the first tick cost the other
        // routine no step.
        Assert.Equal(4, other);
        // The log names the object and then the component type, which is how a reader finds the
        // source of the error.
        Assert.True(_log.Contains(LogLevel.Error, "Lamp (Host)"));
        Assert.True(_log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void A_disabled_component_cannot_start_a_routine()
    {
        _host.Enabled = false;
        bool ran = false;
        IEnumerator Body() { ran = true; yield break; }
        // The call still returns a handle, one that is not running, so callers need no null check.
        // The refusal shows only as a warning in the log.
        var handle = _host.StartRoutine(Body());
        Assert.False(handle.IsRunning);
        Assert.False(ran);
        Assert.True(_log.Contains(LogLevel.Warning, "Lamp (Host)"));
    }

    [Fact]
    public void Waiting_routines_allocate_nothing_per_frame()
    {
        // One wait object is made up front and yielded again and again, so the timed body creates
        // nothing itself while allocations are measured.
        var cached = Wait.Seconds(0.05f);
        IEnumerator Frames() { while (true) yield return null; }
        IEnumerator Timed() { while (true) yield return cached; }
        IEnumerator Ends() { while (true) yield return Wait.EndOfFrame; }
        for (int i = 0; i < 20; i++)
        {
            _host.StartRoutine(Frames());
            _host.StartRoutine(Timed());
            _host.StartRoutine(Ends());
        }
        // These ticks are a warm-up: one-time costs such as growing lists should fall here and not
        // in the measured run. At 0.016 s a frame the 0.05 s wait ends many times in 200 frames,
        // so resuming is measured along with waiting.
        Ticks(30, 0.016f);
        Assert.Equal(0, SteadyAllocation.Least(() => Ticks(200, 0.016f)));
    }
}
