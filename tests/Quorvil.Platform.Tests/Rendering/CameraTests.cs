/*
 * Checks how a camera maps between world points, screen pixels, rays and clip space, for both
 * orthographic and perspective views. HouseCamera supplies a tilted, turned camera, so an error in
 * axis order or sign does not cancel out. The tests go out and back through the mapping, compare
 * it with the view and projection matrices, and follow a tap through to a physics hit. The last
 * test covers how the main camera is chosen from those registered with the engine.
 */
using System.Numerics;

using Quorvil.Platform.Physics;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Xunit;

namespace Quorvil.Platform.Tests.Rendering;

public class CameraTests
{
    private readonly Engine _engine = new();

    /// <summary>
    /// The camera looks down 30° and is turned 45° towards +x and +z, onto a portrait view of 540
    /// by 960 pixels. It carries the main camera tag, so each call adds another candidate for
    /// FindMain.
    /// </summary>
    private Camera HouseCamera(bool orthographic = true)
    {
        var go = new GameObject(_engine, "Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vec3(-6, 8, -6);
        go.Transform.Rotation = Quat.Euler(30, 45, 0);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 40;
        cam.PixelWidth = 540;
        cam.PixelHeight = 960;
        return cam;
    }

    private static void Near(Vec3 expected, Vec3 actual, float eps = 1e-3f) =>
        Assert.True(Vec3.Approximately(expected, actual, eps), $"expected {expected}, got {actual}");

    /// <summary>
    /// Gives the same four points to both projections. A point added here must lie in front of the
    /// camera, because the test asserts a positive depth.
    /// </summary>
    public static TheoryData<bool, float, float, float> WorldPoints()
    {
        var d = new TheoryData<bool, float, float, float>();
        foreach (bool ortho in new[] { true, false })
        {
            d.Add(ortho, 0, 0, 0);
            d.Add(ortho, 2, 0, 3);
            d.Add(ortho, -1, 2.5f, 0.5f);
            d.Add(ortho, 4, 0, -1);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void World_to_screen_and_back_round_trips(bool orthographic, float x, float y, float z)
    {
        var cam = HouseCamera(orthographic);
        var world = new Vec3(x, y, z);
        // The Z of the screen point is the depth along the view, in world units.
        // ScreenToWorldPoint needs it to undo the projection, since a pixel by itself only fixes a
        // line.
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0, "the point lies in front of the camera");
        Near(world, cam.ScreenToWorldPoint(screen));

        // The ray through that pixel passes through the point (at the point's depth along the view).
        var ray = cam.ScreenPointToRay(screen);
        // Projecting the offset onto the direction gives the distance along the ray nearest to the
        // point. This works only because the ray's direction has unit length.
        var onRay = ray.GetPoint(Vec3.Dot(world - ray.Origin, ray.Direction));
        Near(world, onRay);
    }

    [Fact]
    public void The_screen_centre_looks_along_forward_and_pixels_scale_with_the_size()
    {
        var cam = HouseCamera();
        // OrthographicSize is half the view's height, so 1000 pixels cover 10 units and one pixel
        // is 0.01 unit.
        cam.PixelHeight = 1000;
        var t = cam.Transform;
        Near(t.Position + t.Forward * 10, cam.ScreenToWorldPoint(new Vec3(cam.PixelWidth / 2f, 500, 10)));
        // 100 pixels at size 5 on a 1000-pixel-high view are one world unit along the camera's own axes.
        var a = cam.ScreenToWorldPoint(new Vec3(200, 500, 10));
        Near(t.Right, cam.ScreenToWorldPoint(new Vec3(300, 500, 10)) - a);
        Near(t.Up, cam.ScreenToWorldPoint(new Vec3(200, 600, 10)) - a);
        // The top edge is OrthographicSize above the centre; origin bottom-left, y up.
        Near(t.Position + t.Up * 5, cam.ScreenToWorldPoint(new Vec3(cam.PixelWidth / 2f, 1000, 0)));
        // The bottom-left pixel is half a view to the left and below: 540 / 1000 = 0.54 aspect, so
        // 5 · 0.54 = 2.7 units left and 5 down.
        Near(t.Position - t.Right * 5 * cam.Aspect - t.Up * 5, cam.ScreenToWorldPoint(Vec3.Zero));
    }

    [Fact]
    public void An_orthographic_ray_starts_on_the_near_plane_and_runs_with_the_view()
    {
        var cam = HouseCamera();
        var ray = cam.ScreenPointToRay(new Vec2(100, 700));
        Near(cam.Transform.Forward, ray.Direction);
        // Measures along the view only, as the origin is also shifted sideways and upwards by the
        // pixel's offset from the centre.
        Assert.Equal(cam.NearClipPlane, Vec3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 1e-4f);
    }

    [Fact]
    public void Perspective_top_edge_follows_the_vertical_field_of_view()
    {
        var cam = HouseCamera(orthographic: false);
        var t = cam.Transform;
        // A field of view of 40° leaves 20° above the centre line, so at depth 10 the top edge is
        // 10 · tan 20° ≈ 3.64 units up.
        var top = cam.ScreenToWorldPoint(new Vec3(cam.PixelWidth / 2f, cam.PixelHeight, 10));
        Near(t.Position + t.Forward * 10 + t.Up * (10 * MathF.Tan(20 * Mathf.Deg2Rad)), top);
    }

    [Fact]
    public void A_tap_on_a_projected_box_hits_that_box()
    {
        var cam = HouseCamera();
        var box = new GameObject(_engine, "cell");
        box.Transform.Position = new Vec3(2, 0, 1);
        box.AddComponent<BoxCollider>();
        // The collider keeps its default size of one, so its top face is at y = 0.5. The point
        // goes to pixels, back to a ray and then into the physics world, which ties the three
        // conventions together.
        var tap = cam.WorldToScreenPoint(new Vec3(2, 0.5f, 1));     // the middle of its top face
        Assert.True(PhysicsWorld.Of(_engine).Raycast(cam.ScreenPointToRay(tap), out var hit, 1000f));
        Assert.Same(box, hit.GameObject);
        Near(new Vec3(2, 0.5f, 1), hit.Point);
        Near(Vec3.Up, hit.Normal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Host_matrices_agree_with_the_screen_mapping(bool orthographic)
    {
        var cam = HouseCamera(orthographic);
        var world = new Vec3(1.5f, 0.7f, 2);
        // System.Numerics treats vectors as rows, so the view matrix stands on the left and is
        // applied first. Swapping the factors would give a different transform.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewMatrix * cam.ProjectionMatrix);
        // The division by W gives the perspective foreshortening; under an orthographic projection
        // W stays 1 and it changes nothing.
        var ndc = new Vec3(clip.X / clip.W, clip.Y / clip.W, clip.Z / clip.W);
        var screen = cam.WorldToScreenPoint(world);
        // Clip coordinates run from -1 to 1, so X = 0 lands on pixel 270 of 540. Y needs no flip,
        // because both systems point up.
        Assert.Equal((ndc.X + 1) * 0.5f * cam.PixelWidth, screen.X, 0.01f);
        Assert.Equal((ndc.Y + 1) * 0.5f * cam.PixelHeight, screen.Y, 0.01f);
        Assert.InRange(ndc.Z, 0f, 1f);
        // View space has positive Z ahead of the camera, and that value has to equal the screen
        // point's depth.
        Assert.Equal(screen.Z, Vector3.Transform(world, cam.ViewMatrix).Z, 1e-3f);
    }

    [Fact]
    public void FindMain_picks_the_enabled_tagged_camera_with_the_lowest_depth()
    {
        Assert.Null(Camera.FindMain(_engine));
        var main = HouseCamera();
        // This camera has no main tag, so FindMain passes over it even at the end, when no tagged
        // camera is left, though it is still registered.
        var other = new GameObject(_engine, "Ui camera").AddComponent<Camera>();
        Assert.Same(main, Camera.FindMain(_engine));

        var second = HouseCamera();
        second.Depth = -1;
        Assert.Same(second, Camera.FindMain(_engine));
        second.Enabled = false;
        Assert.Same(main, Camera.FindMain(_engine));
        main.GameObject.SetActive(false);
        Assert.Null(Camera.FindMain(_engine));
        Assert.Contains(other, RenderRegistry.Of(_engine).Cameras);
    }
}
