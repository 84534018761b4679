using System.Diagnostics;

namespace Quorvil.Desktop.Boot;

/// <summary>What the host does while it waits for the next frame's time slot.</summary>
internal interface IFrameIdle
{
    /// <summary>Frames a second wanted now (0 or less: no waiting); asked again while waiting, so a change takes effect at once.</summary>
    int FrameRate { get; }

    /// <summary>Polls the window's events, tops up the sound; called about every millisecond of the wait.</summary>
    void Idle();
}

/// <summary>
/// Paces frames to a rate without leaving the window unattended: instead of sleeping through the
/// rest of the frame (raylib's own pacing), it polls every millisecond, so input between frames is
/// seen as it happens and the sound stream never runs dry at a low rate.
/// </summary>
internal sealed class FramePacer
{
    private long _frameStart = Stopwatch.GetTimestamp();

    /// <summary>Waits until the frame that began at the last call has lasted its share of a second.</summary>
    public void Wait(IFrameIdle idle)
    {
        while (true)
        {
            idle.Idle();
            int rate = idle.FrameRate;
            long now = Stopwatch.GetTimestamp();
            if (rate <= 0) { _frameStart = now; return; }
            long due = _frameStart + Stopwatch.Frequency / rate;
            if (now >= due)
            {
                // A late frame starts the next one now rather than rushing to catch up.
                _frameStart = now - due < Stopwatch.Frequency / rate ? due : now;
                return;
            }
            double remainingMs = (due - now) * 1000.0 / Stopwatch.Frequency;
            if (remainingMs > 1.5) Thread.Sleep(1);
            else Thread.Yield();
        }
    }
}
