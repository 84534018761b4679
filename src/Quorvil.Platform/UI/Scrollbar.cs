namespace Quorvil.Platform.UI;

/// <summary>
/// A bar with a handle whose length is <see cref="Size"/> of the track and whose place is
/// <see cref="Value"/>; a scroll view drives it when attached, and dragging it scrolls the view.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;
    private float _size = 0.2f;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public RectTransform? HandleRect { get; set { field = value; UpdateVisuals(); } }

    public SliderDirection Direction { get; set { field = value; UpdateVisuals(); } }

    public float Value { get => _value; set => Set(value, notify: true); }

    /// <summary>The handle's length as a fraction of the track.</summary>
    public float Size { get => _size; set { _size = float.IsNaN(value) ? _size : Mathf.Clamp01(value); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Mathf.Clamp01(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify && GameObject != null) OnValueChanged.Invoke(v, Engine.Log, this);
    }

    private void UpdateVisuals()
    {
        if (HandleRect == null) return;
        int axis = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? 1 : 0;
        float v = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1 - _value : _value;
        var min = Vec2.Zero; var max = Vec2.One;
        min[axis] = v * (1 - _size);
        max[axis] = min[axis] + _size;
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }

    private float _grab = float.NaN;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // Where on the handle it was taken, so the handle keeps that point under the pointer.
        _grab = Along(e.PressPosition, out float along, out float free) ? along - Shown * free : float.NaN;
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || !Along(e.Position, out float along, out float free) || free <= 0) return;
        if (float.IsNaN(_grab)) _grab = along - Shown * free;
        float t = (along - _grab) / free;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        Value = t;
    }

    // The handle's place along the track as drawn (reversed bars run the other way).
    private float Shown => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1 - _value : _value;

    /// <summary>The pointer's distance along the track from its start, and the track length the handle can travel.</summary>
    private bool Along(Vec2 screen, out float along, out float free)
    {
        along = free = 0;
        var track = HandleRect?.Parent as RectTransform ?? Transform as RectTransform;
        if (track == null || !track.WorldToLocalPoint(screen, out var local)) return false;
        int axis = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom ? 1 : 0;
        var r = track.Rect;
        free = r.Size[axis] * (1 - _size);
        along = local[axis] - r.Min[axis];
        return true;
    }

    protected override void OnCloned(Scene.Component original) => OnValueChanged = new UiEvent<float>();
}
