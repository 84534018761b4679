using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI.MainMenuMode;

/// <summary>
/// The main menu in both shapes of window. Tall: the box buttons and the edit, shop and missions
/// buttons sit in rows at the bottom. Wide: the box buttons stack at the left under the house card and
/// the other three at the right under the free gems, so the house has the middle. The bottom row's
/// shown pose keeps clear of the banner, whose height in menu units follows the two canvases' scales.
/// </summary>
public sealed class MainMenuOrientation : Component
{
    /// <summary>Where one part sits: anchors (both at one point), pivot, position and size.</summary>
    public readonly record struct Placement(Vec2 Anchor, Vec2 Position, Vec2 Size);

    /// <summary>One part and its two placements.</summary>
    public sealed record Part(RectTransform Target, Placement Tall, Placement Wide);

    // Layout data.
    public readonly List<Part> Parts = new();
    public RectTransform BottomBar = null!;
    public Animatable Animatable = null!;

    /// <summary>The banner strip's height on a portrait canvas (where the bottom row always kept this room).</summary>
    public float BannerRoom = MainMenuLayout.BannerRoom;

    private ScreenFit? _fit;
    private Animatable.Item? _bottomItem;

    /// <summary>Whether the wide placements are in use.</summary>
    public bool IsWide { get; private set; }

    protected override void Awake()
    {
        _fit = GetComponentInParent<ScreenFit>();
        foreach (var item in Animatable._animatedItems)
            if (ReferenceEquals(item.Target, BottomBar)) _bottomItem = item;
    }

    protected override void OnEnable()
    {
        if (_fit == null) return;
        _fit.OrientationChanged += Apply;
        _fit.Resized += KeepClearOfBanner;
        Apply(_fit.IsLandscape);
        KeepClearOfBanner();
    }

    protected override void OnDisable()
    {
        if (_fit == null) return;
        _fit.OrientationChanged -= Apply;
        _fit.Resized -= KeepClearOfBanner;
    }

    private void Apply(bool wide)
    {
        IsWide = wide;
        foreach (var part in Parts)
        {
            var p = wide ? part.Wide : part.Tall;
            part.Target.SetLayout(p.Anchor, p.Anchor, Vec2.Half, p.Position, p.Size);
        }
    }

    // The banner draws on a canvas that shows the whole portrait reference; the menu's may be scaled otherwise.
    private void KeepClearOfBanner()
    {
        if (_fit == null || _bottomItem == null) return;
        float menuScale = _fit.Canvas.ScaleFactor;
        float room = menuScale > 0 ? BannerRoom * _fit.PortraitScale / menuScale : BannerRoom;
        bool wasShown = BottomBar.AnchoredPosition == new Vec2(_bottomItem.MoveToLocal.X, _bottomItem.MoveToLocal.Y);
        _bottomItem.MoveToLocal = new Vec3(0, room, 0);
        if (wasShown) BottomBar.AnchoredPosition = new Vec2(0, room);
    }
}
