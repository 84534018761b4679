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

    /// <summary>Whether this event would start the tutorial's next step now (so the caller can prepare what the step points at).</summary>
    bool Awaits(string eventName) => false;
}

/// <summary>The sink of a scene without a tutorial: every event is dropped.</summary>
public sealed class NoTutorialEvents : ITutorialEventSink
{
    public static readonly NoTutorialEvents Instance = new();

    public void SubmitEvent(string eventName) { }
}

/// <summary>
/// On an object a step may point at: whether pointing there leads anywhere now. Of several objects of
/// a step's target name, the tutorial points at the first shown one that does (a list entry of a
/// piece the player holds and can put on the floor, not the first entry of the list).
/// </summary>
public interface ITutorialTarget
{
    bool LeadsOn { get; }

    /// <summary>Brings the object into view before the hand points at it (a list scrolls to its entry).</summary>
    void BringIntoView() { }
}
