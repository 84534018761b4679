/*
 * Checks the camera at three levels, from pure arithmetic up to real input. The gesture tests feed
 * touch positions straight into CameraGestures.Step, whose state struct carries the previous frame
 * from call to call. The controller tests run CameraController on an engine with a fake house,
 * ticking to let glides finish and calling DragAndZoom by hand. The input test sends a scripted
 * drag through the input and event systems to see whether a panel on the canvas blocks it.
 */
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Xunit;

namespace Quorvil.Game.Tests.Camera;

public class CameraGestureTests
{
    private static readonly Vec2 Screen = new(500, 1000);

    /// <summary>
    /// Runs one frame with sizes limited to 3 to 10. The state goes by ref because a gesture is the
    /// difference between two frames, so a test must pass the same variable to each call in order.
    /// </summary>
    private static CameraGestures.Result Frame(ref CameraGestureState s, float size, params Vec2[] touches) =>
        CameraGestures.Step(ref s, touches, size, 3f, 10f, Screen);

    [Fact]
    public void A_one_finger_drag_moves_the_camera_opposite_to_the_finger_after_its_first_frame()
    {
        var s = new CameraGestureState();
        // The first touch has no earlier position to compare with, so it is only remembered.
        Assert.Equal(Vec2.Zero, Frame(ref s, 5f, new Vec2(200, 500)).Move);
        var step = Frame(ref s, 5f, new Vec2(300, 500));
        // 100 px on a 1000 px screen at size 5 is one world unit, to the camera's left.
        Assert.Equal(-1f, step.Move.X, 5);
        Assert.Equal(0f, step.Move.Y, 5);
        Assert.Equal(5f, step.Size);
    }

    [Theory]
    [InlineData(200f, 100f, 4f, 8f)]    // fingers halve their distance: the size doubles
    [InlineData(200f, 100f, 6f, 10f)]   // ... up to the largest size
    [InlineData(100f, 200f, 8f, 4f)]    // spreading the fingers shrinks it
    [InlineData(100f, 400f, 8f, 3f)]    // ... down to the smallest size
    [InlineData(100f, 0f, 5f, 5f)]      // fingers that meet leave the size alone
    [InlineData(0f, 100f, 5f, 5f)]      // and so do fingers that started on one point
    public void A_pinch_scales_the_size_by_the_ratio_of_the_distances_within_the_range(float oldDistance, float newDistance, float size, float expected)
    {
        var s = new CameraGestureState();
        var centre = Screen * 0.5f;
        // The first call records the starting distance and the second applies the ratio old / new:
        // from 200 to 100 at size 4 gives 4 × 200 / 100 = 8, while at size 6 the result 12 is cut
        // to 10. Both touches lie symmetrically about the screen centre, so the midpoint stays put
        // and any Move would be an error.
        Frame(ref s, size, centre + new Vec2(oldDistance / 2, 0), centre - new Vec2(oldDistance / 2, 0));
        var step = Frame(ref s, size, centre + new Vec2(newDistance / 2, 0), centre - new Vec2(newDistance / 2, 0));
        Assert.Equal(expected, step.Size, 4);
        Assert.Equal(0f, step.Move.Length, 4); // about the screen centre nothing slides
    }

    [Fact]
    public void A_pinch_keeps_the_world_point_under_the_fingers_midpoint()
    {
        var s = new CameraGestureState();
        // The distance drops from 200 to 100 while the midpoint goes from (200, 300) to (200,
        // 600), so zoom and pan are tested together. Relative to the camera the midpoint lies over
        // (-0.4, -1.6) before and (-0.8, 1.6) after, so Move has to be (0.4, -3.2) to keep the
        // same world point there.
        Vec2 a0 = new(100, 300), b0 = new(300, 300), a1 = new(150, 600), b1 = new(250, 600);
        Frame(ref s, 4f, a0, b0);
        var step = Frame(ref s, 4f, a1, b1);
        Assert.Equal(8f, step.Size, 4);
        // The world point under a screen point p, relative to the camera, is (p − centre) × 2 × size / height.
        Vec2 WorldUnder(Vec2 p, float size, Vec2 camera) => camera + (p - Screen * 0.5f) * (2f * size / Screen.Y);
        var before = WorldUnder((a0 + b0) * 0.5f, 4f, Vec2.Zero);
        var after = WorldUnder((a1 + b1) * 0.5f, 8f, step.Move);
        Assert.Equal(before.X, after.X, 4);
        Assert.Equal(before.Y, after.Y, 4);
    }

