using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Audio;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;
using Quorvil.Sound;

namespace Quorvil.UI.BoxOpenMenu;

/// <summary>
/// One dropped item: it flies out of the chest to its place and offers the item for sale. A card
/// sells once: from the moment it hides, its sell button is off and a press reports nothing.
/// </summary>
public sealed class UiDroppedItem : Component
{
    /// <summary>The player pressed the sell button of a shown card.</summary>
    public event Action<UiDroppedItem>? Sold;

    // Set by the layout.
    public Image _icon = null!;
    public Image _rarityIcon = null!;
    public Label _rarityText = null!;
    public Label _name = null!;
    public Label _price = null!;
    public Button _button = null!;
    public Transform _coinIcon = null!;
    public AudioClip? _appearSound;
    public SoundManager? _soundManager;
    /// <summary>The card's frame, tinted by the item's rarity.</summary>
    public Image? Frame;

    /// <summary>Frame tints from common to legendary.</summary>
    public static readonly Rgba[] RarityTints =
    {
        Rgba.Hex("#F4F1EC"), Rgba.Hex("#E4F5E2"), Rgba.Hex("#DDEBFC"), Rgba.Hex("#EEE0FB"), Rgba.Hex("#FFEFC9"),
    };

    private Vec3 _initScale;
    private Vec3 _initPosition;
    private Vec3 _animateFromWolrdPos;
    private bool _isShown;
    private bool _captured;

    public ItemConfig? ItemConfig { get; private set; }

    protected override void Awake()
    {
        Capture();
        // The scene's sound manager, when the layout did not hand one over.
        _soundManager ??= Engine.FindObjectOfType<SoundManager>(includeInactive: true);
    }

    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _initScale = Transform.LocalScale;
        _initPosition = Transform.Position;
    }

    /// <summary>The resting place (world), recorded when the card was made.</summary>
    public Vec3 RestingPosition { get { Capture(); return _initPosition; } }

    private ILocalization? _localization;

    public void Setup(ILocalization? localization = null) => _localization = localization;

    // The Setup of the card's contract; named Init here because Setup is the engine's injection method.
    public void Init(ItemConfig itemConfig, UIConfig uiConfig, Vec3 animateFromWorldPos, bool fromShop)
    {
        Capture();
        ItemConfig = itemConfig;
        _animateFromWolrdPos = animateFromWorldPos;
        _icon.Sprite = ItemPictures.KeyFor(itemConfig);
        _rarityText.Text = itemConfig.Id.Rarity.ToString();
        // The rarity's name as the edit screen's list says it, in the player's language.
        if (_rarityText.GetComponent<LocalizedText>() is { } localized)
        {
            localized.Key = EditMode.UiInventoryItem.RarityKeyPrefix + itemConfig.Id.Rarity;
            localized.Refresh();
        }
        _rarityIcon.Sprite = uiConfig.GetRaritySprite(itemConfig.Id.Rarity) ?? "";
        _name.Text = ItemNames.Of(itemConfig, _localization);
        if (_localization != null) _name.FontName = _localization.FontFor(_localization.CurrentLanguage);
        _price.Text = Currency.Format(itemConfig.Price);
        if (Frame != null) Frame.Color = RarityTints[Math.Clamp((int)itemConfig.Id.Rarity, 0, RarityTints.Length - 1)];
        _button.GameObject.SetActive(!fromShop);
        _button.Interactable = true;
    }

    /// <summary>Flies the card out of the chest after <paramref name="delay"/>; it counts as shown at once.</summary>
    public void Show(float delay)
    {
        Capture();
        Tweens.Kill(Transform);
        GameObject.SetActive(true);
        Transform.LocalScale = Vec3.Zero;
        Transform.ScaleTo(_initScale, 1f).SetEase(Ease.OutBounce).SetDelay(delay);
        Transform.Position = _animateFromWolrdPos;
        var above = _initPosition + new Vec3(0, 5, 0);
        Transform.MoveTo(above, 0.25f).SetDelay(delay)
            .OnStart(PlayAppear)
            .OnComplete(Land);
        Transform.LocalRotation = Quat.Identity;
        Transform.RotateBy(new Vec3(0, 0, 720), 1f).SetEase(Ease.OutCubic).SetDelay(delay);
        _isShown = true;
    }

    private void PlayAppear() { if (_soundManager != null) _soundManager.PlaySound(_appearSound); }

    private void Land() => Transform.MoveTo(_initPosition, 0.75f).SetEase(Ease.OutCubic);

    /// <summary>Shrinks the card away; from now on it cannot be sold.</summary>
    public void Hide()
    {
        Capture();
        _isShown = false;
        _button.Interactable = false;
        Tweens.Kill(Transform);
        Transform.Position = _initPosition;
        Transform.LocalRotation = Quat.Identity;
        Transform.LocalScale = _initScale;
        Transform.ScaleTo(Vec3.Zero, 0.5f).SetEase(Ease.InBounce);
    }

    public void DeactiveSellButton() => _button.GameObject.SetActive(false);

    public bool IsShown() => _isShown;

    /// <summary>Where a sale's coins start: the coin beside the price.</summary>
    public Vec3 GetCoinPosition() => _coinIcon.Position;

    /// <summary>The sell button; a card that is no longer shown reports nothing.</summary>
    public void OnClickSell()
    {
        if (!_isShown) return;
        Sold?.Invoke(this);
    }
}
