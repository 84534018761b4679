using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI;

/// <summary>
/// On a canvas: follows the window's shape. In a window wider than tall a canvas with a
/// <see cref="LandscapeReference"/> lays out on that reference instead of the portrait one, and
/// everyone listening to <see cref="OrientationChanged"/> moves its parts (the main menu puts its
/// cards and buttons at the sides, so the house has the middle).
/// </summary>
public sealed class ScreenFit : Component
{
    /// <summary>The reference a wide window's canvas uses for the main menu: 1920 × 1080.</summary>
    public static readonly Vec2 WideReference = new(1920, 1080);

    /// <summary>Layout data: the reference in a window wider than tall; none keeps the portrait reference.</summary>
    public Vec2? LandscapeReference;

    private Canvas? _canvas;
    private UiRegistry? _registry;
    private Vec2 _screen;
    private bool _applied;

    /// <summary>Whether the window is wider than tall.</summary>
    public bool IsLandscape { get; private set; }

    /// <summary>Raised with <see cref="IsLandscape"/> when the window's shape crosses between portrait and landscape (and once at start).</summary>
    public event Action<bool>? OrientationChanged;

    /// <summary>Raised after any change of the window's size, once the canvas has its new scale.</summary>
    public event Action? Resized;

    /// <summary>Screen pixels per unit of a portrait canvas that shows the whole reference (what the windows and popups use).</summary>
    public float PortraitScale => Canvas.ComputeScaleFactor(_screen, Canvas.DefaultReferenceResolution, CanvasScaleMode.Expand, 0);

    public Canvas Canvas => _canvas ??= GetComponent<Canvas>()
        ?? throw new InvalidOperationException($"{nameof(ScreenFit)} on '{Name}' needs a {nameof(Platform.UI.Canvas)} on the same object");

    protected override void Awake()
    {
        _registry = UiRegistry.For(Engine);
        Follow();
    }

    // perf: one size comparison per frame; the work happens only when the window changes.
    protected override void Update() => Follow();

    /// <summary>Brings the canvas and its listeners to the window's current shape (tests call it after changing the size).</summary>
    public void Follow()
    {
        var screen = _registry!.ScreenSize;
        if (_applied && screen == _screen) return;
        _screen = screen;
        bool landscape = screen.X > screen.Y;
        bool turned = !_applied || landscape != IsLandscape;
        _applied = true;
        IsLandscape = landscape;
        var reference = landscape && LandscapeReference is { } wide ? wide : Canvas.DefaultReferenceResolution;
        if (Canvas.ReferenceResolution != reference) Canvas.ReferenceResolution = reference;
        else Canvas.Refresh();
        if (turned) OrientationChanged?.Invoke(landscape);
        Resized?.Invoke();
    }
}
