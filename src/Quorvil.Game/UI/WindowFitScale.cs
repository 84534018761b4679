using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI;

/// <summary>
/// On a window's root (stretched over its canvas): grows or shrinks the whole window by the player's
/// interface size, as far as its card still fits the window whole. The root keeps covering the
/// canvas, so a backdrop still dims the whole screen.
/// </summary>
public sealed class WindowFitScale : Component
{
    /// <summary>Layout data: the canvas units the window needs whole (its card and a margin).</summary>
    public Vec2 Needed = Canvas.DefaultReferenceResolution;

    private UiScaleSetting? _uiScale;
    private ScreenFit? _fit;
    private Vec2 _appliedFor = new(-1, -1);

    /// <summary>The factor applied now.</summary>
    public float Applied { get; private set; } = 1f;

    public void Setup(UiScaleSetting? uiScale = null) => _uiScale = uiScale;

    protected override void Awake()
    {
        _fit = GetComponentInParent<ScreenFit>();
        if (_uiScale != null) _uiScale.Changed += Apply;
        if (_fit != null) _fit.Resized += Apply;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_uiScale != null) _uiScale.Changed -= Apply;
        if (_fit != null) _fit.Resized -= Apply;
    }

    private void Apply()
    {
        if (Transform is not RectTransform root || root.Parent is not RectTransform canvas) return;
        var available = canvas.Rect.Size;
        float f = ScreenFit.FitFactor(_uiScale?.Factor ?? 1f, available, Needed);
        if (f == Applied && available == _appliedFor) return;
        Applied = f;
        _appliedFor = available;
        root.LocalScale = new Vec3(f, f, 1);
        // Stretched over the canvas, the root spans canvas / f units, which the scale brings back to the canvas.
        root.SizeDelta = available * (1f / f) - available;
    }
}
