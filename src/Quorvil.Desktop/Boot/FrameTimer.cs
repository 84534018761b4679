using System.Diagnostics;

namespace Quorvil.Desktop.Boot;

/// <summary>
/// Frame times for the engine (real or fixed) and an optional log of each frame's duration, kept in a
/// preallocated buffer so recording costs nothing per frame.
/// </summary>
internal sealed class FrameTimer
{
    private readonly float? _fixed;
    private long _last;
    private double[] _log;
    private int _count;

    public FrameTimer(float? fixedDelta, int expectedFrames)
    {
        _fixed = fixedDelta;
        _log = new double[Math.Clamp(expectedFrames, 16, 1 << 20)];
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Real milliseconds of the last frame.</summary>
    public double LastMilliseconds { get; private set; }

    /// <summary>Marks the end of a frame; returns the engine's delta for the next one.</summary>
    public float Lap()
    {
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        LastMilliseconds = ms;
        if (_count == _log.Length) Array.Resize(ref _log, _log.Length * 2);
        _log[_count++] = ms;
        return _fixed ?? (float)Math.Min(ms / 1000.0, 0.25);
    }

    public ReadOnlySpan<double> Frames => _log.AsSpan(0, _count);

    public void Write(string path)
    {
        using var w = new StreamWriter(path);
        foreach (var ms in Frames) w.Write(ms.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + "\n");
    }
}
