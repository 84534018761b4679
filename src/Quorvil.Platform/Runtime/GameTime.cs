namespace Quorvil.Platform.Runtime;

/// <summary>The engine's clocks: scaled game time, unscaled real time and the frame counter.</summary>
public sealed class GameTime
{
    /// <summary>Game time never advances more than this in one frame, so a stall does not fling animations.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplies game time (0 pauses it); real time is not affected.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(TimeScale), value, "The time scale must be a finite number ≥ 0");
    }

    private float _timeScale = 1f;

    /// <summary>Seconds of game time since the engine started.</summary>
    public double TimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTimeAsDouble { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Frames begun so far (1 during the first Tick).</summary>
    public int FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        if (!(realDelta >= 0) || !float.IsFinite(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        UnscaledTimeAsDouble += realDelta;
        DeltaTime = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        TimeAsDouble += DeltaTime;
        FrameCount++;
    }
}
