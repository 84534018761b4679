using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Physics;

/// <summary>
/// Something ray casts can hit. It counts only while enabled and active in the hierarchy: it joins the
/// engine's <see cref="PhysicsWorld"/> on enable and leaves on disable.
/// </summary>
public abstract class Collider : Component
{
    internal int Slot = -1;

    /// <summary>The box around the collider in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The nearest entry of a prepared world ray within <paramref name="maxDistance"/>; rays that start inside miss.</summary>
    internal abstract bool Intersect(in CastRay ray, float maxDistance, out RaycastHit hit);

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).Add(this);
    protected internal override void OnDisable() => PhysicsWorld.Of(Engine).Remove(this);
    protected override void OnCloned(Component original) => Slot = -1;
}
