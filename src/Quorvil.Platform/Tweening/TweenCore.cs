using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Tweening;

/// <summary>How a tween got to a new time: a frame's update fires every callback, a completion every one but the start, a jump (<c>Goto</c>) only updates.</summary>
internal enum TweenMove : byte { Update, Complete, Jump }

/// <summary>
/// The pooled state and timeline of one tween or sequence. Users hold <see cref="Tween"/> handles,
/// which check <see cref="Id"/>, so a recycled core is never touched through an old handle.
/// </summary>
internal abstract class TweenCore
{
    internal TweenManager Manager = null!;
    internal int Id;
    internal int Slot = -1;
    internal SequenceCore? Parent;
    /// <summary>Start time inside the parent sequence.</summary>
    internal float SequenceStart;

    internal object? Target;
    internal ILifetime? Owner;
    internal float Duration;
    internal float Delay;
    internal float DelayElapsed;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal AnimationCurve? Curve;
    internal bool RealTime;
    internal bool AutoKill;
    internal bool Playing;
    internal bool Relative;
    internal bool StartedUp;
    internal bool StartFired;
    internal bool Completed;
    internal float Position;
    internal Action? OnStart;
    internal Action? OnUpdate;
    internal Action? OnComplete;
    internal Action? OnKill;

    internal abstract bool IsSequence { get; }

    internal bool Endless => Loops < 0;

    /// <summary>Duration of every loop, without the delay (infinity for endless loops).</summary>
    internal float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal void ResetSettings(Ease defaultEase)
    {
        Parent = null;
        SequenceStart = 0;
        Target = null;
        Owner = null;
        Duration = Delay = DelayElapsed = Position = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = defaultEase;
        Curve = null;
        RealTime = Relative = StartedUp = StartFired = Completed = false;
        AutoKill = Playing = true;
        OnStart = OnUpdate = OnComplete = OnKill = null;
    }

    /// <summary>Reads the start values (once, when the tween first plays or is jumped).</summary>
    protected abstract void Startup();

    /// <summary>Shows the tween at eased weight <paramref name="weight"/> of loop <paramref name="loop"/> (progress already turned for yoyo legs).</summary>
    protected abstract void Render(int loop, float progress, float weight, TweenMove move);

    /// <summary>Returns the core to its manager's pool; clear references first.</summary>
    internal abstract void ReturnToPool();

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (!Playing) return;
        if (DelayElapsed < Delay)
        {
            DelayElapsed += dt;
            if (DelayElapsed < Delay) return;
            dt = DelayElapsed - Delay;
            DelayElapsed = Delay;
        }
        MoveTo(Position + dt, TweenMove.Update);
    }

    /// <summary>
    /// Puts the tween at <paramref name="position"/> seconds (delay excluded, loops included),
    /// firing the callbacks <paramref name="move"/> allows. False when the tween was killed or
    /// recycled on the way (by a callback), so the caller must stop touching it.
    /// </summary>
    internal bool MoveTo(float position, TweenMove move)
    {
        int id = Id;
        if (!StartedUp)
        {
            StartedUp = true;
            Startup();
        }
        if (move == TweenMove.Update && !StartFired)
        {
            StartFired = true;
            Invoke(OnStart);
            if (Id != id) return false;
        }

        float full = FullDuration;
        bool complete = false;
        if (!(position > 0)) position = 0;
        if (position >= full) { position = full; complete = true; }
        Position = position;

        int loop;
        float progress;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            progress = 1f;
            complete = true;
        }
        else if (complete)
        {
            loop = Loops - 1;
            progress = 1f;
        }
        else
        {
            loop = (int)(position / Duration);
            progress = Math.Clamp((position - loop * Duration) / Duration, 0f, 1f);
            // A hair short of the end can still divide out to the loop count.
            if (Loops > 0 && loop >= Loops) { loop = Loops - 1; progress = 1f; }
        }
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) progress = 1f - progress;

        float weight = progress <= 0f ? 0f : progress >= 1f ? 1f
            : Curve != null ? EvaluateCurve(Curve, progress) : Easing.Evaluate(Ease, progress);
        Render(loop, progress, weight, move);
        if (Id != id) return false;
        Invoke(OnUpdate);
        if (Id != id) return false;

        if (!complete) { Completed = false; return true; }
        if (Completed) return true;
        Completed = true;
        if (move != TweenMove.Jump || Parent == null) Invoke(OnComplete);
        if (Id != id) return false;
        if (Parent == null)
        {
            if (AutoKill) { Manager.Kill(this); return false; }
            Playing = false;
        }
        return true;
    }

    private static float EvaluateCurve(AnimationCurve curve, float progress) =>
        curve.Length == 0 ? progress : curve.Evaluate(curve.StartTime + progress * (curve.EndTime - curve.StartTime));

    internal void Invoke(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Manager.Log.Exception(e, $"A tween callback of {Describe()} failed"); }
    }

    internal string Describe() => Target?.ToString() ?? (IsSequence ? "a sequence" : "a tween");
}
