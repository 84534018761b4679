using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Effects;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Audio;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;
using Quorvil.Sound;

namespace Quorvil.UI.Shop.Items;

/// <summary>
/// One card of the shop: picture, name, price with its currency icon, rarity label and background,
/// and one button. The base owns the look (available or greyed out) and the pop-in and pop-out; each
/// kind decides what its button does.
/// </summary>
public abstract class ShopItemBase : Component
{
    public static readonly Rgba Grey = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Rgba NameColour = new(0f, 0f, 0f, 1f);
    /// <summary>The price button of a price the player cannot pay: grey, dark enough for its white price.</summary>
    public static readonly Rgba Unaffordable = Rgba.Hex("#A59DAE");

    // Set by the shop's layout.
    public Image? _icon;
    public Label? _name;
    public Label? _price;
    public Image? _priceIcon;
    public Image? _rarityBackground;
    public Label? _rarityText;
    public AudioClip? _appearSound;
    public Button InteractionBtn = null!;

    protected ItemAnimationConfig ItemAnimationConfig { get; private set; } = null!;
    protected PlayerData PlayerData { get; private set; } = null!;
    protected UIConfig UIConfig { get; private set; } = null!;
    protected SoundManager SoundManager { get; private set; } = null!;
    protected GoToShopPopup GoToShopPopup { get; private set; } = null!;
    protected AdsManager AdsManager { get; private set; } = null!;
    protected ChangeBalanceEffect ChangeBalanceEffect { get; private set; } = null!;
    protected InAppPurchasesManager InAppPurchasesManager { get; private set; } = null!;
    protected ILocalization? Localization { get; private set; }
    protected GemSpending? GemSpending { get; private set; }

    private Sequence? _showSequence;
    protected bool _isAvailable = true;
    private bool _wired;

    public void Setup(ItemAnimationConfig itemAnimationConfig, PlayerData playerData, UIConfig uiConfig, SoundManager soundManager,
        GoToShopPopup goToShopPopup, AdsManager adsManager, ChangeBalanceEffect changeBalanceEffect, InAppPurchasesManager inAppPurchasesManager,
        ILocalization? localization = null, GemSpending? gemSpending = null)
    {
        ItemAnimationConfig = itemAnimationConfig;
        PlayerData = playerData;
        UIConfig = uiConfig;
        SoundManager = soundManager;
        GoToShopPopup = goToShopPopup;
        AdsManager = adsManager;
        ChangeBalanceEffect = changeBalanceEffect;
        InAppPurchasesManager = inAppPurchasesManager;
        Localization = localization;
        GemSpending = gemSpending;
    }

    public bool IsAvailable => _isAvailable;

    protected override void Awake()
    {
        if (_wired) return;
        _wired = true;
        ItemAnimationConfig ??= new ItemAnimationConfig();
        InteractionBtn.OnClick.AddListener(OnInteract);
        _buttonImage = InteractionBtn.GetComponent<Image>();
        if (_buttonImage != null) _buttonColour = _buttonImage.Color;
    }

    public void SetAvailability(bool availability)
    {
        _isAvailable = availability;
        UpdateView();
    }

    /// <summary>
    /// Pressable exactly when available; the picture and name greyed out when not. A price the player
    /// cannot pay greys the price button, which stays pressable (it offers the way to the shop).
    /// </summary>
    public virtual void UpdateView()
    {
        InteractionBtn.Interactable = _isAvailable;
        if (_icon != null) _icon.Color = _isAvailable ? Rgba.White : Grey;
        if (_name != null) _name.Color = _isAvailable ? NameColour : Grey;
        if (_buttonImage != null) _buttonImage.Color = _isAvailable && !CanAfford ? Unaffordable : _buttonColour;
    }

    /// <summary>What pressing costs now, or null when it costs no coins or gems.</summary>
    protected virtual Currency? PriceToPay => null;

    /// <summary>Whether the player can pay <see cref="PriceToPay"/>.</summary>
    public bool CanAfford
    {
        get
        {
            if (PriceToPay is not { } price || PlayerData == null) return true;
            var balance = price.Type == Currency.Hardness.Hard ? PlayerData.HardCurrency : PlayerData.SoftCurrency;
            return balance.Value >= price.Value;
        }
    }

    private Image? _buttonImage;
    private Rgba _buttonColour;
    private bool _listening;

    protected override void OnEnable()
    {
        if (PlayerData != null && !_listening)
        {
            PlayerData.CurrencyChanged += OnBalanceChanged;
            _listening = true;
        }
        if (_buttonImage != null && PlayerData != null) UpdateView();
    }