    [Fact]
    public void Changing_the_number_of_fingers_restarts_the_gesture_without_a_jump()
    {
        var s = new CameraGestureState();
        Frame(ref s, 5f, new Vec2(100, 100));
        Frame(ref s, 5f, new Vec2(120, 100));
        // Going from one touch to two must not be read as movement from (120, 100), or the camera
        // would leap when the second finger lands.
        Assert.Equal(Vec2.Zero, Frame(ref s, 5f, new Vec2(400, 700), new Vec2(600, 900)).Move); // a pinch starts
        Frame(ref s, 5f, new Vec2(400, 700), new Vec2(600, 900));
        Assert.Equal(Vec2.Zero, Frame(ref s, 5f, new Vec2(600, 900)).Move);                     // one finger lifted
        // 20 px × 2 × 5 / 1000 is 0.2 units, measured from the finger that stayed down and not
        // from the pinch's midpoint.
        Assert.Equal(-0.2f, Frame(ref s, 5f, new Vec2(620, 900)).Move.X, 5);                     // and it drags on
        Frame(ref s, 5f);
        Assert.Equal(Vec2.Zero, Frame(ref s, 5f, new Vec2(0, 0)).Move);                          // no touches ended it
    }

    [Fact]
    public void The_clamp_keeps_x_and_z_in_the_range_and_pins_the_height()
    {
        // X goes from -5 up to -3 and Z from 9 down to 3. Y is not clamped but replaced by the
        // last argument, whatever it was before.
        var p = CameraGestures.Clamp(new Vec3(-5, 2, 9), new Vec3(-3, 0, -3), new Vec3(3, 0, 3), 11.5f);
        Assert.Equal(new Vec3(-3, 11.5f, 3), p);
    }
}

public class CameraControllerTests
{
    /// <summary>
    /// Stands for the house: the test sets the corners and decides with Raise when a build is
    /// announced.
    /// </summary>
    private sealed class FakeHouse : IHouseBoundsSource
    {
        public Vec3 Min, Max;
        public event Action<HouseData>? Set;
        /// <summary>
        /// Reports no bounds only when both corners are zero. Min is zero in these tests, so it is
        /// the non-zero Max that makes the answer true.
        /// </summary>
        public bool GetBounds(out Vec3 min, out Vec3 max) { min = Min; max = Max; return min != Vec3.Zero || max != Vec3.Zero; }
        public void Raise() => Set?.Invoke(new HouseData());
    }

    private readonly Engine _engine = StandardEngine.Create();
    private readonly FakeHouse _house = new() { Min = Vec3.Zero, Max = new Vec3(4, 0, 6) };
    private readonly Platform.Rendering.Camera _camera;
    private readonly CameraController _controller;

    public CameraControllerTests()
    {
        var obj = new GameObject(_engine, "Main Camera");
        // Awake waits until this scope closes, so the controller wakes with the size, screen,
        // rotation and house already set. Later tests count on 6 being the first zoom it knows.
        using (_engine.DeferAwake())
        {
            _camera = obj.AddComponent<Platform.Rendering.Camera>();
            _camera.OrthographicSize = 6f;
            _camera.PixelWidth = 500;
            _camera.PixelHeight = 1000;
            obj.Transform.Rotation = Quat.Euler(CameraController.DefaultAngles);
            _controller = obj.AddComponent<CameraController>();
            _controller.Attach(_house);
        }
    }

    private void Run(float seconds)
    {
        // Moves game time in tenths of a second. The tests pass 1.2 seconds where they need a
        // glide to have ended.
        for (float t = 0; t < seconds; t += 0.1f) _engine.Tick(0.1f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 2f, 3f)]
    [InlineData(1f, 4f, 6f)]
    public void Looking_at_the_house_glides_to_a_point_between_its_corners(float offset, float x, float z)
    {
        // The offset runs from the Min corner at 0 to the Max corner at 1, so 0.5 over a 4 by 6
        // house aims at (2, 0, 3). The camera itself ends at that point plus CameraOffset, which
        // is why the offset is added to the expected value.
        _controller.LookAtHouseCenter(offset);
        Run(1.2f);
        var expected = new Vec3(x, 0, z) + _controller.CameraOffset;
        Assert.True((_camera.Transform.Position - expected).Length < 1e-3f, $"at {_camera.Transform.Position}, expected {expected}");
    }

