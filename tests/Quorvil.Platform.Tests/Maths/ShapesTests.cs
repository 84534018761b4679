/*
 * Checks the bounding box, ray and plane arithmetic on hand-worked numbers, with no engine
 * involved. Each test builds its shapes directly and compares the results with exact values or a
 * small tolerance.
 */
using Xunit;

namespace Quorvil.Platform.Tests.Maths;

public class ShapesTests
{
    [Fact]
    public void Bounds_grow_to_take_in_points_and_boxes()
    {
        var b = new Bounds(Vec3.Zero, Vec3.Zero);
        b.Encapsulate(new Vec3(2, -1, 0));
        // A box is given as centre and full size, so this one spans (-2, -1, 0) to (0, 1, 2).
        // Joined with the point (2, -1, 0) it gives the corners below.
        b.Encapsulate(new Bounds(new Vec3(-1, 0, 1), new Vec3(2, 2, 2)));
        Assert.Equal(new Vec3(-2, -1, 0), b.Min);
        Assert.Equal(new Vec3(2, 1, 2), b.Max);
        Assert.Equal(new Vec3(4, 2, 2), b.Size);
        Assert.True(b.Contains(new Vec3(2, 1, 2)));
        Assert.False(b.Contains(new Vec3(2.01f, 0, 1)));
    }

    [Fact]
    public void Bounds_ray_entry_distance()
    {
        var b = new Bounds(new Vec3(0, 0, 5), Vec3.One * 2);
        Assert.True(b.IntersectRay(new Ray(Vec3.Zero, Vec3.Forward), out float d));
        Assert.Equal(4f, d, 1e-5f);
        // A ray that starts inside the bounds counts as a hit at distance 0, not at the exit face.
        Assert.True(b.IntersectRay(new Ray(new Vec3(0, 0, 5), Vec3.Forward), out d));
        Assert.Equal(0f, d);
        Assert.False(b.IntersectRay(new Ray(Vec3.Zero, Vec3.Back), out _));
        Assert.False(b.IntersectRay(new Ray(new Vec3(1.5f, 0, 0), Vec3.Forward), out _));
    }

    [Fact]
    public void Ray_direction_is_unit_and_points_are_measured_along_it()
    {
        var r = new Ray(new Vec3(1, 0, 0), new Vec3(0, 0, 10));
        Assert.Equal(new Vec3(0, 0, 1), r.Direction);
        Assert.Equal(new Vec3(1, 0, 3), r.GetPoint(3));
    }

    [Fact]
    public void Plane_raycast_ahead_behind_and_parallel()
    {
        var ground = new Plane(Vec3.Up, new Vec3(0, 1, 0));
        // The ray's direction is normalised, so the 4-unit drop at 1/√2 per unit of travel takes
        // 4√2, not 4.
        Assert.True(ground.Raycast(new Ray(new Vec3(0, 5, 0), new Vec3(0, -1, 1)), out float enter));
        Assert.Equal(4f * MathF.Sqrt(2), enter, 1e-4f);
        Assert.False(ground.Raycast(new Ray(new Vec3(0, 5, 0), Vec3.Up), out enter));
        Assert.True(enter < 0);
        Assert.False(ground.Raycast(new Ray(new Vec3(0, 5, 0), Vec3.Right), out enter));
        Assert.Equal(0f, enter);
        Assert.Equal(4f, ground.GetDistanceToPoint(new Vec3(3, 5, 3)), 1e-5f);
    }
}
