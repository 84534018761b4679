using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Rendering;

/// <summary>One recorded point of a trail.</summary>
public readonly record struct TrailPoint(Vec3 Position, float Time);

/// <summary>
/// A ribbon behind a moving object: at the end of every frame its world position is recorded when it
/// has moved at least <see cref="MinVertexDistance"/>, and points older than <see cref="Time"/> seconds
/// drop off. The host draws the points oldest first, fading from <see cref="StartColor"/> at the object
/// to <see cref="EndColor"/> at the tail.
/// </summary>
public sealed class TrailRenderer : Component, IListSlot
{
    private TrailPoint[] _ring = new TrailPoint[64];
    private int _head;   // index of the oldest point
    private int _count;
    private float _now;
    private int _slot = -1;
    int IListSlot.Slot { get => _slot; set => _slot = value; }

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 0.5f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = Rgba.Clear;
    public float MinVertexDistance { get; set; } = 0.05f;
    /// <summary>Whether new points are recorded.</summary>
    public bool Emitting { get; set; } = true;

    public int PointCount => _count;

    /// <summary>The point <paramref name="index"/> (0 is the oldest).</summary>
    public TrailPoint GetPoint(int index) =>
        (uint)index < (uint)_count ? _ring[(_head + index) % _ring.Length]
            : throw new ArgumentOutOfRangeException(nameof(index), $"The trail has {_count} points; there is no point {index}");

    /// <summary>Age of a point over <see cref="Time"/>: 0 just recorded, 1 about to drop.</summary>
    public float NormalizedAge(TrailPoint point) => Time > 0 ? Mathf.Clamp01((_now - point.Time) / Time) : 1f;

    /// <summary>Forgets every point (a coin starting a new flight).</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    internal void Record(float now)
    {
        _now = now;
        while (_count > 0 && now - _ring[_head].Time > Time)
        {
            _head = (_head + 1) % _ring.Length;
            _count--;
        }
        if (!Emitting) return;
        var pos = Transform.Position;
        if (_count > 0)
        {
            var last = _ring[(_head + _count - 1) % _ring.Length];
            if ((last.Position - pos).LengthSquared < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == _ring.Length) Grow();
        _ring[(_head + _count) % _ring.Length] = new TrailPoint(pos, now);
        _count++;
    }

    private void Grow()
    {
        var bigger = new TrailPoint[_ring.Length * 2];
        for (int i = 0; i < _count; i++) bigger[i] = _ring[(_head + i) % _ring.Length];
        _ring = bigger;
        _head = 0;
    }

    protected internal override void OnEnable() => RenderRegistry.Of(Engine).TrailList.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Engine).TrailList.Remove(this);

    protected override void OnCloned(Component original)
    {
        _ring = new TrailPoint[64];
        _head = 0;
        _count = 0;
        _slot = -1;
    }
}
