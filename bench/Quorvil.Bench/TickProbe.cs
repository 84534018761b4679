using System.Diagnostics;
using Quorvil.Platform.Runtime;

namespace Quorvil.Bench;

/// <summary>
/// Splits every tick of an engine into its phases (first-frame and every-frame steps, routines,
/// timers, tweens, destruction, end of frame) and the collection pauses in it, by marker steps at
/// the edges of the phases. Only the ticks between <see cref="Begin"/> and <see cref="End"/> are kept.
/// </summary>
internal sealed class TickProbe
{
    public const int Phases = 6;
    public static readonly string[] PhaseNames = { "starts+updates", "routines", "timers", "tweens", "destruction", "end of frame" };

    /// <summary>One tick: its whole time, the time of each phase and the collections in it.</summary>
    public readonly record struct Tick(int Frame, double Ms, double[] PhaseMs, double PauseMs, int Gen0, int Gen1, int Gen2, long Bytes, string Note);

    // _marks[i] is where phase i-1 ends (the first phase starts with the tick, the last ends with the frame).
    private readonly long[] _marks = new long[Phases + 1];
    private readonly List<Tick> _ticks = new();
    private bool _recording;
    private int _frame;
    private long _start;
    private TimeSpan _pause;
    private int _g0, _g1, _g2;
    private long _bytes;

    /// <summary>What the caller's tick is doing besides the engine's phases (read once the tick ends).</summary>
    public Func<string>? Note;

    public TickProbe(Engine engine)
    {
        engine.AddStep(FramePhase.Routines, new Mark(this, 1), int.MinValue);
        engine.AddStep(FramePhase.Timers, new Mark(this, 2), int.MinValue);
        engine.AddStep(FramePhase.Tweens, new Mark(this, 3), int.MinValue);
        engine.AddStep(FramePhase.Tweens, new Mark(this, 4), int.MaxValue);
        engine.AddStep(FramePhase.EndOfFrame, new Mark(this, 5), int.MinValue);
        engine.FrameEnded += () => _marks[6] = Stopwatch.GetTimestamp();
    }

    public IReadOnlyList<Tick> Ticks => _ticks;

    /// <summary>
    /// Whether each tick takes a whole frame of the clock, as in the game's window: what the runtime
    /// does beside the frames (a background collection) gets the frames' real time to do it in.
    /// </summary>
    public bool RealTime;

    private void WaitForFrameEnd(float frame)
    {
        long end = _start + (long)(frame * Stopwatch.Frequency);
        for (long now = Stopwatch.GetTimestamp(); now < end; now = Stopwatch.GetTimestamp())
        {
            double left = (end - now) * 1000.0 / Stopwatch.Frequency;
            if (left > 1.5) Thread.Sleep((int)(left - 1));
            else Thread.Yield();
        }
    }

    public void Begin()
    {
        _ticks.Clear();
        _frame = 0;
        _recording = true;
    }

    public void End() => _recording = false;

    /// <summary>Runs one tick of the engine, timed and split when recording; returns its milliseconds.</summary>
    public double Run(Engine engine, float frame)
    {
        _start = Stopwatch.GetTimestamp();
        _pause = GC.GetTotalPauseDuration();
        _g0 = GC.CollectionCount(0); _g1 = GC.CollectionCount(1); _g2 = GC.CollectionCount(2);
        _bytes = GC.GetAllocatedBytesForCurrentThread();
        engine.Tick(frame);
        long end = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(_start, end).TotalMilliseconds;
        if (RealTime) WaitForFrameEnd(frame);
        if (!_recording) return ms;
        var phases = new double[Phases];
        // Before the first mark: the clock and the input steps, counted with the starts.
        long previous = _start;
        for (int i = 0; i < Phases; i++)
        {
            long at = i + 1 < Phases ? _marks[i + 1] : _marks[Phases];
            phases[i] = Stopwatch.GetElapsedTime(previous, at).TotalMilliseconds;
            previous = at;
        }
        _ticks.Add(new Tick(_frame++, ms, phases, (GC.GetTotalPauseDuration() - _pause).TotalMilliseconds,
            GC.CollectionCount(0) - _g0, GC.CollectionCount(1) - _g1, GC.CollectionCount(2) - _g2,
            GC.GetAllocatedBytesForCurrentThread() - _bytes, Note?.Invoke() ?? ""));
        return ms;
    }

    /// <summary>The tick as one line: its frame, time, the phases over a tenth of a millisecond and the collections.</summary>
    public static string Describe(Tick t)
    {
        var parts = new List<string>();
        for (int i = 0; i < Phases; i++)
            if (t.PhaseMs[i] >= 0.1) parts.Add($"{PhaseNames[i]} {t.PhaseMs[i]:0.0}");
        string gc = t.Gen0 + t.Gen1 + t.Gen2 > 0 ? $"; collections {t.Gen0}/{t.Gen1}/{t.Gen2} pausing {t.PauseMs:0.0} ms" : "";
        string note = t.Note.Length > 0 ? "; " + t.Note : "";
        return $"frame {t.Frame}: {t.Ms:0.00} ms ({string.Join(", ", parts)}){gc}; {t.Bytes / 1024.0:0} KiB allocated{note}";
    }

    private sealed class Mark(TickProbe probe, int index) : IFrameStep
    {
        public void Step(Engine engine) => probe._marks[index] = Stopwatch.GetTimestamp();
    }
}
