using System.Numerics;

using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Physics;

/// <summary>
/// A box that ray casts can hit: <see cref="Center"/> and <see cref="Size"/> in the object's local space,
/// so it turns and scales with the object. It counts only while enabled and active in the hierarchy
/// (it joins the engine's <see cref="PhysicsWorld"/> on enable and leaves on disable).
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _center;
    private Vec3 _size = Vec3.One;
    private Matrix4x4 _worldToLocal;

    public Vec3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Full size along each local axis (negative values are taken as positive).</summary>
    public Vec3 Size
    {
        get => _size;
        set { _size = new Vec3(MathF.Abs(value.X), MathF.Abs(value.Y), MathF.Abs(value.Z)); ShapeChanged(); }
    }

    private protected override void Rebuild()
    {
        var localToWorld = Transform.LocalToWorld;
        Degenerate = !Matrix4x4.Invert(localToWorld, out _worldToLocal);
        var world = new Bounds(_center, _size).Transformed(localToWorld);
        WorldMin = world.Min;
        WorldMax = world.Max;
    }

    internal override bool Intersect(in CastRay ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (Degenerate) return false;
        Vec3 origin = ray.Origin, direction = ray.Direction;
        // The ray in the box's own space. The map is affine, so the ray parameter stays the world distance.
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
}

/// <summary>A ray prepared once per cast: the reciprocal direction makes the box pre-test cheap.</summary>
internal readonly struct CastRay
{
    public readonly Vec3 Origin;
    public readonly Vec3 Direction;
    private readonly Vec3 _inverse;

    public CastRay(Ray ray)
    {
        Origin = ray.Origin;
        Direction = ray.Direction;
        _inverse = new Vec3(1f / Direction.X, 1f / Direction.Y, 1f / Direction.Z);
    }

    // perf: the world-box reject written out per axis; most colliders of a cast stop here.
    // A zero direction component gives ±∞ (or NaN on the face), which the comparisons treat as "no limit".
    public bool MayHit(Vec3 min, Vec3 max, float maxDistance)
    {
        float t1 = (min.X - Origin.X) * _inverse.X, t2 = (max.X - Origin.X) * _inverse.X;
        float lo = MathF.Min(t1, t2), hi = MathF.Max(t1, t2);
        t1 = (min.Y - Origin.Y) * _inverse.Y; t2 = (max.Y - Origin.Y) * _inverse.Y;
        lo = MathF.Max(lo, MathF.Min(t1, t2)); hi = MathF.Min(hi, MathF.Max(t1, t2));
        t1 = (min.Z - Origin.Z) * _inverse.Z; t2 = (max.Z - Origin.Z) * _inverse.Z;
        lo = MathF.Max(lo, MathF.Min(t1, t2)); hi = MathF.Min(hi, MathF.Max(t1, t2));
        return hi >= MathF.Max(lo, 0f) && lo <= maxDistance;
    }
}
