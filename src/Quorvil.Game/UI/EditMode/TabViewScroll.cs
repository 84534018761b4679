using Quorvil.Platform;
using Quorvil.Platform.Input;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI.EditMode;

/// <summary>
/// Drags the item list sideways once the pointer has moved 20 pixels, and springs it back to its
/// edges at 20 units a frame. The list's x is its left edge in canvas units.
/// </summary>
public sealed class TabViewScroll : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum State { WaitingForInput = 0, WaitingForDrag = 1, ProcessingDrag = 2 }

    public const float DragPixels = 20f, SpringStep = 20f;

    private State _state;
    private Vec3 _offset;
    private Vec3 _mouseStartPosition;
    private RectTransform _transform = null!;
    private InputSystem? _input;
    private EventSystem? _events;

    /// <summary>The area that takes presses (the list's visible window); the list itself when not set.</summary>
    public RectTransform? Viewport;

    public State CurrentState => _state;

    protected override void Awake() => _transform = (RectTransform)Transform;

    protected override void Start()
    {
        _input = Engine.TryGetSystem<InputSystem>();
        _events = Engine.TryGetSystem<EventSystem>();
    }

    // The entries are buttons and take the press; the list follows the pointer itself. Being a drag
    // target tells the event system that a drag over an entry is not a click on it.
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }

    protected override void Update()
    {
        if (_input == null) return;
        var pointer = _input.PointerPosition;
        float scale = Scale();
        if (_input.PointerPressedThisFrame && PressIsMine(pointer))
        {
            _mouseStartPosition = new Vec3(pointer.X, pointer.Y, 0);
            _offset = new Vec3(pointer.X / scale - _transform.AnchoredPosition.X, 0, 0);
            _state = State.WaitingForDrag;
        }
        else if (_state != State.WaitingForInput && (_input.PointerReleasedThisFrame || !_input.PointerHeld))
        {
            _offset = Vec3.Zero;
            _state = State.WaitingForInput;
        }

        float x = _transform.AnchoredPosition.X;
        float width = _transform.Size.X;
        float screen = ScreenWidth(scale);
        if (width < screen) x = 0;
        else
        {
            if (_state == State.ProcessingDrag) x = pointer.X / scale - _offset.X;
            else if (_state == State.WaitingForDrag && MathF.Abs(pointer.X - _mouseStartPosition.X) >= DragPixels) _state = State.ProcessingDrag;
            x = SpringBack(x, width, screen);
        }
        if (x != _transform.AnchoredPosition.X) _transform.AnchoredPosition = new Vec2(x, _transform.AnchoredPosition.Y);
    }

    /// <summary>
    /// Slides the list (within its edges) so that <paramref name="entry"/>, one of its entries, sits in
    /// the middle of its window, with room around it for the tutorial's hand; an entry already whole
    /// and clear of the window's edges stays where it is.
    /// </summary>
    public void ScrollIntoView(RectTransform entry)
    {
        var area = (Viewport ?? _transform).GetWorldRect();
        var r = entry.GetWorldRect();
        if (r.X >= area.X + r.Width / 2 && r.X + r.Width * 1.5f <= area.X + area.Width) return;
        float scale = Scale();
        float shift = area.X + area.Width / 2 - (r.X + r.Width / 2);
        float width = _transform.Size.X, screen = ScreenWidth(scale);
        float x = Math.Clamp(_transform.AnchoredPosition.X + shift / scale, MathF.Min(0, screen - width), 0);
        _transform.AnchoredPosition = new Vec2(x, _transform.AnchoredPosition.Y);
    }

    /// <summary>One frame of the return to the edges: 20 units back toward the left edge or the right one.</summary>
    public static float SpringBack(float x, float width, float screen)
    {
        if (x > 1) return x - SpringStep;
        if (x + width < screen) return x + SpringStep;
        return x;
    }

    // A press in the list's window that no window above it took.
    private bool PressIsMine(Vec2 pointer)
    {
        var area = Viewport ?? _transform;
        if (!area.ContainsWorldPoint(pointer)) return false;
        var hit = _events?.CurrentHit;
        if (hit == null) return true;
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, area)) return true;
        return false;
    }

    private float Scale() => _transform.GameObject.GetComponentInParent<Canvas>(includeInactive: true)?.ScaleFactor is float f && f > 0 ? f : 1f;

    private float ScreenWidth(float scale) =>
        (_transform.GameObject.GetComponentInParent<Canvas>(includeInactive: true)?.ScreenSize.X ?? Canvas.DefaultReferenceResolution.X) / scale;
}
