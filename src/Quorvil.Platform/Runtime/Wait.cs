namespace Quorvil.Platform.Runtime;

/// <summary>
/// What a frame routine can yield. Wait objects hold no per-routine state, so one instance can be
/// cached in a field and yielded again and again, by any number of routines (that keeps a waiting
/// loop free of allocations). <c>yield return null</c> waits for the next frame; yielding another
/// <see cref="System.Collections.IEnumerator"/> runs it as a nested routine and waits for it, and
/// yielding a <see cref="RoutineHandle"/> waits for that routine to end.
/// </summary>
public abstract class RoutineWait
{
    private protected RoutineWait() { }
}

/// <summary>Waits seconds of game time (scaled, paused by a time scale of 0).</summary>
public sealed class WaitForSeconds : RoutineWait
{
    public WaitForSeconds(float seconds) { Seconds = Wait.CheckSeconds(seconds, nameof(seconds)); }
    public float Seconds { get; }
}

/// <summary>Waits seconds of real time (unaffected by the time scale).</summary>
public sealed class WaitForRealSeconds : RoutineWait
{
    public WaitForRealSeconds(float seconds) { Seconds = Wait.CheckSeconds(seconds, nameof(seconds)); }
    public float Seconds { get; }
}

/// <summary>Resumes in the end-of-frame phase of the current frame (after tweens and destruction).</summary>
public sealed class WaitForEndOfFrame : RoutineWait
{
    internal WaitForEndOfFrame() { }
}

/// <summary>Resumes on the first frame (from the next one on) in which the condition holds.</summary>
public sealed class WaitUntil : RoutineWait
{
    public WaitUntil(Func<bool> condition) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public Func<bool> Condition { get; }
}

/// <summary>Resumes on the first frame (from the next one on) in which the condition no longer holds.</summary>
public sealed class WaitWhile : RoutineWait
{
    public WaitWhile(Func<bool> condition) { Condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public Func<bool> Condition { get; }
}

/// <summary>Waits a number of frames.</summary>
public sealed class WaitForFrames : RoutineWait
{
    public WaitForFrames(int frames)
    {
        Frames = frames >= 1 ? frames : throw new ArgumentOutOfRangeException(nameof(frames), frames, "Wait at least one frame");
    }
    public int Frames { get; }
}

/// <summary>Shorthands for the routine waits: <c>yield return Wait.Seconds(1)</c>.</summary>
public static class Wait
{
    /// <summary>The next frame (the same as yielding null).</summary>
    public static RoutineWait? NextFrame => null;

    /// <summary>The end of the current frame (shared instance).</summary>
    public static WaitForEndOfFrame EndOfFrame { get; } = new();

    public static WaitForSeconds Seconds(float seconds) => new(seconds);
    public static WaitForRealSeconds RealSeconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
    public static WaitForFrames Frames(int frames) => new(frames);

    internal static float CheckSeconds(float seconds, string name) =>
        seconds >= 0 && float.IsFinite(seconds) ? seconds
            : throw new ArgumentException($"A wait needs a finite number of seconds ≥ 0, not {seconds}", name);
}
