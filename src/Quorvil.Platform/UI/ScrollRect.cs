using Quorvil.Platform.Scene;

namespace Quorvil.Platform.UI;

/// <summary>How far content may move past its edges.</summary>
public enum ScrollMovement
{
    /// <summary>Content always covers the viewport where it can; it stops at its edges.</summary>
    Clamped = 0,
    Unrestricted = 1,
}

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (put a <see cref="RectMask"/>
/// on the viewport to clip it) by dragging, the wheel or the attached scroll bars. Positions are
/// normalised per axis: 0 shows the left (bottom) edge, 1 the right (top) edge. Attach or detach a
/// horizontal bar at any time by setting <see cref="HorizontalScrollbar"/>.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Scrollbar? _horizontalBar;
    private Scrollbar? _verticalBar;
    private Action<float> _onHorizontalBar;
    private Action<float> _onVerticalBar;
    private bool _dragging;
    private Vec2 _dragStartPointer;
    private Vec2 _dragStartContent;
    private Vec2 _previousContent;
    private bool _updatingBars;

    public ScrollRect()
    {
        _onHorizontalBar = v => SetNormalized(0, v);
        _onVerticalBar = v => SetNormalized(1, v);
    }

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; its own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Clamped;

    /// <summary>Keep gliding after a drag ends, slowing by <see cref="DecelerationRate"/>.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 50f;

    /// <summary>Speed of the content in canvas units per second.</summary>
    public Vec2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position when the content moved.</summary>
    public UiEvent<Vec2> OnValueChanged { get; private set; } = new();

    /// <summary>The horizontal bar, or null when detached. Attaching listens to the bar; detaching stops listening.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set
        {
            if (_horizontalBar == value) return;
            _horizontalBar?.OnValueChanged.RemoveListener(_onHorizontalBar);
            _horizontalBar = value;
            _horizontalBar?.OnValueChanged.AddListener(_onHorizontalBar);
            UpdateBars();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set
        {
            if (_verticalBar == value) return;
            _verticalBar?.OnValueChanged.RemoveListener(_onVerticalBar);
            _verticalBar = value;
            _verticalBar?.OnValueChanged.AddListener(_onVerticalBar);
            UpdateBars();
        }
    }

    private RectTransform? View => Viewport ?? Transform as RectTransform;

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    public Vec2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    /// <summary>Content bounds and viewport bounds in the viewport's local space.</summary>
    private bool GetBounds(out Rect content, out Rect view)
    {
        content = view = default;
        var v = View;
        if (Content == null || v == null) return false;
        view = v.Rect;
        Span<Vec3> c = stackalloc Vec3[4];
        Content.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            if (!v.WorldToLocalPoint(c[i], out var p)) return false;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        content = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    private float GetNormalized(int axis)
    {
        if (!GetBounds(out var content, out var view)) return 0;
        float hidden = content.Size[axis] - view.Size[axis];
        if (hidden <= 0) return 0;
        return (view.Min[axis] - content.Min[axis]) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (_updatingBars || float.IsNaN(value) || !GetBounds(out var content, out var view)) return;
        float hidden = content.Size[axis] - view.Size[axis];
        float targetMin = view.Min[axis] - MathF.Max(0, hidden) * value;
        if (MoveContent(axis, targetMin - content.Min[axis])) AfterMove();
    }

    /// <summary>Moves the content by <paramref name="viewUnits"/> of the viewport's local space along an axis.</summary>
    private bool MoveContent(int axis, float viewUnits)
    {
        if (Content == null || viewUnits == 0) return false;
        var v = View!;
        // Viewport units to content-parent units (the two differ only when something between is scaled).
        var parent = Content.Parent;
        float scale = parent == null ? 1 : v.LossyScale[axis] / Nonzero(parent.LossyScale[axis]);
        var p = Content.AnchoredPosition;
        p[axis] += viewUnits * scale;
        Content.AnchoredPosition = p;
        return true;
    }

    private static float Nonzero(float v) => MathF.Abs(v) < 1e-12f ? 1 : v;

    private void AfterMove()
    {
        UpdateBars();
        if (GameObject != null && OnValueChanged.ListenerCount > 0) OnValueChanged.Invoke(NormalizedPosition, Engine.Log, this);
    }

    /// <summary>Keeps the content covering the viewport (clamped movement); returns the correction made per axis.</summary>
    private Vec2 Clamp()
    {
        if (MovementType != ScrollMovement.Clamped || !GetBounds(out var content, out var view)) return Vec2.Zero;
        var fix = Vec2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float d;
            if (content.Size[axis] <= view.Size[axis])
                // Short content rests at the start: the left edge, or the top edge for vertical lists.
                d = axis == 0 ? view.Min[axis] - content.Min[axis] : view.Max[axis] - content.Max[axis];
            else if (content.Min[axis] > view.Min[axis]) d = view.Min[axis] - content.Min[axis];
            else if (content.Max[axis] < view.Max[axis]) d = view.Max[axis] - content.Max[axis];
            else d = 0;
            if (MathF.Abs(d) > 1e-4f) { MoveContent(axis, d); fix[axis] = d; }
        }
        return fix;
    }

    private void UpdateBars()
    {
        if (!GetBounds(out var content, out var view)) return;
        _updatingBars = true;
        try
        {
            if (_horizontalBar != null)
            {
                _horizontalBar.Size = content.Width > 0 ? Mathf.Clamp01(view.Width / content.Width) : 1;
                _horizontalBar.SetValueWithoutNotify(GetNormalized(0));
            }
            if (_verticalBar != null)
            {
                _verticalBar.Size = content.Height > 0 ? Mathf.Clamp01(view.Height / content.Height) : 1;
                _verticalBar.SetValueWithoutNotify(GetNormalized(1));
            }
        }
        finally { _updatingBars = false; }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || View == null || !IsActiveAndEnabled) return;
        _dragging = true;
        Velocity = Vec2.Zero;
        View.WorldToLocalPoint(e.Position, out _dragStartPointer);
        _dragStartContent = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null || View == null) return;
        if (!View.WorldToLocalPoint(e.Position, out var pointer)) return;
        var delta = pointer - _dragStartPointer;
        var target = _dragStartContent;
        if (Horizontal) target.X += delta.X;
        if (Vertical) target.Y += delta.Y;
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = target;
        Clamp();
        if (Content.AnchoredPosition != before) AfterMove();
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        float d = e.ScrollDelta * ScrollSensitivity;
        // The wheel scrolls the vertical axis; a horizontal-only view takes it sideways.
        if (Vertical) MoveContent(1, -d);
        else if (Horizontal) MoveContent(0, d);
        Clamp();
        AfterMove();
    }

    protected internal override void Update()
    {
        if (Content == null) return;
        float dt = Engine.Time.UnscaledDeltaTime;
        var position = Content.AnchoredPosition;
        if (_dragging)
        {
            if (dt > 0) Velocity = Vec2.Lerp(Velocity, (position - _previousContent) / dt, MathF.Min(1, dt * 10));
        }
        else if (Inertia && Velocity != Vec2.Zero && dt > 0)
        {
            var v = Velocity;
            if (!Horizontal) v.X = 0;
            if (!Vertical) v.Y = 0;
            var target = position + v * dt;
            Content.AnchoredPosition = target;
            var fix = Clamp();
            if (fix.X != 0) v.X = 0;
            if (fix.Y != 0) v.Y = 0;
            v *= MathF.Pow(Mathf.Clamp01(DecelerationRate), dt);
            if (v.LengthSquared < 1) v = Vec2.Zero;
            Velocity = v;
            AfterMove();
        }
        else if (!Inertia) Velocity = Vec2.Zero;
        _previousContent = Content.AnchoredPosition;
    }

    protected override void OnCloned(Component original)
    {
        OnValueChanged = new UiEvent<Vec2>();
        var h = _horizontalBar; var v = _verticalBar;
        _horizontalBar = _verticalBar = null;
        // The copy's listeners must move the copy; the shallow copy still holds the original's.
        _onHorizontalBar = x => SetNormalized(0, x);
        _onVerticalBar = x => SetNormalized(1, x);
        HorizontalScrollbar = h;
        VerticalScrollbar = v;
    }
}