    protected override void OnDisable()
    {
        if (_listening) PlayerData.CurrencyChanged -= OnBalanceChanged;
        _listening = false;
    }

    private void OnBalanceChanged(Currency delta)
    {
        if (PriceToPay != null) UpdateView();
    }

    public abstract void OnInteract();

    /// <summary>Pops the card in: from a tilt and nothing to 1.3 and back to 1, staggered by its place among its siblings.</summary>
    public virtual void ShowAnimation(Action? onComplete)
    {
        _showSequence?.Kill();
        Tweens.Kill(Transform);
        Transform.LocalRotation = Quat.Euler(new Vec3(-30, 30, -10));
        var sound = _appearSound;
        var seq = Tweens.Sequence(Transform).SetLink(this);
        seq.Append(Transform.ScaleTo(1.3f, 0.3f).SetEase(Ease.InExpo).SetDelay(0.05f * Transform.GetSiblingIndex())
            .OnStart(() => { if (sound != null) SoundManager?.PlaySound(sound); }));
        seq.Append(Transform.ScaleTo(1f, 0.45f).SetEase(ItemAnimationConfig.RotationCurve));
        seq.AppendCallback(() => onComplete?.Invoke());
        _showSequence = seq;
        Transform.LocalRotateTo(Vec3.Zero, 0.5f).SetEase(Ease.InExpo).SetLink(this);
    }

    /// <summary>Scales the card out, staggered like the pop-in.</summary>
    public virtual void HideAnimation(Action? onComplete)
    {
        _showSequence?.Kill();
        _showSequence = null;
        Tweens.Kill(Transform);
        Transform.ScaleTo(0f, 0.35f).SetDelay(0.05f * Transform.GetSiblingIndex()).SetLink(this).OnComplete(onComplete);
    }

    /// <summary>Writes a price with its currency's icon beside it.</summary>
    protected void ShowPrice(string text, string? currencySprite)
    {
        if (_price != null) _price.Text = text;
        if (_priceIcon != null)
        {
            _priceIcon.GameObject.SetActive(currencySprite != null);
            if (currencySprite != null) _priceIcon.Sprite = currencySprite;
        }
        PriceTag.Centre(_price, _priceIcon);
    }

    protected string Localize(Label label, string key)
    {
        if (Localization == null) return key;
        label.FontName = Localization.FontFor(Localization.CurrentLanguage);
        return Localization.Get(key);
    }

    /// <summary>Name, picture, rarity label and rarity background of a catalogue item.</summary>
    protected void ShowItem(ItemConfig itemConfig)
    {
        if (_name != null) { _name.Text = ItemNames.Of(itemConfig, Localization); if (Localization != null) _name.FontName = Localization.FontFor(Localization.CurrentLanguage); }
        if (_icon != null) _icon.Sprite = itemConfig.Image;
        // The rarity's name as the edit screen's list says it, in the player's language.
        if (_rarityText != null) _rarityText.Text = Localization == null ? itemConfig.Id.Rarity.ToString() : Localize(_rarityText, EditMode.UiInventoryItem.RarityKeyPrefix + itemConfig.Id.Rarity);
        if (_rarityBackground != null) _rarityBackground.Color = RarityColour(itemConfig.Id.Rarity);
    }

    /// <summary>The rarity's colour of the card's band (the rarity sprites of the UI config are badges, not backgrounds).</summary>
    public static Rgba RarityColour(ItemRarity rarity) => rarity switch
    {
        ItemRarity.Common => Rgba.Hex("#C9C2B6"),
        ItemRarity.Uncommon => Rgba.Hex("#7CC47F"),
        ItemRarity.Rare => Rgba.Hex("#5DA9E9"),
        ItemRarity.Epic => Rgba.Hex("#B07CE0"),
        _ => Rgba.Hex("#F2B01E"),
    };
}

/// <summary>Centres a price label and its currency icon together on the label's parent.</summary>
public static class PriceTag
{
    public const float IconSize = 58, Gap = 12;

    public static void Centre(Label? price, Image? icon)
    {
        if (price == null) return;
        var label = price.RectTransform;
        float textWidth = MathF.Min(price.PreferredWidth, 300f);
        bool withIcon = icon != null && icon.GameObject.ActiveSelf;
        float total = textWidth + (withIcon ? IconSize + Gap : 0);
        label.SizeDelta = new Vec2(textWidth + 8, label.SizeDelta.Y);
        label.AnchoredPosition = new Vec2(-total / 2 + (withIcon ? IconSize + Gap : 0) + textWidth / 2, label.AnchoredPosition.Y);
        if (withIcon) icon!.RectTransform.AnchoredPosition = new Vec2(-total / 2 + IconSize / 2, 0);
    }
}
