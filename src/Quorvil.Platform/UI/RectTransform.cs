using System.Numerics;

using Quorvil.Platform.Scene;

namespace Quorvil.Platform.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors (fractions of the parent rectangle),
/// a pivot (a fraction of its own rectangle), an anchored position (the pivot's offset from the
/// anchor reference point) and a size delta (the size beyond what the anchors span). Under a canvas,
/// world positions are screen pixels (origin bottom-left, y up). The local position follows from the
/// layout values; setting the local or world position directly moves the anchored position to match.
/// Make UI objects with <c>new GameObject(engine, name, parent, new RectTransform())</c> or <c>UiFactory.CreateUiChild</c>.
/// </summary>
public class RectTransform : Transform
{
    private Vec2 _anchorMin = Vec2.Half;
    private Vec2 _anchorMax = Vec2.Half;
    private Vec2 _pivot = Vec2.Half;
    private Vec2 _anchoredPosition;
    private Vec2 _sizeDelta = new(100, 100);
    private Vec2 _appliedLocal;
    private Transform? _knownParent;
    private bool _applying;

    // Registered by the components on this object, so per-frame walks need no component lookups.
    internal Graphic? Graphic;
    internal CanvasGroup? Group;
    internal RectMask? Mask;
    internal Canvas? Canvas;

    // perf: cached world-to-local matrix for hit tests, rebuilt only when the pose or the rectangle changes.
    private Matrix4x4 _hitInverse;
    private int _hitPoseVersion = -1;
    private int _hitRectVersion = -1;

