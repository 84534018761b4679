using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Sound;

namespace Quorvil.UI.Shop.Items;

/// <summary>A further house for gems; once owned, the card switches to it for free.</summary>
public sealed class HouseItem : ShopItemBase
{
    public const string CurrentHouseKey = "Menu.CurrentHouse";
    public const string ShowKey = "Shop.Show";
    public const string TilesKey = "Shop.Tiles";
    public const float PriceFontSize = 36, StateFontSize = 28;

    /// <summary>The player switched to this (owned) house.</summary>
    public event Action? HouseShowRequest;

    // Set by the shop's layout.
    public string _houseName = "";
    public GameObject? _coinIcon;
    public Label? _size;

    private HouseTemplatesConfig _houseTemplatesConfig = null!;
    private House _house = null!;
    private HouseTemplate _template = null!;
    private bool _isOwned;
    private bool _isShown;

    public void Setup(HouseTemplatesConfig houseTemplatesConfig, House house)
    {
        _houseTemplatesConfig = houseTemplatesConfig;
        _house = house;
        _template = houseTemplatesConfig.GetTemplate(_houseName);
    }

    public bool IsOwned => _isOwned;
    public bool IsShown => _isShown;
    public HouseTemplate Template => _template;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateView();
    }

    protected override Currency? PriceToPay => _template == null || _isOwned ? null : new Currency(_template.Price, Currency.Hardness.Hard);


    public override void UpdateView()
    {
        _isOwned = PlayerData.DoesOwnThisHouse(_houseName);
        _isShown = string.Equals(PlayerData.CurrentHouseName, _houseName, StringComparison.Ordinal);
        _isAvailable = !_isShown;
        if (_name != null) _name.Text = Localization != null ? Localize(_name, MyHouseItem.NameKey(_houseName)) : _houseName;
        if (_size != null) _size.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localize(_size, TilesKey), CellCount(_template));
        if (_icon != null) _icon.Sprite = _template.Icon;
        // "Current house" and "Show" are words, not numbers: a smaller size fits them on the button.
        if (_price != null) _price.FontSize = _isShown || _isOwned ? StateFontSize : PriceFontSize;
        if (_isShown) ShowPrice(_price != null ? Localize(_price, CurrentHouseKey) : "", null);
        else if (_isOwned) ShowPrice(_price != null ? Localize(_price, ShowKey) : "", null);
        else ShowPrice(Currency.Format(_template.Price), "gem");
        _coinIcon?.SetActive(!_isShown && !_isOwned);
        base.UpdateView();
    }

    public override void OnInteract()
    {
        if (_isShown) return;
        if (_isOwned)
        {
            PlayerData.CurrentHouseName = _houseName;
            _house.ShowCurrentPlayerHouse();
            // The choice is kept: the next start shows this house too.
            PlayerData.Save();
            _isAvailable = false;
            _isShown = true;
            UpdateView();
            HouseShowRequest?.Invoke();
            return;
        }
        long price = _template.Price;
        if (PlayerData.HardCurrency.Value < price)
        {
            SoundManager.PlaySound(GenericSounds.Negative);
            GoToShopPopup.Open(Currency.Hardness.Hard);
            return;
        }
        // The question names the house as the card shows it, in the player's language.
        if (GemSpending != null) GemSpending.Confirm(price, _name?.Text ?? _houseName, () => Buy(price));
        else Buy(price);
    }

    private void Buy(long price)
    {
        if (PlayerData.DoesOwnThisHouse(_houseName) || PlayerData.HardCurrency.Value < price) return;
        // The house first, then the charge: the charge's save writes both together.
        PlayerData.AddHouse(_houseTemplatesConfig.FormHouseFromTemplate(_template));
        PlayerData.ChangeCurrency(new Currency(-price, Currency.Hardness.Hard));
        ChangeBalanceEffect.Show(new Currency(-price, Currency.Hardness.Hard));
        SoundManager.PlaySound(GenericSounds.CoinSingle);
        _isOwned = true;
        UpdateView();
    }

    /// <summary>The number of floor cells of a template.</summary>
    public static int CellCount(HouseTemplate template)
    {
        int cells = 0;
        foreach (var column in template.CellsHorizontal) cells += column.GetLength();
        return cells;
    }
}
