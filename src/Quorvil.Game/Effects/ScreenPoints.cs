using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.UI;

namespace Quorvil.Effects;

/// <summary>
/// Between a camera's pixels and a canvas's screen positions. A canvas child's world position is a
/// screen pixel already; the two only differ when the host gives the camera another pixel size than
/// the canvas (a render target of its own), so points are scaled across rather than assumed equal.
/// </summary>
internal static class ScreenPoints
{
    /// <summary>A camera pixel as a position on <paramref name="canvas"/> (z dropped: the canvas is flat).</summary>
    public static Vec3 CameraToCanvas(Camera camera, Canvas? canvas, Vec3 cameraPixel)
    {
        if (canvas == null) return new Vec3(cameraPixel.X, cameraPixel.Y, 0);
        var size = canvas.ScreenSize;
        return new Vec3(cameraPixel.X * size.X / camera.PixelWidth, cameraPixel.Y * size.Y / camera.PixelHeight, 0);
    }

    /// <summary>A position on <paramref name="canvas"/> as a camera pixel at <paramref name="depth"/> in front of it.</summary>
    public static Vec3 CanvasToCamera(Camera camera, Canvas? canvas, Vec3 canvasPoint, float depth)
    {
        if (canvas == null || !(canvas.ScreenSize.X > 0 && canvas.ScreenSize.Y > 0)) return new Vec3(canvasPoint.X, canvasPoint.Y, depth);
        var size = canvas.ScreenSize;
        return new Vec3(canvasPoint.X * camera.PixelWidth / size.X, canvasPoint.Y * camera.PixelHeight / size.Y, depth);
    }

    public static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
