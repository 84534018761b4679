using Quorvil.Entities;
using Quorvil.Platform.Localization;
using Quorvil.Platform.UI;

namespace Quorvil.UI.Shop;

/// <summary>
/// "Not enough coins / gems. Go to the shop?": opened by anything the player cannot pay; OK closes
/// it, opens the shop if it is closed and selects the tab that sells the missing currency.
/// </summary>
public sealed class GoToShopPopup : BaseWindow
{
    public const int CoinsTabIndex = 3;
    public const int GemsTabIndex = 4;
    public const string NotEnoughCoinsKey = "Shop.NotEnoughCoins";
    public const string NotEnoughGemsKey = "Shop.NotEnoughGems";

    // Set by the shop's layout.
    public ShopController _shopController = null!;
    public Button _okButton = null!;
    public Image _currencyIcon = null!;
    public Label _text = null!;
    public string _coinsSprite = "coin";
    public string _gemsSprite = "gem";

    private ILocalization? _localization;
    private int _tabIndex = CoinsTabIndex;

    public void Setup(ILocalization? localization = null) => _localization = localization;

    /// <summary>The tab the OK button leads to now.</summary>
    public int TargetTab => _tabIndex;

    protected override void Awake() => _okButton.OnClick.AddListener(OnOk);

    public void Open(Currency.Hardness currency)
    {
        bool gems = currency == Currency.Hardness.Hard;
        string key = gems ? NotEnoughGemsKey : NotEnoughCoinsKey;
        _text.Text = _localization?.Get(key) ?? (gems ? "Not enough gems.\nGo to the shop?" : "Not enough coins.\nGo to the shop?");
        if (_localization != null) _text.FontName = _localization.FontFor(_localization.CurrentLanguage);
        _currencyIcon.Sprite = gems ? _gemsSprite : _coinsSprite;
        _tabIndex = gems ? GemsTabIndex : CoinsTabIndex;
        Show();
    }

    private void OnOk()
    {
        Hide();
        if (!_shopController.IsOpen) _shopController.Show();
        _shopController.ShowSpecificTab(_tabIndex);
    }
}
