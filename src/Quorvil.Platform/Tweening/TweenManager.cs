using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Tweening;

/// <summary>
/// Runs every tween of one engine in the tweens phase of the frame. Tweens are pooled: once the pools
/// have grown to the busiest moment, starting, running and ending tweens allocates nothing.
/// Install one per engine with <see cref="Install"/>; the <see cref="Tweens"/> entry points and the
/// transform extensions find it through their target.
/// </summary>
public sealed class TweenManager : IFrameStep
{
    private static int s_poolTypes;

    [ThreadStatic] private static TweenManager? t_current;

    private readonly Engine _engine;
    private readonly List<TweenCore?> _active = new(64);
    private object?[] _pools = new object?[8];
    private int _holes;
    private int _nextId;
    private bool _stepping;

    public TweenManager(Engine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
    }

    /// <summary>Makes a manager, registers it as the engine's <see cref="TweenManager"/> and hooks it into the frame.</summary>
    public static TweenManager Install(Engine engine)
    {
        var manager = new TweenManager(engine);
        engine.SetSystem(manager);
        engine.AddStep(FramePhase.Tweens, manager);
        t_current = manager;
        return manager;
    }

    /// <summary>The manager installed last on this thread: used for tweens whose target does not lead to an engine.</summary>
    public static TweenManager? Current => t_current;

    /// <summary>The manager for tweens of <paramref name="target"/>: its engine's for scene targets, else <see cref="Current"/>.</summary>
    public static TweenManager For(object? target)
    {
        Engine? engine = target switch
        {
            TweenManager m => m._engine,
            Transform t => t.GameObject?.Engine,
            Component c => c.GameObject?.Engine,
            GameObject g => g.Engine,
            Engine e => e,
            _ => null,
        };
        var manager = engine?.TryGetSystem<TweenManager>() ?? (engine == null ? t_current : null);
        return manager ?? throw new InvalidOperationException(
            $"No {nameof(TweenManager)} is installed for {target?.ToString() ?? "this tween"}; install one when the engine is made ({nameof(TweenManager)}.{nameof(Install)} or StandardEngine.Create)");
    }

    /// <summary>The ease a new tween gets (sequences start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal ILog Log => _engine.Log;

    /// <summary>Tweens and sequences running at top level (nested tweens count with their sequence).</summary>
    public int ActiveCount => _active.Count - _holes;

    /// <summary>
    /// Reserves room for <paramref name="tweens"/> tweens and <paramref name="sequences"/> sequences, so
    /// the busiest moments do not grow lists mid-game. A hint, never a limit: more simply grow the pools.
    /// </summary>
    public void SetCapacity(int tweens, int sequences)
    {
        if (tweens < 0) throw new ArgumentOutOfRangeException(nameof(tweens), tweens, "Capacity cannot be negative");
        if (sequences < 0) throw new ArgumentOutOfRangeException(nameof(sequences), sequences, "Capacity cannot be negative");
        if (_active.Capacity < tweens + sequences) _active.Capacity = tweens + sequences;
        var seqPool = PoolOf<SequenceCore>();
        while (seqPool.Count < sequences) seqPool.Push(new SequenceCore { Manager = this, Id = ++_nextId });
        // The commonest tweens: transform positions and scales, and plain numbers.
        Prewarm<PropertyTween<Transform, Vec3, Vec3Ops>>(tweens / 2);
        Prewarm<DelegateTween<float, FloatOps>>(tweens / 10);
    }

    private void Prewarm<T>(int count) where T : TweenCore, new()
    {
        var pool = PoolOf<T>();
        while (pool.Count < count) pool.Push(new T { Manager = this, Id = ++_nextId });
    }

    // ------------------------------------------------------------------ pools

    private static class PoolIndex<T> where T : TweenCore
    {
        public static readonly int Value = Interlocked.Increment(ref s_poolTypes) - 1;
    }

    private Stack<T> PoolOf<T>() where T : TweenCore
    {
        int index = PoolIndex<T>.Value;
        if (index >= _pools.Length) Array.Resize(ref _pools, Math.Max(index + 1, _pools.Length * 2));
        return (Stack<T>)(_pools[index] ??= new Stack<T>(16));
    }

