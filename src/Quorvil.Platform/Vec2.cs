/*
 * Two small mutable value types, one with float and one with int components, carry 2D positions,
 * sizes and counts. Arithmetic returns new values; a value changes in place only through its
 * public fields or the float type's indexer. Equals goes through the == operator, so both forms of
 * equality agree. Implicit conversions let a Vec2i, a Vec3 or a System.Numerics vector be passed
 * where a Vec2 is expected.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quorvil.Platform;

/// <summary>A 2D vector (screen points, UI sizes, anchors).</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float X;
    public float Y;

    public Vec2(float x, float y) { X = x; Y = y; }

    public static Vec2 Zero => default;
    public static Vec2 One => new(1, 1);
    public static Vec2 Half => new(0.5f, 0.5f);
    public static Vec2 Up => new(0, 1);
    public static Vec2 Right => new(1, 0);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);
    public readonly float LengthSquared => X * X + Y * Y;
    /// <summary>
    /// A length of 1e-12 or less gives Zero instead of dividing by it, and a NaN length fails the
    /// test and gives Zero too. (3, 4) has length 5 and becomes (0.6, 0.8).
    /// </summary>
    public readonly Vec2 Normalized { get { float l = Length; return l > 1e-12f ? this / l : Zero; } }

    public float this[int axis]
    {
        readonly get => axis == 0 ? X : axis == 1 ? Y : throw new ArgumentOutOfRangeException(nameof(axis));
        set { if (axis == 0) X = value; else if (axis == 1) Y = value; else throw new ArgumentOutOfRangeException(nameof(axis)); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);
    /// <summary>
    /// Exact comparison without tolerance: values that differ by a rounding error are unequal, and
    /// a vector holding NaN is not equal even to itself.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static Vec2 Scale(Vec2 a, Vec2 b) => new(a.X * b.X, a.Y * b.Y);
    public static float Dot(Vec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Length;
    /// <summary>
    /// Limits t to 0..1, so (0, 0) to (10, 20) at t = 1.5 stops at (10, 20); LerpUnclamped would go
    /// on to (15, 30).
    /// </summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) { t = Mathf.Clamp01(t); return new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t); }
    public static Vec2 LerpUnclamped(Vec2 a, Vec2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>
    /// Drops z without a cast, so a Vec3 passed through a Vec2 and back returns with z = 0.
    /// </summary>
    public static implicit operator Vec2(Vec3 v) => new(v.X, v.Y);
    public static implicit operator System.Numerics.Vector2(Vec2 v) => new(v.X, v.Y);
    public static implicit operator Vec2(System.Numerics.Vector2 v) => new(v.X, v.Y);

    public readonly bool Equals(Vec2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.###}, {Y:0.###})");
}

/// <summary>A whole-number 2D vector (house sizes, grid columns).</summary>
public struct Vec2i : IEquatable<Vec2i>
{
    public int X;
    public int Y;

    public Vec2i(int x, int y) { X = x; Y = y; }

    public static Vec2i Zero => default;
    public static Vec2i One => new(1, 1);

    public static Vec2i operator +(Vec2i a, Vec2i b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2i operator -(Vec2i a, Vec2i b) => new(a.X - b.X, a.Y - b.Y);
    public static bool operator ==(Vec2i a, Vec2i b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vec2i a, Vec2i b) => !(a == b);
    /// <summary>
    /// Floats hold whole numbers exactly only up to 16,777,216; larger components may be rounded.
    /// </summary>
    public static implicit operator Vec2(Vec2i v) => new(v.X, v.Y);

    public readonly bool Equals(Vec2i other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec2i v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y})");
}
