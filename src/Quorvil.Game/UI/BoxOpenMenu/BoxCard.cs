using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using static Quorvil.Configs.LootboxSettings;

namespace Quorvil.UI.BoxOpenMenu;

/// <summary>One box on the box screen: its name, level, price or "Ad.Free", the lock, the colours, and its chest.</summary>
public sealed class BoxCard : Component
{
    public const string AdFreeKey = "Ad.Free";

    // Set by the layout.
    public Lootbox _lootbox = null!;
    public Label _levelText = null!;
    public Image _headerImg = null!;
    public Label _categoryNameText = null!;
    public Image _boxIcon = null!;
    public Label _priceText = null!;
    public Image _backgroundImage = null!;
    public GameObject _lockImg = null!;
    public Label _boxName = null!;
    public Image _boxTape = null!;

    /// <summary>The box picture's other pieces, greyed with it; its tapes take the box colour.</summary>
    public List<Image> BoxIconParts = new();
    public List<Image> BoxIconTapes = new();
    public GameObject? BoxIconRoot;
    public Button? InfoButton;

    private readonly Dictionary<Image, Rgba> _iconColours = new();

    private IReadOnlyList<ItemDropChance> _dropChances = Array.Empty<ItemDropChance>();
    private BoxInfoPopup? _boxInfoPopup;
    private ILocalization? _localization;

    public void Setup(ILocalization localization) => _localization = localization;

    /// <summary>The box the card shows.</summary>
    public LootBoxConfig? LootboxConfig { get; private set; }

    public Lootbox Lootbox => _lootbox;

    /// <summary>Shows a box: hides the chest, writes the texts, the lock and the colours.</summary>
    public void Init(LootBoxConfig config, BoxInfoPopup? boxInfoPopup, IReadOnlyList<ItemDropChance> dropChances, bool isLocked)
    {
        _boxInfoPopup = boxInfoPopup;
        _lootbox.Dispose();
        LootboxConfig = config;
        _dropChances = dropChances;
        _levelText.Text = "LEVEL " + config.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        InitAndLocalizeText();
        _lockImg.SetActive(isLocked);
        BoxIconRoot?.SetActive(true);
        foreach (var tape in BoxIconTapes) _iconColours[tape] = config.CardColor;
        var tint = isLocked ? new Rgba(0.5f, 0.5f, 0.5f, 1f) : Rgba.White;
        _boxIcon.Color = Tinted(_boxIcon, tint);
        foreach (var part in BoxIconParts) part.Color = Tinted(part, tint);
        _boxTape.Color = config.CardColor;
        _headerImg.Color = config.CardColor;
        _backgroundImage.Color = Blend(config.CardColor);
    }

    /// <summary>Whether the card shows its box as locked.</summary>
    public bool IsLocked => _lockImg.ActiveSelf;

    // The picture's pieces keep their own colours; the lock greys them all alike.
    private Rgba Tinted(Image image, Rgba tint)
    {
        if (!_iconColours.TryGetValue(image, out var own)) _iconColours[image] = own = image.Color;
        return new Rgba(own.R * tint.R, own.G * tint.G, own.B * tint.B, own.A);
    }

    // The card's ground takes the box colour lightened, so its texts and chest stay legible on it.
    private static Rgba Blend(Rgba c) => new(0.55f + c.R * 0.45f, 0.55f + c.G * 0.45f, 0.55f + c.B * 0.45f, 1f);

    /// <summary>The box's name on both labels and the price (or "Ad.Free") in the current language.</summary>
    public void InitAndLocalizeText()
    {
        var config = LootboxConfig;
        if (config == null || _localization == null) return;
        string font = _localization.FontFor(_localization.CurrentLanguage);
        string name = _localization.Get(config.LocalizationKey);
        _categoryNameText.FontName = font;
        _categoryNameText.Text = name;
        _boxName.FontName = font;
        _boxName.Text = name;
        if (config.OnlyAd)
        {
            _priceText.FontName = font;
            _priceText.Text = _localization.Get(AdFreeKey);
        }
        else _priceText.Text = Currency.Format(config.Cost);
    }

    protected override void OnEnable()
    {
        if (_localization != null) _localization.LanguageChanged += OnLanguageChanged;
        InitAndLocalizeText();
    }

    protected override void OnDisable()
    {
        if (_localization != null) _localization.LanguageChanged -= OnLanguageChanged;
    }

    private void OnLanguageChanged(string language) => InitAndLocalizeText();

    /// <summary>Opens the card's box: the chest is prepared for it, then plays its opening.</summary>
    public void Open(Action<ItemConfig[], Vec3> onBoxOpened, Action<Exception>? onFailed = null)
    {
        _lootbox.Init(LootboxConfig ?? throw new InvalidOperationException($"{nameof(BoxCard)}.{nameof(Init)} must run before {nameof(Open)}."), _dropChances);
        BoxIconRoot?.SetActive(false);
        _lockImg.SetActive(false);
        _lootbox.Open(onBoxOpened, onFailed);
    }

    /// <summary>The info button: hands this card's box to the contents popup (the button's other action opens it).</summary>
    public void OpenBoxInfoPopup()
    {
        if (LootboxConfig != null) _boxInfoPopup?.InitItemType(LootboxConfig);
    }
}
