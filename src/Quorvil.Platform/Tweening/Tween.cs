using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Tweening;

/// <summary>
/// A handle to a running tween or sequence, with the fluent settings:
/// <c>card.ScaleTo(1.3f, 0.3f).SetEase(Ease.InExpo).SetDelay(0.1f).OnComplete(Done)</c>.
/// Defaults: ease out-quad (sequences linear), one loop, game time, killed when complete.
/// A handle outlives its tween safely: once the tween has ended, every call on it does nothing and
/// <see cref="IsActive"/> reads false, even after the pooled tween serves another animation.
/// Nested tweens of a sequence are driven by the sequence: their kill, complete and go-to do nothing.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Id;

    internal Tween(TweenCore core)
    {
        Core = core;
        Id = core.Id;
    }

    internal TweenCore? Live => Core != null && Core.Id == Id ? Core : null;

    /// <summary>The tween has not been killed (it may be waiting, playing, paused, or complete but kept).</summary>
    public bool IsActive => Live != null;

    /// <summary>Alive, playing and not complete.</summary>
    public bool IsPlaying => Live is { } c && c.Playing && !c.Completed;

    /// <summary>Reached its end (kept only with <see cref="SetAutoKill"/> false).</summary>
    public bool IsComplete => Live is { } c && c.Completed;

    /// <summary>Seconds of one loop (without the delay).</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds played so far, loops included, delay excluded.</summary>
    public float Elapsed => Live?.Position ?? 0f;

    public object? Target => Live?.Target;

    // ---------------------------------------------------------------- settings

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) { c.Ease = ease; c.Curve = null; }
        return this;
    }

    /// <summary>Eases by an authored curve, read over its own time span (a curve without keys eases linearly).</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live is { } c) c.Curve = curve;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before playing (start values are read when it starts).</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0) || !float.IsFinite(seconds))
            throw new ArgumentException($"A tween delay must be a finite number of seconds ≥ 0, not {seconds}", nameof(seconds));
        if (Live is { } c)
        {
            if (c.Parent != null) throw new InvalidOperationException($"{nameof(SetDelay)}: set the delay before the tween goes into a sequence");
            c.Delay = seconds;
        }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1: endlessly; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops < -1) throw new ArgumentException($"Loops must be −1 (endless) or a count ≥ 0, not {loops}", nameof(loops));
        if (Live is { } c)
        {
            if (c.Parent != null) throw new InvalidOperationException($"{nameof(SetLoops)}: set the loops before the tween goes into a sequence");
            c.Loops = loops == 0 ? 1 : loops;
            c.LoopType = loopType;
        }
        return this;
    }

    /// <summary>Runs on real time (unaffected by the time scale) instead of game time.</summary>
    public Tween SetUpdate(bool useRealTime)
    {
        if (Live is { } c) c.RealTime = useRealTime;
        return this;
    }

    /// <summary>Treats the end value as a change from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { } c) c.Relative = relative;
        return this;
    }

    /// <summary>With false the tween stays (paused at its end) when complete, so it can be replayed with <see cref="Goto"/>.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Live is { } c) c.AutoKill = autoKill;
        return this;
    }

    /// <summary>The object <see cref="Tweens.Kill"/>, <see cref="Tweens.Complete"/> and <see cref="Tweens.IsTweening"/> find the tween by.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c) c.Target = target;
        return this;
    }

    /// <summary>Ties the tween to <paramref name="owner"/>: once the owner is no longer alive the tween stops silently.</summary>
    public Tween SetLink(ILifetime? owner)
    {
        if (Live is { } c) c.Owner = owner;
        return this;
    }

    public Tween OnStart(Action? callback) { if (Live is { } c) c.OnStart = callback; return this; }
    public Tween OnUpdate(Action? callback) { if (Live is { } c) c.OnUpdate = callback; return this; }
    public Tween OnComplete(Action? callback) { if (Live is { } c) c.OnComplete = callback; return this; }
    public Tween OnKill(Action? callback) { if (Live is { } c) c.OnKill = callback; return this; }

    // ---------------------------------------------------------------- control

    public Tween Pause() { if (Live is { Parent: null } c) c.Playing = false; return this; }
    public Tween Play() { if (Live is { Parent: null } c && !c.Completed) c.Playing = true; return this; }

    /// <summary>Stops the tween where it is (its completion step does not run), or, with <paramref name="complete"/>, completes it first.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { Parent: null } c) return;
        if (complete && !c.Endless)
        {
            c.Manager.Complete(c);
            if (Live == null) return;
        }
        c.Manager.Kill(c);
    }

    /// <summary>Jumps to the end pose and runs the completion step (then the tween is killed unless kept). Endless tweens are left alone.</summary>
    public void Complete()
    {
        if (Live is { Parent: null } c) c.Manager.Complete(c);
    }

    /// <summary>
    /// Jumps to <paramref name="time"/> seconds (delay skipped, loops counted) without firing start or
    /// sequence callbacks, then plays on from there or pauses. Reaching the end completes the tween.
    /// </summary>
    public Tween Goto(float time, bool andPlay = false)
    {
        if (!float.IsFinite(time)) throw new ArgumentException($"{nameof(Goto)} needs a finite time, not {time}", nameof(time));
        if (Live is not { Parent: null } c) return this;
        c.DelayElapsed = c.Delay;
        if (!c.MoveTo(time, TweenMove.Jump)) return this;
        c.Playing = andPlay && !c.Completed;
        return this;
    }

    public bool Equals(Tween other) => Core == other.Core && Id == other.Id;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, Id);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
    public override string ToString() => Live is { } c ? $"tween of {c.Describe()}" : "ended tween";
}
