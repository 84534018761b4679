using System.Globalization;
using System.Numerics;

namespace Quorvil.Platform;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vec3 center, Vec3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vec3 Center;
    /// <summary>Half the size.</summary>
    public Vec3 Extents;

    public Vec3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public Vec3 Min { readonly get => Center - Extents; set => SetMinMax(value, Max); }
    public Vec3 Max { readonly get => Center + Extents; set => SetMinMax(Min, value); }

    public static Bounds FromMinMax(Vec3 min, Vec3 max)
    {
        var b = default(Bounds);
        b.SetMinMax(min, max);
        return b;
    }

    public void SetMinMax(Vec3 min, Vec3 max)
    {
        Extents = (max - min) * 0.5f;
        Center = min + Extents;
    }

    /// <summary>Grows the box to take in the point.</summary>
    public void Encapsulate(Vec3 point) => SetMinMax(Vec3.Min(Min, point), Vec3.Max(Max, point));

    /// <summary>Grows the box to take in another box.</summary>
    public void Encapsulate(Bounds other) => SetMinMax(Vec3.Min(Min, other.Min), Vec3.Max(Max, other.Max));

    /// <summary>Whether the point lies inside or on the surface.</summary>
    public readonly bool Contains(Vec3 point)
    {
        Vec3 min = Min, max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        Vec3 a0 = Min, a1 = Max, b0 = other.Min, b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>Distance along the ray to where it enters the box (0 when it starts inside); false when it misses.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        bool hit = SlabTest(ray.Origin, ray.Direction, Min, Max, out float tEnter, out float tExit, out _, out _);
        distance = hit ? MathF.Max(tEnter, 0f) : 0f;
        return hit && tExit >= 0f;
    }

    /// <summary>The axis-aligned box around this box carried through <paramref name="matrix"/> (row-vector convention).</summary>
    public readonly Bounds Transformed(Matrix4x4 matrix)
    {
        // Arvo's method: each output extent is the sum of absolute matrix terms times the input extents.
        Vec3 c = Vector3.Transform(Center, matrix);
        Vec3 e = Extents;
        var ext = new Vec3(
            MathF.Abs(matrix.M11) * e.X + MathF.Abs(matrix.M21) * e.Y + MathF.Abs(matrix.M31) * e.Z,
            MathF.Abs(matrix.M12) * e.X + MathF.Abs(matrix.M22) * e.Y + MathF.Abs(matrix.M32) * e.Z,
            MathF.Abs(matrix.M13) * e.X + MathF.Abs(matrix.M23) * e.Y + MathF.Abs(matrix.M33) * e.Z);
        return new Bounds { Center = c, Extents = ext };
    }

    /// <summary>
    /// Slab test of the line origin + t·direction against the box [min, max]: the parameters where it
    /// enters and leaves and the axis (0–2) and sign of the face it enters through. The direction need
    /// not be unit length; t is measured in multiples of it.
    /// </summary>
    public static bool SlabTest(Vec3 origin, Vec3 direction, Vec3 min, Vec3 max,
        out float tEnter, out float tExit, out int enterAxis, out float enterSign)
    {
        tEnter = float.NegativeInfinity;
        tExit = float.PositiveInfinity;
        enterAxis = -1;
        enterSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d;
            float t0 = (lo - o) * inv, t1 = (hi - o) * inv;
            // Entering through the low face when moving up the axis, the high face otherwise.
            float sign = -1f;
            if (t0 > t1) { (t0, t1) = (t1, t0); sign = 1f; }
            if (t0 > tEnter) { tEnter = t0; enterAxis = axis; enterSign = sign; }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        return true;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Bounds(center {Center}, size {Size})");
}
