using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Physics;

/// <summary>
/// Something ray casts can hit. It counts only while enabled and active in the hierarchy: it joins the
/// engine's <see cref="PhysicsWorld"/> on enable and leaves on disable. World data is cached and rebuilt
/// only when the transform (or an ancestor) or the shape changed.
/// </summary>
public abstract class Collider : Component
{
    internal int Slot = -1;
    internal Vec3 WorldMin;
    internal Vec3 WorldMax;
    /// <summary>A shape that cannot be hit (zero scale on some axis).</summary>
    internal bool Degenerate;

    private int _shapeVersion;
    private int _cachedTransformVersion = -1;
    private int _cachedShapeVersion = -1;

    /// <summary>The box around the collider in world space.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureFresh();
            return Bounds.FromMinMax(WorldMin, WorldMax);
        }
    }

    /// <summary>Call when the shape's own values change.</summary>
    protected void ShapeChanged() => _shapeVersion++;

    internal void EnsureFresh()
    {
        int tv = Transform.Version;
        if (tv == _cachedTransformVersion && _shapeVersion == _cachedShapeVersion) return;
        _cachedTransformVersion = tv;
        _cachedShapeVersion = _shapeVersion;
        Rebuild();
    }

    /// <summary>Recomputes the cached world data (<see cref="WorldMin"/>, <see cref="WorldMax"/>, <see cref="Degenerate"/>).</summary>
    private protected abstract void Rebuild();

    /// <summary>The exact nearest entry of a prepared world ray within <paramref name="maxDistance"/>; rays that start inside miss. The cache is fresh.</summary>
    internal abstract bool Intersect(in CastRay ray, float maxDistance, out RaycastHit hit);

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).Add(this);
    protected internal override void OnDisable() => PhysicsWorld.Of(Engine).Remove(this);

    protected override void OnCloned(Component original)
    {
        Slot = -1;
        _cachedTransformVersion = -1;
    }
}
