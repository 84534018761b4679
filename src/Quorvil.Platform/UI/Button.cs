namespace Quorvil.Platform.UI;

/// <summary>A control that runs its <see cref="OnClick"/> listeners when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData e) => Click();

    /// <summary>Clicks as the player would: nothing happens unless <see cref="Selectable.IsInteractable"/>. Returns whether it clicked.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        OnClick.Invoke(Engine.Log, this);
        return true;
    }

    protected override void OnCloned(Scene.Component original) => OnClick = new UiEvent();
}
