using System.Numerics;
using Quorvil.Platform;
using Raylib_cs;

namespace Quorvil.Desktop.Conversion;

/// <summary>
/// The one place where the engine's left-handed world (y up, +z away from the viewer) becomes Raylib's
/// right-handed one: z is negated. The mirror also flips the sense of every triangle, which
/// <c>GpuMesh</c> undoes by swapping two corners.
/// </summary>
internal static class Space
{
    /// <summary>The mirror z → −z as a matrix (its own inverse).</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vec3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vec3 d) => new(d.X, d.Y, -d.Z);

    public static Vec3 ToEngine(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>
    /// An engine local-to-world matrix (System.Numerics row-vector convention) as the matrix raylib's
    /// draw calls take: mirrored on both sides and transposed into raylib's column-vector layout.
    /// </summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 engineLocalToWorld)
    {
        // perf: written out instead of two matrix products; M·S mirrors z on the right, S·M on the left.
        var m = engineLocalToWorld;
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return Matrix4x4.Transpose(m);
    }

    /// <summary>A Raylib camera looking like an engine camera at <paramref name="position"/> with <paramref name="rotation"/>.</summary>
    public static Camera3D Camera(Vec3 position, Quat rotation, bool orthographic, float orthographicSize, float fieldOfView)
    {
        Vec3 forward = rotation * Vec3.Forward;
        Vec3 up = rotation * Vec3.Up;
        return new Camera3D
        {
            Position = Point(position),
            Target = Point(position + forward),
            Up = Direction(up),
            // Raylib's orthographic fovy is the whole visible height; the engine's size is half of it.
            FovY = orthographic ? orthographicSize * 2f : fieldOfView,
            Projection = orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }
}

/// <summary>Engine screen coordinates (pixels, origin bottom-left, y up) ↔ window pixels (origin top-left, y down).</summary>
internal readonly record struct ScreenMap(int Width, int Height)
{
    public Vector2 ToWindow(Vec2 engine) => new(engine.X, Height - engine.Y);

    public Vec2 ToEngine(Vector2 window) => new(window.X, Height - window.Y);

    /// <summary>An engine rectangle (x, y of its bottom-left corner) as a window rectangle (top-left corner).</summary>
    public Rectangle ToWindow(float x, float y, float width, float height) => new(x, Height - y - height, width, height);
}

/// <summary>Engine colours as Raylib colours.</summary>
internal static class Colors
{
    public static Color ToColor(Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    public static Color ToColor(Rgba c, float alphaScale) => ToColor(new Rgba(c.R, c.G, c.B, c.A * alphaScale));

    public static Rgba ToRgba(Color c) => Rgba.FromBytes(c.R, c.G, c.B, c.A);

    public static Vector4 ToVector(Rgba c) => new(c.R, c.G, c.B, c.A);
}
