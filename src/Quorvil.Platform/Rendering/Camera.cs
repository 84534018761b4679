using System.Numerics;

using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Rendering;

/// <summary>
/// A view of the world. It looks along its transform's +z with +y up (left-handed world). Orthographic
/// cameras show <see cref="OrthographicSize"/> world units from the centre to the top edge; perspective
/// ones a vertical <see cref="FieldOfView"/> in degrees. Screen points are pixels with the origin at
/// the bottom-left and y up; <see cref="PixelWidth"/> and <see cref="PixelHeight"/> are set by the host
/// from the window. A screen point's z is the depth along the view direction from the camera.
/// </summary>
public sealed class Camera : Component, IListSlot
{
    /// <summary>The tag of the scene's main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private int _slot = -1;
    int IListSlot.Slot { get => _slot; set => _slot = value; }

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The colour the view is cleared to before drawing (behind the sky backdrop).</summary>
    public Rgba ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Draw order: lower depths draw first.</summary>
    public float Depth { get; set; }

    /// <summary>Layers drawn (bits of <see cref="Layers"/>); everything by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>View width in pixels; set by the host. At least 1.</summary>
    public int PixelWidth { get => _pixelWidth; set => _pixelWidth = Math.Max(1, value); }

    /// <summary>View height in pixels; set by the host. At least 1.</summary>
    public int PixelHeight { get => _pixelHeight; set => _pixelHeight = Math.Max(1, value); }

    private int _pixelWidth = 540;
    private int _pixelHeight = 960;

    /// <summary>Width over height.</summary>
    public float Aspect => (float)_pixelWidth / _pixelHeight;

    /// <summary>Whether objects on <paramref name="layer"/> are drawn.</summary>
    public bool DrawsLayer(int layer) => (uint)layer < 32u && (CullingMask & (1 << layer)) != 0;

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth, or null.</summary>
    public static Camera? FindMain(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var registry = engine.TryGetSystem<RenderRegistry>();
        if (registry == null) return null;
        Camera? best = null;
        var cams = registry.CameraList.Items;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.GameObject.Tag != MainCameraTag) continue;
            if (best == null || c.Depth < best.Depth) best = c;
        }
        return best;
    }

    // ---------------------------------------------------------------- screen and world

    /// <summary>Half the view's height and width at <paramref name="depth"/> in world units.</summary>
    private (float HalfWidth, float HalfHeight) HalfExtentsAt(float depth)
    {
        float halfH = Orthographic ? OrthographicSize : depth * MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        return (halfH * Aspect, halfH);
    }

    /// <summary>The world point seen at a screen point, <c>screen.Z</c> units in front of the camera.</summary>
    public Vec3 ScreenToWorldPoint(Vec3 screen)
    {
        var (hw, hh) = HalfExtentsAt(screen.Z);
        float nx = screen.X / _pixelWidth * 2f - 1f;
        float ny = screen.Y / _pixelHeight * 2f - 1f;
        var local = new Vec3(nx * hw, ny * hh, screen.Z);
        return Transform.Position + Transform.Rotation * local;
    }

    /// <summary>Where a world point appears: x and y in pixels, z its depth in front of the camera (negative behind it).</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var local = Transform.Rotation.Inverse * (world - Transform.Position);
        float depth = local.Z;
        float d = Orthographic ? depth : (MathF.Abs(depth) < 1e-6f ? 1e-6f : depth);
        var (hw, hh) = HalfExtentsAt(d);
        float nx = local.X / hw, ny = local.Y / hh;
        return new Vec3((nx + 1f) * 0.5f * _pixelWidth, (ny + 1f) * 0.5f * _pixelHeight, depth);
    }

    /// <summary>The ray from the near plane through a screen point (orthographic rays run parallel to the view).</summary>
    public Ray ScreenPointToRay(Vec2 screen)
    {
        var origin = ScreenToWorldPoint(new Vec3(screen.X, screen.Y, NearClipPlane));
        var dir = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, dir);
    }

    /// <summary>As <see cref="ScreenPointToRay(Vec2)"/>; the point's z is ignored.</summary>
    public Ray ScreenPointToRay(Vec3 screen) => ScreenPointToRay(new Vec2(screen.X, screen.Y));

    // ---------------------------------------------------------------- matrices for the host

    /// <summary>
    /// World to view space (row vectors, System.Numerics order): the camera at the origin, +x right,
    /// +y up, +z the view direction (left-handed).
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// View space to clip space (row vectors, left-handed): x and y to −1…1, depth to 0 at the near
    /// plane and 1 at the far plane.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (Orthographic)
            {
                var (hw, hh) = HalfExtentsAt(1f);
                return new Matrix4x4(
                    1f / hw, 0, 0, 0,
                    0, 1f / hh, 0, 0,
                    0, 0, 1f / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            float yScale = 1f / MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
            float xScale = yScale / Aspect;
            return new Matrix4x4(
                xScale, 0, 0, 0,
                0, yScale, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Of(Engine).CameraList.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Engine).CameraList.Remove(this);
    protected override void OnCloned(Component original) => _slot = -1;
}
