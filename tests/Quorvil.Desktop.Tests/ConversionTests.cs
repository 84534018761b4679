/*
 * Checks the step from engine conventions to those of raylib and the window: z is mirrored, y is
 * counted from the top, and colours become bytes. The matrix test reaches the same point by two
 * routes and compares them, while the others use numbers worked out by hand. The scissor tests
 * hand the stack two callbacks that write to a list, so the exact sequence of clip calls can be
 * checked without a window.
 */
using System.Numerics;
using Quorvil.Desktop.Conversion;
using Quorvil.Desktop.Ui;
using Quorvil.Platform;

namespace Quorvil.Desktop.Tests;

public class ConversionTests
{
    public static TheoryData<Vector3, Vector3, float, Vector3> Transforms => new()
    {
        // translation, euler degrees, uniform scale, a local point
        { new Vector3(1, 2, 3), new Vector3(0, 0, 0), 1f, new Vector3(0, 0, 1) },
        { new Vector3(0, 0, 0), new Vector3(0, 90, 0), 1f, new Vector3(0, 0, 1) },
        { new Vector3(-4, 1, 2), new Vector3(30, 45, 10), 2f, new Vector3(0.5f, -1, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void ModelMatrixPlacesPointsWhereTheEngineDoesMirrored(Vector3 t, Vector3 euler, float scale, Vector3 local)
    {
        // System.Numerics multiplies row vectors from the left, so this order scales first, then
        // rotates, then translates.
        var engine = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quat.Euler(euler.X, euler.Y, euler.Z)) * Matrix4x4.CreateTranslation(t);
        Vector3 expected = Space.Point(Vector3.Transform(local, engine));
        // Raylib applies its column-layout matrix to the mirrored local point.
        var m = Matrix4x4.Transpose(Space.ModelMatrix(engine));
        // The local point is mirrored before the matrix and the expected one after it; they meet
        // only if the matrix carries the mirroring on both sides.
        Vector3 actual = Vector3.Transform(Space.Point(local), m);
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");
    }

    [Fact]
    public void PositiveYawTurnsForwardTowardRightOnScreenToo()
    {
        // Engine: a yaw of +90 turns +z toward +x. In raylib space +x stays +x; +z becomes -z.
        var cam = Space.Camera(new Vec3(0, 0, 0), Quat.Euler(0, 90, 0), orthographic: false, 0, 60);
        // With the camera at the origin, the target equals the viewing direction.
        Assert.True(Vector3.Distance(cam.Target, new Vector3(1, 0, 0)) < 1e-5f);
        var ortho = Space.Camera(new Vec3(0, 5, -5), Quat.Euler(45, 0, 0), orthographic: true, 4, 60);
        // The orthographic size of 4 is half the visible height, and FovY then holds the full
        // height, 8, not the 60 passed last.
        Assert.Equal(8f, ortho.FovY);
        Assert.True(ortho.Target.Y < 5 && ortho.Target.Z < 5, "looks down and forward (engine +z is raylib -z)");
    }

    [Fact]
    public void ScreenMapFlipsYAroundTheWindowHeight()
    {
        var map = new ScreenMap(540, 960);
        Assert.Equal(new Vector2(10, 950), map.ToWindow(new Vec2(10, 10)));
        Assert.Equal(new Vec2(10, 10), map.ToEngine(new Vector2(10, 950)));
        var r = map.ToWindow(0, 0, 100, 50);
        // The window's rectangle starts at its top edge: 960 - (0 + 50) = 910.
        Assert.Equal((0f, 910f, 100f, 50f), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void ColoursRoundTripThroughBytes()
    {
        var c = Colors.ToColor(new Rgba(1, 0.5f, 0, 0.25f));
        // 0.5 * 255 = 127.5 becomes 128 and 0.25 * 255 = 63.75 becomes 64, so values are rounded,
        // not cut off.
        Assert.Equal((255, 128, 0, 64), (c.R, c.G, c.B, c.A));
        // The second argument multiplies alpha: 0.5 * 0.25 * 255 = 31.875, rounded to 32.
        Assert.Equal(32, Colors.ToColor(new Rgba(1, 1, 1, 0.5f), 0.25f).A);
    }
}

public class ScissorStackTests
{
    [Fact]
    public void NestedClipsIntersectAndPoppingRestoresTheOuterOne()
    {
        var calls = new List<string>();
        var s = new ScissorStack((x, y, w, h) => calls.Add($"begin {x} {y} {w} {h}"), () => calls.Add("end"));
        s.Push(10, 10, 100, 100);
        s.Push(50.5f, 0, 100, 30);
        // The overlap runs from x 50 to 110 and from y 10 to 30, hence 60 by 20.
        Assert.Equal((50, 10, 60, 20), s.Current);
        s.Push(500, 500, 10, 10);
        Assert.True(s.IsEmpty);
        s.Pop();
        s.Pop();
        Assert.Equal((10, 10, 100, 100), s.Current);
        s.Pop();
        s.Pop(); // one too many is ignored
        Assert.Null(s.Current);
        // An inner pop begins the outer clip again; "end" comes only when the last clip goes, and
        // the surplus pop adds no call.
        Assert.Equal(["begin 10 10 100 100", "begin 50 10 60 20", "begin 500 500 0 0", "begin 50 10 60 20", "begin 10 10 100 100", "end"], calls);
    }
}
