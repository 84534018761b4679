using System.Globalization;
using System.Numerics;

namespace Quorvil.Platform;

/// <summary>
/// A rotation. Euler angles are degrees applied about z, then x, then y; a positive yaw (about y)
/// turns +z toward +x. Angles read back in [0, 360).
/// </summary>
public struct Quat : IEquatable<Quat>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Quat(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }

    public static Quat Identity => new(0, 0, 0, 1);

    /// <summary>Rotation from Euler angles in degrees: z first, then x, then y.</summary>
    public static Quat Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/> (no rotation for a zero axis).</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        // A zero axis names no turn; normalising it would give NaN everywhere.
        var n = axis.Normalized;
        return n == Vec3.Zero ? Identity : Quaternion.CreateFromAxisAngle(n, degrees * Mathf.Deg2Rad);
    }

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vec3 EulerAngles
    {
        get
        {
            // Entries of the rotation matrix R = Ry * Rx * Rz (column vectors): R12 = −sin x,
            // R10 = cos x sin z, R11 = cos x cos z, R02 = sin y cos x, R22 = cos y cos x.
            float m12 = 2f * (Y * Z - W * X);
            float m10 = 2f * (X * Y + W * Z);
            float m11 = 1f - 2f * (X * X + Z * Z);
            float cosX = MathF.Sqrt(m10 * m10 + m11 * m11);
            // atan2 keeps the pitch exact up to the pole, where asin of a clamped sine loses it.
            float ax = MathF.Atan2(-m12, cosX);
            float ay, az;
            if (cosX < 1e-4f)
            {
                // Looking straight up or down: yaw and roll share an axis; keep it all in yaw.
                float m00 = 1f - 2f * (Y * Y + Z * Z);
                float m20 = 2f * (X * Z - W * Y);
                ay = MathF.Atan2(-m20, m00);
                az = 0;
            }
            else
            {
                float m02 = 2f * (X * Z + W * Y);
                float m22 = 1f - 2f * (X * X + Y * Y);
                ay = MathF.Atan2(m02, m22);
                az = MathF.Atan2(m10, m11);
            }
            return new Vec3(Mathf.Repeat360(ax * Mathf.Rad2Deg), Mathf.Repeat360(ay * Mathf.Rad2Deg), Mathf.Repeat360(az * Mathf.Rad2Deg));
        }
    }

    /// <summary>The rotation whose forward (+z) points along <paramref name="forward"/> with up as close to <paramref name="up"/> as possible.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.Normalized;
        if (f.LengthSquared < 1e-12f) return Identity;
        Vec3 r = Vec3.Cross(up, f);
        if (r.LengthSquared < 1e-12f) r = Vec3.Cross(MathF.Abs(f.Y) < 0.99f ? Vec3.Up : Vec3.Right, f);
        r = r.Normalized;
        Vec3 u = Vec3.Cross(f, r);
        // Columns are the rotated axes: right, up, forward.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.Up);

    public readonly Quat Inverse => Quaternion.Inverse(this);
    public readonly Quat Normalized => Quaternion.Normalize(this);

    /// <summary>Applies <paramref name="b"/> first, then <paramref name="a"/>.</summary>
    public static Quat operator *(Quat a, Quat b) => Quaternion.Concatenate(b, a);

    /// <summary>Rotates a vector.</summary>
    public static Vec3 operator *(Quat q, Vec3 v) => Vector3.Transform(v, q);

    public static bool operator ==(Quat a, Quat b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    public static bool operator !=(Quat a, Quat b) => !(a == b);

    public static float Dot(Quat a, Quat b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a.Normalized, b.Normalized)), 1f);
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    /// <summary>Normalised linear blend of the two rotations' components, t clamped to [0, 1] (shortest way round).</summary>
    public static Quat Lerp(Quat a, Quat b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Dot(a, b) < 0) b = new Quat(-b.X, -b.Y, -b.Z, -b.W);
        var q = new Quat(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        return q.Normalized;
    }

    /// <summary>Spherical blend, t clamped to [0, 1].</summary>
    public static Quat Slerp(Quat a, Quat b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));

    public static implicit operator Quaternion(Quat q) => new(q.X, q.Y, q.Z, q.W);
    public static implicit operator Quat(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(Quat other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Quat q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.####}, {Y:0.####}, {Z:0.####}, {W:0.####})");
}
