using Quorvil.Platform.Scene;

namespace Quorvil.Platform.UI;

/// <summary>How a canvas turns the screen size into its scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// Scale by the smaller of width / reference width and height / reference height, so the whole
    /// reference area (1080 × 1920) stays on screen at any window shape; the spare room on the other
    /// axis goes to stretched anchors. The default: a resizable desktop window can take any shape.
    /// </summary>
    Expand = 0,
    /// <summary>Blend the width and height ratios logarithmically by <see cref="Canvas.MatchWidthOrHeight"/> (0 = width, 1 = height).</summary>
    MatchWidthOrHeight = 1,
    /// <summary>Use <see cref="Canvas.ConstantScaleFactor"/>.</summary>
    ConstantScale = 2,
}

/// <summary>How a canvas is drawn. Only screen overlays exist: the UI is drawn over the 3D scene in screen pixels.</summary>
public enum CanvasRenderMode
{
    ScreenSpaceOverlay = 0,
}

/// <summary>
/// A screen-space overlay canvas: the root of a UI hierarchy. Its object (a <see cref="RectTransform"/>,
/// best at the scene root) is sized to the screen divided by <see cref="ScaleFactor"/> and scaled by it,
/// so children are laid out in reference units (1080 × 1920) and their world positions are screen
/// pixels (origin bottom-left, y up). Canvases draw and take hits by <see cref="SortOrder"/>; the host
/// sets the screen size through <see cref="UiRegistry.ScreenSize"/>.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The resolution the game's layouts are authored for.</summary>
    public static readonly Vec2 DefaultReferenceResolution = new(1080, 1920);

    private int _sortOrder;
    private Vec2 _referenceResolution = DefaultReferenceResolution;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.Expand;
    private float _match = 0.5f;
    private float _constantScale = 1f;
    private UiRegistry? _registry;

    internal int RegistrationIndex;

    public CanvasRenderMode RenderMode => CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Higher orders draw on top and take hits first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set { if (_sortOrder != value) { _sortOrder = value; _registry?.MarkCanvasOrderDirty(); } }
    }

    public Vec2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(ReferenceResolution), value, "The reference resolution must be positive");
            _referenceResolution = value; Refresh();
        }
    }

    public CanvasScaleMode ScaleMode { get => _scaleMode; set { _scaleMode = value; Refresh(); } }

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height, 0.5 both equally.</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = Mathf.Clamp01(value); Refresh(); } }

    public float ConstantScaleFactor
    {
        get => _constantScale;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(ConstantScaleFactor), value, "The scale factor must be positive");
            _constantScale = value; Refresh();
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The screen size in pixels this canvas currently fills.</summary>
    public Vec2 ScreenSize { get; private set; } = DefaultReferenceResolution;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs a RectTransform: make its object with new GameObject(engine, name, parent, new RectTransform())");

    /// <summary>The scale factor for a screen of <paramref name="screen"/> pixels under the given settings.</summary>
    public static float ComputeScaleFactor(Vec2 screen, Vec2 reference, CanvasScaleMode mode, float match, float constant = 1f)
    {
        float wr = screen.X / reference.X, hr = screen.Y / reference.Y;
        return mode switch
        {
            CanvasScaleMode.Expand => MathF.Min(wr, hr),
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2, Lerp(MathF.Log2(wr), MathF.Log2(hr), Mathf.Clamp01(match))),
            _ => constant,
        };
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected internal override void Awake()
    {
        if (Transform is RectTransform rt) rt.Canvas = this;
    }

    protected internal override void OnEnable()
    {
        _registry = UiRegistry.For(Engine);
        _registry.Add(this);
        Refresh();
    }

    protected internal override void OnDisable() => _registry?.Remove(this);

    protected internal override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.Canvas == this) rt.Canvas = null;
    }

    /// <summary>Brings every layout of the engine's UI up to date at once (the layout step does it before each draw).</summary>
    public static void ForceUpdateCanvases(Runtime.Engine engine) => LayoutUtility.ForceRebuildAll(engine);

    /// <summary>Re-applies the screen size and scale to the canvas rectangle (the registry calls this on resize).</summary>
    public void Refresh()
    {
        if (GameObject == null) return;
        var screen = (_registry ?? UiRegistry.For(Engine)).ScreenSize;
        ScreenSize = screen;
        ScaleFactor = ComputeScaleFactor(screen, _referenceResolution, _scaleMode, _match, _constantScale);
        if (Transform is not RectTransform rt) return;
        rt.LocalScale = new Vec3(ScaleFactor, ScaleFactor, 1);
        rt.SetLayout(Vec2.Half, Vec2.Half, Vec2.Half, screen / 2, screen / ScaleFactor);
    }
}
