using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Sound;

namespace Quorvil.UI.Shop.Items;

/// <summary>One furniture offer sold for coins, at its offer's price (the catalogue price unless the tab sets one).</summary>
public class CurrencyItem : ShopItemBase
{
    /// <summary>The item was bought.</summary>
    public event Action<ItemConfig>? ItemBought;

    protected ItemConfig? _itemConfig;
    private int _offerPrice;

    public ItemConfig? ItemConfig => _itemConfig;

    /// <summary>What the offer costs.</summary>
    public int Price => _offerPrice;

    protected virtual Currency.Hardness PriceCurrency => Currency.Hardness.Soft;

    protected override Currency? PriceToPay => _itemConfig == null ? null : new Currency(_offerPrice, PriceCurrency);

    public void Init(ItemConfig itemConfig, int? offerPrice = null)
    {
        ArgumentNullException.ThrowIfNull(itemConfig);
        _itemConfig = itemConfig;
        _offerPrice = offerPrice ?? itemConfig.Price;
        ShowItem(itemConfig);
        ShowPrice(Currency.Format(_offerPrice), PriceCurrency == Currency.Hardness.Hard ? "gem" : "coin");
        _isAvailable = !PlayerData.Inventory.IsOwned(itemConfig.Id);
        UpdateView();
    }

    public override void OnInteract()
    {
        if (_itemConfig == null || !_isAvailable) return;
        var item = _itemConfig;
        long price = _offerPrice;
        var balance = PriceCurrency == Currency.Hardness.Hard ? PlayerData.HardCurrency : PlayerData.SoftCurrency;
        if (balance.Value < price)
        {
            SoundManager.PlaySound(GenericSounds.Negative);
            GoToShopPopup.Open(PriceCurrency);
            return;
        }
        if (PriceCurrency == Currency.Hardness.Hard && GemSpending != null) GemSpending.Confirm(price, ItemNames.Of(item, Localization), () => Buy(item, price));
        else Buy(item, price);
    }

    private void Buy(ItemConfig item, long price)
    {
        // The balance may have changed while the question was open.
        var balance = PriceCurrency == Currency.Hardness.Hard ? PlayerData.HardCurrency : PlayerData.SoftCurrency;
        if (balance.Value < price || !_isAvailable) return;
        // The item first, then the charge: the charge's save holds both, so a closed game never keeps the charge alone.
        PlayerData.Inventory.AddItem(item.Id);
        PlayerData.ChangeCurrency(new Currency(-price, PriceCurrency));
        ChangeBalanceEffect.Show(new Currency(-price, PriceCurrency));
        _isAvailable = false;
        UpdateView();
        InvokeItemBought();
        SoundManager.PlaySound(GenericSounds.CoinSingle);
    }

    /// <summary>Raises <see cref="ItemBought"/> for the current item.</summary>
    public void InvokeItemBought()
    {
        if (_itemConfig != null) ItemBought?.Invoke(_itemConfig);
    }
}

/// <summary>The same offer sold for gems.</summary>
public sealed class CurrencyGemsItem : CurrencyItem
{
    protected override Currency.Hardness PriceCurrency => Currency.Hardness.Hard;
}