    /// <summary>Bumped whenever <see cref="Rect"/> may have changed.</summary>
    public int RectVersion { get; private set; }

    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vec2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; ApplyLayout(rectChanged: true); } } }

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vec2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; ApplyLayout(rectChanged: true); } } }

    /// <summary>The point (fraction of the own rectangle) that the position, rotation and scale refer to.</summary>
    public Vec2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; ApplyLayout(rectChanged: true); } } }

    /// <summary>The pivot's offset from the anchor reference point, in parent units.</summary>
    public Vec2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; ApplyLayout(rectChanged: false); } } }

    /// <summary>The size beyond what the anchors span (the whole size when both anchors meet).</summary>
    public Vec2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; ApplyLayout(rectChanged: true); } } }

    /// <summary>Lower-left corner of the rectangle relative to the anchors.</summary>
    public Vec2 OffsetMin
    {
        get => _anchoredPosition - Vec2.Scale(_sizeDelta, _pivot);
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Upper-right corner of the rectangle relative to the anchors.</summary>
    public Vec2 OffsetMax
    {
        get => _anchoredPosition + Vec2.Scale(_sizeDelta, Vec2.One - _pivot);
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    private void SetOffsets(Vec2 min, Vec2 max)
    {
        var size = max - min;
        var pos = min + Vec2.Scale(size, _pivot);
        if (size == _sizeDelta && pos == _anchoredPosition) return;
        _sizeDelta = size;
        _anchoredPosition = pos;
        ApplyLayout(rectChanged: true);
    }

    /// <summary>The rectangle in local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle's size in local units.</summary>
    public Vec2 Size
    {
        get
        {
            var parentSize = ParentRect.Size;
            return new Vec2(parentSize.X * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, parentSize.Y * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
        }
    }

    /// <summary>The parent's rectangle, or an empty one at the origin when the parent is not a UI element.</summary>
    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Sets every layout value at once (one recomputation).</summary>
    public void SetLayout(Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 anchoredPosition, Vec2 sizeDelta)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        ApplyLayout(rectChanged: true);
    }

    /// <summary>Makes the rectangle fill its parent, inset by <paramref name="insetMin"/> (left, bottom) and <paramref name="insetMax"/> (right, top).</summary>
    public void Stretch(Vec2 insetMin = default, Vec2 insetMax = default)
    {
        _anchorMin = Vec2.Zero; _anchorMax = Vec2.One;
        var size = -(insetMin + insetMax);
        _sizeDelta = size;
        // With stretched anchors the pivot sits at the matching fraction of the inset rectangle.
        _anchoredPosition = new Vec2(insetMin.X * (1 - _pivot.X) - insetMax.X * _pivot.X, insetMin.Y * (1 - _pivot.Y) - insetMax.Y * _pivot.Y);
        ApplyLayout(rectChanged: true);
    }

    /// <summary>Gives the rectangle <paramref name="size"/> along <paramref name="axis"/>, keeping its anchors (and so what they span).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int a = (int)axis;
        var sd = _sizeDelta;
        sd[a] = size - ParentRect.Size[a] * (_anchorMax[a] - _anchorMin[a]);
        SizeDelta = sd;
    }

    /// <summary>
    /// Anchors the rectangle to one edge of its parent, <paramref name="inset"/> units in from it, with
    /// <paramref name="size"/> along that edge's axis (layout groups place their children this way).
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool fromEnd = edge is RectEdge.Top or RectEdge.Right;
        float anchor = fromEnd ? 1 : 0;
        var min = _anchorMin; var max = _anchorMax; var sd = _sizeDelta; var pos = _anchoredPosition;
        min[axis] = anchor; max[axis] = anchor;
        sd[axis] = size;
        pos[axis] = fromEnd ? -inset - size * (1 - _pivot[axis]) : inset + size * _pivot[axis];
        if (min == _anchorMin && max == _anchorMax && sd == _sizeDelta && pos == _anchoredPosition) return;
        _anchorMin = min; _anchorMax = max; _sizeDelta = sd; _anchoredPosition = pos;
        ApplyLayout(rectChanged: true);
    }

    /// <summary>Writes the four corners in world space (screen pixels under a canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vec3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException($"{nameof(GetWorldCorners)} needs room for 4 corners", nameof(corners));
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Writes the four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vec3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException($"{nameof(GetLocalCorners)} needs room for 4 corners", nameof(corners));
        var r = Rect;
        corners[0] = new Vec3(r.XMin, r.YMin, 0);
        corners[1] = new Vec3(r.XMin, r.YMax, 0);
        corners[2] = new Vec3(r.XMax, r.YMax, 0);
        corners[3] = new Vec3(r.XMax, r.YMin, 0);
    }

    /// <summary>The axis-aligned bounds of the world corners (screen pixels under a canvas).</summary>
    public Rect GetWorldRect()
    {
        Span<Vec3> c = stackalloc Vec3[4];
        GetWorldCorners(c);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Whether a world (screen) point falls inside the rectangle, rotation and scale included. Allocates nothing.</summary>
    public bool ContainsWorldPoint(Vec2 point) => WorldToLocalPoint(point, out var local) && Rect.Contains(local);

    /// <summary>Turns a world (screen) point into this rectangle's local space; false when the element is scaled to nothing.</summary>
    public bool WorldToLocalPoint(Vec2 point, out Vec2 local)
    {
        if (_hitPoseVersion != Version || _hitRectVersion != RectVersion)
        {
            if (!Matrix4x4.Invert(LocalToWorld, out _hitInverse)) _hitInverse = new Matrix4x4(); // a zero scale hits nothing
            _hitPoseVersion = Version;
            _hitRectVersion = RectVersion;
        }
        if (_hitInverse.M44 == 0) { local = default; return false; }
        var v = Vector3.Transform(new Vector3(point.X, point.Y, 0), _hitInverse);
        local = new Vec2(v.X, v.Y);
        return true;
    }

    // ---------------------------------------------------------------- keeping the local position in step

    private Vec2 AnchorReference()
    {
        var pr = ParentRect;
        float fx = _anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X;
        float fy = _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y;
        return new Vec2(pr.X + pr.Width * fx, pr.Y + pr.Height * fy);
    }

    /// <summary>Recomputes the local position from the layout values; when the rectangle changed, the children follow.</summary>
    private void ApplyLayout(bool rectChanged)
    {
        if (rectChanged) RectVersion++;
        if (GameObject == null) return;
        var target = AnchorReference() + _anchoredPosition;
        var lp = LocalPosition;
        _appliedLocal = target;
        if (lp.X != target.X || lp.Y != target.Y)
        {
            _applying = true;
            try { LocalPosition = new Vec3(target.X, target.Y, lp.Z); }
            finally { _applying = false; }
        }
        if (rectChanged) OnRectChanged();
    }

    private void OnRectChanged()
    {
        var children = Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) child.ApplyLayout(rectChanged: child._anchorMin != child._anchorMax);
        RectChanged?.Invoke(this);
    }

    /// <summary>Raised after this rectangle's size or placement relative to its pivot changed.</summary>
    public event Action<RectTransform>? RectChanged;

    protected override void OnTransformChanged()
    {
        if (_applying || GameObject == null) return;
        if (!ReferenceEquals(Parent, _knownParent))
        {
            // A new parent: keep the layout values (a direct local or world move right after adjusts them).
            _knownParent = Parent;
            ApplyLayout(rectChanged: true);
            return;
        }
        var lp = LocalPosition;
        if (lp.X != _appliedLocal.X || lp.Y != _appliedLocal.Y)
        {
            // The local or world position was set directly: the anchored position follows.
            _appliedLocal = new Vec2(lp.X, lp.Y);
            _anchoredPosition = _appliedLocal - AnchorReference();
        }
    }

    protected override void OnParentChanged()
    {
        _knownParent = Parent;
        var lp = LocalPosition;
        _appliedLocal = new Vec2(lp.X, lp.Y);
        _anchoredPosition = _appliedLocal - AnchorReference();
        RectVersion++;
        OnRectChanged();
    }

    protected internal override Transform CreateEmptyCopy() => new RectTransform();

    protected internal override void CopyLocalFrom(Transform source)
    {
        if (source is RectTransform r)
        {
            _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition; _sizeDelta = r._sizeDelta;
        }
        _applying = true;
        try { base.CopyLocalFrom(source); }
        finally { _applying = false; }
        ApplyLayout(rectChanged: true);
    }
}
