namespace Quorvil.Platform.Input;

/// <summary>
/// Where input comes from: the desktop host's window, or a script in tests and replays. Called once
/// per frame in the input step with a cleared snapshot to fill.
/// </summary>
public interface IInputSource
{
    /// <param name="frame">The engine's frame number (1 during the first frame).</param>
    void Poll(ref InputSnapshot snapshot, int frame);
}
