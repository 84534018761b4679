using System.Collections;

using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Runtime;

/// <summary>
/// A started frame routine. Keep it to stop the routine or to wait for it (<c>yield return handle</c>).
/// Handles are not reused, so a kept handle never reaches another routine.
/// </summary>
public sealed class RoutineHandle
{
    internal enum WaitKind : byte { NextFrame, GameTime, RealTime, EndOfFrame, Until, While, Frames, Routine }

    internal RoutineHandle(RoutineRunner runner, Component owner, IEnumerator body)
    {
        Runner = runner;
        Owner = owner;
        Body = body;
    }

    internal readonly RoutineRunner Runner;
    internal int Slot = -1;
    internal IEnumerator Body;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int FrameStamp;
    internal int FramesLeft;
    internal Func<bool>? Condition;
    internal RoutineHandle? Awaited;
    /// <summary>The nested routine this one started by yielding an iterator; it stops with this one.</summary>
    internal RoutineHandle? Child;
    /// <summary>The routine that waits for this one and is resumed the moment it ends.</summary>
    internal RoutineHandle? Waiter;
    internal bool InEndOfFrameList;
    internal bool Running;
    internal bool DisposePending;

    /// <summary>The component the routine belongs to; it ends when the component is disabled or destroyed.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine has ended, failed or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the routine (and any nested routine it is waiting for). Stopping twice does nothing.</summary>
    public void Stop() => Runner.Stop(this);

    public override string ToString() => $"routine of {Owner} ({(IsRunning ? "running" : "ended")})";
}
