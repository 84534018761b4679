namespace Quorvil.Platform.UI;

/// <summary>An on/off control: a click flips <see cref="IsOn"/>; <see cref="Checkmark"/> is drawn only while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The graphic shown while on (enabled and disabled with the state).</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (Checkmark != null) Checkmark.Enabled = value;
        if (_isOn == value) return;
        _isOn = value;
        if (notify && GameObject != null) OnValueChanged.Invoke(value, Engine.Log, this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !_isOn;
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (Checkmark != null) Checkmark.Enabled = _isOn;
    }

    protected override void OnCloned(Scene.Component original) => OnValueChanged = new UiEvent<bool>();
}
