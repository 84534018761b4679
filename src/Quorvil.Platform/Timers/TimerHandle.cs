namespace Quorvil.Platform.Timers;

/// <summary>
/// A piece of work scheduled with the <see cref="TimerService"/>. It stays valid only for that work:
/// once the work has run, been cancelled or been dropped, the pooled entry may serve other work and this
/// handle reads as inactive and cancels nothing.
/// </summary>
public readonly struct TimerHandle : IEquatable<TimerHandle>
{
    private readonly TimerEntry? _entry;
    private readonly int _version;

    internal TimerHandle(TimerEntry entry)
    {
        _entry = entry;
        _version = entry.Version;
    }

    private TimerEntry? Live => _entry != null && _entry.Version == _version && _entry.Active ? _entry : null;

    /// <summary>The work is still waiting (or counting down).</summary>
    public bool IsActive => Live != null;

    /// <summary>Seconds until the work runs or the countdown completes; 0 once it is over.</summary>
    public float Remaining => Live is { } e ? e.Remaining : 0f;

    /// <summary>Drops the work: nothing more of it runs. Safe to call at any time, also from its own callbacks.</summary>
    public void Cancel() => Live?.Cancel();

    public bool Equals(TimerHandle other) => _entry == other._entry && _version == other._version;
    public override bool Equals(object? obj) => obj is TimerHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_entry, _version);
    public static bool operator ==(TimerHandle a, TimerHandle b) => a.Equals(b);
    public static bool operator !=(TimerHandle a, TimerHandle b) => !a.Equals(b);
}
