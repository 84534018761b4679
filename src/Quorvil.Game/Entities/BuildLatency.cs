using System.Runtime;

namespace Quorvil.Entities;

/// <summary>
/// The runtime's low-latency mode (no collection of the old generation) while large houses come in.
/// The mode is the whole process's: it is set when the first holder asks and put back as it was when
/// the last lets go. A holder renews its hold every frame; one that stops (an engine no longer ticked,
/// a house left without being destroyed) loses it within <see cref="ExpiryMilliseconds"/>, so the old
/// generation is never left uncollected for good.
/// </summary>
internal static class BuildLatency
{
    public const int ExpiryMilliseconds = 1000;

    private static readonly object Gate = new();
    private static readonly Dictionary<object, long> Holders = new(ReferenceEqualityComparer.Instance);
    private static GCLatencyMode s_before;
    private static Timer? s_watch;

    /// <summary>Takes or renews the holder's hold.</summary>
    public static void Hold(object holder)
    {
        lock (Gate)
        {
            if (Holders.Count == 0)
            {
                s_before = GCSettings.LatencyMode;
                GCSettings.LatencyMode = GCLatencyMode.LowLatency;
                s_watch ??= new Timer(static _ => Expire(), null, Timeout.Infinite, Timeout.Infinite);
                s_watch.Change(ExpiryMilliseconds / 2, ExpiryMilliseconds / 2);
            }
            Holders[holder] = Environment.TickCount64;
        }
    }

    /// <summary>Lets go of the holder's hold, if it has one.</summary>
    public static void Release(object holder)
    {
        lock (Gate)
        {
            if (Holders.Remove(holder) && Holders.Count == 0) Restore();
        }
    }

    private static void Expire()
    {
        lock (Gate)
        {
            if (Holders.Count == 0) return;
            long now = Environment.TickCount64;
            List<object>? stale = null;
            foreach (var (holder, renewed) in Holders)
                if (now - renewed > ExpiryMilliseconds) (stale ??= new()).Add(holder);
            if (stale == null) return;
            foreach (var holder in stale) Holders.Remove(holder);
            if (Holders.Count == 0) Restore();
        }
    }

    private static void Restore()
    {
        GCSettings.LatencyMode = s_before;
        s_watch?.Change(Timeout.Infinite, Timeout.Infinite);
    }
}
