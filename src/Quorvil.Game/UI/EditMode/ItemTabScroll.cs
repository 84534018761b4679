using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Input;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;

namespace Quorvil.UI.EditMode;

/// <summary>
/// The tab strip: dragged sideways once the pointer has moved <see cref="DragMagnitude"/> pixels,
/// kept inside the screen, and a tap selects the tab nearest to the pointer. Positions are in canvas
/// units, with the strip's x measured from the left edge of the screen to its centre.
/// </summary>
public sealed class ItemTabScroll : Component, IPointerDownHandler, IPointerUpHandler
{
    public enum State { WaitingForInput = 0, WaitingForDrag = 1, ProcessingDrag = 2 }

    // Set by the edit screen's layout.
    public float DragMagnitude = 100f;
    public List<Tab> Tabs = new();
    public RectTransform? Selector;
    public Label? SelectorText;

    /// <summary>Raised with the category of the tab a tap chose (and once, with Lighting, before the first frame).</summary>
    public event Action<ItemType>? OnTabSelected;

    private Vec3 _offset;
    private Vec3 _mouseStartPosition;
    private RectTransform _transform = null!;
    private State _state;
    private InputSystem? _input;

    public State CurrentState => _state;

    protected override void Awake() => _transform = (RectTransform)Transform;

    protected override void Start()
    {
        _input = Engine.TryGetSystem<InputSystem>();
        OnTabSelected?.Invoke(ItemType.Lighting);
    }

    public void OnPointerDown(PointerEventData e)
    {
        float scale = Scale();
        _mouseStartPosition = new Vec3(e.Position.X, e.Position.Y, 0);
        _offset = new Vec3(e.Position.X / scale - _transform.AnchoredPosition.X, 0, 0);
        _state = State.WaitingForDrag;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (_state == State.WaitingForDrag) SelectNearest(e.Position.X);
        _offset = Vec3.Zero;
        _state = State.WaitingForInput;
    }

    protected override void Update()
    {
        if (_input == null) return;
        var pointer = _input.PointerPosition;
        float scale = Scale();
        float x = _transform.AnchoredPosition.X;
        if (_state == State.ProcessingDrag) x = pointer.X / scale - _offset.X;
        else if (_state == State.WaitingForDrag && MathF.Abs(pointer.X - _mouseStartPosition.X) >= DragMagnitude * scale) _state = State.ProcessingDrag;

        float w = _transform.Size.X;
        float s = ScreenWidth(scale);
        if (w >= s) x = Clamp(x, w, s);
        if (x != _transform.AnchoredPosition.X) _transform.AnchoredPosition = new Vec2(x, _transform.AnchoredPosition.Y);
    }

    /// <summary>Puts the strip back at its start: its left end just inside the screen.</summary>
    public void ResetPosition()
    {
        if (_transform == null) return;
        _state = State.WaitingForInput;
        _offset = Vec3.Zero;
        _transform.AnchoredPosition = new Vec2(_transform.Size.X / 2f + 5f, _transform.AnchoredPosition.Y);
    }

    /// <summary>The strip's x kept so that neither of its ends leaves a gap at the screen's edge.</summary>
    public static float Clamp(float x, float w, float s)
    {
        if (w / 2f - x < 0) return w / 2f + 5f;
        if (w / 2f - x > w - s) return w / 2f - (w - s) + 5f;
        return x;
    }

    private void SelectNearest(float pointerX)
    {
        Tab? best = null;
        float bestDistance = float.MaxValue;
        foreach (var tab in Tabs)
        {
            if (!tab.GameObject.ActiveInHierarchy) continue;
            var rect = ((RectTransform)tab.Transform).GetWorldRect();
            float d = MathF.Abs(rect.X + rect.Width / 2f - pointerX);
            if (d < bestDistance) { bestDistance = d; best = tab; }
        }
        if (best == null) return;
        Selector?.LocalMoveXTo(best.Transform.LocalPosition.X, SelectorMover.MoveSeconds).SetLink(this);
        OnTabSelected?.Invoke(best.ItemType);
        // The tab's own selection moves the highlight and names it in the current language.
        best.OnClick();
    }

    private float Scale() => _transform.GameObject.GetComponentInParent<Canvas>(includeInactive: true)?.ScaleFactor is float f && f > 0 ? f : 1f;

    private float ScreenWidth(float scale) =>
        (_transform.GameObject.GetComponentInParent<Canvas>(includeInactive: true)?.ScreenSize.X ?? Canvas.DefaultReferenceResolution.X) / scale;
}
