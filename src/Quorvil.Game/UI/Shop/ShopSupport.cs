using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI.Shop;

/// <summary>The shop's own balance line: both amounts, rewritten only when a balance changes.</summary>
public sealed class ShopBalances : Component
{
    // Set by the shop's layout.
    public Label Coins = null!;
    public Label Gems = null!;

    private PlayerData _playerData = null!;

    public void Setup(PlayerData playerData)
    {
        _playerData = playerData;
        _playerData.CurrencyChanged += OnCurrencyChanged;
    }

    protected override void Start() => Refresh();

    protected override void OnDestroy()
    {
        if (_playerData != null) _playerData.CurrencyChanged -= OnCurrencyChanged;
    }

    private void OnCurrencyChanged(Currency delta) => Refresh();

    public void Refresh()
    {
        Coins.Text = _playerData.SoftCurrency.ToString();
        Gems.Text = _playerData.HardCurrency.ToString();
    }
}

/// <summary>
/// Keeps the banner away while a product that removes it is owned: its blocker object is switched on,
/// and the advertising manager does not show a banner while a blocker is on.
/// </summary>
public sealed class BannerRemoval : Component
{
    // Set by the shop's layout.
    public GameObject Blocker = null!;

    private AdsManager _adsManager = null!;
    private InAppPurchasesManager _purchases = null!;
    private InAppItemsConfig _products = null!;

    public void Setup(AdsManager adsManager, InAppPurchasesManager purchases, InAppItemsConfig products)
    {
        _adsManager = adsManager;
        _purchases = purchases;
        _products = products;
    }

    /// <summary>Whether a banner-removing product is owned.</summary>
    public bool Removed => Blocker.ActiveSelf;

    protected override void Awake()
    {
        _adsManager.BannerBlockers.Add(Blocker);
        _purchases.ProductOwned += OnProductOwned;
        foreach (var item in _products.InAppItems)
            if (item.RemovesBanner && _purchases.IsOwned(item.ProductId, item.ProductType)) Blocker.SetActive(true);
    }

    protected override void OnDestroy()
    {
        _adsManager?.BannerBlockers.Remove(Blocker);
        if (_purchases != null) _purchases.ProductOwned -= OnProductOwned;
    }

    private void OnProductOwned(InAppItem item)
    {
        if (!item.RemovesBanner || Blocker.ActiveSelf) return;
        Blocker.SetActive(true);
        _adsManager.HideBanner();
    }
}
