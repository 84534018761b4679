using Quorvil.Entities;
using Quorvil.Platform.Services.Store;
using Quorvil.Sound;

namespace Quorvil.UI.Shop.Items;

/// <summary>
/// A pack of coins and / or gems (or the banner's removal) sold for real money through the store. The
/// purchase manager grants it; this card then shows the amounts flying in. A non-consumable that is
/// owned cannot be bought again.
/// </summary>
public sealed class InAppItem : ShopItemBase
{
    public const string OwnedKey = "Shop.Owned";

    // Set by the shop's layout.
    public int Gems;
    public int Coins;
    public string ProductId = "";

    private bool _isOwned;

    public bool IsOwned => _isOwned;

    protected override void OnEnable()
    {
        base.OnEnable();
        InAppPurchasesManager.StoreReady += UpdateView;
        UpdateView();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        InAppPurchasesManager.StoreReady -= UpdateView;
    }

    public override void UpdateView()
    {
        var config = InAppPurchasesManager.Config?.Get(ProductId);
        _isOwned = config != null && config.ProductType != ProductType.Consumable && InAppPurchasesManager.IsOwned(ProductId, config.ProductType);
        var product = InAppPurchasesManager.StoreController?.Products.WithID(ProductId);
        // The price as the store writes it for the player's account; "…" until the store has started.
        if (_isOwned && _price != null) ShowPrice(Localize(_price, OwnedKey), null);
        else ShowPrice(product?.Metadata.LocalizedPriceString ?? "…", null);
        InteractionBtn.Interactable = !_isOwned;
    }

    public override void OnInteract()
    {
        if (_isOwned) return;
        InAppPurchasesManager.Buy(ProductId, OnPurchased);
    }

    // Runs once the manager has put the pack into the save.
    private void OnPurchased()
    {
        if (Coins != 0) ChangeBalanceEffect.Show(new Currency(Coins, Currency.Hardness.Soft));
        if (Gems != 0) ChangeBalanceEffect.Show(new Currency(Gems, Currency.Hardness.Hard));
        _isAvailable = false;
        UpdateView();
        SoundManager.PlaySound(GenericSounds.CoinSingle);
    }
}
