namespace Quorvil.Platform.Curves;

/// <summary>
/// One cubic Bezier segment: it starts at <see cref="P0"/> heading toward <see cref="P1"/> and ends at
/// <see cref="P3"/> arriving from <see cref="P2"/>. Evaluation is pure arithmetic (no allocation).
/// </summary>
public readonly record struct CubicBezier(Vec3 P0, Vec3 P1, Vec3 P2, Vec3 P3)
{
    /// <summary>The segment from point <paramref name="from"/> to point <paramref name="to"/> of a curve of symmetric points.</summary>
    public static CubicBezier Between(BezierPoint from, BezierPoint to) => new(from.Position, from.Leaving, to.Arriving, to.Position);

    /// <summary>The point at parameter <paramref name="t"/> (0 = start, 1 = end; clamped).</summary>
    public Vec3 Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        float u = 1f - t;
        float b0 = u * u * u, b1 = 3f * u * u * t, b2 = 3f * u * t * t, b3 = t * t * t;
        return new Vec3(
            b0 * P0.X + b1 * P1.X + b2 * P2.X + b3 * P3.X,
            b0 * P0.Y + b1 * P1.Y + b2 * P2.Y + b3 * P3.Y,
            b0 * P0.Z + b1 * P1.Z + b2 * P2.Z + b3 * P3.Z);
    }

    /// <summary>The velocity (derivative with respect to the parameter) at <paramref name="t"/> (clamped to 0…1).</summary>
    public Vec3 Derivative(float t)
    {
        t = Mathf.Clamp01(t);
        float u = 1f - t;
        return 3f * u * u * (P1 - P0) + 6f * u * t * (P2 - P1) + 3f * t * t * (P3 - P2);
    }
}

/// <summary>
/// A point of a curve with one symmetric handle <see cref="Handle"/>: the segment leaving the point
/// uses the control point <c>Position − Handle</c>, the segment arriving at it <c>Position + Handle</c>,
/// so the curve passes through the point smoothly. The handle is an offset in the positions' space.
/// </summary>
public readonly record struct BezierPoint(Vec3 Position, Vec3 Handle)
{
    /// <summary>The control point of the segment that leaves this point.</summary>
    public Vec3 Leaving => Position - Handle;

    /// <summary>The control point of the segment that arrives at this point.</summary>
    public Vec3 Arriving => Position + Handle;
}
