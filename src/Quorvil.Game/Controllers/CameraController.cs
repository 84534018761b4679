using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Input;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;

namespace Quorvil.Controllers;

/// <summary>What the camera needs of the house: its bounds and the notice that a house was built.</summary>
internal interface IHouseBoundsSource
{
    /// <summary>Raised after every house build with the record just built.</summary>
    event Action<HouseData>? Set;

    /// <summary>The smallest and largest x and z of the cells (the origin always included); false when both are zero.</summary>
    bool GetBounds(out Vec3 min, out Vec3 max);
}

/// <summary>
/// The orthographic house camera: one finger pans, two pinch-zoom about the fingers, the position stays
/// over the house, and windows and the edit mode ask it to glide, reset and restore its zoom. It reads
/// no input itself: the placement controller hands it the touches of every frame in which no item is
/// dragged. Lives on the camera's object.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>Size range used when none is set.</summary>
    public const float DefaultMinOrthoSize = 3f, DefaultMaxOrthoSize = 10f;

    /// <summary>
    /// The look from the open front: the camera turned 45° (so the two walls stand at the back, along
    /// +x and +z) and tilted 35° down, 20 units away from the point it looks at.
    /// </summary>
    public static readonly Vec3 DefaultAngles = new(35f, 45f, 0f);

    /// <summary>The offset that goes with <see cref="DefaultAngles"/>.</summary>
    public static Vec3 DefaultOffset => -(Quat.Euler(DefaultAngles) * Vec3.Forward) * 20f;

    /// <summary>Zoom the house camera starts at: a template house fills a portrait window.</summary>
    public const float DefaultOrthoSize = 5.5f;

    /// <summary>
    /// The closest a wide window frames the house, as a fraction of the portrait zoom: the house then
    /// fills the height between the menu's top row and the banner.
    /// </summary>
    public const float WideFraming = 0.66f;

    // A portrait window shows the house across its whole width; a wide one shows that much world in
    // the middle half of its width, the menu's columns having the sides.
    private const float PortraitAspect = 9f / 16f, WideMiddle = 0.5f;

    /// <summary>
    /// The factor on the portrait zoom for a window of this width over height: 1 in portrait, then
    /// smaller as the window widens (the house grows into the free middle) down to <see cref="WideFraming"/>.
    /// </summary>
    public static float FramingFor(float aspect) =>
        !(aspect > 1f) ? 1f : Mathf.Clamp(PortraitAspect / WideMiddle / aspect, WideFraming, 1f);

    /// <summary>
    /// The scene's main camera with its controller: an orthographic camera tagged "MainCamera" at the
    /// default angle, looking at <paramref name="lookAt"/>. Make it inside the scene's awake-deferring
    /// scope and let the container inject it (it needs the <see cref="House"/>).
    /// </summary>
    public static CameraController Create(Engine engine, Vec3 lookAt = default, float orthoSize = DefaultOrthoSize)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var go = new GameObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Rotation = Quat.Euler(DefaultAngles);
        go.Transform.Position = lookAt + DefaultOffset;
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = orthoSize;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;
        return go.AddComponent<CameraController>();
    }

    private Vec3 _cameraOffset = DefaultOffset;
    private float _minOrthoSize = DefaultMinOrthoSize;
    private float _maxOrthoSize = DefaultMaxOrthoSize;
    private CameraGestureState _gesture;
    private Vec3 _minHouseConstraint, _maxHouseConstraint;
    private Vec3 _cachedPosition;
    private Camera? _camera;
    private Transform? _cachedTransform;
    private float _initOrthoSize = 8f;
    private float _cachedOrthoSize = 8f;
    private bool _enabled = true;
    private float _framing = 1f;
    private IHouseBoundsSource? _house;
    private EventSystem? _eventSystem;

    /// <summary>The camera position relative to the point it looks at; its y is the camera's fixed height.</summary>
    public Vec3 CameraOffset { get => _cameraOffset; set => _cameraOffset = value; }

    /// <summary>Closest zoom (smallest orthographic size); 0 or less means the default, 3.</summary>
    public float MinOrthoSize { get => _minOrthoSize; set => _minOrthoSize = value > 0 ? value : DefaultMinOrthoSize; }

    /// <summary>Farthest zoom (largest orthographic size); 0 or less means the default, 10.</summary>
    public float MaxOrthoSize { get => _maxOrthoSize; set => _maxOrthoSize = value > 0 ? value : DefaultMaxOrthoSize; }

    /// <summary>Whether touch control is on.</summary>
    public bool TouchControlEnabled => _enabled;

    /// <summary>The allowed range of the camera position (x and z are used).</summary>
    public (Vec3 Min, Vec3 Max) HouseConstraint => (_minHouseConstraint, _maxHouseConstraint);

    /// <summary>Injection: keeps the house and follows its builds; the event system answers "is the pointer over a control".</summary>
    public void Setup(House house, EventSystem? eventSystem = null) => Attach(new HouseBounds(house), eventSystem);

    /// <summary>Follows any source of house bounds (tests use a stand-in house).</summary>
    internal void Attach(IHouseBoundsSource house, EventSystem? eventSystem = null)
    {
        ArgumentNullException.ThrowIfNull(house);
        if (_house != null) _house.Set -= OnHouseSet;
        _house = house;
        _house.Set += OnHouseSet;
        _eventSystem = eventSystem;
    }

    protected override void Awake()
    {
        _camera = GetComponent<Camera>()
            ?? throw new InvalidOperationException($"{nameof(CameraController)} on '{Name}' needs a {nameof(Camera)} on the same object; add the camera first");
        _cachedTransform = Transform;
        _initOrthoSize = _camera.OrthographicSize;
        _cachedOrthoSize = _camera.OrthographicSize;
        _cachedPosition = _cachedTransform.Position;
        _eventSystem ??= Engine.TryGetSystem<EventSystem>();
    }

    protected override void OnDestroy()
    {
        if (_house != null) _house.Set -= OnHouseSet;
    }

    /// <summary>
    /// Whether a wide window frames the house closer (the main menu, whose columns leave the middle
    /// free); off, every window keeps the tall framing (the edit screen, whose list covers the bottom).
    /// </summary>
    public bool FramesWide { get; set; } = true;

    /// <summary>The factor now applied to the sizes set for a portrait window (see <see cref="FramingFor"/>).</summary>
    public float Framing => _framing;

    /// <summary>
    /// Layout data: children of the camera that keep their place and size in the window when the
    /// framing changes (the sun and the moon, which would otherwise leave the top of a wide window).
    /// </summary>
    public readonly List<Transform> FramedWithView = new();

    // perf: one division per frame; sizes change only when the window's shape does. The sizes the
    // scene set (and the player's zoom) stay the portrait ones times the framing.
    protected override void Update()
    {
        if (_camera == null) return;
        float framing = FramesWide ? FramingFor((float)_camera.PixelWidth / _camera.PixelHeight) : 1f;
        if (framing == _framing) return;
        float ratio = framing / _framing;
        _framing = framing;
        _camera.OrthographicSize *= ratio;
        _initOrthoSize *= ratio;
        _cachedOrthoSize *= ratio;
        foreach (var t in FramedWithView)
        {
            var p = t.LocalPosition;
            t.LocalPosition = new Vec3(p.X * ratio, p.Y * ratio, p.Z);
            t.LocalScale *= ratio;
        }
    }

    /// <summary>One step of touch control with the frame's touches (each finger's position in pixels).</summary>
    public void DragAndZoom(InputSystem input)
    {
        ArgumentNullException.ThrowIfNull(input);
        Span<Vec2> positions = stackalloc Vec2[InputSnapshot.MaxTouches];
        int n = Math.Min(input.TouchCount, positions.Length);
        for (int i = 0; i < n; i++) positions[i] = input.GetTouch(i).Position;
        DragAndZoom(positions[..n]);
    }

    /// <summary>One step of touch control with the current touch positions in pixels (origin bottom-left).</summary>
    public void DragAndZoom(ReadOnlySpan<Vec2> touches)
    {
        if (!_enabled || _camera == null || _cachedTransform == null) return;
        // A drag on a list must not pan the house as well.
        if (_eventSystem != null && _eventSystem.IsPointerOverControl()) return;

        var step = CameraGestures.Step(ref _gesture, touches, _camera.OrthographicSize, _minOrthoSize * _framing, _maxOrthoSize * _framing,
            new Vec2(_camera.PixelWidth, _camera.PixelHeight));
        _camera.OrthographicSize = step.Size;
        var position = _cachedTransform.Position;
        if (step.Move != Vec2.Zero) position += _cachedTransform.Rotation * new Vec3(step.Move.X, step.Move.Y, 0f);
        _cachedTransform.Position = CameraGestures.Clamp(position, _minHouseConstraint, _maxHouseConstraint, _cameraOffset.Y);
    }

    public void Enable() => _enabled = true;

    /// <summary>Switches touch control off; the gesture in progress is remembered.</summary>
    public void Disable() => _enabled = false;

    /// <summary>Remembers the zoom, returns to the first zoom and glides back to the starting position.</summary>
    public void ResetCamera()
    {
        if (_camera == null || _cachedTransform == null) return;
        _cachedOrthoSize = _camera.OrthographicSize;
        _camera.OrthographicSize = _initOrthoSize;
        _cachedTransform.MoveTo(_cachedPosition, 1f).SetEase(Ease.InOutCubic);
    }

    /// <summary>Puts back the zoom remembered by <see cref="ResetCamera"/>.</summary>
    public void RestoreCamera()
    {
        if (_camera != null) _camera.OrthographicSize = _cachedOrthoSize;
    }

    /// <summary>Glides to the point a fraction <paramref name="offset"/> of the way from the house's smallest to its largest corner.</summary>
    public void LookAtHouseCenter(float offset)
    {
        Vec3 min = Vec3.Zero, max = Vec3.Zero;
        _house?.GetBounds(out min, out max);
        LookAt(min + (max - min) * offset, 1f);
    }

    /// <summary>Stops any glide and glides so that the camera looks at <paramref name="targetPosition"/>.</summary>
    public void LookAt(Vec3 targetPosition, float moveTime)
    {
        if (_cachedTransform == null) return;
        Tweens.Kill(_cachedTransform);
        _cachedTransform.MoveTo(targetPosition + _cameraOffset, moveTime).SetEase(Ease.InOutCubic);
    }

    /// <summary>Listener of the house's build: looks at its middle and keeps the camera over it.</summary>
    public void OnHouseSet(HouseData newHouseData)
    {
        LookAtHouseCenter(0.5f);
        Vec3 min = Vec3.Zero, max = Vec3.Zero;
        _house?.GetBounds(out min, out max);
        _minHouseConstraint = min + _cameraOffset;
        _maxHouseConstraint = max + _cameraOffset;
    }
}