    internal T Rent<T>(object? target, float duration) where T : TweenCore, new()
    {
        var pool = PoolOf<T>();
        var core = pool.Count > 0 ? pool.Pop() : new T { Manager = this, Id = ++_nextId };
        core.ResetSettings(core.IsSequence ? Ease.Linear : DefaultEase);
        core.Duration = duration;
        core.Target = target;
        core.Owner = target switch
        {
            Transform t => t.GameObject,
            ILifetime l => l,
            _ => null,
        };
        core.Slot = _active.Count;
        _active.Add(core);
        return core;
    }

    internal void Return<T>(T core) where T : TweenCore
    {
        core.Id = ++_nextId; // every old handle goes stale here
        PoolOf<T>().Push(core);
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>The tweens phase: advances every playing tween by the frame's game or real time.</summary>
    public void Step(Engine engine)
    {
        float dt = _engine.Time.DeltaTime, realDt = _engine.Time.UnscaledDeltaTime;
        // Tweens started from callbacks here begin next frame.
        int count = _active.Count;
        _stepping = true;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t == null) continue;
            if (t.Owner != null && !t.Owner.IsAlive) { Release(t, fireKill: false); continue; }
            int id = t.Id;
            try
            {
                t.Advance(t.RealTime ? realDt : dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"A tween of {t.Describe()} failed and was stopped");
                if (t.Id == id) Release(t, fireKill: false);
            }
        }
        _stepping = false;
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t == null) continue;
            t.Slot = w;
            _active[w++] = t;
        }
        _active.RemoveRange(w, _active.Count - w);
        _holes = 0;
    }

    // ------------------------------------------------------------------ control

    /// <summary>Ends a tween: fires its kill callback and returns it (and its nested tweens) to the pools.</summary>
    internal void Kill(TweenCore t) => Release(t, fireKill: true);

    internal void Release(TweenCore t, bool fireKill)
    {
        int id = t.Id;
        t.Playing = false;
        if (fireKill)
        {
            var onKill = t.OnKill;
            t.OnKill = null;
            t.Invoke(onKill);
            if (t.Id != id) return;
        }
        Unlist(t);
        t.ReturnToPool();
    }

    /// <summary>Takes a tween off the top-level list (it is killed, or it moves into a sequence).</summary>
    internal void Unlist(TweenCore t)
    {
        if (t.Slot < 0) return;
        _active[t.Slot] = null;
        t.Slot = -1;
        _holes++;
        // perf: outside the frame step, trim the tail at once, so tweens started and killed between
        // frames (a counter restarted on every balance change) do not grow the list.
        if (_stepping) return;
        int last = _active.Count - 1;
        while (last >= 0 && _active[last] == null)
        {
            _active.RemoveAt(last--);
            _holes--;
        }
    }

    /// <summary>Jumps to the end and runs the completion steps; endless tweens are left alone.</summary>
    internal void Complete(TweenCore t)
    {
        if (t.Parent != null || t.Endless) return;
        t.DelayElapsed = t.Delay;
        t.MoveTo(t.FullDuration, TweenMove.Complete);
    }

    /// <summary>Kills (or completes, then kills) every top-level tween and sequence whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var t = _active[i];
            if (t == null || !ReferenceEquals(t.Target, target)) continue;
            n++;
            int id = t.Id;
            if (complete && !t.Endless) Complete(t);
            if (t.Id == id) Kill(t);
        }
        return n;
    }

    /// <summary>Completes every top-level tween and sequence of <paramref name="target"/> (the end pose and completion steps at once); returns how many.</summary>
    public int Complete(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        // Completion steps may start new tweens on the same target; those are left to run.
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var t = _active[i];
            if (t == null || !ReferenceEquals(t.Target, target) || t.Endless || t.Completed) continue;
            n++;
            Complete(t);
        }
        return n;
    }

    /// <summary>Whether a top-level tween or sequence of <paramref name="target"/> is alive (playing, paused or waiting for its delay).</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t != null && ReferenceEquals(t.Target, target) && !t.Completed) return true;
        }
        return false;
    }

    /// <summary>Kills every tween (completing the finite ones first when asked).</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var t = _active[i];
            if (t == null) continue;
            n++;
            int id = t.Id;
            if (complete && !t.Endless) Complete(t);
            if (t.Id == id) Kill(t);
        }
        return n;
    }
}
