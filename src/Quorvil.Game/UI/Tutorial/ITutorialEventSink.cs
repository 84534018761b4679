namespace Quorvil.UI.Tutorial;

/// <summary>
/// Where game code reports the named tutorial events ("GameStart", "ItemRotated", "ItemReturned" …)
/// without waiting for an answer. The tutorial manager is the real sink; without one the events go nowhere.
/// </summary>
public interface ITutorialEventSink
{
    void SubmitEvent(string name);
}

/// <summary>The sink of a scene without a tutorial: every event is dropped.</summary>
public sealed class NoTutorialEvents : ITutorialEventSink
{
    public static readonly NoTutorialEvents Instance = new();

    public void SubmitEvent(string name) { }
}
