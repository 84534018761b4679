namespace Quorvil.Platform.Runtime;

/// <summary>
/// The steps of one <see cref="Engine.Tick"/>, in order: read input, components' first-frame and
/// every-frame steps (run by the engine itself between <see cref="Input"/> and <see cref="Routines"/>),
/// frame routines, timers, tweens, end of frame (destruction, then routines waiting for the end of the frame).
/// </summary>
public enum FramePhase
{
    Input = 0,
    Routines = 1,
    Timers = 2,
    Tweens = 3,
    EndOfFrame = 4,
}

/// <summary>A system that runs in one phase of every frame (input, routines, timers, tweens...).</summary>
public interface IFrameStep
{
    void Step(Engine engine);
}
