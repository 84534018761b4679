using Xunit;

namespace Quorvil.Platform.Tests.Maths;

public class QuatTests
{
    private static void Near(Vec3 expected, Vec3 actual, float eps = 1e-4f) =>
        Assert.True(Vec3.Approximately(expected, actual, eps), $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // positive yaw turns +z toward +x
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)]    // ... and +x toward −z
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]    // positive pitch tips forward down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // positive roll turns +x toward +y
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]    // z, then x, then y: up → (x 90) +z → (y 90) +x
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]    // x-axis → (roll) +y → (pitch) +z
    public void Euler_rotates_vectors_by_the_convention(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz) =>
        Near(new Vec3(rx, ry, rz), Quat.Euler(ex, ey, ez) * new Vec3(vx, vy, vz));

    [Theory]
    [InlineData(-90, 270)]
    [InlineData(90, 90)]
    [InlineData(180, 180)]
    [InlineData(-180, 180)]
    [InlineData(360, 0)]
    [InlineData(450, 90)]
    [InlineData(-0.0001f, 359.9999f)]
    public void Yaw_reads_back_in_0_to_360(float yaw, float expected)
    {
        float actual = Quat.Euler(0, yaw, 0).EulerAngles.Y;
        Assert.True(actual >= 0f && actual < 360f, $"yaw {actual} is outside [0, 360)");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(expected, actual)) < 1e-2f, $"expected {expected}, got {actual}");
    }

    public static TheoryData<float, float, float> EulerTable()
    {
        var data = new TheoryData<float, float, float>();
        float[] pitches = { 0, 10, 30, 45, 60, 89, 89.9f, 89.99f, 89.995f, 90, -30, -89.5f, -89.99f, -90, 270 };
        float[] yaws = { 0, 45, 90, 135, 180, 225, 270, 359 };
        float[] rolls = { 0, 20, 90, 200 };
        foreach (var x in pitches) foreach (var y in yaws) foreach (var z in rolls) data.Add(x, y, z);
        return data;
    }

    [Theory]
    [MemberData(nameof(EulerTable))]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = q.EulerAngles;
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
        var back = Quat.Euler(e);
        // Compare what the rotations do (near the poles the angles themselves are not unique).
        foreach (var v in new[] { Vec3.Right, Vec3.Up, Vec3.Forward })
            Near(q * v, back * v, 2e-3f);
    }

    [Theory]
    [InlineData(30, 45, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(0, 270, 0)]
    public void Away_from_the_poles_the_angles_themselves_come_back(float x, float y, float z)
    {
        var e = Quat.Euler(x, y, z).EulerAngles;
        Assert.Equal(x, e.X, 2e-3f);
        Assert.Equal(y, e.Y, 2e-3f);
        Assert.Equal(z, e.Z, 2e-3f);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(-1, -1, 0.5f)]
    [InlineData(0, -1, 0)]    // straight down: up is ambiguous, forward must still be right
    [InlineData(0, 1, 0.0001f)]
    public void LookRotation_points_forward_along_the_direction_with_up_on_top(float x, float y, float z)
    {
        var dir = new Vec3(x, y, z);
        var q = Quat.LookRotation(dir);
        Near(dir.Normalized, q * Vec3.Forward, 1e-3f);
        var right = q * Vec3.Right;
        Assert.Equal(0f, right.Y, 1e-3f);          // no roll: right stays level
        Assert.True((q * Vec3.Up).Y >= -1e-3f);   // up is never upside down
    }

    [Fact]
    public void LookRotation_matches_yaw_for_level_directions() =>
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), Quat.LookRotation(Vec3.Right)) < 0.01f);

    [Fact]
    public void Product_applies_the_right_hand_rotation_first()
    {
        var yaw = Quat.Euler(0, 90, 0);
        var pitch = Quat.Euler(90, 0, 0);
        // pitch first: forward → down, then yaw leaves down alone.
        Near(Vec3.Down, (yaw * pitch) * Vec3.Forward);
        // yaw first: forward → right, then pitch about x leaves right alone.
        Near(Vec3.Right, (pitch * yaw) * Vec3.Forward);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(2f, 90f)]   // weights clamp
    [InlineData(-1f, 0f)]
    public void Lerp_is_a_normalised_blend_of_the_components(float t, float expectedYaw)
    {
        var a = Quat.Euler(0, 0, 0);
        var b = Quat.Euler(0, 90, 0);
        var q = Quat.Lerp(a, b, t);
        Assert.Equal(1f, MathF.Sqrt(Quat.Dot(q, q)), 1e-5f);
        Assert.Equal(expectedYaw, q.EulerAngles.Y, 1e-2f);
    }

    [Fact]
    public void Lerp_takes_the_short_way_round_and_blends_components_not_angles()
    {
        var a = Quat.Euler(0, 10, 0);
        var b = Quat.Euler(0, 350, 0);
        var negated = new Quat(-b.X, -b.Y, -b.Z, -b.W);   // the same rotation, the other sign
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0f, Quat.Lerp(a, b, 0.5f).EulerAngles.Y)) < 1e-2f);
        Assert.True(Quat.Angle(Quat.Lerp(a, b, 0.5f), Quat.Lerp(a, negated, 0.5f)) < 0.01f);

        // A component blend is not uniform in angle: a quarter of the way across 160° is not 40°.
        var wide = Quat.Lerp(Quat.Euler(0, 0, 0), Quat.Euler(0, 160, 0), 0.25f).EulerAngles.Y;
        var manual = new Quat(0, MathF.Sin(80 * Mathf.Deg2Rad) * 0.25f, 0, 0.75f + 0.25f * MathF.Cos(80 * Mathf.Deg2Rad)).Normalized;
        Assert.Equal(manual.EulerAngles.Y, wide, 1e-2f);
        Assert.NotEqual(40f, wide, 0.5f);
    }
}
