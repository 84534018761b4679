using System.Diagnostics;

namespace Quorvil.Platform.Device;

/// <summary>The device's local date and time. Game code reads the wall clock only through this, so tests can set it.</summary>
public interface IClock
{
    /// <summary>The local date and time now.</summary>
    DateTime Now { get; }
}

/// <summary>The real wall clock of the machine.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

#pragma warning disable RS0030 // this is the one place that reads the machine's local time
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A clock that shows exactly what a test sets.</summary>
public sealed class FixedClock : IClock
{
    public FixedClock(DateTime now) { Now = now; }

    public DateTime Now { get; set; }

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// Starts at a given local time and then runs on in real time, or faster: with a rate of 60 every real
/// second is a minute of clock time (the day-cycle test mode; <see cref="Fast"/>).
/// </summary>
public sealed class RunningClock : IClock
{
    private readonly DateTime _start;
    private readonly double _rate;
    private readonly Func<TimeSpan> _elapsed;

    /// <param name="start">The local time the clock shows when made.</param>
    /// <param name="rate">Clock seconds per real second (1 = real time).</param>
    /// <param name="elapsed">Real time since the clock was made; a stopwatch when null (tests pass their own).</param>
    public RunningClock(DateTime start, double rate = 1.0, Func<TimeSpan>? elapsed = null)
    {
        if (!(rate > 0) || !double.IsFinite(rate)) throw new ArgumentOutOfRangeException(nameof(rate), rate, "The clock rate must be a finite number above 0");
        _start = start;
        _rate = rate;
        if (elapsed == null)
        {
            var watch = Stopwatch.StartNew();
            elapsed = () => watch.Elapsed;
        }
        _elapsed = elapsed;
    }

    /// <summary>A clock whose minutes pass in <paramref name="realSecondsPerMinute"/> real seconds (default: a minute per frame at 60 frames per second).</summary>
    public static RunningClock Fast(DateTime start, double realSecondsPerMinute = 1.0 / 60.0, Func<TimeSpan>? elapsed = null) =>
        new(start, 60.0 / realSecondsPerMinute, elapsed);

    public double Rate => _rate;

    public DateTime Now => _start + TimeSpan.FromSeconds(_elapsed().TotalSeconds * _rate);
}

/// <summary>
/// A clock driven by the frame counter: it starts at a given local time and moves on a fixed step each
/// frame (the day-cycle test mode: from six in the morning, one minute a frame), so runs repeat exactly.
/// </summary>
public sealed class FrameClock : IClock
{
    private readonly Quorvil.Platform.Runtime.Engine _engine;
    private readonly DateTime _start;
    private readonly int _startFrame;

    public FrameClock(Quorvil.Platform.Runtime.Engine engine, DateTime start, TimeSpan perFrame)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        if (perFrame <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(perFrame), perFrame, "Each frame must move the clock forward");
        _start = start;
        PerFrame = perFrame;
        _startFrame = engine.Time.FrameCount;
    }

    /// <summary>The test mode's clock: six in the morning of <paramref name="day"/>, one minute a frame.</summary>
    public static FrameClock TestMode(Quorvil.Platform.Runtime.Engine engine, DateTime day) =>
        new(engine, day.Date.AddHours(6), TimeSpan.FromMinutes(1));

    public TimeSpan PerFrame { get; }

    public DateTime Now => _start + PerFrame * (_engine.Time.FrameCount - _startFrame);
}
