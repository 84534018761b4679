using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Physics;

/// <summary>Where a ray met a collider: the collider, its object, the world point, the surface normal and the distance.</summary>
public readonly record struct RaycastHit(Collider Collider, Vec3 Point, Vec3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}