/// <summary>The scene's house as the camera sees it.</summary>
internal sealed class HouseBounds : IHouseBoundsSource
{
    private readonly House _house;

    public HouseBounds(House house) { _house = house ?? throw new ArgumentNullException(nameof(house)); }

    public event Action<HouseData>? Set
    {
        add => _house.Set += value;
        remove => _house.Set -= value;
    }

    public bool GetBounds(out Vec3 min, out Vec3 max) => _house.GetBounds(out min, out max);
}

/// <summary>The gesture carried from one frame to the next: last frame's touches.</summary>
internal struct CameraGestureState
{
    public Vec2? OldFirst;
    public Vec2? OldSecond;
    public Vec2 OldTouchVector;
    public float OldTouchDistance;
}

/// <summary>The pan and pinch arithmetic of the camera, apart from the scene so it can be checked by itself.</summary>
internal static class CameraGestures
{
    /// <summary>A step's outcome: the move in the camera's own right/up axes (world units) and the new size.</summary>
    public readonly record struct Result(Vec2 Move, float Size);

    /// <summary>
    /// One frame of touches. A single finger pans opposite to its motion (so the house follows it);
    /// two fingers zoom by the ratio of their distances and keep the world point under their old
    /// midpoint under the new one. The first frame of a gesture only records the touches. Touches
    /// beyond the second are ignored; fingers that meet (distance 0) leave the size as it is.
    /// </summary>
    public static Result Step(ref CameraGestureState s, ReadOnlySpan<Vec2> touches, float size, float minSize, float maxSize, Vec2 pixelSize)
    {
        float pixelHeight = MathF.Max(1f, pixelSize.Y);
        switch (touches.Length)
        {
            case 0:
                s.OldFirst = null;
                s.OldSecond = null;
                return new Result(Vec2.Zero, size);
            case 1:
                {
                    var p = touches[0];
                    if (s.OldFirst is not { } old || s.OldSecond != null)
                    {
                        s.OldFirst = p;
                        s.OldSecond = null;
                        return new Result(Vec2.Zero, size);
                    }
                    s.OldFirst = p;
                    return new Result((old - p) * (size * 2f / pixelHeight), size);
                }
            default:
                {
                    Vec2 a = touches[0], b = touches[1];
                    if (s.OldSecond is not { } oldB || s.OldFirst is not { } oldA)
                    {
                        s.OldFirst = a;
                        s.OldSecond = b;
                        s.OldTouchVector = a - b;
                        s.OldTouchDistance = s.OldTouchVector.Length;
                        return new Result(Vec2.Zero, size);
                    }
                    var newVector = a - b;
                    float newDistance = newVector.Length;
                    var move = (oldA + oldB - pixelSize) * (size / pixelHeight);
                    float newSize = size;
                    if (newDistance > 0f && s.OldTouchDistance > 0f && float.IsFinite(newDistance))
                        newSize = Mathf.Clamp(size * s.OldTouchDistance / newDistance, minSize, maxSize);
                    move -= (a + b - pixelSize) * (newSize / pixelHeight);
                    s.OldFirst = a;
                    s.OldSecond = b;
                    s.OldTouchVector = newVector;
                    s.OldTouchDistance = newDistance;
                    return new Result(move, newSize);
                }
        }
    }

    /// <summary>Keeps x and z within the constraint and pins y to the camera height.</summary>
    public static Vec3 Clamp(Vec3 position, Vec3 min, Vec3 max, float height) =>
        new(Mathf.Clamp(position.X, min.X, max.X), height, Mathf.Clamp(position.Z, min.Z, max.Z));
}
