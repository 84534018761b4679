using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Timers;

/// <summary>
/// Delayed actions and countdowns, run in the timers phase of the frame. Every piece of work belongs
/// to an owner; once the owner is no longer alive the work is dropped silently, so a destroyed house
/// never changes the one that replaced it. Work is kept in pooled entries: scheduling, running and
/// dropping work allocates nothing once the pool has grown to the busiest moment.
/// </summary>
public sealed class TimerService : IFrameStep
{
    // A float frame time summed in double can land a hair short of the delay.
    private const double TimeTolerance = 1e-5;

    private readonly Engine _engine;
    private readonly List<TimerEntry> _pending = new(64);
    private readonly Stack<TimerEntry> _pool = new(64);

    public TimerService(Engine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
    }

    /// <summary>Makes the service, registers it as the engine's <see cref="TimerService"/> and hooks it into the frame.</summary>
    public static TimerService Install(Engine engine)
    {
        var service = new TimerService(engine);
        engine.SetSystem(service);
        engine.AddStep(FramePhase.Timers, service);
        return service;
    }

    /// <summary>Work still waiting.</summary>
    public int PendingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _pending.Count; i++) if (_pending[i].Active) n++;
            return n;
        }
    }

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of game (or real) time have passed; 0 runs it in this frame's timers phase (or the next frame's when called from there).</summary>
    public TimerHandle After(ILifetime owner, float seconds, Action action, bool useRealTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var e = Schedule(owner, seconds, nameof(seconds), useRealTime);
        e.OnComplete = action;
        return new TimerHandle(e);
    }

    /// <summary>
    /// Counts <paramref name="seconds"/> down: every frame <paramref name="onUpdate"/> gets the seconds
    /// left (0 in the last frame), then <paramref name="onComplete"/> runs once.
    /// </summary>
    public TimerHandle Countdown(ILifetime owner, float seconds, Action<float>? onUpdate, Action? onComplete, bool useRealTime = false)
    {
        var e = Schedule(owner, seconds, nameof(seconds), useRealTime);
        e.OnUpdate = onUpdate;
        e.OnComplete = onComplete;
        return new TimerHandle(e);
    }

    /// <summary>Runs <paramref name="action"/> every <paramref name="seconds"/> until cancelled or the owner dies.</summary>
    public TimerHandle Every(ILifetime owner, float seconds, Action action, bool useRealTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!(seconds > 0) || !float.IsFinite(seconds))
            throw new ArgumentException($"A repeating timer needs a finite interval > 0 seconds, not {seconds}", nameof(seconds));
        var e = Schedule(owner, seconds, nameof(seconds), useRealTime);
        e.OnComplete = action;
        e.Repeats = true;
        e.Interval = seconds;
        return new TimerHandle(e);
    }

    /// <summary>Drops every piece of work of <paramref name="owner"/>.</summary>
    public void CancelAll(ILifetime owner)
    {
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].Owner == owner) _pending[i].Cancel();
    }

    private TimerEntry Schedule(ILifetime owner, float seconds, string paramName, bool useRealTime)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!(seconds >= 0) || !float.IsFinite(seconds))
            throw new ArgumentException($"A timer needs a finite number of seconds ≥ 0, not {seconds}", paramName);
        var e = _pool.Count > 0 ? _pool.Pop() : new TimerEntry();
        e.Active = true;
        e.Owner = owner;
        e.RealTime = useRealTime;
        e.Clock = _engine.Time;
        e.Start = e.Now;
        e.Duration = seconds;
        e.Repeats = false;
        _pending.Add(e);
        return e;
    }

    /// <summary>The timers phase: updates countdowns and runs the work that is due.</summary>
    public void Step(Engine engine)
    {
        // Work scheduled from these callbacks waits for the next frame.
        int count = _pending.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _pending[i];
            if (!e.Active) continue;
            if (!e.Owner.IsAlive) { e.Cancel(); continue; }
            double now = e.Now;
            bool due = now + TimeTolerance >= e.Start + e.Duration;
            // No update before any time has passed: a 20 s countdown first reports 19.98, not 20.
            if (e.OnUpdate != null && (due || now > e.Start))
            {
                Run(e, e.OnUpdate, due ? 0f : e.Remaining);
                if (!e.Active || !e.Owner.IsAlive) { e.Cancel(); continue; }
            }
            if (!due) continue;
            if (e.Repeats) e.Start += e.Interval;
            else e.Active = false;
            if (e.OnComplete != null) Run(e, e.OnComplete);
        }
        int w = 0;
        for (int r = 0; r < _pending.Count; r++)
        {
            var e = _pending[r];
            if (e.Active) { _pending[w++] = e; continue; }
            e.Clear();
            _pool.Push(e);
        }
        _pending.RemoveRange(w, _pending.Count - w);
    }

    private void Run(TimerEntry e, Action action)
    {
        try { action(); }
        catch (Exception ex) { _engine.Log.Exception(ex, $"A timer of {e.Owner} failed"); }
    }

    private void Run(TimerEntry e, Action<float> action, float value)
    {
        try { action(value); }
        catch (Exception ex) { _engine.Log.Exception(ex, $"A countdown of {e.Owner} failed"); }
    }
}
