namespace Quorvil.Platform.UI;

/// <summary>Which way a slider or scroll bar grows.</summary>
public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching
/// <see cref="FillRect"/> (its anchors span the filled fraction of its parent) and placing
/// <see cref="HandleRect"/>. While interactable, pressing or dragging on it sets the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _min;
    private float _max = 1;
    private float _value;
    private bool _wholeNumbers;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public RectTransform? FillRect { get; set { field = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get; set { field = value; UpdateVisuals(); } }
    public SliderDirection Direction { get; set { field = value; UpdateVisuals(); } }

    public float MinValue { get => _min; set { _min = Finite(value, _min); Set(_value, notify: true); } }

    public float MaxValue { get => _max; set { _max = Finite(value, _max); Set(_value, notify: true); } }

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }

    /// <summary>The value, kept within the range (NaN is ignored).</summary>
    public float Value { get => _value; set => Set(value, notify: true); }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : Mathf.Clamp01((_value - _min) / (_max - _min));
        set => Value = _min + (_max - _min) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = _value;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify && GameObject != null) OnValueChanged.Invoke(v, Engine.Log, this);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vec2.Zero; var max = Vec2.One;
            if (reverse) min[axis] = 1 - n; else max[axis] = n;
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vec2.Zero; var max = Vec2.One;
            min[axis] = max[axis] = reverse ? 1 - n : n;
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private float _grabOffset;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // Taken by the handle, the value keeps the grabbed point under the pointer; elsewhere it jumps there.
        _grabOffset = 0;
        if (HandleRect != null && HandleRect.ContainsWorldPoint(e.Position) && HandleRect.WorldToLocalPoint(e.Position, out var onHandle))
        {
            int axis = Axis;
            var hr = HandleRect.Rect;
            // Handle units to track units (the handle sits directly in the track).
            _grabOffset = (onHandle[axis] - (hr.Min[axis] + hr.Size[axis] / 2)) * HandleRect.LocalScale[axis];
            return;
        }
        SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    private int Axis => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? 1 : 0;

    private RectTransform? Area() => (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform ?? Transform as RectTransform;

    private void SetFromPointer(Vec2 screen)
    {
        if (!IsInteractable()) return;
        var area = Area();
        if (area == null || !area.WorldToLocalPoint(screen, out var local)) return;
        var r = area.Rect;
        int axis = Axis;
        float size = r.Size[axis];
        if (size <= 0) return;
        float t = Mathf.Clamp01((local[axis] - _grabOffset - r.Min[axis]) / size);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = t;
    }

    protected override void OnCloned(Scene.Component original) => OnValueChanged = new UiEvent<float>();
}