    [Fact]
    public void A_house_build_sets_the_range_and_touches_are_clamped_into_it()
    {
        // The allowed range is for the camera's position, not for the point it looks at, so both
        // house corners appear shifted by CameraOffset.
        _house.Raise();
        var (min, max) = _controller.HouseConstraint;
        Assert.Equal(_controller.CameraOffset, min);
        Assert.Equal(new Vec3(4, 0, 6) + _controller.CameraOffset, max);
        Run(1.2f);
        _camera.Transform.Position = new Vec3(100, 0, -100);
        // An empty touch list still clamps. X falls from 100 to the maximum, Z rises from -100 to
        // the minimum, and the height returns to that of the offset.
        _controller.DragAndZoom(ReadOnlySpan<Vec2>.Empty);
        Assert.Equal(new Vec3(max.X, _controller.CameraOffset.Y, min.Z), _camera.Transform.Position);
    }

    [Fact]
    public void With_touch_control_off_touches_move_nothing_and_nothing_is_clamped()
    {
        // The same far position is used before and after Enable: while control is off it must
        // survive even a 290 px drag, and once control is on a single call must change it.
        _controller.Disable();
        var far = new Vec3(100, 3, 100);
        _camera.Transform.Position = far;
        _controller.DragAndZoom(new[] { new Vec2(10, 10) });
        _controller.DragAndZoom(new[] { new Vec2(300, 10) });
        Assert.Equal(far, _camera.Transform.Position);
        _controller.Enable();
        _controller.DragAndZoom(new[] { new Vec2(300, 10) });
        Assert.NotEqual(far, _camera.Transform.Position);
    }

    [Fact]
    public void A_resetting_window_brings_back_the_zoom_it_found_while_the_position_stays_reset()
    {
        var start = _camera.Transform.Position;
        _camera.OrthographicSize = 4f;
        _camera.Transform.Position = new Vec3(3, 3, 3);
        _controller.ResetCamera();
        // Checked before any tick, because the zoom is reset at once while the position glides and
        // needs the Run below.
        Assert.Equal(6f, _camera.OrthographicSize);
        Run(1.2f);
        Assert.True((_camera.Transform.Position - start).Length < 1e-3f);
        // Only the zoom comes back, to the 4 found by ResetCamera. The position (3, 3, 3) is not
        // restored.
        _controller.RestoreCamera();
        Assert.Equal(4f, _camera.OrthographicSize);
        Assert.True((_camera.Transform.Position - start).Length < 1e-3f);
    }

    [Fact]
    public void A_wide_window_frames_closer_and_turning_back_to_tall_restores_every_zoom_and_the_sky_bodies()
    {
        // A child of the camera, so its local position is measured in the view and must scale with
        // the framing to keep its place on the screen.
        var bodies = new GameObject(_engine, "Sun And Moon", _camera.Transform).Transform;
        bodies.LocalPosition = new Vec3(0, -5, 60);
        _controller.FramedWithView.Add(bodies);
        _engine.Tick(0.1f);
        Assert.Equal(6f, _camera.OrthographicSize);   // tall: as the scene set it

        _camera.OrthographicSize = 5f;                 // the player's zoom
        _camera.PixelWidth = 1280;
        _camera.PixelHeight = 720;
        // The new shape takes effect on a tick, not when the pixel sizes are assigned.
        _engine.Tick(0.1f);
        float framing = CameraController.FramingFor(1280f / 720f);
        Assert.True(framing < 0.8f, $"framing {framing}");
        // The size on the camera is the player's zoom times the framing, so the two must be kept
        // apart: at 1280 by 720 the 5 is still the zoom, though the camera shows less.
        Assert.Equal(5f * framing, _camera.OrthographicSize, 4);
        Assert.Equal(-5f * framing, bodies.LocalPosition.Y, 4);
        _controller.ResetCamera();
        Assert.Equal(6f * framing, _camera.OrthographicSize, 4);   // a reset goes to the first zoom, framed

        _camera.PixelWidth = 500;
        _camera.PixelHeight = 1000;
        _engine.Tick(0.1f);
        Assert.Equal(6f, _camera.OrthographicSize, 4);
        // The zoom was saved while the window was wide and is restored while it is tall. Getting
        // exactly 5 shows that the saved value holds no framing; otherwise it would be 5 ×
        // framing.
        _controller.RestoreCamera();
        Assert.Equal(5f, _camera.OrthographicSize, 4);
        Assert.Equal(-5f, bodies.LocalPosition.Y, 4);
        Assert.Equal(1f, bodies.LocalScale.X, 4);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]          // square: still the tall zoom, no jump at the turn
    [InlineData(2.5f, CameraController.WideFraming)]
    public void The_framing_is_the_tall_zoom_up_to_square_and_never_closer_than_the_widest(float aspect, float expected) =>
        Assert.Equal(expected, CameraController.FramingFor(aspect), 4);

