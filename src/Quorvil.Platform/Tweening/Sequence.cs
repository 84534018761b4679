using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Tweening;

/// <summary>
/// A handle to a sequence: tweens and callbacks laid out on one timeline. <see cref="Append"/> places
/// after everything so far, <see cref="Join"/> alongside the last placed tween, <see cref="Insert"/> at
/// a time. Build it before it first plays (the frame after it is made). Converts to <see cref="Tween"/>
/// for everything else (kill, complete, go-to, callbacks).
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(SequenceCore core) { _tween = new Tween(core); }

    private SequenceCore? Live => _tween.Live as SequenceCore;

    public bool IsActive => _tween.IsActive;
    public bool IsPlaying => _tween.IsPlaying;
    /// <summary>The timeline's length in seconds (one loop).</summary>
    public float Duration => _tween.Duration;

    public static implicit operator Tween(Sequence s) => s._tween;

    /// <summary>Places <paramref name="tween"/> after everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (Live is { } s) Add(s, s.Duration, tween, nameof(tween));
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at the start of the last tween placed.</summary>
    public Sequence Join(Tween tween)
    {
        if (Live is { } s) Add(s, s.LastInsertStart, tween, nameof(tween));
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        CheckTime(time, nameof(time));
        if (Live is { } s) Add(s, time, tween, nameof(tween));
        return this;
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        if (Live is { } s) { CheckBuildable(s); s.AppendInterval(seconds); }
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Live is { } s) { CheckBuildable(s); s.InsertCallback(s.Duration, callback); }
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        CheckTime(time, nameof(time));
        ArgumentNullException.ThrowIfNull(callback);
        if (Live is { } s) { CheckBuildable(s); s.InsertCallback(time, callback); }
        return this;
    }

    private static void Add(SequenceCore s, float start, Tween tween, string paramName)
    {
        CheckBuildable(s);
        var t = tween.Live ?? throw new ArgumentException("The tween has already ended; place a fresh tween in the sequence", paramName);
        if (t == s) throw new ArgumentException("A sequence cannot contain itself", paramName);
        if (t.Parent != null) throw new ArgumentException("The tween is already in a sequence", paramName);
        if (t.StartedUp) throw new ArgumentException("The tween has already started playing; place it in the sequence in the frame it is made", paramName);
        if (t.Endless) throw new ArgumentException("A tween with endless loops cannot go into a sequence; loop the sequence instead", paramName);
        if (t.Manager != s.Manager) throw new ArgumentException("The tween belongs to another engine", paramName);
        s.Manager.Unlist(t);
        s.Insert(start, t);
    }

    private static void CheckBuildable(SequenceCore s)
    {
        if (s.StartedUp) throw new InvalidOperationException("The sequence is already playing; build it in the frame it is made");
    }

    private static void CheckTime(float time, string name)
    {
        if (!(time >= 0) || !float.IsFinite(time))
            throw new ArgumentException($"Sequence times must be finite numbers of seconds ≥ 0, not {time}", name);
    }

    // Fluent settings, as on Tween, returning the sequence.
    public Sequence SetEase(Ease ease) { _tween.SetEase(ease); return this; }
    public Sequence SetEase(AnimationCurve curve) { _tween.SetEase(curve); return this; }
    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) { _tween.SetLoops(loops, loopType); return this; }
    public Sequence SetUpdate(bool useRealTime) { _tween.SetUpdate(useRealTime); return this; }
    public Sequence SetAutoKill(bool autoKill) { _tween.SetAutoKill(autoKill); return this; }
    public Sequence SetTarget(object? target) { _tween.SetTarget(target); return this; }
    public Sequence SetLink(ILifetime? owner) { _tween.SetLink(owner); return this; }
    public Sequence OnStart(Action? callback) { _tween.OnStart(callback); return this; }
    public Sequence OnUpdate(Action? callback) { _tween.OnUpdate(callback); return this; }
    public Sequence OnComplete(Action? callback) { _tween.OnComplete(callback); return this; }
    public Sequence OnKill(Action? callback) { _tween.OnKill(callback); return this; }
    public void Kill(bool complete = false) => _tween.Kill(complete);
    public void Complete() => _tween.Complete();
    public Sequence Goto(float time, bool andPlay = false) { _tween.Goto(time, andPlay); return this; }
    public Sequence Pause() { _tween.Pause(); return this; }
    public Sequence Play() { _tween.Play(); return this; }

    public bool Equals(Sequence other) => _tween.Equals(other._tween);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _tween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
