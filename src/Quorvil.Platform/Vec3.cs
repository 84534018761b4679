/*
 * Float and int 3D vectors are plain mutable value types whose operators and helpers work
 * component by component and return new values. Equals is built on ==, Distance on subtraction and
 * Length, and Lerp on LerpUnclamped, so a change to one of these reaches its callers. Conversions
 * from Vec3i and Vec2 and to and from System.Numerics are implicit, while going from Vec3 to the
 * int type takes an explicit RoundToInt because it loses the fraction.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quorvil.Platform;

/// <summary>
/// A 3D vector. World space is left-handed with y up: +x right, +y up, +z forward (away from the viewer).
/// </summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float X;
    public float Y;
    public float Z;

    public Vec3(float x, float y, float z) { X = x; Y = y; Z = z; }
    public Vec3(float x, float y) { X = x; Y = y; Z = 0; }

    public static Vec3 Zero => default;
    public static Vec3 One => new(1, 1, 1);
    public static Vec3 Up => new(0, 1, 0);
    public static Vec3 Down => new(0, -1, 0);
    public static Vec3 Right => new(1, 0, 0);
    public static Vec3 Left => new(-1, 0, 0);
    public static Vec3 Forward => new(0, 0, 1);
    public static Vec3 Back => new(0, 0, -1);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);
    /// <summary>
    /// Saves the square root when lengths are only compared: Approximately tests this against
    /// epsilon squared, so its default of 1e-4 becomes a limit of 1e-8.
    /// </summary>
    public readonly float LengthSquared => X * X + Y * Y + Z * Z;
    /// <summary>
    /// The threshold keeps a zero or nearly zero vector from being divided by its length; such a
    /// vector gives Zero, so callers can't count on a result of length 1.
    /// </summary>
    public readonly Vec3 Normalized { get { float l = Length; return l > 1e-12f ? this / l : Zero; } }

    public float this[int axis]
    {
        // An axis outside 0..2 throws here and in the setter, rather than wrapping round.
        readonly get => axis switch { 0 => X, 1 => Y, 2 => Z, _ => throw new ArgumentOutOfRangeException(nameof(axis)) };
        set
        {
            switch (axis)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(axis));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);
    /// <summary>
    /// Float division doesn't throw on a zero divisor: components become infinite, or NaN where
    /// they were zero.
    /// </summary>
    public static Vec3 operator /(Vec3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);
    /// <summary>
    /// Compares exactly, so results of different calculations may be unequal by a rounding error,
    /// and NaN equals nothing; use Approximately where a tolerance is wanted.
    /// </summary>
    public static bool operator ==(Vec3 a, Vec3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    /// <summary>
    /// The order of the arguments sets the sign: Right with Up gives (0, 0, 1), which is Forward,
    /// and Up with Right gives Back. Parallel vectors give zero.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public static float Distance(Vec3 a, Vec3 b) => (a - b).Length;
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// A t outside 0..1 extrapolates: from x = 0 to x = 10, t = 1.5 gives 15 and t = -0.5 gives -5.
    /// </summary>
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
    /// <summary>
    /// Each component is chosen on its own, so the result may be neither input: (1, 5, 0) and (3,
    /// 2, 0) give (1, 2, 0). With Max this yields the two corners of a bounding box.
    /// </summary>
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    /// <summary>True when the two vectors are within a small distance of each other.</summary>
    public static bool Approximately(Vec3 a, Vec3 b, float epsilon = 1e-4f) => (a - b).LengthSquared <= epsilon * epsilon;

    public static implicit operator System.Numerics.Vector3(Vec3 v) => new(v.X, v.Y, v.Z);
    public static implicit operator Vec3(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
    public static implicit operator Vec3(Vec2 v) => new(v.X, v.Y, 0);

    public readonly bool Equals(Vec3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    /// <summary>
    /// Invariant culture keeps the decimal point a dot on every system. At most three decimals are
    /// written, so 1.23456 prints as 1.235 and the text can't restore the exact value.
    /// </summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.###}, {Y:0.###}, {Z:0.###})");
}

/// <summary>A whole-number 3D vector: a grid position (one cell per whole number, y = 0 is the floor layer).</summary>
public struct Vec3i : IEquatable<Vec3i>
{
    public int X;
    public int Y;
    public int Z;

    public Vec3i(int x, int y, int z) { X = x; Y = y; Z = z; }

    public static Vec3i Zero => default;
    public static Vec3i One => new(1, 1, 1);
    public static Vec3i Up => new(0, 1, 0);

    public static Vec3i operator +(Vec3i a, Vec3i b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vec3i operator -(Vec3i a, Vec3i b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3i operator *(Vec3i a, int s) => new(a.X * s, a.Y * s, a.Z * s);
    public static bool operator ==(Vec3i a, Vec3i b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(Vec3i a, Vec3i b) => !(a == b);
    /// <summary>
    /// Widening to float is exact up to 16,777,216 in size; beyond that neighbouring cells can turn
    /// into the same position.
    /// </summary>
    public static implicit operator Vec3(Vec3i v) => new(v.X, v.Y, v.Z);

    /// <summary>Rounds each component half to even (2.5 → 2, 3.5 → 4), as the grid does.</summary>
    public static Vec3i RoundToInt(Vec3 v) => new(Mathf.RoundToInt(v.X), Mathf.RoundToInt(v.Y), Mathf.RoundToInt(v.Z));

    public readonly bool Equals(Vec3i other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec3i v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y}, {Z})");
}
