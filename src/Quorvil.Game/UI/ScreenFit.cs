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

    /// <summary>
    /// Layout data: whether the player's interface size scales this canvas (the menu's). Windows and
    /// popups scale one by one instead (<see cref="WindowFitScale"/>), each as far as it still fits.
    /// </summary>
    public bool FollowsUiScale;

    /// <summary>Layout data: the canvas units its layout needs whole, tall and wide; the interface size grows the canvas only while they fit.</summary>
    public Vec2 NeededTall = Canvas.DefaultReferenceResolution, NeededWide = WideReference;

    private UiScaleSetting? _uiScale;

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

    /// <summary>Injection: the player's interface size (optional: without it the canvas keeps 100 %).</summary>
    public void Setup(UiScaleSetting? uiScale = null) => _uiScale = uiScale;

    protected override void Awake()
    {
        _registry = UiRegistry.For(Engine);
        if (_uiScale != null) _uiScale.Changed += Refit;
        Follow();
    }

    protected override void OnDestroy()
    {
        if (_uiScale != null) _uiScale.Changed -= Refit;
    }

    private void Refit()
    {
        _applied = false;
        Follow();
    }

    /// <summary>The interface size applied to this canvas now (1 unless it follows the setting).</summary>
    public float AppliedUiScale { get; private set; } = 1f;

    /// <summary>
    /// The factor for a layout that needs <paramref name="needed"/> units in <paramref name="available"/>
    /// units: the requested one, but never so large that the layout leaves the window (so a layout
    /// taller than the window shrinks even at 100 %).
    /// </summary>
    public static float FitFactor(float requested, Vec2 available, Vec2 needed)
    {
        if (!(requested > 0)) requested = 1f;
        float limit = MathF.Min(available.X / needed.X, available.Y / needed.Y);
        return float.IsFinite(limit) && limit > 0 ? MathF.Min(requested, limit) : requested;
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
        float fitScale = Canvas.ComputeScaleFactor(screen, reference, CanvasScaleMode.Expand, 0);
        float requested = FollowsUiScale && _uiScale != null ? _uiScale.Factor : 1f;
        AppliedUiScale = FitFactor(requested, screen / fitScale, landscape ? NeededWide : NeededTall);
        if (AppliedUiScale == 1f) Canvas.ScaleMode = CanvasScaleMode.Expand;
        else
        {
            Canvas.ConstantScaleFactor = fitScale * AppliedUiScale;
            Canvas.ScaleMode = CanvasScaleMode.ConstantScale;
        }
        if (Canvas.ReferenceResolution != reference) Canvas.ReferenceResolution = reference;
        else Canvas.Refresh();
        if (turned) OrientationChanged?.Invoke(landscape);
        Resized?.Invoke();
    }
}
