namespace Quorvil.Platform.Device;

/// <summary>The running application as the game sees it: it can ask to quit.</summary>
public interface IApplication
{
    /// <summary>Asks the host to end the application after the current frame.</summary>
    void Quit();

    /// <summary>True once <see cref="Quit"/> was called; the host's frame loop reads it.</summary>
    bool QuitRequested { get; }
}

/// <summary>The flag the desktop host reads each frame, with an event for hosts that prefer to be told.</summary>
public sealed class ApplicationState : IApplication
{
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }
}
