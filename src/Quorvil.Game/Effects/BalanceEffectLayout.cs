using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.Effects;

/// <summary>
/// The balance change effect's objects for a scene: the coin and text templates and the effect with
/// its containers, wired to the camera and the balance labels. Sizes are in reference units (1080 × 1920).
/// </summary>
public static class BalanceEffectLayout
{
    public static readonly Vec2 CoinSize = new(84, 84);
    public static readonly Vec2 TextSize = new(420, 96);
    public const float TextFontSize = 64f;

    /// <summary>Where the texts rise from, relative to the balance label's centre: below it, rising toward it.</summary>
    public static readonly Vec2 DefaultTextOffset = new(0, -110);

    public static readonly Rgba Gold = Rgba.Hex("#FFC93C");

    /// <summary>
    /// One coin: a root at the coins' container origin holding the picture that flies (sprite "coin",
    /// or "gem" for gems) and a world-space effects object with a short golden trail and sparkles.
    /// </summary>
    public static Template CoinTemplate() => new("Coin", static (engine, parent) =>
    {
        var root = new GameObject(engine, "Coin", parent, new RectTransform());
        root.RectTransform().SetLayout(Vec2.Half, Vec2.Half, Vec2.Half, Vec2.Zero, Vec2.Zero);

        var picture = root.CreateUiChild("Picture", Vec2.Half, Vec2.Half, Vec2.Zero, CoinSize);
        var image = picture.AddComponent<Image>();
        image.Sprite = "coin";
        image.PreserveAspect = true;
        image.RaycastTarget = false;

        var effects = new GameObject(engine, "Effects", root.Transform);
        var trail = effects.AddComponent<TrailRenderer>();
        trail.Time = 0.3f;
        trail.StartWidth = 0.12f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 0.02f;
        trail.StartColor = Gold.WithAlpha(0.85f);
        trail.EndColor = Gold.WithAlpha(0f);
        var sparkles = effects.AddComponent<ParticleEmitter>();
        sparkles.Shape = EmitterShape.Sphere;
        sparkles.ShapeSize = new Vec3(0.05f, 0.05f, 0.05f);
        sparkles.RateOverTime = 24f;
        sparkles.StartLifetime = 0.35f;
        sparkles.StartSize = 0.05f;
        sparkles.StartSpeed = 0.25f;
        sparkles.StartColor = Rgba.Hex("#FFF3B0");
        sparkles.EndColor = Gold.WithAlpha(0f);
        sparkles.MaxParticles = 24;

        var coin = root.AddComponent<Coin>();
        coin._coinToMove = picture.RectTransform();
        coin._picture = image;
        coin._effectsContainer = effects.Transform;
        coin._trail = trail;
        return root;
    });

    /// <summary>One floating text: a centred label of the amount.</summary>
    public static Template FloatingTextTemplate() => new("Floating Text", static (engine, parent) =>
    {
        var root = new GameObject(engine, "Floating Text", parent, new RectTransform());
        root.RectTransform().SetLayout(Vec2.Half, Vec2.Half, Vec2.Half, Vec2.Zero, TextSize);
        var label = root.AddComponent<Label>();
        label.FontSize = TextFontSize;
        label.Alignment = TextAlignment.MiddleCenter;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.RaycastTarget = false;
        var text = root.AddComponent<FloatingText>();
        text._text = label;
        return root;
    });

    /// <summary>
    /// Builds the effect under <paramref name="canvasRoot"/> (best as its last child, so the coins draw
    /// over the windows): a stretched "Balance Effect" object carrying the component and a "Coins"
    /// container, and a "Floating Texts" container under each balance label. The pools are made when the
    /// effect is created, so the scene container must inject it first (build it during the scene build).
    /// </summary>
    /// <param name="canvasRoot">The object of the canvas the balances are on.</param>
    /// <param name="renderingCamera">The camera that turns world positions (a sold item's coin symbol) into screen positions.</param>
    /// <param name="coinBalance">Coins fly to it and coin amounts rise beside it.</param>
    /// <param name="gemBalance">Gem amounts rise beside it (and gem coins fly to it); null keeps everything at the coin balance.</param>
    public static ChangeBalanceEffect Create(GameObject canvasRoot, Camera renderingCamera, RectTransform coinBalance,
        RectTransform? gemBalance = null, Vec2? textOffset = null)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        ArgumentNullException.ThrowIfNull(coinBalance);
        var offset = textOffset ?? DefaultTextOffset;

        var root = canvasRoot.CreateUiChild("Balance Effect", Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
        var coins = root.CreateUiChild("Coins", Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
        var effect = root.AddComponent<ChangeBalanceEffect>();
        effect._renderingCamera = renderingCamera;
        effect._destination = coinBalance;
        effect._coinTemplate = CoinTemplate();
        effect._coinsContainer = coins.Transform;
        effect._floatingTextTemplate = FloatingTextTemplate();
        effect._floatingTextContainer = TextContainer(coinBalance, offset);
        if (gemBalance != null)
        {
            effect._hardDestination = gemBalance;
            effect._hardFloatingTextContainer = TextContainer(gemBalance, offset);
        }
        return effect;
    }

    private static Transform TextContainer(RectTransform balance, Vec2 offset) =>
        balance.GameObject.CreateUiChild("Floating Texts", Vec2.Half, Vec2.Half, offset, Vec2.Zero).Transform;
}
