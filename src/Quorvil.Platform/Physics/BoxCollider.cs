using System.Numerics;

using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Physics;

/// <summary>
/// A box that ray casts can hit: <see cref="Center"/> and <see cref="Size"/> in the object's local space,
/// so it turns and scales with the object. It counts only while enabled and active in the hierarchy
/// (it joins the engine's <see cref="PhysicsWorld"/> on enable and leaves on disable).
/// </summary>
public sealed class BoxCollider : Component
{
    private Vec3 _center;
    private Vec3 _size = Vec3.One;
    private int _shapeVersion;

    // Cached world data, refreshed when the transform or the box changes.
    private int _cachedTransformVersion = -1;
    private int _cachedShapeVersion = -1;
    private Matrix4x4 _worldToLocal;
    private Matrix4x4 _localToWorld;
    private Bounds _worldBounds;
    private bool _degenerate;

    internal int Slot = -1;

    public Vec3 Center { get => _center; set { _center = value; _shapeVersion++; } }

    /// <summary>Full size along each local axis (negative values are taken as positive).</summary>
    public Vec3 Size
    {
        get => _size;
        set { _size = new Vec3(MathF.Abs(value.X), MathF.Abs(value.Y), MathF.Abs(value.Z)); _shapeVersion++; }
    }

    /// <summary>The box around the collider in world space.</summary>
    public Bounds Bounds { get { Refresh(); return _worldBounds; } }

    internal void Refresh()
    {
        int tv = Transform.Version;
        if (tv == _cachedTransformVersion && _shapeVersion == _cachedShapeVersion) return;
        _cachedTransformVersion = tv;
        _cachedShapeVersion = _shapeVersion;
        _localToWorld = Transform.LocalToWorld;
        _degenerate = !Matrix4x4.Invert(_localToWorld, out _worldToLocal);
        _worldBounds = new Bounds(_center, _size).Transformed(_localToWorld);
    }

    /// <summary>The nearest entry of a world ray into the box within <paramref name="maxDistance"/>; rays that start inside miss.</summary>
    internal bool Intersect(Vec3 origin, Vec3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Refresh();
        if (_degenerate) return false;
        // perf: the world box rejects most colliders before the exact test.
        var wb = _worldBounds;
        if (!Bounds.SlabTest(origin, direction, wb.Min, wb.Max, out float wEnter, out float wExit, out _, out _)
            || wExit < 0f || wEnter > maxDistance) return false;

        // Exact: the ray in the box's own space. The map is affine, so the ray parameter stays the world distance.
        Vec3 o = Vector3.Transform(origin, _worldToLocal);
        Vec3 d = Vector3.TransformNormal(direction, _worldToLocal);
        var half = _size * 0.5f;
        if (!Bounds.SlabTest(o, d, _center - half, _center + half, out float tEnter, out float tExit, out int axis, out float sign))
            return false;
        if (tEnter < 0f || tEnter > maxDistance || axis < 0 || tExit < tEnter) return false;

        var localNormal = Vec3.Zero;
        localNormal[axis] = sign;
        // Normals go through the inverse transpose so they stay perpendicular on scaled boxes.
        Vec3 n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(_worldToLocal));
        hit = new RaycastHit(this, origin + direction * tEnter, n.Normalized, tEnter);
        return true;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).Add(this);
    protected internal override void OnDisable() => PhysicsWorld.Of(Engine).Remove(this);

    protected override void OnCloned(Component original)
    {
        Slot = -1;
        _cachedTransformVersion = -1;
    }
}
