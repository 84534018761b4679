using System.Globalization;

namespace Quorvil.Platform;

/// <summary>An infinite plane: the points p with Dot(Normal, p) + Distance = 0.</summary>
public readonly struct Plane : IEquatable<Plane>
{
    /// <summary>The plane through <paramref name="point"/> facing along <paramref name="normal"/> (normalised).</summary>
    public Plane(Vec3 normal, Vec3 point)
    {
        Normal = normal.Normalized;
        Distance = -Vec3.Dot(Normal, point);
    }

    /// <summary>The plane with this normal (normalised) at signed <paramref name="distance"/> from the origin.</summary>
    public Plane(Vec3 normal, float distance)
    {
        Normal = normal.Normalized;
        Distance = distance;
    }

    public Vec3 Normal { get; }
    public float Distance { get; }

    /// <summary>Signed distance of a point: positive on the side the normal points to.</summary>
    public float GetDistanceToPoint(Vec3 point) => Vec3.Dot(Normal, point) + Distance;

    public bool GetSide(Vec3 point) => GetDistanceToPoint(point) > 0f;

    /// <summary>
    /// Where the ray meets the plane. True with <paramref name="enter"/> ≥ 0 when it does ahead of the
    /// origin; false with a negative <paramref name="enter"/> when the meeting point lies behind, and
    /// false with 0 when the ray runs parallel to the plane.
    /// </summary>
    public bool Raycast(Ray ray, out float enter)
    {
        float denom = Vec3.Dot(ray.Direction, Normal);
        if (MathF.Abs(denom) < 1e-8f)
        {
            enter = 0f;
            return false;
        }
        enter = -(Vec3.Dot(ray.Origin, Normal) + Distance) / denom;
        return enter >= 0f;
    }

    public bool Equals(Plane other) => Normal == other.Normal && Distance == other.Distance;
    public override bool Equals(object? obj) => obj is Plane p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Normal, Distance);
    public static bool operator ==(Plane a, Plane b) => a.Equals(b);
    public static bool operator !=(Plane a, Plane b) => !a.Equals(b);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Plane(normal {Normal}, distance {Distance:0.###})");
}
