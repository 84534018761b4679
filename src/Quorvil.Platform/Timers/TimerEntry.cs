/*
 * Holds one timer's state: TimerService fills it, runs it while Active, then clears it for reuse.
 */
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Timers;

/// <summary>One pooled piece of pending work of the timer service.</summary>
internal sealed class TimerEntry
{
    public int Version;
    public bool Active;
    public ILifetime Owner = null!;
    public bool RealTime;
    public double Start;
    public float Duration;
    public float Interval;
    public bool Repeats;
    public GameTime Clock = null!;
    public Action? OnComplete;
    public Action<float>? OnUpdate;

    public double Now => RealTime ? Clock.UnscaledTimeAsDouble : Clock.TimeAsDouble;

    public float Remaining => Active ? MathF.Max(0f, (float)(Start + Duration - Now)) : 0f;

    /// <summary>
    /// Only marks the entry; Step's closing sweep removes it, so callbacks can cancel mid-loop.
    /// </summary>
    public void Cancel() => Active = false;

    public void Clear()
    {
        // Makes old handles stale, so they cannot cancel the entry's next work.
        Version++;
        Active = false;
        Owner = null!;
        OnComplete = null;
        OnUpdate = null;
    }
}