    [Fact]
    public void The_default_view_looks_at_the_back_walls_from_the_open_front()
    {
        var forward = Quat.Euler(CameraController.DefaultAngles) * Vec3.Forward;
        Assert.True(forward.X > 0 && forward.Z > 0 && forward.Y < 0);
        // Going 20 units forward from the offset reaches the origin, so a camera placed at a point
        // plus CameraOffset has that point in the centre of its view.
        Assert.True((_controller.CameraOffset + forward * 20f).Length < 1e-3f);
    }
}

public class CameraInputTests
{
    [Theory]
    [InlineData(750f, true)]    // a drag over the house pans
    [InlineData(150f, false)]   // the same drag over a screen control leaves the camera alone
    public void Touches_from_the_input_system_pan_except_over_a_screen_control(float y, bool pans)
    {
        var engine = StandardEngine.Create();
        var script = new Platform.Input.ScriptedInputSource();
        // The drag is scripted to fall after the 70 ticks that let the glide end, inside the 16
        // ticks that are measured.
        script.Drag(72, new Vec2(100, y), new Vec2(300, y), 10);
        var input = Platform.Input.InputSystem.Install(engine, script);
        Platform.UI.EventSystem.Install(engine);
        // Must match the camera's pixel size. With a height of 1000 the panel reaches up to y =
        // 330, so the drag at 150 is over it and the one at 750 is not.
        Platform.UI.UiRegistry.For(engine).ScreenSize = new Vec2(500, 1000);
        var canvas = Platform.UI.UiFactory.CreateCanvas(engine);
        // A panel over the bottom third of the screen.
        var panel = canvas.GameObject.CreateUiChild("Panel", Vec2.Zero, new Vec2(1, 0.33f), Vec2.Zero, Vec2.Zero);
        panel.AddComponent<Platform.UI.Image>();

        var go = new GameObject(engine, "Main Camera");
        CameraController controller;
        using (engine.DeferAwake())
        {
            var camera = go.AddComponent<Platform.Rendering.Camera>();
            camera.PixelWidth = 500;
            camera.PixelHeight = 1000;
            go.Transform.Rotation = Quat.Euler(CameraController.DefaultAngles);
            controller = go.AddComponent<CameraController>();
            // Bounds of 50 units each way leave room for the pan, so the clamp cannot stop it and
            // pass for a blocked touch.
            controller.Attach(new BoundsOnly(new Vec3(-50, 0, -50), new Vec3(50, 0, 50)), engine.GetSystem<Platform.UI.EventSystem>());
        }
        // Called directly because BoundsOnly never raises its event.
        controller.OnHouseSet(new HouseData());
        for (int i = 0; i < 70; i++) engine.Tick(1f / 60);   // the glide to the house ends
        var start = go.Transform.Position;
        for (int i = 0; i < 16; i++)
        {
            // The tick comes first so that DragAndZoom reads the touches of the current frame.
            engine.Tick(1f / 60);
            controller.DragAndZoom(input);
        }
        float moved = (go.Transform.Position - start).Length;
        if (pans) Assert.True(moved > 1f, $"moved {moved}");
        else Assert.Equal(0f, moved);
    }

    /// <summary>
    /// Has fixed bounds. The event accessors are empty because the interface demands the event, but
    /// no subscriber is ever told anything.
    /// </summary>
    private sealed class BoundsOnly : IHouseBoundsSource
    {
        private readonly Vec3 _min, _max;
        public BoundsOnly(Vec3 min, Vec3 max) { _min = min; _max = max; }
        public event Action<HouseData>? Set { add { } remove { } }
        public bool GetBounds(out Vec3 min, out Vec3 max) { min = _min; max = _max; return true; }
    }
}
