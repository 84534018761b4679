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
