using Quorvil.Platform.Scene;

namespace Quorvil.Platform.UI;

/// <summary>The colours a control's target image is tinted with in each state.</summary>
public struct ColorBlock
{
    public Rgba Normal;
    public Rgba Highlighted;
    public Rgba Pressed;
    public Rgba Disabled;

    public static ColorBlock Default => new()
    {
        Normal = Rgba.White,
        Highlighted = new Rgba(0.96f, 0.96f, 0.96f, 1),
        Pressed = new Rgba(0.78f, 0.78f, 0.78f, 1),
        Disabled = new Rgba(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>What a control looks like right now.</summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Disabled = 3,
}

/// <summary>
/// The base of controls (buttons, toggles, sliders, scroll bars): whether it can be used, and the
/// tint of its target image for the normal, highlighted (pointer over it), pressed and disabled states.
/// A control that cannot be used still takes pointer hits, so it blocks what lies under it.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _pointerInside;
    private bool _pointerDown;

    /// <summary>Can be pressed (also needs every canvas group above to allow interaction).</summary>
    public bool Interactable { get => _interactable; set { _interactable = value; ApplyState(); } }

    /// <summary>The image tinted by the state; defaults to the graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Tint the target per state (else leave it alone).</summary>
    public bool TintTransition { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SelectionState State { get; private set; }

    /// <summary>Usable now: interactable, active and enabled, and allowed by the canvas groups above.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyState();
    }

    protected internal override void OnDisable()
    {
        _pointerDown = _pointerInside = false;
        ApplyState();
    }

    // A canvas group above may change at any time; the tint follows it each frame.
    protected internal override void Update() => ApplyState();

    protected void ApplyState()
    {
        // A switched-off control stops tinting: its image shows the normal colours (a locked card
        // keeps its own look); only a control that is there but not interactable looks disabled.
        if (GameObject == null) return;
        var state = !IsActiveAndEnabled ? SelectionState.Normal
            : !IsInteractable() ? SelectionState.Disabled
            : _pointerDown && _pointerInside ? SelectionState.Pressed
            : _pointerInside ? SelectionState.Highlighted
            : SelectionState.Normal;
        State = state;
        // Found late as well, for controls added before their image.
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
        if (!TintTransition || TargetGraphic == null) return;
        var c = Colors;
        TargetGraphic.TintColor = state switch
        {
            SelectionState.Disabled => c.Disabled,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Highlighted => c.Highlighted,
            _ => c.Normal,
        };
    }

    public virtual void OnPointerDown(PointerEventData e) { _pointerDown = true; ApplyState(); }
    public virtual void OnPointerUp(PointerEventData e) { _pointerDown = false; ApplyState(); }
    public virtual void OnPointerEnter(PointerEventData e) { _pointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { _pointerInside = false; ApplyState(); }
}
