using System.Collections;

using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Runtime;

/// <summary>
/// Runs frame routines: C# iterators owned by a component. A routine's first step runs at once when it
/// is started; after each yield it resumes in the routines phase of a later frame (or, for
/// <see cref="Wait.EndOfFrame"/>, in the end-of-frame phase of the same one). A routine ends when its
/// body returns, when it is stopped, when its component is disabled or destroyed, or when its body
/// throws (the failure is logged with the component's name; other routines go on).
/// </summary>
public sealed class RoutineRunner : IFrameStep
{
    // A float frame time summed in double can land a hair short of the wait's end.
    private const double TimeTolerance = 1e-5;

    private readonly Engine _engine;
    private readonly List<RoutineHandle?> _active = new(64);
    private List<RoutineHandle> _endOfFrame = new(16);
    private List<RoutineHandle> _endOfFrameBatch = new(16);
    private readonly Dictionary<Component, int> _countByOwner = new();
    private int _running;
    private int _holes;

    private RoutineRunner(Engine engine)
    {
        _engine = engine;
        engine.ComponentDisabled += StopAll;
        engine.ComponentDestroyed += StopAll;
    }

    /// <summary>Makes a runner, registers it as the engine's <see cref="RoutineRunner"/> and hooks it into the frame.</summary>
    public static RoutineRunner Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var runner = new RoutineRunner(engine);
        engine.SetSystem(runner);
        engine.AddStep(FramePhase.Routines, runner);
        engine.AddStep(FramePhase.EndOfFrame, new EndOfFrameStep(runner));
        return runner;
    }

    /// <summary>Routines that have not ended yet.</summary>
    public int RunningCount => _running;

    /// <summary>
    /// Starts <paramref name="routine"/> for <paramref name="owner"/> and runs it up to its first yield.
    /// A component that is disabled or inactive cannot run routines: the call logs a warning and
    /// returns a handle that has already ended.
    /// </summary>
    public RoutineHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(this, owner, routine);
        if (!owner.IsActiveAndEnabled)
        {
            handle.IsRunning = false;
            _engine.Log.Warning($"A routine of {owner} was not started: the component is disabled or its object is inactive");
            return handle;
        }
        handle.Slot = _active.Count;
        _active.Add(handle);
        _running++;
        _countByOwner[owner] = _countByOwner.TryGetValue(owner, out int n) ? n + 1 : 1;
        Advance(handle);
        return handle;
    }

    /// <summary>Stops a routine and the nested routine it waits for. Routines waiting for it resume on the next frame.</summary>
    public void Stop(RoutineHandle? handle)
    {
        if (handle == null || !handle.IsRunning || handle.Runner != this) return;
        for (var h = handle; h != null && h.IsRunning; h = h.Child)
        {
            h.IsRunning = false;
            Release(h);
        }
    }

    /// <summary>Stops every routine of <paramref name="owner"/>; runs by itself when the component is disabled or destroyed.</summary>
    public void StopAll(Component owner)
    {
        if (owner == null || !_countByOwner.ContainsKey(owner)) return;
        // Mark them all first, so a nested routine that ends here does not wake its (also ending) parent.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var h = _active[i];
            if (h != null && h.Owner == owner) h.IsRunning = false;
        }
        for (int i = 0; i < count; i++)
        {
            var h = _active[i];
            if (h != null && h.Owner == owner) Release(h);
        }
    }

    /// <summary>The routines phase: resumes every routine whose wait is over.</summary>
    public void Step(Engine engine)
    {
        var time = _engine.Time;
        int frame = time.FrameCount;
        double gameNow = time.TimeAsDouble + TimeTolerance;
        double realNow = time.UnscaledTimeAsDouble + TimeTolerance;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var h = _active[i];
            if (h == null || !h.IsRunning || h.FrameStamp >= frame) continue;
            bool resume;
            switch (h.Kind)
            {
                case RoutineHandle.WaitKind.NextFrame: resume = true; break;
                case RoutineHandle.WaitKind.GameTime: resume = gameNow >= h.ResumeAt; break;
                case RoutineHandle.WaitKind.RealTime: resume = realNow >= h.ResumeAt; break;
                case RoutineHandle.WaitKind.Frames: resume = --h.FramesLeft <= 0; break;
                case RoutineHandle.WaitKind.Routine: resume = h.Awaited == null || !h.Awaited.IsRunning; break;
                case RoutineHandle.WaitKind.Until:
                case RoutineHandle.WaitKind.While:
                    if (!TryCondition(h, out bool holds)) continue;
                    resume = h.Kind == RoutineHandle.WaitKind.Until ? holds : !holds;
                    break;
                default: resume = false; break; // end of frame: resumed by the end-of-frame step
            }
            if (!resume) continue;
            if (h.Kind == RoutineHandle.WaitKind.Routine) { h.Awaited = null; h.Child = null; }
            Advance(h);
        }
        if (_holes > 0) Compact();
    }

    private void StepEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // Routines that wait for the end of the frame again from here resume at the next frame's end.
        (_endOfFrame, _endOfFrameBatch) = (_endOfFrameBatch, _endOfFrame);
        for (int i = 0; i < _endOfFrameBatch.Count; i++)
        {
            var h = _endOfFrameBatch[i];
            h.InEndOfFrameList = false;
            if (h.IsRunning && h.Kind == RoutineHandle.WaitKind.EndOfFrame) Advance(h);
        }
        _endOfFrameBatch.Clear();
    }

    private bool TryCondition(RoutineHandle h, out bool holds)
    {
        try
        {
            holds = h.Condition!();
            return true;
        }
        catch (Exception e)
        {
            holds = false;
            _engine.Log.Exception(e, $"A routine of {h.Owner} failed in its wait condition");
            End(h);
            return false;
        }
    }

    /// <summary>Runs the body until it yields a wait that is not over yet, or ends.</summary>
    private void Advance(RoutineHandle h)
    {
        while (true)
        {
            bool more;
            h.Running = true;
            try
            {
                more = h.Body.MoveNext();
            }
            catch (Exception e)
            {
                h.Running = false;
                if (h.IsRunning)
                {
                    _engine.Log.Exception(e, $"A routine of {h.Owner} failed");
                    End(h);
                }
                else if (h.DisposePending) DisposeBody(h);
                return;
            }
            h.Running = false;
            if (!h.IsRunning)
            {
                // Stopped from inside its own step (it disabled its component, say).
                if (h.DisposePending) DisposeBody(h);
                return;
            }
            if (!more) { End(h); return; }
            if (Suspend(h, h.Body.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when there is nothing to wait for and it goes on at once.</summary>
    private bool Suspend(RoutineHandle h, object? yielded)
    {
        var time = _engine.Time;
        h.FrameStamp = time.FrameCount;
        h.Condition = null;
        switch (yielded)
        {
            case null:
                h.Kind = RoutineHandle.WaitKind.NextFrame;
                return true;
            case WaitForSeconds s:
                h.Kind = RoutineHandle.WaitKind.GameTime;
                h.ResumeAt = time.TimeAsDouble + s.Seconds;
                return true;
            case WaitForRealSeconds r:
                h.Kind = RoutineHandle.WaitKind.RealTime;
                h.ResumeAt = time.UnscaledTimeAsDouble + r.Seconds;
                return true;
            case WaitForEndOfFrame:
                h.Kind = RoutineHandle.WaitKind.EndOfFrame;
                if (!h.InEndOfFrameList) { h.InEndOfFrameList = true; _endOfFrame.Add(h); }
                return true;
            case WaitUntil u:
                h.Kind = RoutineHandle.WaitKind.Until;
                h.Condition = u.Condition;
                return true;
            case WaitWhile w:
                h.Kind = RoutineHandle.WaitKind.While;
                h.Condition = w.Condition;
                return true;
            case WaitForFrames f:
                h.Kind = RoutineHandle.WaitKind.Frames;
                h.FramesLeft = f.Frames;
                return true;
            case RoutineHandle other:
                if (other == h)
                {
                    _engine.Log.Warning($"A routine of {h.Owner} waits for itself; it goes on at the next frame instead");
                    h.Kind = RoutineHandle.WaitKind.NextFrame;
                    return true;
                }
                if (!other.IsRunning) return false;
                WaitFor(h, other);
                return true;
            case IEnumerator nested:
                var child = Start(h.Owner, nested);
                if (!child.IsRunning || !h.IsRunning) return !h.IsRunning;
                h.Child = child;
                WaitFor(h, child);
                return true;
            default:
                _engine.Log.Warning($"A routine of {h.Owner} yielded a {yielded.GetType().Name}, which is not a wait; it goes on at the next frame");
                h.Kind = RoutineHandle.WaitKind.NextFrame;
                return true;
        }
    }

    private static void WaitFor(RoutineHandle h, RoutineHandle awaited)
    {
        h.Kind = RoutineHandle.WaitKind.Routine;
        h.Awaited = awaited;
        awaited.Waiter ??= h;
    }

    /// <summary>The body ended or failed: release it and wake the routine waiting for it, in the same step.</summary>
    private void End(RoutineHandle h)
    {
        h.IsRunning = false;
        Release(h);
        var waiter = h.Waiter;
        h.Waiter = null;
        if (waiter != null && waiter.IsRunning && waiter.Awaited == h && !waiter.Running)
        {
            waiter.Awaited = null;
            if (waiter.Child == h) waiter.Child = null;
            Advance(waiter);
        }
    }

    private void Release(RoutineHandle h)
    {
        if (h.Slot >= 0)
        {
            _active[h.Slot] = null;
            h.Slot = -1;
            _holes++;
            _running--;
            if (_countByOwner.TryGetValue(h.Owner, out int n))
            {
                if (n <= 1) _countByOwner.Remove(h.Owner);
                else _countByOwner[h.Owner] = n - 1;
            }
        }
        if (h.Running) h.DisposePending = true;
        else DisposeBody(h);
    }

    private void DisposeBody(RoutineHandle h)
    {
        h.DisposePending = false;
        h.Condition = null;
        if (h.Body is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception e) { _engine.Log.Exception(e, $"A routine of {h.Owner} failed while it was stopped"); }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var h = _active[r];
            if (h == null) continue;
            h.Slot = w;
            _active[w++] = h;
        }
        _active.RemoveRange(w, _active.Count - w);
        _holes = 0;
    }

    private sealed class EndOfFrameStep : IFrameStep
    {
        private readonly RoutineRunner _runner;
        public EndOfFrameStep(RoutineRunner runner) { _runner = runner; }
        public void Step(Engine engine) => _runner.StepEndOfFrame();
    }
}
