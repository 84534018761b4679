using Quorvil.Platform;

namespace Quorvil.Entities;

/// <summary>The turn of an item about the vertical axis, in degrees from 0 up to but excluding 360.</summary>
public static class Yaw
{
    // Quarter turns built from quaternions come back a few millionths of a degree off (90.00001,
    // 359.99997); the exact wall rules would then refuse a correctly turned item. Readings this close
    // to a quarter turn are taken as that quarter turn.
    private const float QuarterSnap = 1e-3f;

    /// <summary>The yaw of a rotation, snapped onto a quarter turn when it is within a thousandth of a degree of one.</summary>
    public static float Of(Quat rotation)
    {
        float yaw = rotation.EulerAngles.Y;
        float quarter = MathF.Round(yaw / 90f) * 90f;
        if (MathF.Abs(yaw - quarter) <= QuarterSnap) yaw = quarter >= 360f ? 0f : quarter;
        return yaw;
    }

    /// <summary>A turn of <paramref name="degrees"/> about the vertical axis.</summary>
    public static Quat Rotation(float degrees) => Quat.Euler(0f, degrees, 0f);
}
