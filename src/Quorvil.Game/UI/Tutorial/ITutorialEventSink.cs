namespace Quorvil.UI.Tutorial;

/// <summary>
/// Where game code reports named tutorial events ("BoxOpened", "ItemRotated" …). Callers fire and
/// forget: the tutorial only reacts, and the game runs the same whether or not a step is active.
/// The scene container binds the menu scene's <c>TutorialManager</c> under this interface.
/// </summary>
public interface ITutorialEventSink
{
    /// <summary>Reports an event; names are compared ordinally.</summary>
    void SubmitEvent(string eventName);
}

/// <summary>The sink of a scene without a tutorial: every event is dropped.</summary>
public sealed class NoTutorialEvents : ITutorialEventSink
{
    public static readonly NoTutorialEvents Instance = new();

    public void SubmitEvent(string eventName) { }
}
